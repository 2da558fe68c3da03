using Sideslip.Engine.Core;
using Sideslip.Game.Content;

namespace Sideslip.Game.Race;

/// <summary>Scores a headless ride as a race would: a "ScoreManager" object with the drift scorer and its combo meter
/// bound to the ride's bike, the race running from the first step. At the end the pot is banked as at a finish.</summary>
public sealed class RideScoring
{
    sealed class Running : IRaceFlags
    {
        public bool RaceStarted => true;
        public bool GameOver { get; set; }
        public int GameMode => 1;
    }

    readonly Running flags = new();
    public ScoreManagerScript Scorer { get; }
    public ComboCounterScript Meter { get; }

    RideScoring(RideSim sim)
    {
        Scorer = ScoreManagerScript.Create(sim.Bike, flags);
        Meter = Scorer.CCScript!;
        sim.Bike.SMScript = Scorer;
    }

    /// <summary>Adds a scorer to the ride's scene.</summary>
    public static RideScoring Attach(RideSim sim)
    {
        Runtime.Current = sim.Runtime;
        return new RideScoring(sim);
    }

    /// <summary>Ends the ride like a finish (the waiting pot is banked) and adds score, maxCombo and bestDrift.</summary>
    public void AddFigures(Dictionary<string, object> figures)
    {
        flags.GameOver = true;
        Scorer.MultiplyComboForEndScreen();
        figures["score"] = Scorer.score;
        figures["maxCombo"] = Scorer.maxCombo;
        figures["bestDrift"] = Scorer.bestDrift;
    }
}
