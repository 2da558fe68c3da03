/*
 * Checks the story's rules without opening a scene: the level table against the track library, the
 * series and level selection, the goal texts, and the bike stage and tyre health that gate a
 * start. Each test calls StoryLevels directly with plain values or small JSON documents, so
 * nothing has to be set up or restored. Catalogue and Kinds build the parts catalogue for the
 * stage tests. The expected numbers and texts are written out here, so a deliberate change to a
 * rule needs a matching change in its cases.
 */
using System.Text.Json.Nodes;
using Sideslip.Game.Content;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Progression;

public class StoryLevelsTests
{
    [Fact]
    public void Every_level_of_the_table_can_be_raced_as_written()
    {
        // Levels 1 to 40 without a gap; each row's mode fits its track, a lap race has laps, the arena has a clock.
        Assert.Equal(Enumerable.Range(1, 40), StoryLevels.All.Keys.Order());
        // The messages name the level, so a bad row can be found without stepping through the
        // table.
        foreach (var l in StoryLevels.All.Values)
        {
            Assert.True(TrackLibrary.All.ContainsKey(l.track), $"level {l.level}: no track {l.track}");
            var kind = TrackLibrary.Get(l.track).Kind;
            // Comparing the two booleans catches both mistakes: an arena mode on another kind of
            // track, and another mode on an arena track.
            Assert.True(GameModes.IsArena(l.mode) == (kind == TrackKind.Arena), $"level {l.level}: mode {l.mode} on a {kind} track");
            if (kind == TrackKind.Lap) Assert.True(l.laps > 0, $"level {l.level}: a lap track without laps ends at the first line");
            else Assert.Equal(0, l.laps);
            if (GameModes.IsArena(l.mode)) Assert.True(l.time > 0, $"level {l.level}: the arena needs a clock");
            // This holds one way only: a sprint mode needs a sprint track, but a sprint track may
            // carry another mode.
            if (GameModes.IsSprint(l.mode)) Assert.Equal(TrackKind.Sprint, kind);
        }
        // The boss levels demand their bike stage and name their rival.
        Assert.Equal((1, "Beat Soloman"), (StoryLevels.Get(10)!.stage, StoryLevels.Get(10)!.description));
        Assert.Equal((2, "Beat TORPED0_X"), (StoryLevels.Get(24)!.stage, StoryLevels.Get(24)!.description));
        // Level 5 has a name of its own, while level 7 falls back to its number.
        Assert.Equal("Cassia", StoryLevels.Get(5)!.DisplayName);
        Assert.Equal("LEVEL 7", StoryLevels.Get(7)!.DisplayName);
    }

    /// <summary>
    /// Each case tests both sides of the threshold. Level 24 still belongs to series 2, but
    /// completing it opens series 3: 23 completed is too few, 24 is enough.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)] [InlineData(10, 1, 0)] [InlineData(11, 2, 10)] [InlineData(24, 2, 10)] [InlineData(25, 3, 24)] [InlineData(40, 3, 24)]
    public void Levels_belong_to_their_series_which_open_at_ten_and_twenty_four(int level, int series, int opensAt)
    {
        Assert.Equal(series, StoryLevels.SeriesOf(level));
        Assert.False(StoryLevels.SeriesOpen(series, opensAt - 1));
        Assert.True(StoryLevels.SeriesOpen(series, opensAt));
    }

    /// <summary>
    /// The switch comes with the last level of a series: after 10 completed the next one is 11,
    /// which is in series 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] [InlineData(9, 1)] [InlineData(10, 2)] [InlineData(23, 2)] [InlineData(24, 3)]
    public void The_highlighted_series_follows_the_levels_completed(int completed, int series) =>
        Assert.Equal(series, StoryLevels.CurrentSeries(completed));

    [Theory]
    // completed, from a race, level just played → selected
    [InlineData(0, false, 0, 1)]       // a new player: level 1
    [InlineData(6, false, 7, 7)]       // the next level to play
    [InlineData(7, true, 7, 7)]        // back from winning level 7: level 7 again (the caption says NEXT)
    [InlineData(6, true, 7, 7)]        // back from losing level 7: level 7 again
    [InlineData(12, false, 0, 1)]      // series 1 finished: its first level
    [InlineData(3, true, 9, 4)]        // a level that is not open cannot be selected
    public void A_series_selects_the_level_to_play(int completed, bool fromGame, int justPlayed, int selected) =>
        Assert.Equal(selected, StoryLevels.AutoSelect(Enumerable.Range(1, 10).ToList(), completed, fromGame, justPlayed));

    /// <summary>
    /// Times are given in seconds: 108 is 1 minute and 48 seconds, shown as 01:48. A mission the
    /// method does not know comes back as its own key. Texts are compared letter by letter.
    /// </summary>
    [Theory]
    [InlineData("beat_score", 3800, "Beat Score 3800")]
    [InlineData("beat_time", 108, "Beat Time 01:48 Mins")]
    [InlineData("beat_time", 59, "Beat Time 00:59 Mins")]
    [InlineData("beat_rival", 0, "Finish First")]
    [InlineData("beat_rival_with_score", 7400, "Finsh First & Beat Rival Score 7400")]
    [InlineData("collect_boxes", 5, "collect_boxes")]
    public void Goals_read_on_the_level_panel(string mission, int target, string text) =>
        Assert.Equal(text, StoryLevels.MissionText(mission, target));

    /// <summary>
    /// With a single goal, index 0 maps to slot 2; with two or three goals the index is the slot.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2 })]
    [InlineData(2, new[] { 0, 1 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void One_goal_sits_in_the_third_slot_two_in_the_first_two(int count, int[] slots) =>
        Assert.Equal(slots, Enumerable.Range(0, count).Select(i => StoryLevels.Slot(i, count)));

    /// <summary>
    /// Produces keys such as "-1_ecu_1", the form in which BikeStage looks up a fitted part.
    /// </summary>
    static JsonObject Catalogue(params (string Kind, int No, int Stage)[] parts)
    {
        var p = new JsonObject();
        foreach (var (kind, no, stage) in parts) p["-1_" + kind + "_" + no] = new JsonObject { ["stage"] = stage };
        return new JsonObject { ["bike_parts"] = p };
    }

    /// <summary>
    /// The order matters: position i here takes the stage at position i of each case's array.
    /// </summary>
    static readonly string[] Kinds = { "ecu", "engine", "intake", "exhaust", "suspension", "wheel", "brake" };

    /// <summary>
    /// In the last case two parts reach stage 3, four reach stage 2 and six reach stage 1, so stage
    /// 1 is the highest with at least five.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2, 2, 2, 1, 1, 1 }, 1)]     // running totals 4 at stage 2, 7 at stage 1
    [InlineData(new[] { 2, 2, 2, 2, 2, 1, 1 }, 2)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { 9, 9, 9, 9, 9, 0, 0 }, 9)]
    [InlineData(new[] { 3, 2, 1, 0, 3, 2, 1 }, 1)]
    public void A_bike_is_at_the_highest_stage_five_of_its_seven_parts_reach(int[] stages, int expected)
    {
        var shop = Catalogue(Kinds.Select((k, i) => (k, 1, stages[i])).ToArray());
        var bike = new BikeObject { ecuNo = 1, engineNo = 1, intakeNo = 1, exhaustNo = 1, suspensionNo = 1, wheelNo = 1, brakeNo = 1 };
        Assert.Equal(expected, StoryLevels.BikeStage(bike, shop));
    }

    [Fact]
    public void A_bike_whose_parts_the_catalogue_does_not_know_has_no_stage()
    {
        // Only two of the seven parts are listed, and a missing catalogue gives the same answer.
        // Null means unknown and differs from stage 0, which a bike with seven known stage 0 parts
        // gets.
        var shop = Catalogue(("ecu", 1, 3), ("engine", 1, 3));
        Assert.Null(StoryLevels.BikeStage(new BikeObject { ecuNo = 1, engineNo = 1 }, shop));
        Assert.Null(StoryLevels.BikeStage(new BikeObject(), null));
    }

    /// <summary>
    /// Health 0 is a worn tyre that was found, while null means no such tyre. The lookup needs both
    /// the kind and the index, and an array in place of the object gives null without throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"bike_tires\":{\"-1_tire_2\":{\"5\":{\"currentHealth\":0}}}}", 0)]
    [InlineData("{\"bike_tires\":{\"-1_tire_2\":{\"5\":{\"currentHealth\":7}}}}", 7)]
    [InlineData("{\"bike_tires\":{\"-1_tire_2\":{\"6\":{\"currentHealth\":7}}}}", null)]
    [InlineData("{\"bike_tires\":[]}", null)]
    [InlineData("{}", null)]
    public void The_fitted_tyre_is_found_by_kind_and_index(string inventory, int? health) =>
        Assert.Equal(health, StoryLevels.TireHealth(new BikeObject { tireNo = 2, tireIndexNo = 5 }, JsonNode.Parse(inventory)));
}
