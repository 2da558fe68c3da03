/*
 * Shows the garage's tuning shop and turns its buttons into calls on a GarageShop, which holds the
 * selection, preview, pop-up state and prices. The garage calls Build through its hook, and Build
 * makes the widgets once and returns the delegates that open the shop, jump to a list or go back.
 * A click changes the shop's state and then calls Refresh, which redraws the whole screen from
 * that state and the current page. Actions that take time go through Run, which redraws before and
 * after them. Events from the shop update the model on the stand and the garage's bike record,
 * while Update keeps the loading sign and keyboard selection right between redraws.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Cameras;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The pages of the tuning shop.</summary>
public enum ShopPage { Menu, Performance, Extras, Part, Paint, Wraps, Tyres, Suits, Helmets }

/// <summary>
/// The garage's tuning shop: the page list on the left (performance parts, extras, paint, wraps, tyres, suits, helmets,
/// then each part's list with locks and spares), the item card on the right (name, stage, description, the
/// performance bars with the preview, the tyre's health and the action: locked, fitted, equip, buy), the paint rack
/// with its swatches and cans, the tyre row with each tyre's health, and the pop-ups. Every tap previews on the bike
/// on the stand; leaving a list puts the fitted part back. The garage's TUNE button opens it.
/// </summary>
public sealed class GarageShopPanel : Behaviour
{
    static readonly Color Card = new(0.07f, 0.08f, 0.12f, 0.92f);
    static readonly Color CouponColour = new(0.45f, 0.9f, 1f, 1f), CoinColour = new(1f, 0.84f, 0.3f, 1f);
    static readonly Color Dim = new(0.62f, 0.66f, 0.74f, 1f);
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Holds the state that the drawing methods read. Changing it does not redraw the lists or the
    /// card, so a click handler here follows its call with Refresh or goes through Run.
    /// </summary>
    public readonly GarageShop shop = new();
    public GarageBikes? garage;
    /// <summary>
    /// Open and OpenPart set this. It decides which list FillList builds, which widgets the Draw
    /// methods show, and whether ShowModel puts a rider on the bike.
    /// </summary>
    public ShopPage page = ShopPage.Menu;
    /// <summary>Where a picture or a test opens the shop when the garage starts in it, and what it taps there.</summary>
    public static ShopPage? OpenOnStart;
    /// <summary>
    /// Runs after the first page has opened and before one more Refresh, so a handler can change
    /// the shop directly without redrawing it.
    /// </summary>
    public static Action<GarageShopPanel>? OnStart;

    // Widgets.
    Text? listTitle, itemTitle, itemStage, itemDescription, statusText, keysText;
    Transform? listContent;
    Button? actionButton, buyAgainButton, applyButton;
    Text? actionLabel, buyAgainLabel;
    /// <summary>
    /// Both arrays use the order acceleration, top speed, handling. The names in BuildWidgets and
    /// the values in DrawCard must keep that order, because PerformanceBars.Share is also given the
    /// index.
    /// </summary>
    readonly Image?[] bars = new Image?[3], plusBars = new Image?[3];
    GameObject? barsBox, tyreBox, paintRack, tyreRow;
    readonly Image?[] tyreSegments = new Image?[GarageShop.FullHealth];
    Transform? rackContent, tyreRowContent;
    GameObject? confirmPopup, canPopup, noCashPopup, noConnectionPopup, adPopup;
    Text? confirmText, canCountText, canTotalText;
    Transform? stand;
    /// <summary>
    /// The garage's own key line, saved while building because Refresh overwrites that text. Back
    /// puts it in place again when the shop closes.
    /// </summary>
    string garageKeys = "";
    /// <summary>
    /// FillList sets this when it replaces the list's buttons. Refresh reads and clears it to drop
    /// the keyboard selection, which may still point at a button that has gone.
    /// </summary>
    bool pageChanged;
    /// <summary>
    /// The pop-up drawn by the last Refresh. Comparing it with shop.Popup shows when one has opened
    /// or closed, so that the selection moves only then.
    /// </summary>
    ShopPopup shownPopup;
    const string ShopKeys = "Tab / Shift+Tab or D-pad  move    Enter / A  choose    Esc / B  back    drag, Q E R F or right stick  orbit    wheel  zoom    right-drag  turntable";

    // The shop plugs itself into the garage when the game's assembly loads: the garage knows only its hook.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => GarageTune.Build = Build;
#pragma warning restore CA2255

    /// <summary>Builds the shop under the garage canvas, hidden, and hands the garage its place.</summary>
    public static GarageTunePanel Build(Transform canvas, GarageBikes g)
    {
        var root = UIFactory.Element(canvas, "TuneShop");
        root.Stretch();
        var p = root.gameObject.AddComponent<GarageShopPanel>();
        p.garage = g;
        p.BuildWidgets(root.transform, canvas);
        // The garage drives the shop through these delegates alone. Opened ends with an extra
        // Refresh because OnStart may have changed the state after Open drew it. OpenList maps the
        // garage's list names to pages, and an unknown name opens the menu.
        return new GarageTunePanel
        {
            Root = root.gameObject,
            Opened = () =>
            {
                p.Open(OpenOnStart ?? ShopPage.Menu);
                OnStart?.Invoke(p);
                p.Refresh();
            },
            Back = p.Back,
            OpenList = name => p.Open(name switch
            {
                "TireList" => ShopPage.Tyres,
                "PerformanceList" => ShopPage.Performance,
                "GearList" => ShopPage.Suits,
                "HelmetList" => ShopPage.Helmets,
                _ => ShopPage.Menu,
            }),
        };
    }

    // ---- building ----

    void BuildWidgets(Transform root, Transform canvas)
    {
        var list = UIFactory.Image(root, "ShopList", Card, 14);
        list.rectTransform.Place(new(0, 0), new(24, 96), new(340, 540));
        listTitle = UIFactory.Text(list.transform, "ListTitle", "TUNING SHOP", 26);
        listTitle.fontStyle = FontStyle.Bold;
        listTitle.color = ScreenKit.Accent;
        listTitle.rectTransform.Place(new(0, 0), new(20, 12), new(300, 40));
        var scroll = UIFactory.ScrollList(list.transform, "Items", 6);
        scroll.GetComponent<RectTransform>()!.Stretch(12, 60, 12, 12);
        listContent = scroll.content!.transform;

        var card = UIFactory.Image(root, "ItemCard", Card, 14);
        card.rectTransform.Place(new(1, 0), new(-24, 96), new(360, 440));
        var c = card.transform;
        itemTitle = UIFactory.Text(c, "itemNameText", "", 26);
        itemTitle.fontStyle = FontStyle.Bold;
        itemTitle.rectTransform.Place(new(0, 0), new(20, 14), new(230, 40));
        var badge = UIFactory.Image(c, "StageBadge", ScreenKit.Accent, 8);
        badge.rectTransform.Place(new(1, 0), new(-18, 18), new(90, 32));
        itemStage = UIFactory.Text(badge.transform, "itemStage", "STAGE 0", 16, TextAnchor.MiddleCenter);
        itemStage.fontStyle = FontStyle.Bold;
        itemStage.rectTransform.Stretch();
        itemDescription = UIFactory.Text(c, "itemDescriptionText", "", 16, TextAnchor.UpperLeft);
        itemDescription.color = Dim;
        itemDescription.rectTransform.Place(new(0, 0), new(20, 60), new(320, 70));

        barsBox = UIFactory.Element(c, "Bars").gameObject;
        barsBox.GetComponent<RectTransform>()!.Place(new(0, 0), new(20, 134), new(320, 170));
        string[] names = { "ACCELERATION", "TOP SPEED", "HANDLING" };
        for (int i = 0; i < 3; i++)
        {
            // Each bar takes 54 units: a label of 20, then the track 22 below the label's top. The
            // third starts at 108 and its track ends at 108 + 22 + 16 = 146, inside the box's 170.
            float y = i * 54;
            var label = UIFactory.Text(barsBox.transform, "BarLabel" + i, names[i], 14);
            label.color = Dim;
            label.fontStyle = FontStyle.Bold;
            label.rectTransform.Place(new(0, 0), new(0, y), new(200, 20));
            var track = UIFactory.Image(barsBox.transform, "Bar" + i, new Color(1f, 1f, 1f, 0.08f), 5);
            track.rectTransform.Place(new(0, 0), new(0, y + 22), new(320, 16));
            // The preview fill is made first, so the current bar starts in front of it. DrawCard
            // changes this order whenever the preview is worse than the present figure.
            plusBars[i] = Fill(track.transform, "plus");
            bars[i] = Fill(track.transform, "bar");
        }
        tyreBox = UIFactory.Element(c, "TyreHealth").gameObject;
        tyreBox.GetComponent<RectTransform>()!.Place(new(0, 0), new(20, 134), new(320, 60));
        var th = UIFactory.Text(tyreBox.transform, "TyreLabel", "TYRE HEALTH", 14);
        th.color = Dim;
        th.fontStyle = FontStyle.Bold;
        th.rectTransform.Place(new(0, 0), new(0, 0), new(200, 20));
        for (int i = 0; i < tyreSegments.Length; i++)
        {
            var seg = UIFactory.Image(tyreBox.transform, "Segment" + i, Color.white, 3);
            // A step of 32.4 with segments 28 wide leaves gaps of 4.4. A tenth segment would end
            // at 9 * 32.4 + 28 = 319.6, just inside the box's 320.
            seg.rectTransform.Place(new(0, 0), new(i * 32.4f, 24), new(28, 16));
            tyreSegments[i] = seg;
        }

        statusText = UIFactory.Text(c, "Status", "", 22, TextAnchor.MiddleCenter);
        statusText.fontStyle = FontStyle.Bold;
        statusText.rectTransform.Place(new(0, 1), new(20, -84), new(320, 50));
        actionButton = ScreenKit.PrimaryButton(c, "Action", "EQUIP", Act);
        // The action button shares its place with the status line and the paint button. DrawCard
        // must therefore show no more than one of the three at a time.
        actionButton.GetComponent<RectTransform>()!.Place(new(0, 1), new(20, -84), new(320, 54));
        actionLabel = actionButton.transform.Find("Text")?.gameObject.GetComponent<Text>();
        buyAgainButton = ScreenKit.PlainButton(c, "BuyAgain", "BUY ANOTHER", BuyAgain);
        buyAgainButton.GetComponent<RectTransform>()!.Place(new(0, 1), new(20, -22), new(320, 48));
        buyAgainLabel = buyAgainButton.transform.Find("Text")?.gameObject.GetComponent<Text>();

        BuildPaintRack(root, c);
        BuildTyreRow(root);

        // The garage's key line at the bottom tells the shop's keys while the shop is open.
        keysText = canvas.Find("Keys")?.gameObject.GetComponent<Text>();
        // Must be read before the first Refresh, which replaces this text with the shop's keys. If
        // the canvas has no such line, the saved text is empty and nothing is written later.
        garageKeys = keysText?.text ?? "";

        // The pop-ups hang from the canvas and not from the shop's root, so hiding the root does
        // not hide them. Their visibility follows shop.Popup through Refresh.
        BuildPopups(canvas);
    }

    /// <summary>
    /// Makes one horizontal fill that covers its track and starts empty. DrawCard sets its amount,
    /// and with raycastTarget off it takes no pointer hits.
    /// </summary>
    static Image Fill(Transform parent, string name)
    {
        var img = UIFactory.Image(parent, name, Color.white, 5);
        img.rectTransform.Stretch();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0;
        img.raycastTarget = false;
        return img;
    }

    void BuildPaintRack(Transform root, Transform card)
    {
        // The swatches sit between the two cards: one row per finish (gloss, bare metal, chrome), cans held on each.
        var rack = UIFactory.Image(root, "PaintRack", Card, 14);
        rack.rectTransform.Place(new(0.5f, 1), new(0, -40), new(504, 132));
        paintRack = rack.gameObject;
        var grid = UIFactory.Element(rack.transform, "Normal");
        grid.Place(new(0, 0), new(6, 8), new(494, 118));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Fifteen columns take 15 * 29 + 14 * 4 = 491 of the 494 width, and three rows take 3 * 36
        // + 2 * 4 = 116 of the 118 height. Changing the cell size or spacing means checking both
        // sums.
        g.columns = 15;
        g.cellSize = new(29, 36);
        g.cellSpacing = new(4, 4);
        rackContent = grid.transform;
        // PaintApplyConfirm does not go through Run: it finishes within the click, and the Refresh
        // after it shows whichever pop-up the shop has asked for.
        applyButton = ScreenKit.PrimaryButton(card, "paintApplyBtn", "APPLY PAINT", () => { shop.PaintApplyConfirm(); Refresh(); });
        applyButton.GetComponent<RectTransform>()!.Place(new(0, 1), new(20, -84), new(320, 54));
    }

    void BuildTyreRow(Transform root)
    {
        var row = UIFactory.Image(root, "TireDetailList", Card, 14);
        // Takes the same place as the paint rack. The two cannot overlap, since DrawRack shows its
        // widget only on the paint page and DrawTyreRow only on the tyre page.
        row.rectTransform.Place(new(0.5f, 1), new(0, -40), new(504, 110));
        tyreRow = row.gameObject;
        var title = UIFactory.Text(row.transform, "Title", "YOUR TYRES OF THIS KIND", 14);
        title.color = Dim;
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Place(new(0, 0), new(16, 6), new(400, 20));
        var content = UIFactory.Element(row.transform, "Row");
        content.Place(new(0, 0), new(12, 30), new(480, 72));
        var h = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8;
        tyreRowContent = content.transform;
    }

    /// <summary>
    /// Adds the buttons in the order given, and that order matters: SelectFirst gives the keyboard
    /// selection to the first button directly under the dialog, so the first entry is what Enter
    /// chooses when the pop-up opens.
    /// </summary>
    GameObject Popup(Transform root, string name, string message, float height, params (string Label, Action Click, bool Primary)[] buttons)
    {
        var p = ScreenKit.Popup(root, name, message, height);
        var dialog = p.transform.Find("Dialog")!;
        foreach (var (label, click, primary) in buttons)
        {
            if (primary) ScreenKit.PrimaryButton(dialog, label, label, click);
            else ScreenKit.PlainButton(dialog, label, label, click);
        }
        return p;
    }

    void BuildPopups(Transform root)
    {
        // The message is left empty here because it depends on the chosen paint and the cans held.
        // Refresh fills it through confirmText.
        confirmPopup = Popup(root, "PaintConfirm", "", 260,
            ("SPRAY", () => Run(shop.ApplyColor()), true), ("CANCEL", () => { shop.Popup = ShopPopup.None; Refresh(); }, false));
        confirmText = confirmPopup.transform.Find("Dialog/Message")?.gameObject.GetComponent<Text>();
        canPopup = Popup(root, "paintBuyPopUp", "NOT ENOUGH PAINT CANS", 400,
            ("BUY", () => Run(shop.BuyPaintTins()), true), ("CANCEL", () => { shop.Popup = ShopPopup.None; Refresh(); }, false));
        var dialog = canPopup.transform.Find("Dialog")!;
        var counter = UIFactory.Element(dialog, "Counter");
        counter.sizeDelta = new(0, 56);
        var minus = ScreenKit.PlainButton(counter.transform, "Minus", "-", () => { shop.MinusOnePaintCount(); Refresh(); });
        minus.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(0, 0), new(70, 48));
        canCountText = UIFactory.Text(counter.transform, "paintTinCountText", "", 24, TextAnchor.MiddleCenter);
        canCountText.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(300, 48));
        var plus = ScreenKit.PlainButton(counter.transform, "Plus", "+", () => { shop.PlusOnePaintCount(); Refresh(); });
        plus.GetComponent<RectTransform>()!.Place(new(1, 0.5f), new(0, 0), new(70, 48));
        // The counter and the total were added after BUY and CANCEL, so they are moved up to
        // second and third place, ahead of the buttons. The counter has to move first, or the
        // total would not end up below it.
        counter.transform.SetSiblingIndex(1);
        canTotalText = UIFactory.Text(dialog, "totalCostText", "", 22, TextAnchor.MiddleCenter);
        canTotalText.rectTransform.sizeDelta = new(0, 30);
        canTotalText.transform.SetSiblingIndex(2);
        noCashPopup = Popup(root, "noCashDilogBox", "Not enough coins or coupons for this. Nothing was charged: race the story and duels to earn more.", 240,
            ("OK", () => { shop.Popup = ShopPopup.None; Refresh(); }, true));
        noConnectionPopup = Popup(root, "NoConnection", "No connection to the game server. Your garage shows what the server holds; try again in a moment.", 240,
            ("OK", () => { shop.Popup = ShopPopup.None; Refresh(); }, true));
        adPopup = Popup(root, "ShowAdOrByCoin", "Not enough coins for this tyre. Watch an advertisement and get it free?", 300,
            ("FREE", () => Run(shop.ShowAdOrByCoin()), true), ("NO THANKS", () => { shop.Popup = ShopPopup.None; Refresh(); }, false));
    }

    // ---- behaviour ----

    public override void Awake()
    {
        // The shop raises PreviewChanged when the stand needs another model. Drawing the model
        // from this event means that click handlers need only change the selection and call
        // Refresh.
        shop.PreviewChanged += ShowModel;
        shop.Noticed += text => garage?.showNotification(text);
        // Hands the garage the changed record, so that its own screens go on from what was bought
        // or fitted here, then redraws the shop. The null checks let the panel work without a
        // garage or a thumbnail strip.
        shop.BikeChanged += () =>
        {
            if (garage != null) garage.bikeObj = GarageShop.Bike;
            // The strip's picture of this bike is taken again from the changed record.
            GameObject.Find(BikeThumbnails.ObjectName)?.GetComponent<BikeThumbnails>()?.Take(GarageShop.Bike);
            Refresh();
        };
    }

    /// <summary>
    /// Starts a shop action that spreads over several frames and returns at once. Code placed after
    /// a call to Run must not expect the action to have finished.
    /// </summary>
    void Run(System.Collections.IEnumerator routine)
    {
        StartCoroutine(Then(routine));
    }

    System.Collections.IEnumerator Then(System.Collections.IEnumerator routine)
    {
        // Draws the state before the action is waited for; the Refresh after the yield shows its
        // outcome, such as a fitted part or a pop-up. The loading sign does not depend on either,
        // as Update follows shop.Busy itself.
        Refresh();
        yield return routine;
        Refresh();
    }

    /// <summary>Opens the shop on one of its pages.</summary>
    public void Open(ShopPage to)
    {
        // Set before the shop is touched, because a PreviewChanged raised by the calls below runs
        // ShowModel, which reads the page to decide whether the rider is shown.
        page = to;
        // Drops whatever the last page was previewing. It has to come before the switch, or it
        // would undo the selection that the new page makes.
        shop.Revert();
        switch (to)
        {
            case ShopPage.Paint: shop.SelectPaint(); break;
            case ShopPage.Wraps: shop.SelectWraps(); break;
            case ShopPage.Tyres: shop.SelectTire(); break;
            case ShopPage.Suits: shop.SelectRiderList("gear"); break;
            case ShopPage.Helmets: shop.SelectRiderList("helmet"); break;
            case ShopPage.Performance: shop.PageVisit("Performance Page"); break;
            case ShopPage.Extras: shop.PageVisit("Extra Page"); break;
        }
        page = to;
        // Suits use camera 1, helmets camera 2, and the other pages opened here camera 0. OpenPart
        // does not switch, so a part's list keeps the view of the page it was opened from.
        garage?.SwitchCamera(to switch { ShopPage.Suits => 1, ShopPage.Helmets => 2, _ => 0 });
        Refresh();
    }

    public void OpenPart(string part)
    {
        // If the shop refuses the part, the page stays as it is and nothing is redrawn. The part
        // page is entered here and not through Open because it needs to know which part's list to
        // show.
        if (!shop.SelectList(part)) return;
        page = ShopPage.Part;
        Refresh();
    }

    /// <summary>The back button: the open pop-up, else one page up; false when the shop itself closes.</summary>
    public bool Back()
    {
        // While an action runs, the press is taken but does nothing, so the shop cannot close or
        // change page under it. After that an open pop-up goes first, and only then the page.
        if (shop.Busy) return true;
        if (shop.Popup != ShopPopup.None) { shop.Popup = ShopPopup.None; Refresh(); return true; }
        switch (page)
        {
            case ShopPage.Part:
                // Read while the list is still open, since it decides which page to return to.
                // With no open list the pattern is false and the performance page is chosen.
                bool extras = shop.OpenList is { Performance: false };
                shop.CloseList();
                Open(extras ? ShopPage.Extras : ShopPage.Performance);
                return true;
            case ShopPage.Performance or ShopPage.Extras or ShopPage.Paint or ShopPage.Wraps or ShopPage.Tyres:
                // Puts the earlier colour back before leaving, so a paint that was tried but not
                // applied does not stay on the bike. Open then reverts the other previews.
                shop.SetBackPreviousColor();
                shop.CloseList();
                Open(ShopPage.Menu);
                return true;
            default:
                // Menu, Suits and Helmets end here and close the shop. The preview, the camera and
                // the key line are put back, and no Refresh follows, because it would write the
                // shop's keys over the garage's line again.
                shop.CloseList();
                shop.Revert();
                garage?.SwitchCamera(0);
                if (keysText != null) keysText.text = garageKeys;
                return false;
        }
    }

    /// <summary>
    /// Finds the stand on first use and again if the remembered one was destroyed. It looks for the
    /// object carrying ScreenRotate, then for one named "Stand".
    /// </summary>
    void ShowModel()
    {
        // The garage's stand carries the bike; the shop puts the previewed bike (and, for gear, the rider) on it.
        if (stand == null || stand.gameObject.IsDestroyed) stand = (GameObject.FindObjectOfType<ScreenRotate>() as Behaviour)?.transform ?? GameObject.Find("Stand")?.transform;
        // Without a stand the garage's own showBike callback gets the previewed bike, and the
        // steps below are skipped.
        if (stand == null) { garage?.showBike?.Invoke(shop.Preview); return; }
        bool rider = page is ShopPage.Suits or ShopPage.Helmets;
        // Several previews can fall in one frame: every earlier model goes at once, not only the first one found.
        foreach (var old in stand.Children.Where(c => c.name == "Bike").ToList())
        {
            old.gameObject.SetActive(false);
            // The old model is renamed so that a later call in the same frame, which searches for
            // "Bike", does not pick it up again while it waits to be destroyed. Hiding it keeps
            // two bikes from showing together.
            old.name = "Bike (replaced)";
            GameObject.Destroy(old.gameObject);
        }
        // The rider's gear is passed only on the suit and helmet pages; elsewhere null asks for
        // the bike alone.
        Showroom.PutBike(stand, shop.Preview, rider ? shop.PreviewGears : null);
    }

    /// <summary>
    /// One button serves both equipping and buying. The shop's panel is read at the moment of the
    /// click, so the action follows the current state and not the label last drawn; other panel
    /// states do nothing.
    /// </summary>
    void Act()
    {
        switch (shop.Panel)
        {
            case ActionPanel.Equip: Run(shop.EquipItem()); break;
            case ActionPanel.Buy: Run(shop.BuyConfirm()); break;
        }
    }

    void BuyAgain()
    {
        if (shop.BuyAgainShown) Run(shop.BuyConfirm());
    }

    public override void Update()
    {
        // The sign is switched only when it differs from shop.Busy, so an unchanged state costs
        // one comparison per frame.
        if (garage?.loading is { } l && l.gameObject.activeSelf != shop.Busy) l.gameObject.SetActive(shop.Busy);
        // Keys and pad: the event system moves between buttons once one is selected; Tab and Shift+Tab step through
        // them too, and a page always starts with a button selected.
        var input = Sideslip.Engine.Input.InputSystem.For(Runtime.Current);
        var events = EventSystem.current;
        var selected = events.currentSelectedGameObject;
        // Refresh clears the selection when the page or pop-up changes, and a selected button can
        // also be hidden. Either case is repaired here on the next frame, and Tab is not handled
        // in that frame.
        if (selected == null || !selected.activeInHierarchy) { SelectFirst(); return; }
        if (input.GetKeyDown(Sideslip.Engine.Input.KeyCode.Tab) && selected.GetComponent<Selectable>() is { } from)
        {
            bool back = input.GetKey(Sideslip.Engine.Input.KeyCode.LeftShift) || input.GetKey(Sideslip.Engine.Input.KeyCode.RightShift);
            // Tab tries the button below and then the one to the right; with Shift held it tries
            // above and then left. If neither exists, the selection stays where it is.
            var next = UISystem.For(Runtime.Current).FindSelectable(from, back ? MoveDirection.Up : MoveDirection.Down)
                ?? UISystem.For(Runtime.Current).FindSelectable(from, back ? MoveDirection.Left : MoveDirection.Right);
            if (next != null) events.SetSelectedGameObject(next.gameObject);
        }
    }

    /// <summary>Selects the open pop-up's first button, else the list's marked entry, else its first.</summary>
    void SelectFirst()
    {
        // Looks only at the dialog's direct children. In the paint can pop-up this passes over the
        // plus and minus buttons, which sit inside the counter, and lands on BUY.
        GameObject? target = null;
        foreach (var popup in new[] { confirmPopup, canPopup, noCashPopup, noConnectionPopup, adPopup })
            if (popup is { activeSelf: true })
                target = popup.transform.Find("Dialog")?.Children.FirstOrDefault(c => c.gameObject.GetComponent<Button>() != null)?.gameObject;
        if (target == null && listContent != null)
        {
            // Buttons that FillList has switched off but that are still in the list are left out,
            // so the selection cannot land on one about to be destroyed.
            var buttons = listContent.Children.Where(c => c.gameObject.activeSelf).ToList();
            // Mark gives the chosen entry an outline of 3 and the others 1, and that width is how
            // the chosen one is recognised here. Changing the widths in Mark means changing this
            // test too.
            target = (buttons.FirstOrDefault(c => c.gameObject.GetComponent<Image>() is { outlineWidth: >= 3 }) ?? buttons.FirstOrDefault())?.gameObject;
        }
        // With nothing to select, the selection stays empty and Update tries again on the next
        // frame.
        if (target != null) EventSystem.current.SetSelectedGameObject(target);
    }

    // ---- drawing the state ----

    /// <summary>Redraws lists, card, rack, row and pop-ups from the shop's state.</summary>
    public void Refresh()
    {
        // Has to run before the selection check further down, because it is what sets pageChanged.
        FillList();
        DrawCard();
        DrawRack();
        DrawTyreRow();
        confirmPopup?.SetActive(shop.Popup == ShopPopup.PaintConfirm);
        // This text is written even while the pop-up is hidden. The paint id is negative when no
        // paint is chosen, so it is raised to 0 to keep the lookup of held cans in range.
        if (confirmText != null)
            confirmText.text = shop.CansNeeded.ToString(Inv) + " " + shop.PaintNeededText + "\n(you hold " + GarageShop.CansHeld(Math.Max(0, shop.currentPaintId)).ToString(Inv) + ")";
        canPopup?.SetActive(shop.Popup == ShopPopup.PaintBuy);
        if (canCountText != null) canCountText.text = shop.paintTinCount.ToString(Inv) + " CANS";
        if (canTotalText != null)
        {
            // The value "coupon" means coupons and anything else is shown as coins, in both the
            // text and the colour.
            canTotalText.text = "TOTAL " + shop.TotalCostText + (shop.purchaseType == "coupon" ? " COUPONS" : " COINS");
            canTotalText.color = shop.purchaseType == "coupon" ? CouponColour : CoinColour;
        }
        // Closing a pop-up counts as a change as well, so the selection goes back from the
        // pop-up's button to the list. A redraw that changes neither pop-up nor list leaves the
        // player's selection alone.
        if (shop.Popup != shownPopup || pageChanged)
        {
            shownPopup = shop.Popup;
            pageChanged = false;
            EventSystem.current.SetSelectedGameObject(null);    // the next frame selects the pop-up's or page's first button
        }
        noCashPopup?.SetActive(shop.Popup == ShopPopup.NoCash);
        noConnectionPopup?.SetActive(shop.Popup == ShopPopup.NoConnection);
        adPopup?.SetActive(shop.Popup == ShopPopup.AdOrCoin);
        if (keysText != null) keysText.text = ShopKeys;
    }

    /// <summary>
    /// One row of the left list. Name becomes the button's object name and is what FillList
    /// compares to decide whether it can keep the old buttons. Locked only dims the label: the row
    /// can still be clicked.
    /// </summary>
    readonly record struct Entry(string Name, string Label, string Right, Color RightColour, Action Click, bool Selected, bool Locked);

    void FillList()
    {
        if (listContent == null || listTitle == null) return;
        var entries = new List<Entry>();
        // Adds a row that leads to another page, marked with ">" and never shown as selected or
        // locked.
        void Page(string name, string label, Action click) => entries.Add(new Entry(name, label, ">", Dim, click, false, false));
        string title;
        switch (page)
        {
            case ShopPage.Menu:
                title = "TUNING SHOP";
                Page("Performance", "PERFORMANCE PARTS", () => Open(ShopPage.Performance));
                Page("Extras", "EXTRAS", () => Open(ShopPage.Extras));
                Page("Paint", "PAINT SHOP", () => Open(ShopPage.Paint));
                Page("Wraps", "BODY WRAPS", () => Open(ShopPage.Wraps));
                Page("Tyres", "TYRES", () => Open(ShopPage.Tyres));
                Page("Suits", "RIDER SUITS", () => Open(ShopPage.Suits));
                Page("Helmets", "HELMETS", () => Open(ShopPage.Helmets));
                break;
            case ShopPage.Performance or ShopPage.Extras:
                title = page == ShopPage.Performance ? "PERFORMANCE PARTS" : "EXTRAS";
                // Each slot belongs to one of the two pages by its Performance flag. The tyres are
                // not taken from the slots, so the extras page adds its own row for them.
                foreach (var s in GarageShop.Slots.Where(s => s.Performance == (page == ShopPage.Performance)))
                    Page(s.Screen, s.Title, () => OpenPart(s.Key));
                if (page == ShopPage.Extras) Page("TireList", "TYRES", () => Open(ShopPage.Tyres));
                break;
            case ShopPage.Part:
                title = shop.OpenList?.Title ?? "";
                // Kept in a local so that each row's click changes the part whose list was drawn,
                // even if the shop's open list is a different one by then.
                var part = shop.OpenList?.Key ?? "";
                foreach (var b in shop.CheckUnlock()) entries.Add(Item(b, () => { shop.Change(part, b.Number); Refresh(); }));
                break;
            case ShopPage.Wraps:
                title = "BODY WRAPS";
                // The part name is checked along with the number, because numbers repeat between
                // kinds: with suit 2 selected, wrap 2 must not be marked.
                foreach (var b in shop.WrapButtons()) entries.Add(Item(b, () => { shop.ChangeBodyWrap(b.Number); Refresh(); }, shop.selectedPartName == "body_wrap" && shop.selectedPartId == b.Number));
                break;
            case ShopPage.Tyres:
                title = "TYRES";
                // A kind the player owns shows how many, such as "x3", in white. One not owned
                // shows its price, dimmed.
                foreach (var k in GarageShop.CheckUnlockOfTire())
                    entries.Add(new Entry(GarageShop.TireKey(k.Kind), k.Name, k.Held > 0 ? "x" + k.Held.ToString(Inv) : GarageShop.TirePriceText(k.Kind),
                        k.Held > 0 ? Color.white : Dim, () => { shop.ChangeTire(k.Kind); Refresh(); }, shop.selectedPartName == "tire" && shop.selectedPartId == k.Kind, k.Locked));
                break;
            case ShopPage.Suits or ShopPage.Helmets:
                string item = page == ShopPage.Suits ? "gear" : "helmet";
                title = page == ShopPage.Suits ? "RIDER SUITS" : "HELMETS";
                foreach (var b in GarageShop.RiderButtons(item)) entries.Add(Item(b, () => { shop.ChangeRiderItem(item, b.Number); Refresh(); }, shop.selectedPartName == item && shop.selectedPartId == b.Number));
                break;
            // Only the paint page gets here, since the other pages have cases of their own.
            default:
                title = "PAINT SHOP";
                var bike = GarageShop.Bike;
                foreach (var t in GarageShop.PaintTargets)
                {
                    // A refusal for this bike dims the row and shows "NO PAINT", but a click still
                    // passes the target to the shop.
                    bool refused = GarageShop.PaintRefusal(t.PaintingPart, bike) != null;
                    entries.Add(new Entry(t.Button, t.Label, refused ? "NO PAINT" : "", Dim, () => { shop.SelectPaintTarget(t.PaintingPart); Refresh(); },
                        shop.paintTarget == t, refused));
                }
                break;
        }
        listTitle.text = title;
        // The same buttons stay while the page does; only their marks change.
        var existing = listContent.Children.ToList();
        // Names and order must both match for the buttons to stay. Kept buttons also keep their
        // old label and click action, so lists that can follow one another need different entry
        // names. Keeping them lets the keyboard selection survive a redraw.
        bool same = existing.Count == entries.Count && existing.Select(t => t.name).SequenceEqual(entries.Select(e => e.Name));
        if (!same)
        {
            // Switched off before being destroyed, so that an old button disappears at once and
            // SelectFirst passes over it.
            foreach (var t in existing) { t.gameObject.SetActive(false); GameObject.Destroy(t.gameObject); }
            foreach (var e in entries) MakeButton(e);
            pageChanged = true;
        }
        else
            for (int i = 0; i < entries.Count; i++) Mark(existing[i], entries[i]);
    }

    Entry Item(GarageShop.ItemButton b, Action click, bool? selected = null)
    {
        // The first match wins: fitted, then locked, then the spare count. A fitted part with two
        // spares therefore reads "FITTED", not "x2".
        string right = b.Fitted ? "FITTED" : b.Locked ? "LOCKED" : b.Stock > 0 ? "x" + b.Stock.ToString(Inv) : "";
        var colour = b.Fitted ? new Color(0.35f, 0.9f, 0.45f, 1f) : b.Locked ? Dim : Color.white;
        // When the caller gives no selection, the row is marked if its number is the selected one
        // and a part's list is open. Wraps, suits and helmets pass their own test, which also
        // checks the kind.
        return new Entry(b.Key, b.Name, right, colour, click, selected ?? (shop.selectedPartId == b.Number && page == ShopPage.Part), b.Locked);
    }

    void MakeButton(Entry e)
    {
        var b = UIFactory.Button(listContent!, e.Name, e.Label, () => e.Click());
        b.GetComponent<RectTransform>()!.sizeDelta = new(0, 44);
        if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label)
        {
            label.alignment = TextAnchor.MiddleLeft;
            label.fontSize = 17;
            // Ends the label 90 short of the right edge to leave room for the stock text placed
            // there.
            label.rectTransform.Stretch(14, 4, 90, 4);
        }
        var right = UIFactory.Text(b.transform, "Stock", "", 14, TextAnchor.MiddleRight);
        right.fontStyle = FontStyle.Bold;
        right.rectTransform.Place(new(1, 0.5f), new(-12, 0), new(80, 30));
        Mark(b.transform, e);
    }

    /// <summary>
    /// Updates only what can change while a list stays: the right-hand text, the outline and the
    /// label's colour. It finds the texts by the child names "Stock" and "Text", so those names
    /// must match the ones used in MakeButton.
    /// </summary>
    void Mark(Transform button, Entry e)
    {
        if (button.Find("Stock")?.gameObject.GetComponent<Text>() is { } right) { right.text = e.Right; right.color = e.RightColour; }
        if (button.gameObject.GetComponent<Image>() is { } img)
        {
            img.outlineColor = e.Selected ? ScreenKit.Accent : UITheme.Default.controlOutline;
            img.outlineWidth = e.Selected ? 3 : 1;
        }
        if (button.Find("Text")?.gameObject.GetComponent<Text>() is { } label) label.color = e.Locked ? Dim : Color.white;
    }

    void DrawCard()
    {
        // These three pages describe the bike itself, so the card takes its name and stage from
        // the bike. The paint page uses its target, and the rest use the item the shop has
        // selected.
        bool menu = page is ShopPage.Menu or ShopPage.Performance or ShopPage.Extras;
        bool paint = page == ShopPage.Paint;
        var b = GarageShop.Bike;
        if (itemTitle != null) itemTitle.text = menu ? b.bikeName : paint ? "PAINT: " + (shop.paintTarget?.Label ?? "") : shop.Title;
        // The bike's own stage is held to 0 to 9, so a stored 12 would read "STAGE 9". Item pages
        // use the shop's badge number as it is.
        if (itemStage != null) itemStage.text = "STAGE " + (menu || paint ? Math.Clamp(b.stage, 0, 9) : shop.StageBadge).ToString(Inv);
        if (itemDescription != null)
            itemDescription.text = menu ? "Fit parts, paint and tyres. Performance parts change the bike's figures in your next race."
                : paint ? PaintLine() : shop.Description;
        bool tyres = page == ShopPage.Tyres;
        barsBox?.SetActive(page is ShopPage.Menu or ShopPage.Performance or ShopPage.Extras or ShopPage.Part);
        tyreBox?.SetActive(tyres);
        var t = GarageTuning.Load();
        var now = GarageShop.Bars(b);
        // Only a part's list has a preview to compare. Elsewhere both sets are equal, so the
        // preview fill lies hidden under the bar.
        var plus = page == ShopPage.Part ? shop.PlusBars() : now;
        float[] v = { now.Accel, now.Speed, now.Handling }, p = { plus.Accel, plus.Speed, plus.Handling };
        for (int i = 0; i < 3; i++)
        {
            if (bars[i] is not { } bar || plusBars[i] is not { } pb) continue;
            bar.fillAmount = PerformanceBars.Share(i, v[i], t);
            pb.fillAmount = PerformanceBars.Share(i, p[i], t);
            // The shorter fill must be in front. If the bar fills 0.5 and the preview 0.6, the
            // pale bar covers the first half and green shows from 0.5 to 0.6. With a preview of
            // 0.4 the pale preview goes in front and the bar shows red from 0.4 to 0.5. Equal
            // values count as better, so no red appears.
            bool better = p[i] >= v[i];
            // A gain shows green beyond the bar; a loss shows the bar red beyond the preview.
            pb.color = better ? new Color(0.3f, 0.9f, 0.4f, 0.9f) : new Color(0.94f, 0.95f, 0.97f, 1f);
            bar.color = better ? new Color(0.94f, 0.95f, 0.97f, 1f) : new Color(1f, 0.3f, 0.25f, 1f);
            if (better) bar.transform.SetAsLastSibling(); else pb.transform.SetAsLastSibling();
        }
        // Uses the tyre picked in the row. Until one is picked, currentTireNo is negative and the
        // fitted tyre's health is shown.
        var lit = GarageShop.HealthSegments(tyres && shop.currentTireNo >= 0 ? shop.TireHealth : GarageShop.FittedTireHealth());
        // The number of lit segments sets their colour: one or two are red, three or more are
        // green.
        int health = lit.Count(x => x);
        for (int i = 0; i < tyreSegments.Length; i++)
            if (tyreSegments[i] is { } seg) seg.color = lit[i] ? (health <= 2 ? new Color(1f, 0.3f, 0.2f, 1f) : new Color(0.35f, 0.9f, 0.45f, 1f)) : new Color(1f, 1f, 1f, 0.12f);

        // The action: a status line, or a button that equips or buys.
        var panel = menu || paint ? ActionPanel.None : shop.Panel;
        // The button and the status line exclude each other. The menu and paint pages, and a panel
        // of None, show neither.
        bool button = panel is ActionPanel.Equip or ActionPanel.Buy;
        actionButton?.gameObject.SetActive(button);
        statusText?.gameObject.SetActive(!button && panel != ActionPanel.None);
        if (statusText != null)
        {
            statusText.text = panel switch { ActionPanel.Locked => "LOCKED", ActionPanel.Installed => "INSTALLED", ActionPanel.EquipByOther => "ON ANOTHER BIKE", _ => "" };
            statusText.color = panel == ActionPanel.Installed ? new Color(0.35f, 0.9f, 0.45f, 1f) : Dim;
        }
        if (actionLabel != null)
        {
            // For panel states other than Equip this composes the buying text, which is seen only
            // under Buy because the button is hidden otherwise.
            actionLabel.text = panel == ActionPanel.Equip ? "EQUIP FROM STOCK" : "BUY  " + shop.Price + (shop.Currency == "coupon" ? " COUPONS" : " COINS");
            actionLabel.color = panel == ActionPanel.Buy && shop.Currency == "coupon" ? new Color(0.05f, 0.1f, 0.2f, 1f) : Color.white;
        }
        buyAgainButton?.gameObject.SetActive(tyres && shop.BuyAgainShown);
        // Offered only when a paint is chosen and its colour differs from the previous one. Letter
        // case is ignored, so "ff8800" and "FF8800" count as the same colour.
        applyButton?.gameObject.SetActive(paint && shop.currentPaintId >= 0 && !string.Equals(shop.currentColor, shop.prevColor, StringComparison.OrdinalIgnoreCase));
        if (buyAgainLabel != null) buyAgainLabel.text = "BUY ANOTHER  " + shop.Price + (shop.Currency == "coupon" ? " COUPONS" : " COINS");
    }

    string PaintLine()
    {
        if (shop.currentPaintId < 0) return "Pick a part, then a colour. Cans held show on each swatch.";
        return "Needs " + shop.CansNeeded.ToString(Inv) + " cans of this paint; you hold " + GarageShop.CansHeld(shop.currentPaintId).ToString(Inv) + ".";
    }

    void DrawRack()
    {
        bool show = page == ShopPage.Paint;
        paintRack?.SetActive(show);
        if (!show || rackContent == null) return;
        // The head light takes LED colours: the gloss swatches only.
        int count = shop.paintTarget?.Rack == "Headlight" ? Math.Min(15, GarageShop.PaintCount) : GarageShop.PaintCount;
        var swatches = rackContent.Children.ToList();
        // A swatch's position is its paint id, so a matching count is enough to keep the buttons.
        // The number changes when the head light is chosen or left, as that target shows at most
        // 15 paints, one row of the grid.
        if (swatches.Count != count)
        {
            foreach (var s in swatches) { s.gameObject.SetActive(false); GameObject.Destroy(s.gameObject); }
            for (int i = 0; i < count; i++)
            {
                // Copied for the click handler. The loop variable is shared by all the handlers,
                // so without the copy each swatch would pass the value it held when the loop
                // ended.
                int id = i;
                var b = UIFactory.Button(rackContent, id.ToString(Inv), "", () => { shop.SetPaintId(id); Refresh(); });
                var count2 = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
                count2.fontSize = 13;
                count2.alignment = TextAnchor.LowerCenter;
            }
            swatches = rackContent.Children.ToList();
        }
        for (int i = 0; i < swatches.Count; i++)
        {
            var colour = Sideslip.Protocol.Records.Rgba.FromHex(GarageShop.PaintColor(i)).ToVector4();
            if (swatches[i].gameObject.GetComponent<Image>() is { } img)
            {
                img.color = new Color(colour.X, colour.Y, colour.Z, 1f);
                img.outlineColor = shop.currentPaintId == i ? Color.white : new Color(0, 0, 0, 0.5f);
                img.outlineWidth = shop.currentPaintId == i ? 3 : 1;
            }
            if (swatches[i].Find("Text")?.gameObject.GetComponent<Text>() is { } t)
            {
                t.text = GarageShop.CansHeld(i).ToString(Inv);
                // Weighs red, green and blue by how bright they look and picks the readable text
                // colour. Pure yellow gives 0.3 + 0.59 = 0.89 and gets black text; pure red gives
                // 0.3 and gets white.
                t.color = colour.X * 0.3f + colour.Y * 0.59f + colour.Z * 0.11f > 0.6f ? Color.black : Color.white;
            }
        }
    }

    void DrawTyreRow()
    {
        // The row appears once a tyre kind is open; a negative OpenTireKind means that none is.
        bool show = page == ShopPage.Tyres && shop.OpenTireKind >= 0;
        tyreRow?.SetActive(show);
        if (!show || tyreRowContent == null) return;
        var tyres = GarageShop.Tyres(shop.OpenTireKind);
        var buttons = tyreRowContent.Children.ToList();
        // Each button is named after its tyre's index, so buying or losing a tyre rebuilds the
        // row, while a change of health or fitting only rewrites the texts below.
        bool same = buttons.Count == tyres.Count && buttons.Select(b => b.name).SequenceEqual(tyres.Select(t => t.Index.ToString(Inv)));
        if (!same)
        {
            foreach (var b in buttons) { b.gameObject.SetActive(false); GameObject.Destroy(b.gameObject); }
            foreach (var t in tyres)
            {
                int index = t.Index;
                var b = UIFactory.Button(tyreRowContent, index.ToString(Inv), "", () => { shop.ChangeTireNo(index); Refresh(); });
                b.GetComponent<RectTransform>()!.sizeDelta = new(80, 70);
                if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label) label.fontSize = 15;
            }
            buttons = tyreRowContent.Children.ToList();
        }
        var bike = GarageShop.Bike;
        for (int i = 0; i < buttons.Count && i < tyres.Count; i++)
        {
            var t = tyres[i];
            // Index and kind must both match the bike's record, since the same index can occur in
            // another kind. A fitted tyre that fails this test is shown as "IN USE" instead of
            // "FITTED".
            bool onThis = t.Fitted && t.Index == bike.tireIndexNo && t.Kind == bike.tireNo;
            if (buttons[i].Find("Text")?.gameObject.GetComponent<Text>() is { } label)
                label.text = "#" + t.Index.ToString(Inv) + "\n" + t.Health.ToString(Inv) + "/10" + (onThis ? "\nFITTED" : t.Fitted ? "\nIN USE" : "");
            if (buttons[i].gameObject.GetComponent<Image>() is { } img)
            {
                bool selected = shop.currentTireNo == t.Index;
                // The picked tyre is outlined. Before any is picked, the one fitted to this bike
                // is outlined instead, which matches the health shown on the card.
                img.outlineColor = selected || (shop.currentTireNo < 0 && onThis) ? ScreenKit.Accent : UITheme.Default.controlOutline;
                img.outlineWidth = selected || (shop.currentTireNo < 0 && onThis) ? 3 : 1;
            }
        }
    }
}
