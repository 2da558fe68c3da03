/*
 * Drives the main-menu scene from a prepared session to the point where a race would load.
 * OpenMenu writes the progress into the static session, loads the scene and fetches its
 * Customization, after which the tests press buttons and call RaceButtonPressed or GoToScene.
 * Results are read from the panels, the GameManager fields and the name of the active scene. The
 * session, preferences and return flag are static, so the constructor resets them and Dispose
 * clears them again.
 */
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Progression;

/// <summary>The story map of the real main-menu scene, headless: which level it offers, what the level panel shows and
/// when PLAY starts a race.</summary>
public sealed class StoryMapTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly PreferenceStore oldPrefs = Prefs.Store;
    Customization map = null!;

    public StoryMapTests()
    {
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);
        OfflineProfile.Apply();
        GameManager.storyMission = StoryShowcase.DemoGoals(0);
        rt.Scenes.Register(SceneNames.Mainmenu, s => MainMenuScreen.Build(s));
        // The loading scene is left empty: its name becoming active is enough to show that PLAY
        // went through, and no race has to run.
        rt.Scenes.Register(SceneNames.LoadingScreen, _ => { });
    }

    public void Dispose()
    {
        // If this stayed set, the next menu to open would take the path for a return from a race.
        GameSceneManager.isFromGame = false;
        Customization.inventory = null;
        Customization.shopItems = null;
        Prefs.Store = oldPrefs;
        GameManager.ResetSession();
        Time.timeScale = 1f;
        rt.Dispose();
    }

    /// <summary>
    /// The session is filled before the load because the menu reads it while opening. A justPlayed
    /// of 0 means no level was raced, and the mode is then 0 instead of one from the table.
    /// </summary>
    void OpenMenu(int completed, bool fromGame = false, int justPlayed = 0)
    {
        GameManager.levelCompleted = completed;
        GameManager.storyLevel = justPlayed;
        GameManager.gameMode = justPlayed > 0 ? StoryLevels.Get(justPlayed)!.mode : 0;
        GameSceneManager.isFromGame = fromGame;
        rt.Scenes.Load(SceneNames.Mainmenu);
        rt.RunSteps(20);                      // the return from a race runs a moment after the menu opens
        // Fetched after each load, since a test may open the menu twice and the earlier component
        // belongs to the replaced scene.
        map = GameObject.FindObjectOfType<Customization>()!;
    }

    string Caption => map.seriesPlayBtn!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;
    bool PlayShown => map.seriesPlayBtn!.gameObject.activeSelf;
    /// <summary>
    /// The series is part of the path: level 10 lies under series_1 and level 11 under series_2.
    /// </summary>
    Transform Level(int n) => map.seriesPopup!.transform.Find($"SeriesList/series_{StoryLevels.SeriesOf(n)}/Levels/{n}")!;
    /// <summary>
    /// Runs the click handlers directly, so a locked level can be pressed too.
    /// </summary>
    void Press(int n) => Level(n).gameObject.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void A_new_player_gets_level_one_and_cannot_start_a_locked_level()
    {
        OpenMenu(0);
        map.RaceButtonPressed();
        Assert.True(map.mapPanel!.activeSelf);
        Assert.False(map.homePanel!.activeSelf);
        Assert.Equal(("THE BEGINNING", 1, "PLAY", true), (map.seriesName!.text, GameManager.storyLevel, Caption, PlayShown));
        Assert.False(Level(1).Find("Lock")!.gameObject.activeSelf);
        Assert.True(Level(2).Find("Lock")!.gameObject.activeSelf);

        Press(2);
        Assert.False(PlayShown);
        Assert.True(map.levelNotUnlock!.activeSelf);
        // PLAY is hidden by now, so calling its action directly shows that the refusal does not
        // depend on the button's visibility.
        map.GoToScene();
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);   // refused
    }

    [Fact]
    public void A_level_button_fills_the_session_from_the_level_table_and_play_opens_the_loading_scene()
    {
        // With five levels completed the map selects level 6 by itself, and its table row must
        // reach the session without a button press.
        OpenMenu(5);
        map.RaceButtonPressed();
        Assert.Equal(6, GameManager.storyLevel);
        var row = StoryLevels.Get(6)!;
        Assert.Equal((row.mode, row.track, row.time, row.laps, row.rival), (GameManager.gameMode, GameManager.trackId, GameManager.totalTime, GameManager.lapMaxCount, GameManager.runWithAI));
        Assert.Equal(Customization.RaceSceneName, GameManager.sceneToLoad);
        map.GoToScene();
        rt.RunSteps(2);
        Assert.Equal(SceneNames.LoadingScreen, rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Back_from_a_won_level_the_map_shows_it_with_next_which_moves_on()
    {
        // Level 7 just won: levelCompleted is now 7.
        OpenMenu(7, fromGame: true, justPlayed: 7);
        // The menu uses up the flag, so opening it again later does not count as another return
        // from a race.
        Assert.False(GameSceneManager.isFromGame);
        Assert.Equal(GameModes.Story, GameManager.gameMode);
        Assert.True(map.mapPanel!.activeSelf);
        Assert.Equal((7, "NEXT"), (GameManager.storyLevel, Caption));
        Assert.True(Level(7).Find("Complete")!.gameObject.activeSelf);

        map.GoToScene();                                                   // NEXT: no race, the next level
        Assert.Equal((8, "PLAY"), (GameManager.storyLevel, Caption));
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
        Assert.Equal(StoryLevels.Get(8)!.track, GameManager.trackId);
    }

    [Fact]
    public void The_boss_level_waits_for_a_stage_one_bike()
    {
        // Every performance part of the stock bike is stage 0 in the catalogue.
        var parts = new JsonObject();
        foreach (var kind in new[] { "ecu", "engine", "intake", "exhaust", "suspension", "wheel", "brake" })
            parts["-1_" + kind + "_0"] = new JsonObject { ["stage"] = 0 };
        // Set before the menu opens. The parts object stays part of this catalogue, so the later
        // edits to it reach the menu directly.
        Customization.shopItems = new JsonObject { ["bike_parts"] = parts };
        OpenMenu(9);
        map.RaceButtonPressed();
        Assert.Equal(10, GameManager.storyLevel);
        Assert.False(PlayShown);
        Assert.True(map.stageUpgrade!.activeSelf);
        Assert.Equal("PLEASE UPGRADE YOUR BIKE TO STAGE 1 FOR COMPLETE ", map.stageUpgradeText!.text);
        map.GoToScene();
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);

        // Five of the seven parts are enough for stage 1, so wheel and brake stay at 0. Pressing
        // the level again makes the menu judge the bike anew.
        foreach (var kind in new[] { "ecu", "engine", "intake", "exhaust", "suspension" }) parts["-1_" + kind + "_0"]!["stage"] = 1;
        Press(10);
        Assert.True(PlayShown);
        Assert.False(map.stageUpgrade.activeSelf);
    }

    [Fact]
    public void A_worn_out_tyre_blocks_the_start_with_its_notice()
    {
        var bike = GameManager.bikeListFromServer[0];
        // The keys are built from the profile bike's own tyre numbers, so the entry is the fitted
        // tyre. With $$ a value goes in double braces and single braces stay JSON.
        Customization.inventory = JsonNode.Parse($$"""{ "bike_tires": { "-1_tire_{{bike.tireNo}}": { "{{bike.tireIndexNo}}": { "currentHealth": 0 } } } }""");
        OpenMenu(0);
        map.RaceButtonPressed();
        map.GoToScene();
        Assert.True(map.changeTireMsg!.activeSelf);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Finishing_level_ten_reveals_the_second_series_once()
    {
        GameManager.storyMission = StoryShowcase.DemoGoals(10);
        OpenMenu(10, fromGame: true, justPlayed: 10);
        // The lock is already gone before the banner's time has passed; only the unlock object
        // waits for it.
        Assert.False(map.series2Btn!.transform.Find("Lock")!.gameObject.activeSelf);
        rt.RunSteps((int)(map.revealSeconds / 0.02f) + 10);                 // the win banner's time in game steps
        Assert.True(map.series2Btn.transform.Find("unlock")!.gameObject.activeSelf);
        // This stored mark is what keeps the second return from playing the reveal again.
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.SeriesOneUnlockAnimation));

        // The next return from level 10 opens the map without the reveal.
        OpenMenu(10, fromGame: true, justPlayed: 10);
        // Waits just as long as the first time, so a late reveal would still be caught.
        rt.RunSteps((int)(map.revealSeconds / 0.02f) + 10);
        Assert.False(map.series2Btn!.transform.Find("unlock")!.gameObject.activeSelf);
        Assert.False(map.series2Btn.transform.Find("Lock")!.gameObject.activeSelf);
    }
}
