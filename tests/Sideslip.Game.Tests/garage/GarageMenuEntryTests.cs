/*
 * Runs the main menu in a headless runtime with scripted keys and checks the ways into the garage
 * and the return to the story map. The constructor prepares a fresh offline session and registers
 * the real menu beside an empty garage scene, since only the active scene's name matters there.
 * Menu loads the menu and returns its Customization, and Tap sends a key press. The return test
 * sets the GarageScreenEntry flags before Menu, because the menu acts on them as it starts.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Garage;

/// <summary>The main menu's way into the garage and back: the GARAGE button and its keys, and the story map opened at
/// once when the garage's RACE (or a series shortcut) brought the player back.</summary>
public sealed class GarageMenuEntryTests : IDisposable
{
    readonly Runtime rt = new(headless: true);
    readonly PreferenceStore oldPrefs = Prefs.Store;
    readonly ScriptedInput keys = new ScriptedInput().SetScreenSize(1280, 720);

    public GarageMenuEntryTests()
    {
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt(PreferenceKeys.PlayTutorialFirstTime, 1);
        OfflineProfile.Apply();
        InputSystem.For(rt).Source = keys;
        rt.Scenes.Register(SceneNames.Mainmenu, s => MainMenuScreen.Build(s));
        rt.Scenes.Register(GarageScreen.SceneName, _ => { });
    }

    public void Dispose()
    {
        // These flags are static, so a value left by one test would open the story map in the
        // next.
        GarageScreenEntry.OpenStoryOnMenu = false;
        GarageScreenEntry.fromSeriesMenu = 0;
        Prefs.Store = oldPrefs;
        GameManager.ResetSession();
        rt.Dispose();
    }

    Customization Menu()
    {
        rt.Scenes.Load(SceneNames.Mainmenu);
        rt.RunSteps(5);
        return GameObject.FindObjectOfType<Customization>()!;
    }

    /// <summary>
    /// Two steps follow the release so that a scene change caused by the key is finished before the
    /// test looks.
    /// </summary>
    void Tap(KeyCode k) { keys.Press(k); rt.RunSteps(1); keys.Release(k); rt.RunSteps(2); }

    [Theory]
    [InlineData(KeyCode.G)]
    [InlineData(KeyCode.JoystickButton3)]
    public void G_or_the_pad_Y_opens_the_garage_from_the_menus_first_screen(KeyCode key)
    {
        Menu();
        Tap(key);
        Assert.Equal(GarageScreen.SceneName, rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void The_key_does_nothing_while_a_window_is_open_or_the_map_is_up_and_the_button_always_works()
    {
        var menu = Menu();
        var window = menu.leaderboardPanel!;
        window.SetActive(true);
        Tap(KeyCode.G);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
        window.SetActive(false);
        menu.RaceButtonPressed();                        // the story map replaces the first screen
        Tap(KeyCode.G);
        Assert.Equal(SceneNames.Mainmenu, rt.Scenes.ActiveScene.name);
        menu.ShowHome();
        // Pressed directly, so this shows the button's own action, apart from the conditions that
        // hold back the key.
        GameObject.Find("GarageButton")!.GetComponent<Button>()!.Press();
        rt.RunSteps(2);
        Assert.Equal(GarageScreen.SceneName, rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Back_from_the_garage_after_race_or_a_series_shortcut_opens_that_series_map()
    {
        GameManager.levelCompleted = 12;
        GarageScreenEntry.OpenStoryOnMenu = true;
        GarageScreenEntry.fromSeriesMenu = 2;
        var menu = Menu();
        Assert.True(menu.mapPanel!.activeSelf);
        Assert.False(menu.homePanel!.activeSelf);
        Assert.Equal(2, menu.seriesId);
        // The request works once: the menu clears it when it opens the map, so the second load
        // below shows the first screen again.
        Assert.False(GarageScreenEntry.OpenStoryOnMenu);
        // The next visit to the menu is a plain one.
        menu = Menu();
        Assert.True(menu.homePanel!.activeSelf);
    }
}
