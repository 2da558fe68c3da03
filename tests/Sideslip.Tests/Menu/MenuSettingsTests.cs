/*
 * Opens the settings window from the menu's button, changes music, graphics level and render
 * scale, and checks each effect where it lands: the saved preference, the audio source, the
 * button's label and the global quality settings. Dispose undoes the quality changes.
 */
using Sideslip.App.Commands;
using Sideslip.Engine.Audio;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Menu;

/// <summary>The settings window in the real main menu after a guest's sign-in: reached from the menu's button, each
/// change acts on the menu at once.</summary>
public sealed class MenuSettingsTests : IDisposable
{
    readonly Runtime rt = new();
    readonly StorySession session;
    readonly int level = QualitySettings.GetQualityLevel();

    public MenuSettingsTests() => session = new StorySession(rt, new HouseAdService(AdAvailability.Off, rt.MainThread.Post));

    public void Dispose()
    {
        session.Dispose();
        // Quality level and render scale are static and outlive the session, so without this the
        // sliders' values would carry over into later tests.
        QualitySettings.SetQualityLevel(level);
        QualitySettings.renderScale = float.NaN;
    }

    /// <summary>
    /// The search includes inactive objects, which is how the settings panel is found while still
    /// closed. A missing name throws at First.
    /// </summary>
    static T Named<T>(string name) where T : Component =>
        Runtime.Current.Scenes.ActiveScene.AllObjects().First(o => o.name == name).GetComponent<T>()!;

    [Fact]
    public void The_settings_button_opens_the_window_whose_switches_act_on_the_menu_at_once()
    {
        session.Flow.SignInAsGuest();
        var s = Named<MainMenuSettingsScript>(MainMenuSettingsPanel.ObjectName);
        Assert.False(s.gameObject.activeSelf);
        Named<Button>("SettingsButton").onClick.Invoke();
        Assert.True(s.gameObject.activeSelf);

        s.Toggle(s.Audio_MusicButton!);
        session.Flow.RunUntil(() => false, 0.1f);
        // The default of -1 tells a stored 0 from a preference that was never written.
        Assert.Equal(0, Prefs.GetInt(PreferenceKeys.AudioMusicPref, -1));
        Assert.True(Named<AudioSource>(MenuMusic.ObjectName).mute);
        Assert.Equal("MUSIC: OFF", Named<Button>("MusicButton").GetComponentInChildren<Text>()!.text);

        s.graphicsSlider!.value = 0;
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        s.qualtiySlider!.value = 0.5f;
        Assert.Equal(0.5f, QualitySettings.renderScale, 3);

        s.transform.Find("Window/Close")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(s.gameObject.activeSelf);
    }
}
