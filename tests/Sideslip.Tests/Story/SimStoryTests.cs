/*
 * Runs the story command over a range of levels and checks the rows it returns, one per level, for
 * what the map offered, what was raced and how the server's coins moved.
 */
using Sideslip.App.Commands;
using Sideslip.Game.Progression;

namespace Sideslip.Tests.Story;

/// <summary>The story sim: levels played from the map against an embedded backend, with the server's coins.</summary>
public class SimStoryTests
{
    static List<Dictionary<string, object>> Levels(Dictionary<string, object> r) => (List<Dictionary<string, object>>)r["levels"];

    [Fact]
    public void Levels_are_played_as_the_map_offers_them_and_the_server_pays_for_their_medals()
    {
        var rows = Levels(SimStoryCommand.Play(1, 2, ride: true, maxSeconds: 600));
        Assert.Equal(new[] { 1, 2 }, rows.Select(r => (int)r["level"]));
        foreach (var row in rows)
        {
            var level = StoryLevels.Get((int)row["level"])!;
            // The race must have used the mode, track and laps that StoryLevels defines for that
            // level number.
            Assert.Equal((level.mode, level.track, level.laps), ((int)row["mode"], (int)row["track"], (int)row["laps"]));
            Assert.Equal(row["level"], row["offered"]);
            Assert.Contains((string)row["medal"], new[] { "bronze", "silver", "gold" });
            Assert.True((int)row["coinsAfter"] > (int)row["coinsBefore"], "a medal pays coins");
            Assert.Equal(row["coinsAfter"], row["sessionCoins"]);        // the wallet shows what the server holds
        }
        // The second level starts from the balance the first one ended with, so no coins may come
        // or go between races.
        Assert.Equal(rows[0]["coinsAfter"], rows[1]["coinsBefore"]);
    }

    [Fact]
    public void A_level_the_map_does_not_offer_yet_is_reported_locked_and_not_raced()
    {
        // Starting at level 3 with nothing finished, the map still offers level 1, so the single
        // row is locked, has no medal and lacks the coinsAfter key.
        var row = Levels(SimStoryCommand.Play(3, 3, ride: true, maxSeconds: 600)).Single();
        Assert.Equal((1, true, "none"), ((int)row["offered"], (bool)row["locked"], (string)row["medal"]));
        Assert.False(row.ContainsKey("coinsAfter"));
    }
}
