using Sideslip.Game.Content;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

/// <summary>The scorer on a real ride: the bike on the physics layer, keys pressed by the drift scenario.</summary>
[Collection("session statics")]
public class RideScoringTests
{
    [Fact]
    public void A_ridden_drift_scores_and_the_finish_banks_every_point_of_the_pot()
    {
        using var sim = new RideSim();
        var scoring = RideScoring.Attach(sim);
        Assert.True(sim.Play("drift", 12));
        var figures = new Dictionary<string, object>();
        scoring.AddFigures(figures);
        int score = (int)figures["score"], best = (int)figures["bestDrift"], combo = (int)figures["maxCombo"];
        Assert.True(score > 0, $"score {score}");
        Assert.InRange(best, 1, score);                  // the best pot was banked at least once, times a combo of 1 or more
        Assert.True(combo >= 1);
        Assert.Equal(0, scoring.Scorer.scoreToBeAdded);
        Assert.False(scoring.Scorer.alreadyAdding);
    }
}
