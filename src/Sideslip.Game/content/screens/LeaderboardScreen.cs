/*
 * Builds two pieces of menu interface from code and hands their live parts to a Customization
 * object, which the buttons call back into. Build makes the leaderboard window with its headings,
 * a hidden row template, the player's own line and the paging and close buttons. BuildRename makes
 * the rename card and the button that opens it. Neither keeps state of its own: what must be
 * reached later is stored in fields of the story argument, so both have to run before code that
 * reads those fields.
 */
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The crash wars leaderboard window (ten rows a page, LOAD MORE for the next ten, the player's own line) and
/// the rename card, both hidden until opened; their behaviour is the menu's <see cref="Customization"/>.</summary>
public static class LeaderboardScreen
{
    public const string ObjectName = "Leaderboard", RenameCardName = "RenameCard";

    /// <summary>Columns of a row: cell name, heading, left edge and width.</summary>
    static readonly (string cell, string heading, float x, float width, TextAnchor align)[] Columns =
    {
        ("Rank", "#", 14, 60, TextAnchor.MiddleCenter), ("PlayerName", "RIDER", 84, 260, TextAnchor.MiddleLeft),
        ("exp", "XP", 350, 120, TextAnchor.MiddleRight), ("score", "SCORE", 480, 130, TextAnchor.MiddleRight),
        ("time", "TIME", 620, 140, TextAnchor.MiddleRight), ("ping", "", 770, 10, TextAnchor.MiddleRight),
    };

    /// <summary>
    /// Needs a live story, since its fields are written and its methods bound to the buttons here.
    /// A second call would build another window and point the same fields at it, leaving the
    /// earlier one in place but no longer referenced by them.
    /// </summary>
    public static void Build(Transform root, Customization story, GameManager gm)
    {
        var theme = UITheme.Default;
        var dim = UIFactory.Image(root, ObjectName, new Color(0.01f, 0.02f, 0.05f, 0.6f));
        dim.rectTransform.Stretch();
        var panel = UIFactory.Panel(dim.transform, "Window");
        panel.rectTransform.Place(new(0.5f, 0.5f), new(0, 10), new(860, 620));
        panel.color = new Color(0.07f, 0.08f, 0.12f, 0.97f);
        var p = panel.transform;
        var title = UIFactory.Text(p, "Title", "CRASH WARS LEADERBOARD", 32);
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new(0f, 0f), new(30, 16), new(600, 46));
        var stripe = UIFactory.Image(p, "Accent", ScreenKit.Accent, 3);
        stripe.rectTransform.Place(new(0f, 0f), new(30, 64), new(800, 4));
        foreach (var (cell, heading, x, width, align) in Columns)
        {
            var h = UIFactory.Text(p, "Head" + cell, heading, 17, align);
            h.color = theme.textDim;
            h.fontStyle = FontStyle.Bold;
            // Column positions are relative to a row, but headings hang on the window, so the
            // list's left edge (30) and 6 more are added: RIDER lands at 30 + 6 + 84 = 120. The
            // own line below starts at the same 36.
            h.rectTransform.Place(new(0f, 0f), new(30 + 6 + x, 76), new(width, 30));
        }

        var list = UIFactory.ScrollList(p, "List", 4);
        list.GetComponent<RectTransform>()!.Place(new(0f, 0f), new(30, 108), new(800, 360));
        var content = list.content!.transform;
        // The row template: the first child of the content, hidden; each page copies it.
        var template = UIFactory.Image(content, "RowTemplate", new Color(1f, 1f, 1f, 0.05f), 6);
        // Ten rows of 40 need at least 400 units, more than the list's height of 360, so a full
        // page has to scroll.
        template.rectTransform.sizeDelta = new(0, 40);
        foreach (var (cell, _, x, width, align) in Columns)
        {
            var t = UIFactory.Text(template.transform, cell, "", 20, align);
            t.rectTransform.Place(new(0f, 0.5f), new(x, 0), new(width, 36));
            if (cell == "Rank") { t.color = ScreenKit.Accent; t.fontStyle = FontStyle.Bold; }
            if (cell == "ping") t.gameObject.SetActive(false);          // kept for the reply's field, not shown
        }
        template.gameObject.SetActive(false);
        story.leaderboardObj = template.gameObject;

        var own = UIFactory.Text(p, "OwnRow", "", 20);
        own.color = new Color(0.45f, 0.9f, 1f, 1f);
        own.rectTransform.Place(new(0f, 0f), new(36, 474), new(790, 36));
        story.ownRowText = own;
        story.loadingButton = ScreenKit.PlainButton(p, "LoadMore", "LOAD MORE", story.loadmorepressed);
        // Anchor y 1 is the bottom edge because y grows downward, so the negative offset lifts the
        // button into the window.
        story.loadingButton.GetComponent<RectTransform>()!.Place(new(0f, 1f), new(30, -26), new(220, 54));
        var close = ScreenKit.PrimaryButton(p, "Close", "CLOSE", story.leaderboardClosed);
        close.GetComponent<RectTransform>()!.Place(new(1f, 1f), new(-30, -26), new(200, 54));
        var loading = UIFactory.Text(p, "Loading", "Loading…", 20, TextAnchor.MiddleCenter);
        loading.color = theme.textDim;
        loading.rectTransform.Place(new(0.5f, 1f), new(0, -40), new(300, 30));
        loading.gameObject.SetActive(false);
        story.loading = loading.gameObject;
        // Everything above is a descendant of this backdrop, so switching it off hides the whole
        // window, and the story needs only this one object to show it.
        dim.gameObject.SetActive(false);
        story.leaderboardPanel = dim.gameObject;
        story.gameManager = gm;
        story.player_limit = 0;
    }

    /// <summary>The card that renames the rider once per menu visit; returns the button that opens it.</summary>
    public static Button BuildRename(Transform root, Transform buttonParent, Customization story)
    {
        var pop = ScreenKit.Popup(root, RenameCardName, "Choose the name other riders see.", 330);
        // The lookup depends on the popup having a child named Dialog; without it, the first use
        // of col fails.
        var col = pop.transform.Find("Dialog")!;
        story.newName = ScreenKit.Field(col, "NewName", "New rider name");
        story.message = UIFactory.Text(col, "RenameMessage", "", 19, TextAnchor.MiddleCenter);
        story.message.color = UITheme.Default.textDim;
        story.message.rectTransform.sizeDelta = new(0, 30);
        var row = UIFactory.Element(col, "Buttons");
        row.sizeDelta = new(0, 52);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        story.confirmButton = ScreenKit.PrimaryButton(row.transform, "Confirm", "RENAME", story.RenameButton);
        story.confirmButton.GetComponent<RectTransform>()!.sizeDelta = new(160, 52);
        ScreenKit.PlainButton(row.transform, "Cancel", "CLEAR", story.CancelButton).GetComponent<RectTransform>()!.sizeDelta = new(160, 52);
        // Only hides the card, so text already typed stays in the field for the next opening.
        ScreenKit.PlainButton(row.transform, "Close", "CLOSE", () => pop.SetActive(false)).GetComponent<RectTransform>()!.sizeDelta = new(160, 52);
        story.renamePanel = pop;
        var open = ScreenKit.PlainButton(buttonParent, "RenameRider", "RENAME RIDER", () =>
        {
            // Fills in the current name only when the field is completely empty, so an unfinished
            // entry survives closing and reopening.
            if (story.newName != null && story.newName.text.Length == 0) story.newName.text = GameManager.playerName;
            pop.SetActive(true);
            // Later siblings draw on top, so the card is moved last to cover anything added to the
            // root after it.
            pop.transform.SetAsLastSibling();
        });
        story.renameButton = open.gameObject;
        return open;
    }
}
