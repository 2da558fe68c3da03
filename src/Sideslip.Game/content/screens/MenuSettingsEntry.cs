using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The main menu's SETTINGS button and window; the menu takes its stored graphics and the player's key bindings
/// as it opens.</summary>
public static class MenuSettingsEntry
{
    public static MainMenuSettingsScript Add(Transform root)
    {
        GameManager.PPSettings();
        if (Runtime.HasCurrent) MainMenuSettingsPanel.LoadBindings(Runtime.Current);
        var settings = MainMenuSettingsPanel.Build(root);
        var button = ScreenKit.PlainButton(root, "SettingsButton", "SETTINGS", () => MainMenuSettingsPanel.Open(settings));
        button.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-200, 92), new(170, 44));
        // The window draws over the menu: it goes last among the canvas's children.
        settings.transform.SetAsLastSibling();
        return settings;
    }
}
