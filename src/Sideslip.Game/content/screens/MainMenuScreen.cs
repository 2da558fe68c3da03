/*
 * Builds the main menu in code and keeps its wallet, rank and bike card current. Build puts the
 * GameManager, ConnectToTarnwick and Customization components on one inactive holder, fills their
 * fields with the widgets it lays out, and activates the holder last. Buttons call back into those
 * components or into static methods such as StartBoxWar, which sets up a race and then loads the
 * loading scene. MenuReadout sits on the same holder and polls GameManager's static state in
 * Update, rewriting a text only when its value differs from the one last shown.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The main menu's first screen: who is riding, the two currencies, the selected bike, a race
/// button, the account buttons and the contact and social links.</summary>
public static class MainMenuScreen
{
    /// <summary>The scene a quick race opens; the race code registers it.</summary>
    public static string RaceSceneName { get; set; } = "Race";

    /// <summary>
    /// The steps depend on their order: Home comes before the helpers that search for it, the
    /// card's entries before FitCard, and the component fields before the holder is activated. The
    /// returned GameManager shares its object with Customization, so a caller can reach that
    /// through GetComponent.
    /// </summary>
    public static GameManager Build(Scene scene)
    {
        var yard = Showroom.Build(scene);
        var canvas = ScreenKit.Screen("Canvas", showTitle: false, backdrop: false);
        var root = canvas.transform;
        var holder = new GameObject("GameManager");
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        var links = holder.AddComponent<ConnectToTarnwick>();
        var story = holder.AddComponent<Customization>();

        // Top bar: the rider on the left, the wallet on the right.
        var bar = UIFactory.Panel(root, "TopBar");
        // Anchor y 0 is the top edge and y grows downward. The bar spans the canvas width less 40,
        // which is 20 on each side, and starts 16 below the top; the bottom row uses anchor y 1
        // with a negative offset instead.
        bar.rectTransform.anchorMin = new(0, 0); bar.rectTransform.anchorMax = new(1, 0);
        bar.rectTransform.pivot = new(0.5f, 0); bar.rectTransform.sizeDelta = new(-40, 64); bar.rectTransform.anchoredPosition = new(0, 16);
        gm.playerNameText = UIFactory.Text(bar.transform, "PlayerName", "", 26);
        gm.playerNameText.fontStyle = FontStyle.Bold;
        gm.playerNameText.rectTransform.Place(new(0, 0.5f), new(20, 0), new(230, 48));
        gm.playerStageText = UIFactory.Text(bar.transform, "PlayerXp", "", 20);
        gm.playerStageText.color = UITheme.Default.textDim;
        gm.playerStageText.rectTransform.Place(new(0, 0.5f), new(250, 0), new(140, 48));
        var logo = UIFactory.Text(bar.transform, "Logo", "SIDESLIP", 34, TextAnchor.MiddleCenter);
        logo.fontStyle = FontStyle.Bold;
        logo.color = ScreenKit.Accent;
        logo.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(300, 52));
        var coins = UIFactory.Text(bar.transform, "Coins", "", 26, TextAnchor.MiddleRight);
        coins.color = new Color(1f, 0.84f, 0.3f, 1f);
        coins.rectTransform.Place(new(1, 0.5f), new(-220, 0), new(240, 48));
        var coupons = UIFactory.Text(bar.transform, "Coupons", "", 26, TextAnchor.MiddleRight);
        coupons.color = new Color(0.45f, 0.9f, 1f, 1f);
        coupons.rectTransform.Place(new(1, 0.5f), new(-20, 0), new(200, 48));

        // This placement replaces the earlier one: the position is the same but the box is 260
        // wide, not 140, which gives room for the XP and rank that MenuReadout writes on one line.
        gm.playerStageText.rectTransform.Place(new(0, 0.5f), new(250, 0), new(260, 48));
        NoticeLine.Add(root, 86f);                                  // notices just under the top bar

        // The menu's first screen: the selected bike, the story map, the arena, the tutorial and free rewards.
        var home = UIFactory.Element(root, "Home");
        // The object's name matters: MenuMusic and MenuSettingsEntry look for Home under root and
        // fall back to root itself, where their buttons would no longer be hidden together with
        // this panel.
        home.Stretch();
        story.homePanel = home.gameObject;
        var card = ScreenKit.Column(home.transform, "BikeCard", 440, 500, 40);
        card.gameObject.GetComponent<RectTransform>()!.Place(new(0f, 0.5f), new(60, 0), new(440, 500));
        var bikeName = UIFactory.Text(card, "BikeName", "", 34, TextAnchor.MiddleCenter);
        bikeName.fontStyle = FontStyle.Bold;
        bikeName.rectTransform.sizeDelta = new(0, 50);
        var bikeInfo = UIFactory.Text(card, "BikeInfo", "", 22, TextAnchor.MiddleCenter);
        bikeInfo.color = UITheme.Default.textDim;
        bikeInfo.rectTransform.sizeDelta = new(0, 36);
        ScreenKit.PrimaryButton(card, "RaceButton", "STORY", story.RaceButtonPressed).GetComponent<RectTransform>()!.sizeDelta = new(0, 72);
        GarageMenuEntry.Add(card, story);
        ScreenKit.PlainButton(card, "CrashWarsButton", "CRASH WARS", StartBoxWar).GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        ScreenKit.PlainButton(card, "DuelButton", "ONLINE DUEL", () => SceneManager.LoadScene(DuelScreen.SceneName)).GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        SeasonScreen.MenuEntry(card, story);
        TrialMenuEntry.Add(card, story);
        MenuMusic.Add(root);
        TutorialMenuEntry.Add(root, card, gm, RaceSceneName);
        // Runs after the entries above so that the buttons they put on the card are counted; one
        // added later would keep its own height and take no part in the sharing.
        FitCard(card);
        // Free coins and coupons for an advertisement, under the wallet.
        var free = UIFactory.Element(home.transform, "FreeRewards");
        free.Place(new(1, 1), new(-40, -150), new(2 * 250 + 12, 48));
        free.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        foreach (var (name, label, act) in new (string, string, Action)[] { ("FreeCoins", "FREE COINS (AD)", story.FreeCoins), ("FreeCoupons", "FREE COUPONS (AD)", story.FreeGems) })
        {
            var b = ScreenKit.PlainButton(free.transform, name, label, act);
            b.GetComponent<RectTransform>()!.sizeDelta = new(250, 48);
            // The label is found by its child name, Text; a button without such a child keeps its
            // default look and still works.
            if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } t) { t.fontSize = 19; t.color = new Color(1f, 0.86f, 0.4f, 1f); }
        }
        OfferBannerCard.Build(home.transform, story, new(1, 1), new(-48, -214));
        story.offersCount = 1;                                      // one banner per menu visit
        StoryMapScreen.Build(root, story);
        StoryWorldMap.Build(yard.transform, story);
        story.openDuels = () => SceneManager.LoadScene(DuelScreen.SceneName);

        // Account and links along the bottom.
        var row = UIFactory.Element(home.transform, "BottomRow");
        // The width is six buttons of 180 and five gaps of 14, so 1080 + 70 = 1150; adding or
        // removing a button means changing both counts.
        row.Place(new(0.5f, 1f), new(0, -30), new(6 * 180 + 5 * 14, 52));
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 14;
        void Add(Button b) => b.GetComponent<RectTransform>()!.sizeDelta = new(180, 52);
        var linkCard = LinkEmailCard.Build(root);
        var link = ScreenKit.PlainButton(row.transform, "LinkAccount", "LINK E-MAIL", () => LinkEmailCard.Open(linkCard));
        Add(link);
        gm.emailRegisterOption = link.gameObject;
        Add(ScreenKit.PlainButton(row.transform, "Logout", "LOGOUT", () => gm.LogoutConfirm()));
        Add(ScreenKit.PlainButton(row.transform, "Contact", "CONTACT US", () => links.EmailUs()));
        Add(ScreenKit.PlainButton(row.transform, "Facebook", "FACEBOOK", () => links.OpenFacebook()));
        Add(ScreenKit.PlainButton(row.transform, "Instagram", "INSTAGRAM", () => links.OpenInstagram()));
        Add(ScreenKit.PlainButton(row.transform, "Quit", "QUIT", () => Runtime.Current.RequestQuit()));
        links.showLink = LinkNotice(root);
        var caption = UIFactory.Text(home.transform, "AccountCaption", "Playing as guest: link an e-mail to keep your progress", 20, TextAnchor.MiddleCenter);
        caption.color = UITheme.Default.textDim;
        caption.rectTransform.Place(new(0.5f, 1f), new(0, -92), new(900, 30));
        gm.fbloginOptionText = caption.gameObject;
        // Takes exactly the same place as the guest caption, so showing both at once would print
        // one over the other. Build hides neither; gm receives a reference to each.
        var caption2 = UIFactory.Text(home.transform, "AccountCaption2", "Signed in with e-mail", 20, TextAnchor.MiddleCenter);
        caption2.color = UITheme.Default.textDim;
        caption2.rectTransform.Place(new(0.5f, 1f), new(0, -92), new(900, 30));
        gm.fbLoginOptionText2 = caption2.gameObject;

        // The two dialogs differ only in name and wording, since Confirm wires both to the same
        // gm.Logout.
        gm.guestLogout = Confirm(root, "GuestLogout", "You are playing as a guest. Logging out loses this account for good. Log out?", gm);
        gm.fbLogout = Confirm(root, "EmailLogout", "Log out of your account?", gm);

        var refresher = holder.AddComponent<MenuReadout>();
        refresher.coins = coins; refresher.coupons = coupons; refresher.bikeName = bikeName; refresher.bikeInfo = bikeInfo;
        refresher.rank = gm.playerStageText;
        MenuSettingsEntry.Add(root, gm, story);
        holder.SetActive(true);
        return gm;
    }

    /// <summary>The bike card's buttons share its height: the story button a little taller than the others.</summary>
    static void FitCard(Transform card)
    {
        // Picks direct children that carry a Button, so the name and info texts keep their 50 + 36
        // = 86. Those two rows and n buttons have n + 1 gaps between them, which is the count used
        // for the free height.
        var buttons = card.Children.Where(c => c.gameObject.GetComponent<Button>() != null).ToList();
        // This spacing must equal the 10 per gap in the sum below, or the rows will not fit the
        // card.
        if (card.gameObject.GetComponent<VerticalLayoutGroup>() is { } v) v.spacing = 10;
        // Name and bike line 86, padding 48, the gaps between all rows.
        float free = 500 - 86 - 48 - 10 * (buttons.Count + 1);
        // The story button counts as 1.3 rows, hence the 0.3. With seven buttons, free is 500 - 86
        // - 48 - 80 = 286, so each gets 286 / 7.3 = 39.2 and the story button 50.9. With five or
        // fewer the cap of 52 applies and some height stays unused.
        float each = Math.Min(52, free / (buttons.Count + 0.3f));
        foreach (var b in buttons)
            b.gameObject.GetComponent<RectTransform>()!.sizeDelta = new(0, b.name == "RaceButton" ? each * 1.3f : each);
    }

    /// <summary>The answer to a contact or social button that no program could open: the address itself.</summary>
    static Action<string, bool> LinkNotice(Transform root)
    {
        // One popup is built up front with an empty message; the returned delegate captures it and
        // fills in the address on each failed opening.
        var pop = ScreenKit.Popup(root, "LinkNotice", "", 250);
        var col = pop.transform.Find("Dialog")!;
        var message = col.Find("Message")!.gameObject.GetComponent<Text>()!;
        message.rectTransform.sizeDelta = new(0, 110);
        var ok = ScreenKit.PrimaryButton(col, "Ok", "OK", () => pop.SetActive(false));
        ok.GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        return (shown, opened) =>
        {
            if (opened) return;                           // the browser or mail program is the answer
            message.text = "No browser or mail program was found on this computer.\nThe address is:\n" + shown;
            pop.SetActive(true);
        };
    }

    /// <summary>
    /// Builds a logout dialog and returns its root object for the caller to store. LOG OUT closes
    /// the dialog before calling gm.Logout, so it is not left open over whatever follows; CANCEL
    /// only closes it.
    /// </summary>
    static GameObject Confirm(Transform root, string name, string message, GameManager gm)
    {
        var pop = ScreenKit.Popup(root, name, message, 230);
        var col = pop.transform.Find("Dialog")!;
        var row = UIFactory.Element(col, "Buttons");
        row.sizeDelta = new(0, 52);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        var yes = ScreenKit.PrimaryButton(row.transform, "Yes", "LOG OUT", () => { pop.SetActive(false); gm.Logout(); });
        yes.GetComponent<RectTransform>()!.sizeDelta = new(240, 52);
        var no = ScreenKit.PlainButton(row.transform, "No", "CANCEL", () => pop.SetActive(false));
        no.GetComponent<RectTransform>()!.sizeDelta = new(240, 52);
        return pop;
    }

    /// <summary>The player's next story level (the one after the last completed) with its own mode, track, laps, clock and
    /// rival from the level table, through the loading scene.</summary>
    public static void StartQuickRace()
    {
        // With 12 levels completed this gives 13; a negative count still gives level 1.
        int next = Math.Max(1, GameManager.levelCompleted + 1);
        // When the table has no such level, as after the last one, the highest-numbered level is
        // used again. This needs at least one level in the table.
        var level = StoryLevels.Get(next) ?? StoryLevels.Get(StoryLevels.All.Keys.Max())!;
        var button = new GameObject("QuickLevel").AddComponent<LevelEditor>();
        // Configure must come before GoToLevel, as it supplies the level and the race scene's
        // name; the loading scene is requested only after both.
        button.Configure(level, RaceSceneName);
        button.GoToLevel();
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }

    /// <summary>The box war from the menu: the arena track with its starting clock, through the loading scene.</summary>
    public static void StartBoxWar()
    {
        new Backend.AnalyticsManager().GameMode("Crash Wars");
        // Static fields carry the choice across the scene change, so they are written before the
        // load. They also keep what an earlier race left in them, which is why laps, AI and story
        // level are set to 0 explicitly.
        GameManager.gameMode = GameModes.BoxWar;
        // Takes the first arena in the order of TrackLibrary.Ids; with no arena there, the result
        // is the default value of the id type.
        GameManager.trackId = TrackLibrary.Ids.FirstOrDefault(id => TrackLibrary.Get(id).Kind == TrackKind.Arena);
        GameManager.lapMaxCount = 0;
        GameManager.totalTime = BoxWar.BoxWarTuning.Load().startSeconds;
        GameManager.runWithAI = 0;
        GameManager.storyLevel = 0;
        // Names the scene to follow; the call below opens only the loading scene.
        GameManager.sceneToLoad = RaceSceneName;
        SceneManager.LoadScene(SceneNames.LoadingScreen);
    }
}

/// <summary>Keeps the menu's wallet and bike card up to date as replies change them.</summary>
public sealed class MenuReadout : Behaviour
{
    /// <summary>
    /// Set from outside before the first Update. Each may be null, and its text is then skipped.
    /// </summary>
    public Text? coins, coupons, bikeName, bikeInfo, rank;
    // Nothing shown yet is null, so every balance the server can report (-1 included) is drawn.
    int? shownCash, shownCoupons;
    /// <summary>
    /// In shownBike, -1 means no bike, so the start value -2 matches neither that nor an index and
    /// the first Update draws the card even when the list is empty.
    /// </summary>
    int shownBike = -2, shownXp = -1;
    string shownRank = "";
    BikeObject shownRecord;

    public override void Update()
    {
        // The texts are rewritten only when what they show has changed.
        var inv = CultureInfo.InvariantCulture;
        if (coins != null && shownCash != GameManager.driftCash)
        {
            shownCash = GameManager.driftCash;
            // The invariant culture gives the same grouping on every machine: 12500 reads 12,500
            // coins.
            coins.text = GameManager.driftCash.ToString("N0", inv) + " coins";
        }
        if (coupons != null && shownCoupons != GameManager.driftCoupon)
        {
            shownCoupons = GameManager.driftCoupon;
            coupons.text = GameManager.driftCoupon.ToString("N0", inv) + " coupons";
        }
        if (rank != null && (shownXp != GameManager.playerxp || shownRank != GameManager.currentRank.rank))
        {
            shownXp = GameManager.playerxp;
            shownRank = GameManager.currentRank.rank;
            // An empty rank drops the separator too, so 2360 XP without a rank reads XP 2,360.
            rank.text = "XP " + shownXp.ToString("N0", inv) + (shownRank.Length > 0 ? "  ·  " + shownRank : "");
        }
        var bikes = GameManager.bikeListFromServer;
        int i = GameManager.selectedBikeId;
        // False for a negative selection, an index past the end and an empty list, so bikes[i] is
        // read only when it exists.
        bool has = i >= 0 && i < bikes.Count;
        var record = has ? bikes[i] : default;
        // The index alone is not enough: the same bike can come back with a new stage, so the
        // record is compared as well. This return leaves Update, so code for other texts belongs
        // above it.
        if (shownBike == (has ? i : -1) && (!has || SameCard(record, shownRecord))) return;
        shownBike = has ? i : -1;
        shownRecord = record;
        if (has)
        {
            // A bike without a name is shown by its number, for example Bike 3.
            if (bikeName != null) bikeName.text = record.bikeName.Length > 0 ? record.bikeName : "Bike " + record.bikeNo;
            if (bikeInfo != null) bikeInfo.text = $"Stage {record.stage}  ·  top speed {record.maxSpeed.ToString("0", inv)} km/h";
        }
        else
        {
            if (bikeName != null) bikeName.text = "No bike yet";
            if (bikeInfo != null) bikeInfo.text = "";
        }
    }

    /// <summary>
    /// Compares just the fields the card's texts are made from. A field newly shown on the card
    /// must be added here, or a change to it alone would not be drawn.
    /// </summary>
    static bool SameCard(in BikeObject a, in BikeObject b) =>
        a.bikeName == b.bikeName && a.bikeNo == b.bikeNo && a.stage == b.stage && a.maxSpeed == b.maxSpeed;
}
