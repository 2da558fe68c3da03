using System.Reflection;
using Sideslip.Engine.Core;
using AIScorer = Sideslip.Game.AI.AIScoreManagerScript;
using Sideslip.Game.Race;

namespace Sideslip.Game.Tests.Race;

/// <summary>The scoring numbers have one home, data/scoring.json: a meter or scorer made without being configured
/// already carries the file's values, so no second default can drift away from the file.</summary>
public class ScorerDefaultsTests
{
    static T Fresh<T>() where T : Behaviour, new()
    {
        var go = new GameObject("defaults");
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>Every authored value the behaviour has a field for, compared by name.</summary>
    static void CarriesTheFile(object behaviour, object authored, int expectedFields)
    {
        int compared = 0;
        foreach (var f in authored.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var mine = behaviour.GetType().GetField(f.Name, BindingFlags.Public | BindingFlags.Instance);
            if (mine == null) continue;
            compared++;
            var want = f.GetValue(authored);
            var have = mine.GetValue(behaviour);
            if (want is float[][] pairs && have is KeyCurve curve)
                foreach (var p in pairs) Assert.Equal(p[1], curve.Evaluate(p[0]), 5);
            else Assert.True(Equals(want, have), $"{behaviour.GetType().Name}.{f.Name} starts at {have}, the file says {want}");
        }
        Assert.Equal(expectedFields, compared);
    }

    [Fact]
    public void Unconfigured_meters_and_scorers_start_from_the_scoring_file()
    {
        using var rt = new Runtime();
        var file = ScoringTuning.Load();
        CarriesTheFile(Fresh<ComboCounterScript>(), file.playerCombo, 3);
        CarriesTheFile(Fresh<ScoreManagerScript>(), file.playerScorer, 9);
        // The rival's scorer plays no clicks and shows no flight panel: it has the other five values and the curve.
        CarriesTheFile(Fresh<AIScorer>(), file.rivalScorer, 6);
    }
}
