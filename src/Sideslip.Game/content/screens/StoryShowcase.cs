/*
 * Sets up demo scenes that open the main menu on invented progress. Each scene calls Profile to
 * fill the static GameManager state, adds what it needs, and only then builds the menu, which
 * reads that state. The map scenes then press the race button to open the story map, while the
 * settings scene switches its panel on directly.
 */
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The story screens with a made-up profile, without signing in (pictures and layout checks): the map part way
/// through the second series, the boss level and the rewards pop-up after a race.</summary>
public static class StoryShowcase
{
    /// <summary>Goals for every level of the table in the server's shape, the first <paramref name="metUpTo"/> levels met.</summary>
    public static JsonArray DemoGoals(int metUpTo)
    {
        // The empty first entry takes index 0, so with levels numbered from 1 without gaps, entry
        // n holds the goals of level n.
        var all = new JsonArray { new JsonArray() };
        foreach (var n in StoryLevels.All.Keys.Order())
        {
            // Arena is tested before rival, so an arena level with a rival still gets time goals.
            // Level 2 would give times of 120, 150 and 180, rival scores of 8000 and 12000 after
            // the plain win, or scores of 3600, 5400 and 7200.
            var l = StoryLevels.Get(n)!;
            var row = new JsonArray();
            for (int i = 0; i < 3; i++)
            {
                (string mission, int target) = l switch
                {
                    _ when GameModes.IsArena(l.mode) => ("beat_time", 100 + 10 * n + 30 * i),
                    { rival: > 0 } => (i == 0 ? "beat_rival" : "beat_rival_with_score", i == 0 ? 0 : 2000 * n * (i + 1)),
                    _ => ("beat_score", 1800 * n * (i + 2) / 2),
                };
                // Every third level from 1 (1, 4, 7...) misses its last goal even when completed,
                // so the demo shows partly met levels too.
                row.Add(new JsonObject { ["mission"] = mission, ["target"] = target, ["status"] = n <= metUpTo && (i == 0 || n % 3 != 1 || i < 2) ? 1 : 0 });
            }
            all.Add(row);
        }
        return all;
    }

    /// <summary>
    /// The reset and the offline profile come first because the values below override them.
    /// </summary>
    internal static void Profile(int completed)
    {
        GameManager.ResetSession();
        OfflineProfile.Apply();
        GameManager.playerName = "Nadia";
        GameManager.playerxp = 2360;
        GameManager.driftCash = 14390;
        GameManager.driftCoupon = 26;
        GameManager.levelCompleted = completed;
        GameManager.storyMission = DemoGoals(completed);
        GameSceneManager.isFromGame = false;
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);
    }

    [GameScene("story-map")]
    public static void Map(Scene scene)
    {
        Profile(12);
        MainMenuScreen.Build(scene).GetComponent<Customization>()?.RaceButtonPressed();
    }

    /// <summary>
    /// With nine levels done, level 10, the first boss level, is next.
    /// </summary>
    [GameScene("story-boss")]
    public static void Boss(Scene scene)
    {
        Profile(9);
        MainMenuScreen.Build(scene).GetComponent<Customization>()?.RaceButtonPressed();
    }

    /// <summary>
    /// The reward with key "35" refers to the paint entry put in shopItems, so the two must match.
    /// </summary>
    [GameScene("story-rewards")]
    public static void Rewards(Scene scene)
    {
        Profile(5);
        Customization.shopItems = JsonNode.Parse("""{ "paints": { "35": { "color": "1E8CF0FF" } } }""");
        GameManager.paintList = new JsonObject();
        GameManager.rewards = JsonNode.Parse("""
            [ { "type": "ingame", "displayType": "drop", "key": "coin", "count": 500 },
              { "type": "ingame", "displayType": "drop", "key": "coupon", "count": 2 },
              { "type": "paints", "displayType": "drop", "key": "35", "count": 3 },
              { "type": "bike_tires", "displayType": "bonus", "key": "-1_tire_2", "tireIndexNo": 7, "tireId": 2 } ]
            """);
        MainMenuScreen.Build(scene);
    }

    [GameScene("menu-settings")]
    public static void MenuSettings(Scene scene)
    {
        Profile(3);
        MainMenuScreen.Build(scene);
        foreach (var root in scene.RootObjects)
            if (root.transform.Find("MenuSettings") is { } panel) panel.gameObject.SetActive(true);
    }
}
