/*
 * Builds the whole duel screen in code and hands its live parts to a NetworkManager, which runs
 * the search and the race button. Build sets up two stands in the yard, then the canvas, and
 * stores the texts, panels and buttons in the manager's fields as it goes. The manager and the
 * season panel share one holder object that stays inactive until the last step, so they come alive
 * with their fields filled. Parts that depend on the search or the chosen stake are built hidden.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The duel screen: the player's bike and, once found, the rival's on two stands; the stakes; the
/// race button that starts and cancels the search; the search and rival read-outs; the keys on screen.</summary>
public static class DuelScreen
{
    public const string SceneName = "Duels";
    static readonly Color Coin = new(1f, 0.84f, 0.3f, 1f), Coupon = new(0.45f, 0.9f, 1f, 1f);

    [GameScene(SceneName)]
    public static void BuildScene(Scene scene) => Build(scene);

    public static NetworkManager Build(Scene scene)
    {
        var yard = Showroom.Yard(scene);
        var bikes = GameManager.bikeListFromServer;
        int sel = GameManager.selectedBikeId;
        // An empty list or a selection outside it falls back to the default bike, so the stand has
        // a record to show.
        var record = sel >= 0 && sel < bikes.Count ? bikes[sel] : OfflineProfile.DefaultBike();
        var mine = Showroom.Stand(yard.transform, new Vector3(-1.6f, 0, 0), record);
        mine.transform.rotation = MathX.Euler(0, 60, 0);
        // The player's own record only fills the stand for now. It is hidden just below, and the
        // manager holds its transform for when a rival is known.
        var rivalStand = Showroom.Stand(yard.transform, new Vector3(1.6f, 0, 0.3f), record);
        rivalStand.transform.rotation = MathX.Euler(0, -60, 0);
        rivalStand.SetActive(false);
        var camGo = new GameObject("Main Camera", yard.transform) { tag = "MainCamera" };
        camGo.AddComponent<Camera>().fieldOfView = 40f;
        // Both stands in view above the stake row.
        camGo.transform.position = new Vector3(0, 1.25f, -6.4f);
        camGo.transform.LookAt(new Vector3(0, 0.05f, 0));

        var canvas = ScreenKit.Screen("Canvas", showTitle: false, backdrop: false);
        var root = canvas.transform;
        var holder = new GameObject("NetworkManager");
        // Kept inactive while the fields below are filled; the last step of Build turns it on.
        holder.SetActive(false);
        var nm = holder.AddComponent<NetworkManager>();
        nm.rivalStand = rivalStand.transform;

        // Top bar: back, the title, the wallet.
        var bar = UIFactory.Panel(root, "TopBar");
        // The anchors span the full width, so the -40 in sizeDelta leaves 20 free at either side.
        // Y grows downward here: 16 is the gap above the bar.
        bar.rectTransform.anchorMin = new(0, 0); bar.rectTransform.anchorMax = new(1, 0);
        bar.rectTransform.pivot = new(0.5f, 0); bar.rectTransform.sizeDelta = new(-40, 64); bar.rectTransform.anchoredPosition = new(0, 16);
        var back = ScreenKit.PlainButton(bar.transform, "Back", "< BACK", nm.Back);
        back.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(16, 0), new(140, 46));
        var title = UIFactory.Text(bar.transform, "Title", "DRIFT DUEL", 34, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = ScreenKit.Accent;
        title.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(360, 52));
        // Fixes the thousands separator whatever the player's locale: 12500 reads "12,500".
        var inv = CultureInfo.InvariantCulture;
        var wallet = UIFactory.Text(bar.transform, "Wallet",
            GameManager.driftCash.ToString("N0", inv) + " coins   " + GameManager.driftCoupon.ToString("N0", inv) + " coupons", 24, TextAnchor.MiddleRight);
        wallet.rectTransform.Place(new(1, 0.5f), new(-20, 0), new(420, 48));
        nm.walletText = wallet;

        // The stakes along the bottom: one button each, a border when chosen, a lock when the rank may not play it.
        var tuning = DuelTuning.Load();
        var stakesPanel = UIFactory.Panel(root, "Stakes");
        float w = 168, gap = 12;
        int n = tuning.stakes.Length;
        // The 40 is a margin of 20 at both ends. Five stakes give 5 * 168 + 4 * 12 + 40 = 928, and
        // the last button runs from 740 to 908.
        stakesPanel.rectTransform.Place(new(0.5f, 1f), new(0, -196), new(n * w + (n - 1) * gap + 40, 150));
        var heading = UIFactory.Text(stakesPanel.transform, "Heading", "CHOOSE YOUR STAKE", 22, TextAnchor.MiddleCenter);
        heading.fontStyle = FontStyle.Bold;
        heading.rectTransform.Place(new(0.5f, 0f), new(0, 8), new(400, 30));
        var buttons = new List<Button>();
        for (int i = 0; i < n; i++)
        {
            // The click handler needs its own copy: handlers that captured i would share one
            // variable and, after the loop, pass n.
            int index = i;
            var s = tuning.stakes[i];
            // Any type other than "coin" is shown as coupons.
            bool coin = s.type == "coin";
            var b = UIFactory.Button(stakesPanel.transform, "Stake" + i, "", () => nm.ChangeStake(index));
            var rt = b.GetComponent<RectTransform>()!;
            rt.Place(new(0f, 0f), new(20 + i * (w + gap), 44), new(w, 92));
            rt.pivot = new(0, 0);
            // With the pivot at the corner, this is the button's top left: 20, 200, 380 and so on
            // in steps of 180.
            rt.anchoredPosition = new(20 + i * (w + gap), 44);
            var border = UIFactory.Image(b.transform, "Border", ScreenKit.Accent, 6);
            border.rectTransform.Stretch();
            border.rectTransform.sizeDelta = Vector2.Zero;
            border.gameObject.SetActive(false);
            var face = UIFactory.Image(b.transform, "Face", new Color(0.10f, 0.11f, 0.15f, 0.96f), 5);
            face.rectTransform.Stretch();
            // Four units smaller than the button on all sides. The border lies behind at full
            // size, so switching it on shows a rim four wide.
            face.rectTransform.sizeDelta = new(-8, -8);
            var amount = UIFactory.Text(b.transform, "Amount", s.value.ToString("N0", inv), 30, TextAnchor.MiddleCenter);
            amount.fontStyle = FontStyle.Bold;
            amount.color = coin ? Coin : Coupon;
            amount.rectTransform.Place(new(0.5f, 0f), new(0, 12), new(w - 16, 40));
            var unit = UIFactory.Text(b.transform, "Unit", coin ? "COINS" : "COUPONS", 18, TextAnchor.MiddleCenter);
            unit.color = UITheme.Default.textDim;
            unit.rectTransform.Place(new(0.5f, 0f), new(0, 52), new(w - 16, 26));
            // Made last so that the dark sheet draws over the amount and the unit.
            var locked = UIFactory.Image(b.transform, "Locked", new Color(0, 0, 0, 0.72f), 5);
            locked.rectTransform.Stretch();
            locked.rectTransform.sizeDelta = Vector2.Zero;
            var lockText = UIFactory.Text(locked.transform, "Text", "LOCKED", 20, TextAnchor.MiddleCenter);
            lockText.color = new Color(1, 1, 1, 0.8f);
            lockText.rectTransform.Stretch();
            locked.gameObject.SetActive(false);
            buttons.Add(b);
        }
        // Despite the field's name these are the whole buttons, with Border and Locked as
        // children. Their order is that of tuning.stakes, the same index that ChangeStake
        // receives.
        nm.stakeBorders = buttons.ToArray();

        // The chosen stake: entry, reward and experience, on the left.
        var info = ScreenKit.Column(root, "StakeInfo", 330, 220, 0);
        info.gameObject.GetComponent<RectTransform>()!.Place(new(0f, 0.5f), new(40, -70), new(330, 200));
        nm.stakeSelect = UIFactory.Text(info, "StakeSelect", "STAKE SELECTED ", 22, TextAnchor.MiddleCenter);
        nm.stakeSelect.fontStyle = FontStyle.Bold;
        nm.stakeSelect.rectTransform.sizeDelta = new(0, 32);
        nm.entryValue = Row(info, "ENTRY");
        nm.rewardValue = Row(info, "REWARD");
        nm.xpValue = Row(info, "EXPERIENCE");
        nm.stakeinfo = info.gameObject;
        // Hidden after its rows are stored; the manager shows the group through stakeinfo.
        info.gameObject.SetActive(false);

        // The rival, on the right once found.
        var rivalCard = UIFactory.Panel(root, "RivalFrame");
        rivalCard.rectTransform.Place(new(1f, 0.5f), new(-30, -160), new(300, 70));
        nm.rivalNameText = UIFactory.Text(rivalCard.transform, "RivalName", "", 30, TextAnchor.MiddleCenter);
        nm.rivalNameText.fontStyle = FontStyle.Bold;
        nm.rivalNameText.rectTransform.Stretch();
        nm.rivalFrame = rivalCard.gameObject;
        rivalCard.gameObject.SetActive(false);

        // The race button with the search read-out above it.
        var race = ScreenKit.PrimaryButton(root, "DuelRace", "RACE", nm.RaceButton);
        race.GetComponent<RectTransform>()!.Place(new(0.5f, 1f), new(0, -110), new(320, 70));
        nm.raceLabel = race.GetComponentInChildren<Text>();
        // The label is looked up among the button's children and may be missing, so only its size
        // depends on it.
        if (nm.raceLabel != null) nm.raceLabel.fontSize = 30;
        var wait = UIFactory.Panel(root, "Searching");
        wait.rectTransform.Place(new(0.5f, 0f), new(0, 96), new(560, 52));
        nm.searchText = UIFactory.Text(wait.transform, "SearchText", "CONNECTING...", 24, TextAnchor.MiddleCenter);
        nm.searchText.rectTransform.Stretch();
        nm.duelsWaitGO = wait.gameObject;
        wait.gameObject.SetActive(false);
        nm.messageText = UIFactory.Text(root, "Message", "", 22, TextAnchor.MiddleCenter);
        nm.messageText.color = new Color(1f, 0.6f, 0.45f, 1f);
        nm.messageText.rectTransform.Place(new(0.5f, 0f), new(0, 156), new(900, 32));

        var keys = UIFactory.Text(root, "Keys", "←/→ or D-pad: stake    Enter or A: race / cancel    Tab or Y: season    Esc or B: back", 18, TextAnchor.MiddleCenter);
        keys.color = UITheme.Default.textDim;
        keys.rectTransform.Place(new(0.5f, 1f), new(0, -18), new(900, 26));

        var pop = ScreenKit.Popup(root, "NoCashPopUp", "Not enough coins or coupons for this stake.", 210);
        // OK only hides the pop-up, so the same object can be shown again.
        var ok = ScreenKit.PrimaryButton(pop.transform.Find("Dialog")!, "Ok", "OK", () => pop.SetActive(false));
        ok.GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        nm.noCashPopUp = pop;

        // The season: a strip in the corner with the button that opens the season screen over this one.
        var season = holder.AddComponent<SeasonPanel>();
        season.goBack = nm.Back;
        SeasonScreen.Strip(root, season, new(1f, 1f), new(-20, -40), new(440, 126), compact: true);
        SeasonScreen.Build(root, season, new(0, 40), noticeY: 150);
        // A function and not a value, so that the manager gets the season screen's state at the
        // moment it asks and can leave the keys to it.
        nm.keysTaken = () => season.IsOpen;

        // Must stay after the assignments above: it starts the manager and the season panel.
        holder.SetActive(true);
        return nm;
    }

    /// <summary>
    /// Adds one line to the stake column and returns only the value's text, which starts empty for
    /// the manager to fill. The element takes the label as its name.
    /// </summary>
    static Text Row(Transform parent, string label)
    {
        var row = UIFactory.Element(parent, label);
        row.sizeDelta = new(0, 36);
        var l = UIFactory.Text(row.transform, "Label", label, 20);
        l.color = UITheme.Default.textDim;
        l.rectTransform.Place(new(0f, 0.5f), new(0, 0), new(150, 34));
        l.rectTransform.pivot = new(0, 0.5f);
        var v = UIFactory.Text(row.transform, "Value", "", 22, TextAnchor.MiddleRight);
        v.fontStyle = FontStyle.Bold;
        v.rectTransform.Place(new(1f, 0.5f), new(0, 0), new(150, 34));
        // The pivot on the right edge keeps the value flush right however long it is; the label's
        // pivot does the same on the left.
        v.rectTransform.pivot = new(1, 0.5f);
        return v;
    }
}
