/*
 * Checks that shipped JSON settings load into their typed tuning classes and that bad data is
 * refused with a useful error. One test walks a list of file names through DataFile.Load; the
 * others feed small hand-written texts to DataFile.Parse with the private Sample and Inner classes
 * as the target, so they don't depend on shipped values. Failures are expected as a
 * DataFileException whose Key holds the path of the offending value, or null when the text as a
 * whole can't be read.
 */
using Sideslip.Game.AI;
using Sideslip.Game.BoxWar;
using Sideslip.Game.Cameras;
using Sideslip.Game.Duel;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Settings;
using Sideslip.Game.Tutorial;

namespace Sideslip.Game.Tests.Settings;

/// <summary>The authored data files are the one source of their values: each shipped file has every key, and a missing
/// or malformed value stops the load with a message naming the file and the key.</summary>
public class DataFileTests
{
    public static TheoryData<string> Files => new() { "riding/bike.json", "riding/controls.json", "cameras.json", "scoring.json", "ai.json", "boxwar.json", "tutorial.json", "duel.json", "levels.json" };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_data_file_loads_with_all_its_keys(string file)
    {
        // levels.json has no type of its own here: it falls to the default arm, which asks
        // StoryLevels for level 1. A name added to Files would land there too, so it needs its own
        // arm to be loaded at all.
        object loaded = file switch
        {
            "riding/bike.json" => DataFile.Load<BikeTuning>(file),
            "riding/controls.json" => DataFile.Load<ControlsTuning>(file),
            "cameras.json" => DataFile.Load<CameraTuning>(file),
            "scoring.json" => DataFile.Load<ScoringTuning>(file),
            "ai.json" => DataFile.Load<RivalTuning>(file),
            "boxwar.json" => DataFile.Load<BoxWarTuning>(file),
            "tutorial.json" => DataFile.Load<TutorialTuning>(file),
            "duel.json" => DataFile.Load<DuelTuning>(file),
            _ => StoryLevels.Get(1)!,
        };
        Assert.NotNull(loaded);
    }

    /// <summary>
    /// The -1 start values match no number in the test texts, so a field the reader left alone
    /// can't be mistaken for one it filled.
    /// </summary>
    sealed class Inner { public float rate = -1; public int count = -1; }
    sealed class Sample { public float mass = -1; public Inner wheel = new(); public List<Inner> gears = new(); public string name = ""; }

    [Theory]
    // text, the key the message names, what it says about it
    [InlineData("{ \"wheel\": { \"rate\": 1, \"count\": 2 }, \"gears\": [], \"name\": \"x\" }", "mass", "is missing")]
    [InlineData("{ \"mass\": 1, \"wheel\": { \"rate\": 1 }, \"gears\": [], \"name\": \"x\" }", "wheel.count", "is missing")]
    [InlineData("{ \"mass\": 1, \"wheel\": { \"rate\": 1, \"count\": 2 }, \"gears\": [ { \"rate\": 3 } ], \"name\": \"x\" }", "gears[0].count", "is missing")]
    [InlineData("{ \"mass\": \"heavy\", \"wheel\": { \"rate\": 1, \"count\": 2 }, \"gears\": [], \"name\": \"x\" }", "mass", "wrong kind")]
    [InlineData("{ \"mass\": 1, \"wheel\": { \"rate\": 1, \"count\": 2.5 }, \"gears\": [], \"name\": \"x\" }", "wheel.count", "wrong kind")]
    [InlineData("{ \"mass\": 1, \"wheel\": 7, \"gears\": [], \"name\": \"x\" }", "wheel", "wrong kind")]
    [InlineData("{ \"mass\": null, \"wheel\": { \"rate\": 1, \"count\": 2 }, \"gears\": [], \"name\": \"x\" }", "mass", "is null")]
    public void A_missing_or_malformed_value_stops_the_load_naming_the_file_and_the_key(string text, string key, string problem)
    {
        // The file name is just a label for the message, since Parse takes the text itself. Keys
        // are paths from the root: a missing count in the first list entry is reported as
        // gears[0].count.
        var e = Assert.Throws<DataFileException>(() => DataFile.Parse<Sample>(text, "riding/sample.json"));
        Assert.Equal(key, e.Key);
        Assert.Contains("riding/sample.json", e.Message);
        Assert.Contains($"'{key}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_whole_file_is_read_with_comments_and_trailing_commas_and_broken_text_is_refused()
    {
        var s = DataFile.Parse<Sample>("// a comment\n{ \"mass\": 2.5, \"wheel\": { \"rate\": 1, \"count\": 2, }, \"gears\": [ { \"rate\": 3, \"count\": 4 } ], \"name\": \"x\", }", "f.json");
        Assert.Equal((2.5f, 2, 4), (s.mass, s.wheel.count, s.gears[0].count));
        var e = Assert.Throws<DataFileException>(() => DataFile.Parse<Sample>("{ \"mass\": ", "f.json"));
        // Broken text has no single key to blame, so Key is null.
        Assert.Null(e.Key);
        Assert.Contains("not valid JSON", e.Message);
        Assert.Throws<DataFileException>(() => DataFile.Load<Sample>("no-such-file.json"));
    }
}
