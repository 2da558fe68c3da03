using Sideslip.Engine.Core;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Content.Screens;

/// <summary>The menu's settings window, leaderboard and rename card with a made-up profile, without signing in (pictures
/// and layout checks; the leaderboard shows a made-up page).</summary>
public static class MenuShowcase
{
    /// <summary>A hidden window of the menu, by name.</summary>
    static T Window<T>(Scene scene, string name) where T : Component =>
        scene.AllObjects().First(o => o.name == name).GetComponent<T>()!;

    [GameScene("menu-home")]
    public static void Home(Scene scene)
    {
        StoryShowcase.Profile(12);
        MainMenuScreen.Build(scene);
    }

    /// <summary>The first screen with the offer banner as the backend names it; the picture comes from the backend that
    /// the screenshot's --backend address points at.</summary>
    [GameScene("menu-offer")]
    public static void Offer(Scene scene)
    {
        StoryShowcase.Profile(12);
        Shell.GameManager.offers = System.Text.Json.Nodes.JsonNode.Parse("""[ { "imageUrl": "offers/banner.png" } ]""");
        MainMenuScreen.Build(scene);
    }

    [GameScene("menu-leaderboard")]
    public static void Leaderboard(Scene scene)
    {
        StoryShowcase.Profile(12);
        var story = MainMenuScreen.Build(scene).GetComponent<Progression.Customization>()!;
        story.leaderboardPanel!.SetActive(true);
        story.ShowLeaderboardPage(System.Text.Json.Nodes.JsonNode.Parse(DemoPage)!.AsArray());
    }

    [GameScene("menu-rename")]
    public static void Rename(Scene scene)
    {
        StoryShowcase.Profile(12);
        var story = MainMenuScreen.Build(scene).GetComponent<Progression.Customization>()!;
        MainMenuSettingsPanel.Open(Window<MainMenuSettingsScript>(scene, MainMenuSettingsPanel.ObjectName));
        story.renameButton!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        story.newName!.text = "Nadia the Quick";
        story.message!.text = "Name changed successfully.";
    }

    const string DemoPage = """
        [ { "exp": 41200, "ping": 0, "userName": "Kestrel", "score": 9850, "time": 312 },
          { "exp": 38050, "ping": 0, "userName": "Marlowe", "score": 9310, "time": 298 },
          { "exp": 29900, "ping": 0, "userName": "Tove", "score": 8770, "time": 301 },
          { "exp": 2360, "ping": 0, "userName": "Nadia", "score": 8120, "time": 275 },
          { "exp": 25410, "ping": 0, "userName": "Rook", "score": 7640, "time": 266 },
          { "exp": 19980, "ping": 0, "userName": "Ines", "score": 6920, "time": 240 },
          { "exp": 17320, "ping": 0, "userName": "Dario", "score": 6100, "time": 233 },
          { "exp": 12050, "ping": 0, "userName": "Sunniva", "score": 5400, "time": 205 },
          { "exp": 9800, "ping": 0, "userName": "Okafor", "score": 4980, "time": 187 },
          { "exp": 7600, "ping": 0, "userName": "Lumi", "score": 3725, "time": 125 } ]
        """;
}
