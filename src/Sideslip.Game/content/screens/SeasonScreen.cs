/*
 * Builds the duel season's interface in code and hands its live parts to a SeasonPanel, whose
 * methods the buttons call. Strip makes the summary bar in a wide or compact layout, and Build
 * makes the chapter screen with its pop-up, loading cover and notice line; both store the texts,
 * images and buttons they create in the panel's fields. BuildStandalone joins the two in a scene
 * of their own and activates the panel last. MenuEntry adds the main menu's button and a small
 * behaviour that opens the same scene from a key or pad button.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>
/// The duel season on screen: a strip with the season's name, days left, wins, the rank badge or placement and the
/// season bar (one marker per chapter), and the season screen with one chapter at a time, its bar, what is left to
/// go and its four reward buttons, plus the claim pop-up. The strip sits on the duel screen, which opens the season
/// screen over itself; the season also has a scene of its own, reached from the main menu.
/// </summary>
public static class SeasonScreen
{
    public const string SceneName = "Season";
    static readonly Color Card = new(0.08f, 0.09f, 0.13f, 0.97f);
    static readonly Color Track = new(0.16f, 0.17f, 0.22f, 1f);

    /// <summary>The season on its own: the top bar, the strip and the season screen open; closing goes back to the
    /// main menu.</summary>
    [GameScene(SceneName)]
    public static void BuildScene(Scene scene) => BuildStandalone(scene);

    /// <summary>
    /// The flags are set before Build runs, because Build reads panel.standalone to choose its
    /// backdrop colour and the label of its close button. The fetch argument only sets
    /// panel.fetchOnStart.
    /// </summary>
    public static SeasonPanel BuildStandalone(Scene scene, bool fetch = true)
    {
        var canvas = ScreenKit.Screen("Canvas", showTitle: false);
        var root = canvas.transform;
        var holder = new GameObject("Season");
        // The holder stays inactive while the panel is filled in, so that anything the panel does
        // on becoming active finds its fields already set.
        holder.SetActive(false);
        var panel = holder.AddComponent<SeasonPanel>();
        panel.standalone = true;
        panel.fetchOnStart = fetch;
        panel.goBack = () => SceneManager.LoadScene(SceneNames.Mainmenu);

        var bar = UIFactory.Panel(root, "TopBar");
        bar.rectTransform.anchorMin = new(0, 0); bar.rectTransform.anchorMax = new(1, 0);
        // Stretched between the side anchors, the width of -40 means 20 units free on each side.
        // The bar covers y 16 to 80, which leaves 12 above the strip at 92.
        bar.rectTransform.pivot = new(0.5f, 0); bar.rectTransform.sizeDelta = new(-40, 64); bar.rectTransform.anchoredPosition = new(0, 16);
        // The lambda looks up goBack at the click, so a handler assigned to the panel later is the
        // one that runs.
        var back = ScreenKit.PlainButton(bar.transform, "Back", "< BACK", () => panel.goBack());
        back.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(16, 0), new(140, 46));
        var title = UIFactory.Text(bar.transform, "Title", "DUEL SEASON", 34, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = ScreenKit.Accent;
        title.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(420, 52));
        var duel = ScreenKit.PrimaryButton(bar.transform, "ToDuels", "ONLINE DUEL >", () => SceneManager.LoadScene(DuelScreen.SceneName));
        duel.GetComponent<RectTransform>()!.Place(new(1, 0.5f), new(-16, 0), new(220, 46));

        // The strip covers y 92 to 188, and Build's default noticeY of 196 puts the notice 8 units
        // under it; change the strip's place or height and the notice needs to follow.
        Strip(root, panel, new(0.5f, 0f), new(0, 92), new(1200, 96), compact: false);
        Build(root, panel, new(0, 100));
        // The offset moves the card 100 below the screen's centre to leave room for the top bar
        // and the strip.
        holder.SetActive(true);
        return panel;
    }

    /// <summary>The main menu's way in: a DUEL SEASON button on the bike card, and the S key or the pad's X button on
    /// the menu's first screen.</summary>
    public static Button MenuEntry(Transform card, Progression.Customization story)
    {
        // The keys in the label are plain text; SeasonMenuKey below does the listening, so a
        // changed binding must be edited in both places.
        var button = ScreenKit.PlainButton(card, "SeasonButton", "DUEL SEASON  [S / X]", Open);
        button.GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        button.gameObject.AddComponent<SeasonMenuKey>().story = story;
        return button;
    }

    static void Open() => SceneManager.LoadScene(SceneName);

    /// <summary>
    /// Polls for the shortcut every frame and opens the season scene only if the menu's first
    /// screen is showing, no text field has the selection and nothing is laid over the menu.
    /// </summary>
    sealed class SeasonMenuKey : Behaviour
    {
        public Progression.Customization? story;

        public override void Update()
        {
            // A missing story, a missing home panel and a hidden one all stop here, so the lines
            // below can use story without a null check.
            if (story?.homePanel is not { activeSelf: true }) return;
            var input = Engine.Input.InputSystem.For(Runtime.Current);
            if (!input.GetKeyDown(Engine.Input.KeyCode.S) && !input.GetKeyDown(Engine.Input.KeyCode.JoystickButton2)) return;
            // An S typed into a text field must stay a letter and not change the scene.
            if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() != null) return;
            // The home panel can still be active beneath something else, so the garage entry's own
            // overlay test is asked about the panel's parent.
            if (GarageMenuEntry.GarageMenuKey.Overlaid(story.homePanel.transform.parent)) return;
            Open();
        }
    }

    /// <summary>The season summary strip: name and days left, wins, badge and rank or placement, and the season bar
    /// with its chapter markers. The wide strip tops the season's own scene; the compact one sits in a corner of the
    /// duel screen with the button that opens the season screen.</summary>
    public static RectTransform Strip(Transform root, SeasonPanel panel, Vector2 anchor, Vector2 position, Vector2 size, bool compact)
    {
        var strip = UIFactory.Panel(root, "SeasonStrip");
        var rt = strip.rectTransform.Place(anchor, position, size);
        // The compact layout places its right-hand items back from this width, so they follow the
        // strip's size; in the wide layout only the season bar depends on it.
        float w = size.X;
        panel.seasonCount = Label(strip.transform, "SeasonCount", "", compact ? 20 : 24, new(16, 8), new(220, 28), bold: true);
        panel.seasonCount.color = ScreenKit.Accent;
        // In the compact layout the box starts at w - 216 and is 200 wide, which leaves the same
        // 16 margin on the right as on the left.
        panel.daysCount = Label(strip.transform, "daysCount", "", compact ? 16 : 18, compact ? new(w - 216, 8) : new(16, 38), new(200, 26));
        panel.daysCount.color = UITheme.Default.textDim;
        if (compact) panel.daysCount.alignment = TextAnchor.MiddleRight;
        var pass = UIFactory.Text(strip.transform, "SeasonPassActive", "SEASON PASS ACTIVE", compact ? 13 : 14, TextAnchor.MiddleLeft);
        pass.color = new Color(0.35f, 0.9f, 0.5f, 1f);
        pass.rectTransform.Place(new(0, 0), compact ? new(136, 12) : new(16, 62), new(compact ? 150 : 200, 20));
        // Hidden until the panel turns it on; the panel is given the whole object, not the text,
        // because only its visibility changes.
        pass.gameObject.SetActive(false);
        panel.seasonPassActive = pass.gameObject;

        var wins = Label(strip.transform, "WinsLabel", "WINS", 16, compact ? new(w - 150, 44) : new(236, 10), new(60, 24));
        wins.color = UITheme.Default.textDim;
        panel.winCountText = Label(strip.transform, "winCountText", "0", compact ? 22 : 26, compact ? new(w - 96, 40) : new(236, 34), new(80, 32), bold: true);
        if (compact) panel.winCountText.alignment = TextAnchor.MiddleRight;

        var badge = UIFactory.Image(strip.transform, "playerBadge", SeasonPanel.BadgeColour(""), 8);
        badge.rectTransform.Place(new(0, 0), compact ? new(16, 40) : new(320, 12), compact ? new(32, 32) : new(44, 44));
        panel.playerBadge = badge;
        // In the wide layout the 72-wide name at x 306 and the 44-wide badge at x 320 share the
        // centre line x = 342, hence the centred alignment below.
        panel.playerBadgeName = Label(strip.transform, "playerBadgeName", "", 13, compact ? new(56, 36) : new(306, 58), new(compact ? 180 : 72, 18));
        if (!compact) panel.playerBadgeName.alignment = TextAnchor.MiddleCenter;
        // The compact box ends at w - 154, 4 units short of the WINS label at w - 150, so a long
        // rank name has no more room to grow.
        panel.rankName = Label(strip.transform, "RankName", "", compact ? 14 : 18, compact ? new(56, 54) : new(376, 10), compact ? new(w - 210, 20) : new(300, 60));
        panel.rankName.fontStyle = FontStyle.Bold;

        // The season bar, with a marker at the end of each chapter.
        float barX = compact ? 270 : 700, barY = compact ? 96 : 42, barW = w - barX - (compact ? 16 : 24);
        // The bar takes the width left over: 1200 - 700 - 24 = 476 in the standalone scene. A
        // compact strip has to be wider than 286, or nothing remains for the bar.
        if (!compact)
        {
            var caption = Label(strip.transform, "SeasonXpCaption", "SEASON XP", 14, new(barX, 14), new(200, 20));
            caption.color = UITheme.Default.textDim;
        }
        var back = UIFactory.Image(strip.transform, "SeasonBar", Track, 6);
        back.rectTransform.Place(new(0, 0), new(barX, barY), new(barW, compact ? 12 : 16));
        // The translucent fill is created before the solid one, which therefore lies over it; only
        // the stretch where the translucent fill reaches further is seen.
        panel.tempXpProgress = Fill(back.transform, "tempXpProgress", new Color(1f, 0.6f, 0.2f, 0.35f));
        panel.seasonXpProgress = Fill(back.transform, "seasonXpProgress", ScreenKit.Accent);
        var chapters = new SeasonChapters(SeasonTuning.Load());
        var markers = new List<Image>();
        for (int n = 1; n <= SeasonChapters.Count; n++)
        {
            // Each marker stands at its chapter's share of the total. With a 476-wide bar, a
            // chapter ending at half the total gives x = 238, and the 6-wide marker starts at 235
            // to be centred there. Multiplying by the float barW first keeps the division from
            // being done in integers.
            float x = barW * chapters.UpperBound(n) / chapters.Total;
            var m = UIFactory.Image(back.transform, "Marker" + (n - 1), ScreenColours.MarkerOpen, 2);
            m.rectTransform.Place(new(0, 0.5f), new(x - 3, 0), new(6, compact ? 20 : 26));
            markers.Add(m);
        }
        // Chapters count from 1 but the array from 0: chapter n has its marker at index n - 1, as
        // the object names show.
        panel.seasonMarkers = markers.ToArray();

        // Only the compact strip creates tapHearText and the opening button; after a wide strip,
        // panel.tapHearText is left as it was.
        if (compact)
        {
            var open = ScreenKit.PrimaryButton(strip.transform, "DuelRewardButton", "SEASON [Tab/Y]", panel.DuelRewardButton);
            open.GetComponent<RectTransform>()!.Place(new(0, 1), new(16, -10), new(150, 38));
            if (open.GetComponentInChildren<Text>() is { } t) t.fontSize = 18;
            panel.tapHearText = UIFactory.Text(strip.transform, "tapHearText", "<< Tap here", 14, TextAnchor.MiddleLeft);
            panel.tapHearText.color = UITheme.Default.textDim;
            panel.tapHearText.rectTransform.Place(new(0, 1), new(172, -19), new(90, 20));
        }
        return rt;
    }

    /// <summary>The season screen (hidden until opened): the chapter card, the claim pop-up, the loading overlay and
    /// the notice line (its top <paramref name="noticeY"/> below the top of the screen), over a dim backdrop.</summary>
    public static void Build(Transform root, SeasonPanel panel, Vector2 offset, float noticeY = 196)
    {
        // In the standalone scene the backdrop is clear, so the top bar and strip stay visible at
        // full brightness; over the duel screen it darkens what lies behind.
        var dim = UIFactory.Image(root, "duelRewards", panel.standalone ? Color.clear : new Color(0, 0, 0, 0.6f));
        dim.rectTransform.Stretch();
        panel.duelRewards = dim.gameObject;
        var card = UIFactory.Image(dim.transform, "Episodes", Card, 14);
        card.rectTransform.Place(new(0.5f, 0.5f), offset, new(1100, 430));
        card.outlineColor = new Color(1f, 0.45f, 0.1f, 0.5f);
        card.outlineWidth = 2;
        var c = card.transform;

        // The chapter names: the one on screen in the middle, the ones either side as buttons.
        var prev = UIFactory.Button(c, "PrevEpisodes", "", panel.PrevEpisodes);
        prev.GetComponent<RectTransform>()!.Place(new(0, 0), new(24, 20), new(220, 44));
        panel.prevEpisodeName = prev.GetComponentInChildren<Text>();
        var next = UIFactory.Button(c, "NextEpisodes", "", panel.NextEpisodes);
        next.GetComponent<RectTransform>()!.Place(new(1, 0), new(-24, 20), new(220, 44));
        panel.nextEpisodeName = next.GetComponentInChildren<Text>();
        panel.episodeName = UIFactory.Text(c, "episodeName", "Chapter 1", 36, TextAnchor.MiddleCenter);
        panel.episodeName.fontStyle = FontStyle.Bold;
        panel.episodeName.color = ScreenKit.Accent;
        panel.episodeName.rectTransform.Place(new(0.5f, 0), new(0, 18), new(420, 48));

        // Four rewards above the chapter's bar, one at each quarter.
        const float barX = 60, barW = 900, barY = 272;
        var buttons = new List<SeasonRewardButton>();
        for (int k = 1; k <= 4; k++)
        {
            // A for loop shares one k between all the lambdas made in it, so without this copy
            // each button would claim slot 5, the value k holds after the loop.
            int slot = k;
            var rb = new SeasonRewardButton();
            // The centres fall at 285, 510, 735 and 960, matching the quarter marks drawn on the
            // bar further down.
            float cx = barX + barW * k / 4f;
            var focus = UIFactory.Image(c, "Focus" + k, ScreenKit.Accent, 12);
            // The highlight is 6 units larger than the button on each side, so it shows as a frame
            // around it.
            focus.rectTransform.Place(new(0, 0), new(cx - 84, 78), new(168, 172));
            focus.gameObject.SetActive(false);
            rb.focus = focus;
            // The chapter is read from episodeID at the click while the slot is fixed at build
            // time, so the same four buttons serve whichever chapter is selected.
            var b = UIFactory.Button(c, "Reward" + k, "", () => panel.ClaimReward(SeasonChapters.RewardId(SeasonPanel.episodeID, slot)));
            b.GetComponent<RectTransform>()!.Place(new(0, 0), new(cx - 78, 84), new(156, 160));
            if (b.targetGraphic is Image face) face.color = new Color(0.12f, 0.13f, 0.18f, 1f);
            rb.button = b;
            (rb.picture, rb.count, rb.caption) = Picture(b.transform, "Picture", 12, 64, 18, 16, 150);
            rb.lockandunlock = UIFactory.Image(b.transform, "lockandunlock", Color.white, 8);
            // The plate covers y 114 to 150 of the 160-high button; the caption above it ends at
            // 104, so a larger picture or caption would run into it.
            rb.lockandunlock.rectTransform.Place(new(0.5f, 1), new(0, -10), new(130, 36));
            rb.state = UIFactory.Text(rb.lockandunlock.transform, "State", "LOCKED", 18, TextAnchor.MiddleCenter);
            rb.state.fontStyle = FontStyle.Bold;
            rb.state.rectTransform.Stretch();
            rb.tick = UIFactory.Image(b.transform, "Tick", Color.white);
            rb.tick.sprite = Race.ResultIcons.GreenTick;
            rb.tick.preserveAspect = true;
            rb.tick.rectTransform.Place(new(1, 0), new(-6, 6), new(34, 34));
            rb.tick.gameObject.SetActive(false);
            buttons.Add(rb);
        }
        // Slot k sits at index k - 1, while RewardId is given the slot counted from 1.
        panel.rewardButtons = buttons.ToArray();

        var barBack = UIFactory.Image(c, "ChapterBar", Track, 9);
        barBack.rectTransform.Place(new(0, 0), new(barX, barY), new(barW, 22));
        panel.tempProgress = Fill(barBack.transform, "tempProgress", new Color(1f, 0.6f, 0.2f, 0.35f));
        panel.episodeProgress = Fill(barBack.transform, "EpisodeProgress", ScreenKit.Accent);
        for (int k = 1; k <= 4; k++)
        {
            var tick = UIFactory.Image(barBack.transform, "Mark" + k, new Color(1, 1, 1, 0.85f), 2);
            // These positions are relative to the bar, not the card: the first mark is centred on
            // 225, which is 285 on the card once barX is added. The last one straddles the bar's
            // right end.
            tick.rectTransform.Place(new(0, 0.5f), new(barW * k / 4f - 2, 0), new(4, 30));
        }
        var left = Label(c, "XpLeftCaption", "XP TO FINISH THE CHAPTER", 16, new(barX, barY + 34), new(300, 24));
        left.color = UITheme.Default.textDim;
        panel.xpFillAmount = Label(c, "XpFillAmount", "", 24, new(barX + 250, barY + 30), new(200, 32), bold: true);

        // This calls the same panel method as the compact strip's opening button, so that one
        // method has to deal with both directions.
        var close = ScreenKit.PlainButton(c, "Close", panel.standalone ? "< BACK" : "CLOSE", panel.DuelRewardButton);
        close.GetComponent<RectTransform>()!.Place(new(1, 1), new(-24, -20), new(160, 46));
        var keys = UIFactory.Text(c, "Keys", "←/→ or D-pad: reward    Q/E or LB/RB: chapter    Enter or A: claim    Esc or B: close", 16, TextAnchor.MiddleLeft);
        keys.color = UITheme.Default.textDim;
        keys.rectTransform.Place(new(0, 1), new(24, -30), new(860, 24));

        // The pop-up and the loading cover are children of the backdrop and come after the card,
        // so they lie over it and disappear with the whole season screen.
        panel.claimPopup = ClaimPopup(dim.transform, panel);
        panel.loading = UIFactory.LoadingOverlay(dim.transform, "Loading the season...");
        panel.loading.Hide();
        dim.gameObject.SetActive(false);

        // The notice hangs from the root, not the backdrop, so it can be shown while the season
        // screen is closed.
        var notice = UIFactory.Text(root, "SeasonNotice", "", 24, TextAnchor.MiddleCenter);
        notice.fontStyle = FontStyle.Bold;
        notice.color = new Color(1f, 0.82f, 0.35f, 1f);
        notice.rectTransform.Place(new(0.5f, 0f), new(0, noticeY), new(1000, 40));
        notice.gameObject.SetActive(false);
        panel.noticeText = notice;
    }

    /// <summary>
    /// Builds the pop-up hidden and stores its picture, count and caption in the panel, which must
    /// fill them before showing it; the caller keeps the returned object as panel.claimPopup.
    /// </summary>
    static GameObject ClaimPopup(Transform parent, SeasonPanel panel)
    {
        var pop = UIFactory.Image(parent, "ClaimPopup", new Color(0, 0, 0, 0.65f));
        pop.rectTransform.Stretch();
        var box = UIFactory.Image(pop.transform, "Dialog", Card, 14);
        box.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(460, 330));
        box.outlineColor = ScreenKit.Accent;
        box.outlineWidth = 2;
        var head = UIFactory.Text(box.transform, "Heading", "REWARD REACHED!", 30, TextAnchor.MiddleCenter);
        head.fontStyle = FontStyle.Bold;
        head.color = ScreenKit.Accent;
        head.rectTransform.Place(new(0.5f, 0), new(0, 18), new(420, 40));
        (panel.rewardItemInCalimPopup, panel.rewardCount, panel.rewardItemCaption) = Picture(box.transform, "rewardItemInCalimPopup", 70, 100, 24, 20, 420);
        var claim = ScreenKit.PrimaryButton(box.transform, "CalimNow", "CLAIM  [Enter]", panel.CalimNowRewardBattlePass);
        // Two 200-wide buttons centred at -105 and 105 leave a gap of 10 between them.
        claim.GetComponent<RectTransform>()!.Place(new(0.5f, 1), new(-105, -24), new(200, 52));
        // Putting the reward off only hides the pop-up; no panel method is called.
        var later = ScreenKit.PlainButton(box.transform, "Later", "LATER  [Esc]", () => pop.gameObject.SetActive(false));
        later.GetComponent<RectTransform>()!.Place(new(0.5f, 1), new(105, -24), new(200, 52));
        pop.gameObject.SetActive(false);
        return pop.gameObject;
    }

    /// <summary>A reward's picture with its count on it ("rewardCount") and its caption under it, centred at the top
    /// of the parent.</summary>
    static (Image Picture, Text Count, Text Caption) Picture(Transform parent, string name, float y, float size, float countFont, float captionFont, float captionWidth)
    {
        var pic = UIFactory.Image(parent, name, Color.white, size * 0.4f);
        pic.rectTransform.Place(new(0.5f, 0), new(0, y), new(size, size));
        var count = UIFactory.Text(pic.transform, "rewardCount", "", countFont, TextAnchor.MiddleCenter);
        count.fontStyle = FontStyle.Bold;
        count.color = new Color(0.05f, 0.05f, 0.08f, 1f);
        count.rectTransform.Stretch();
        var caption = UIFactory.Text(parent, "Caption", "", captionFont, TextAnchor.MiddleCenter);
        // The caption sits 4 below the picture, or 8 when the picture is larger than 80: a reward
        // button gives 12 + 64 + 4 = 80, the pop-up 70 + 100 + 8 = 178.
        caption.rectTransform.Place(new(0.5f, 0), new(0, y + size + 4 + (size > 80 ? 4 : 0)), new(captionWidth, captionFont + 8));
        return (pic, count, caption);
    }

    /// <summary>
    /// Places a text by its top-left corner within the parent. Alignment is left at the factory's
    /// default, so callers that want another set it afterwards.
    /// </summary>
    static Text Label(Transform parent, string name, string text, float size, Vector2 at, Vector2 box, bool bold = false)
    {
        var t = UIFactory.Text(parent, name, text, size);
        t.rectTransform.Place(new(0, 0), at, box);
        if (bold) t.fontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// Makes an empty overlay the full size of the bar; progress is shown by setting fillAmount
    /// from 0 to 1, not by resizing the image.
    /// </summary>
    static Image Fill(Transform bar, string name, Color colour)
    {
        var f = UIFactory.Image(bar, name, colour, 6);
        f.rectTransform.Stretch();
        f.type = ImageType.Filled;
        f.fillMethod = FillMethod.Horizontal;
        f.fillAmount = 0;
        return f;
    }
}
