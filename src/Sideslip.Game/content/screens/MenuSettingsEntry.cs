using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Settings;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The main menu's SETTINGS and LEADERBOARD buttons and their windows (the rename card opens from the settings);
/// the menu takes its stored graphics and the player's key bindings as it opens.</summary>
public static class MenuSettingsEntry
{
    public static MainMenuSettingsScript Add(Transform root, GameManager gm, Progression.Customization story)
    {
        GameManager.PPSettings();
        if (Runtime.HasCurrent) MainMenuSettingsPanel.LoadBindings(Runtime.Current);
        var settings = MainMenuSettingsPanel.Build(root);
        // The buttons belong to the menu's first screen: they go away with it when the map opens.
        var home = root.Find("Home") ?? root;
        var button = ScreenKit.PlainButton(home, "SettingsButton", "SETTINGS", () => MainMenuSettingsPanel.Open(settings));
        button.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-200, 92), new(170, 44));
        var board = ScreenKit.PlainButton(home, "LeaderboardButton", "LEADERBOARD", story.leaderboardShown);
        board.GetComponent<RectTransform>()!.Place(new(1f, 0f), new(-380, 92), new(170, 44));
        LeaderboardScreen.Build(root, story, gm);
        var window = settings.transform.Find("Window")!;
        var rename = LeaderboardScreen.BuildRename(root, window, story);
        rename.GetComponent<RectTransform>()!.Place(new(1f, 1f), new(-250, -24), new(220, 54));
        // The first start measures the machine and picks the graphics level; a notice says which.
        var notice = UIFactory.Panel(root, "GraphicsNotice");
        notice.rectTransform.Place(new(1f, 0f), new(-20, 150), new(620, 46));
        var noticeText = UIFactory.Text(notice.transform, "Text", "Graphics set to ____ for this computer; change it in SETTINGS.", 18, TextAnchor.MiddleCenter);
        noticeText.rectTransform.Stretch(10, 2, 10, 2);
        notice.gameObject.SetActive(false);
        var adaption = new GameObject("QualityAdaption", root).AddComponent<QualityAdaption>();
        adaption.MSScript = settings;
        adaption.graphicsSettingsText = noticeText;
        FpsCounterScript.Add(root);
        // The windows draw over the menu: they go last among the canvas's children.
        settings.transform.SetAsLastSibling();
        root.Find(LeaderboardScreen.ObjectName)!.SetAsLastSibling();
        root.Find(LeaderboardScreen.RenameCardName)!.SetAsLastSibling();
        return settings;
    }
}
