using Sideslip.Engine.Core;
using Sideslip.Game.Settings;

namespace Sideslip.Game.Content.Screens;

/// <summary>The menu's settings window with a made-up profile, without signing in (pictures and layout checks).</summary>
public static class MenuShowcase
{
    /// <summary>A hidden window of the menu, by name.</summary>
    static T Window<T>(Scene scene, string name) where T : Component =>
        scene.AllObjects().First(o => o.name == name).GetComponent<T>()!;

    [GameScene("menu-settings")]
    public static void Settings(Scene scene)
    {
        StoryShowcase.Profile(12);
        MainMenuScreen.Build(scene);
        MainMenuSettingsPanel.Open(Window<MainMenuSettingsScript>(scene, MainMenuSettingsPanel.ObjectName));
    }
}
