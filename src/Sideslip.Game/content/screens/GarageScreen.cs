/*
 * Builds the garage scene in code and wires it to GarageBikes, which holds the selection, the
 * purchase and the switching of panels. Build makes the yard, the stand and the orbit camera
 * first, then the canvas; its helpers each create one area and store the parts that change in
 * fields of GarageBikes. Clicks go back to methods of GarageBikes, while small behaviours at the
 * end of the class handle focus, linked visibility and the coupon text. The object that carries
 * GarageBikes stays inactive until the fields are set. Strip relies on button names and list
 * positions to match pictures to bikes.
 */
using System.Globalization;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;
using Sideslip.Game.Ads;
using Sideslip.Game.Cameras;
using Sideslip.Game.Garage;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content.Screens;

/// <summary>The garage scene: the selected bike on a turntable in the yard with the orbit camera around it, the bike
/// strip along the bottom, the bike card (name, stage, description, performance bars, tyre) on the left, the price
/// card with BUY, or TUNE and RACE, on the right, the camera presets, the keys, and the pop-ups.</summary>
public static class GarageScreen
{
    public const string SceneName = "Garage";
    static readonly Color Card = new(0.07f, 0.08f, 0.12f, 0.92f);
    static readonly Color CouponColour = new(0.45f, 0.9f, 1f, 1f), CoinColour = new(1f, 0.84f, 0.3f, 1f);

    [GameScene(SceneName)]
    public static void BuildScene(Scene scene) => Build(scene);

    /// <summary>Opens the garage from a menu; <paramref name="entry"/> names the screen it opens on.</summary>
    public static void Open(GarageEntry entry = GarageEntry.Bikes)
    {
        // The scene is loaded by name alone, so the entry is left in GarageScreenEntry first,
        // where the garage can find it.
        GarageScreenEntry.Set(entry);
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>
    /// Assembles the scene in an order that matters: bike data, stand and camera before the canvas,
    /// the pop-ups before they are raised to the front, and the activation of GarageBikes at the
    /// end.
    /// </summary>
    public static GarageBikes Build(Scene scene)
    {
        // Without a signed-in player (a picture, a benchmark) the garage shows the showroom's bikes.
        var bikes = GameManager.bikeListFromServer;
        // Both conditions count. A signed-in player with an empty list keeps it and gets the empty
        // stand below, not the demo bikes.
        if (bikes.Count == 0 && GameManager.playerID.Length == 0) GarageDemo.Apply();
        // Read again because the demo data may have taken the place of the list fetched above.
        bikes = GameManager.bikeListFromServer;
        var yard = Showroom.Yard(scene);
        // A negative result means there is no bike to show; otherwise it is a valid index into the
        // list.
        int shown = GarageRules.ClampSelection(GameManager.selectedBikeId, bikes.Count);
        // The stand needs some record to be built, so without bikes it gets the default one, which
        // is hidden straight away.
        var stand = Showroom.Stand(yard.transform, Vector3.Zero, shown >= 0 ? bikes[shown] : OfflineProfile.DefaultBike(), Customization.riderGears);
        if (shown < 0)
        {
            // A profile without bikes: an empty stand and a word why.
            stand.transform.Find("Bike")?.gameObject.SetActive(false);
            Notices.Post("Your profile has no bikes yet.");
        }
        var turntable = stand.AddComponent<ScreenRotate>();
        Lights(yard.transform);

        var camGo = new GameObject("Main Camera", yard.transform) { tag = "MainCamera" };
        camGo.AddComponent<Camera>().fieldOfView = 38f;
        // The four presets follow the order of the buttons in CameraButtons, which pass 0 to 3.
        // Changing one list means changing the other.
        var orbit = camGo.AddComponent<CamRotNew>();
        // BikeCamera, OutFitCamera (the rider's suit), HelmetCamera, DuelsCamera (wide, lower).
        orbit.presets = new[]
        {
            new OrbitView(new Vector3(0, 0.62f, 0), 232f, 12f, 5.6f),
            new OrbitView(new Vector3(0, 1.05f, 0), 200f, 6f, 3.2f),
            new OrbitView(new Vector3(0, 1.56f, 0.1f), 215f, 6f, 2.3f),
            new OrbitView(new Vector3(0, 0.65f, 0), 160f, 8f, 6.4f),
        };

        var canvas = ScreenKit.Screen("Canvas", showTitle: false, backdrop: false);
        var root = canvas.transform;
        var holder = new GameObject("Garage");
        // Inactive while the helpers fill the fields of GarageBikes, so that it does not start on
        // a half-built screen.
        holder.SetActive(false);
        var g = holder.AddComponent<GarageBikes>();
        g.cameraOrbit = orbit;
        g.turntable = turntable;
        // GarageBikes changes the bike through this call without knowing the stand. The stand
        // itself stays, and the turntable with it; the rider's gear is read afresh at each call.
        g.showBike = record => Showroom.PutBike(stand.transform, record, Customization.riderGears);

        TopBar(root, g);
        // Groups the bike card, the price card, the camera buttons and the strip so that they can
        // be hidden as one. The top bar and the key hints sit on the root and are not affected.
        var panel = UIFactory.Element(root, "BikeSelectPanel");
        panel.Stretch();
        g.bikeSelectPanel = panel.gameObject;
        BikeCard(panel.transform, g);
        PriceCard(panel.transform, g);
        CameraButtons(panel.transform, g);
        Strip(panel.transform, g);
        var keys = UIFactory.Text(root, "Keys",
            "← →  bike    , .  or LB RB  owned bike    Enter / A  buy or race    T / Y  tune    1-4  camera    drag, Q E R F or right stick  orbit    wheel, PgUp PgDn  zoom    right-drag  turntable    Home  reset view    Esc / B  back",
            14, TextAnchor.MiddleCenter);
        keys.color = UITheme.Default.textDim;
        keys.rectTransform.Place(new(0.5f, 1f), new(0, -6), new(1260, 22));
        var band = UIFactory.Image(root, "KeysBand", new Color(0.02f, 0.02f, 0.04f, 0.7f));
        band.rectTransform.Place(new(0.5f, 1f), new(0, 0), new(1280, 32));
        band.raycastTarget = false;
        // The band was created after the text and would cover it. Taking over the text's place
        // pushes the text one further on: with the keys at 3 and the band at 4, the band ends at 3
        // and the keys at 4.
        band.transform.SetSiblingIndex(keys.transform.GetSiblingIndex());
        NoticeLine.Add(root, 86f);
        Popups(root, g);
        // The tuning shop is optional: with no builder registered, or one that returns null,
        // tunePanel is left alone. A shop that is built starts hidden.
        if (GarageTune.Build?.Invoke(root, g) is { } tune)
        {
            g.tunePanel = tune;
            tune.Root?.SetActive(false);
        }
        // A pop-up takes the keys and the pad while it is up: its first button has the focus.
        foreach (var pop in new[] { g.buyConfirm, g.gemSources, g.noCashDilogBox }) pop?.AddComponent<FocusFirstButton>();
        // Pop-ups draw over everything, the tuning shop included.
        foreach (var name in new[] { "BuyConfirm", "GemSources", "NoCashDialog", "Notification", "LoadingOverlay" }) root.Find(name)?.SetAsLastSibling();
        // Comes after the last assignment because it brings GarageBikes to life.
        holder.SetActive(true);
        return g;
    }

    /// <summary>Two soft lamps over the stand so the paint reads from every side.</summary>
    static void Lights(Transform yard)
    {
        var fill = new GameObject("FillLight", yard);
        // Turns the object's forward axis down and toward negative X and Z.
        fill.transform.rotation = MathX.LookRotation(new Vector3(-0.7f, -0.5f, -0.4f));
        fill.AddComponent<Light>().intensity = 0.45f;
    }

    static void TopBar(Transform root, GarageBikes g)
    {
        var bar = UIFactory.Panel(root, "TopBar");
        // Stretched over the full width less 40, which leaves 20 at either side.
        bar.rectTransform.anchorMin = new(0, 0); bar.rectTransform.anchorMax = new(1, 0);
        bar.rectTransform.pivot = new(0.5f, 0); bar.rectTransform.sizeDelta = new(-40, 64); bar.rectTransform.anchoredPosition = new(0, 16);
        var back = ScreenKit.PlainButton(bar.transform, "backBtn", "< BACK", g.BackButton);
        back.GetComponent<RectTransform>()!.Place(new(0, 0.5f), new(16, 0), new(140, 46));
        g.backBtn = back.gameObject;
        var title = UIFactory.Text(bar.transform, "Title", "GARAGE", 34, TextAnchor.MiddleCenter);
        title.fontStyle = FontStyle.Bold;
        title.color = ScreenKit.Accent;
        title.rectTransform.Place(new(0.5f, 0.5f), Vector2.Zero, new(360, 52));
        var coins = UIFactory.Text(bar.transform, "Coins", "", 24, TextAnchor.MiddleRight);
        coins.color = CoinColour;
        // The coupon box takes the 200 units that end 20 from the right edge, so it reaches 220
        // in. The coin box ends at 230 and leaves a gap of 10.
        coins.rectTransform.Place(new(1, 0.5f), new(-230, 0), new(240, 48));
        var coupons = UIFactory.Text(bar.transform, "Coupons", "", 24, TextAnchor.MiddleRight);
        coupons.color = CouponColour;
        coupons.rectTransform.Place(new(1, 0.5f), new(-20, 0), new(200, 48));
        // Both texts start empty; this component is given them to fill.
        var readout = bar.gameObject.AddComponent<MenuReadout>();
        readout.coins = coins; readout.coupons = coupons;
    }

    /// <summary>
    /// Lays out the left card and hands its name, stage, description, bars and tyre segments to
    /// GarageBikes. The texts and bars start empty, so the card says nothing about a bike until
    /// GarageBikes fills it.
    /// </summary>
    static void BikeCard(Transform parent, GarageBikes g)
    {
        var card = UIFactory.Image(parent, "BikeCard", Card, 14);
        card.rectTransform.Place(new(0, 0), new(24, 96), new(380, 430));
        var c = card.transform;
        g.itemNameText = UIFactory.Text(c, "itemNameText", "", 28);
        g.itemNameText.fontStyle = FontStyle.Bold;
        // The box ends at x 260, and the badge starts at 380 - 18 - 90 = 272, so a name that keeps
        // to its box does not touch the badge.
        g.itemNameText.rectTransform.Place(new(0, 0), new(20, 14), new(240, 40));
        // Long names ("Ravu Zideva 1200 RTS") shrink to one line beside the stage badge.
        g.itemNameText.resizeTextForBestFit = true;
        // Shrinking stops at 15, and the overflow setting below keeps the name from breaking into
        // a second line.
        g.itemNameText.resizeTextMinSize = 15;
        g.itemNameText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var badge = UIFactory.Image(c, "StageBadge", ScreenKit.Accent, 8);
        badge.rectTransform.Place(new(1, 0), new(-18, 18), new(90, 32));
        g.itemStage = UIFactory.Text(badge.transform, "itemStage", "STAGE 0", 16, TextAnchor.MiddleCenter);
        g.itemStage.fontStyle = FontStyle.Bold;
        g.itemStage.rectTransform.Stretch();
        g.itemDescriptionText = UIFactory.Text(c, "itemDescriptionText", "", 17, TextAnchor.UpperLeft);
        g.itemDescriptionText.color = UITheme.Default.textDim;
        g.itemDescriptionText.rectTransform.Place(new(0, 0), new(20, 62), new(340, 96));
        // The position in this list is also the index into barImages and plusImages: 0
        // acceleration, 1 top speed, 2 handling.
        string[] names = { "ACCELERATION", "TOP SPEED", "HANDLING" };
        for (int i = 0; i < 3; i++)
        {
            // Gives 168, 226 and 284. The last track ends at 284 + 24 + 16 = 324, clear of the
            // tyre label at 348.
            float y = 168 + i * 58;
            var label = UIFactory.Text(c, "BarLabel" + i, names[i], 15);
            label.color = UITheme.Default.textDim;
            label.fontStyle = FontStyle.Bold;
            label.rectTransform.Place(new(0, 0), new(20, y), new(200, 22));
            var track = UIFactory.Image(c, "Bar" + i, new Color(1f, 1f, 1f, 0.08f), 5);
            track.rectTransform.Place(new(0, 0), new(20, y + 24), new(340, 16));
            // The companion first, then the bar: the bars set which of the two is drawn in front.
            var bar = FillImage(track.transform, "bar");
            var plus = FillImage(track.transform, "plus");
            bar.transform.SetAsLastSibling();
            g.barImages[i] = bar;
            g.plusImages[i] = plus;
        }
        var tyre = UIFactory.Text(c, "TyreLabel", "TYRE", 15);
        tyre.color = UITheme.Default.textDim;
        tyre.fontStyle = FontStyle.Bold;
        tyre.rectTransform.Place(new(0, 0), new(20, 348), new(200, 22));
        g.tireSegments = new Image?[10];
        for (int i = 0; i < 10; i++)
        {
            var seg = UIFactory.Image(c, "Tyre" + i, Color.white, 3);
            // The step of 34.4 spreads ten segments of 30 over the width of the bars: the last
            // starts at 329.6 and ends at 359.6, against 360 for the bars.
            seg.rectTransform.Place(new(0, 0), new(20 + i * 34.4f, 374), new(30, 14));
            g.tireSegments[i] = seg;
        }
    }

    /// <summary>
    /// Makes a bar that covers its parent and is drawn only in part: a fillAmount of 0.6 shows 60
    /// percent of the width. It starts at 0, and with raycasts off it does not catch the pointer.
    /// </summary>
    static Image FillImage(Transform parent, string name)
    {
        var img = UIFactory.Image(parent, name, Color.white, 5);
        img.rectTransform.Stretch();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Stacks three sets of controls on the same card: the purchase, the "Coming Soon" text and the
    /// buttons for an owned bike. Their places overlap, so GarageBikes receives handles to show the
    /// set that fits the bike.
    /// </summary>
    static void PriceCard(Transform parent, GarageBikes g)
    {
        var card = UIFactory.Image(parent, "bikePricePopup", Card, 14);
        card.rectTransform.Place(new(1, 0), new(-24, 96), new(300, 300));
        g.bikePricePopup = card.rectTransform;
        var c = card.transform;

        // For sale: the price in coupons and BUY NOW.
        var buy = UIFactory.Element(c, "bikeBuyBar");
        buy.Stretch();
        var priceLabel = UIFactory.Text(buy.transform, "PriceLabel", "PRICE", 16, TextAnchor.MiddleCenter);
        priceLabel.color = UITheme.Default.textDim;
        priceLabel.rectTransform.Place(new(0.5f, 0), new(0, 18), new(260, 24));
        var type = UIFactory.Element(buy.transform, "PurchaseType");
        type.Place(new(0.5f, 0), new(0, 44), new(260, 56));
        var coupon = UIFactory.Element(type.transform, "coupon");
        coupon.Stretch();
        g.priceText = UIFactory.Text(coupon.transform, "Price", "", 40, TextAnchor.MiddleCenter);
        g.priceText.fontStyle = FontStyle.Bold;
        g.priceText.color = CouponColour;
        g.priceText.rectTransform.Stretch(0, 0, 0, 14);
        var unit = UIFactory.Text(coupon.transform, "Unit", "COUPONS", 14, TextAnchor.LowerCenter);
        unit.color = CouponColour;
        unit.rectTransform.Stretch();
        var options = UIFactory.Element(buy.transform, "BuyOptions");
        options.Place(new(0.5f, 0), new(0, 118), new(260, 64));
        // Only asks for the purchase. ConfirmBuy is wired to the BUY button of the confirmation
        // pop-up, so buying takes two presses.
        var buyNow = ScreenKit.PrimaryButton(options.transform, "BuyNow", "BUY NOW", g.RequestBuy);
        buyNow.GetComponent<RectTransform>()!.Stretch();
        var lockHint = ScreenKit.PlainButton(buy.transform, "CoinLock", "BUY WITH COINS?", g.BikeCoinValueLockBy);
        lockHint.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 192), new(260, 40));
        // Styling only: a button without a child named "Text" keeps its default look.
        if (lockHint.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } lt) { lt.fontSize = 15; lt.color = CoinColour; }
        g.coinLockButton = lockHint.gameObject;
        g.bikeBuyBar = buy.gameObject;

        // Not sold here: real-money bikes and bikes without a price.
        var soon = UIFactory.Text(c, "NotForSale", "Coming Soon", 30, TextAnchor.MiddleCenter);
        soon.fontStyle = FontStyle.Bold;
        soon.color = UITheme.Default.textDim;
        soon.rectTransform.Place(new(0.5f, 0), new(0, 60), new(260, 60));
        g.notForSale = soon.gameObject;

        // Owned: tune it or race it.
        var race = ScreenKit.PrimaryButton(c, "raceBtn", "RACE", g.Race);
        race.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 30), new(260, 76));
        if (race.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } rl) rl.fontSize = 32;
        g.raceBtn = race.gameObject;
        var tune = ScreenKit.PlainButton(c, "bikeTuneButton", "TUNE", g.Tune);
        tune.GetComponent<RectTransform>()!.Place(new(0.5f, 0), new(0, 124), new(260, 56));
        g.bikeTuneButton = tune.gameObject;
        // Holds SUIT and HELMET so that one switch covers both. Two buttons of 126 in a width of
        // 260 leave 8 between them.
        var outfit = UIFactory.Element(c, "Outfit");
        outfit.Place(new(0.5f, 0), new(0, 192), new(260, 48));
        var suit = ScreenKit.PlainButton(outfit.transform, "GearButton", "SUIT", g.Gear);
        suit.GetComponent<RectTransform>()!.Place(new(0, 0), Vector2.Zero, new(126, 48));
        var helmet = ScreenKit.PlainButton(outfit.transform, "HelmetButton", "HELMET", g.Helmet);
        helmet.GetComponent<RectTransform>()!.Place(new(1, 0), Vector2.Zero, new(126, 48));
        var owned = UIFactory.Text(c, "OwnedHint", "Your bike: the races use the bike shown here.", 14, TextAnchor.MiddleCenter);
        owned.color = UITheme.Default.textDim;
        owned.rectTransform.Place(new(0.5f, 0), new(0, 250), new(270, 36));
        // GarageBikes is given raceBtn but neither of these two, so they follow the race button:
        // showing or hiding it does the same to the hint and the outfit buttons.
        race.gameObject.AddComponent<ShowWith>().others = new[] { owned.gameObject, outfit.gameObject };
    }

    static void CameraButtons(Transform parent, GarageBikes g)
    {
        var row = UIFactory.Element(parent, "rotButtons");
        // The price card above ends at 96 + 300 = 396, which leaves 14 before this block.
        row.Place(new(1, 0), new(-24, 410), new(300, 120));
        g.rotButtons = row.gameObject;
        string[] names = { "BIKE VIEW", "RIDER VIEW", "HELMET VIEW", "DUEL VIEW" };
        for (int i = 0; i < 4; i++)
        {
            // A separate copy for each click handler; the shared loop variable would be 4 by the
            // time a button is pressed.
            int n = i;
            var b = ScreenKit.PlainButton(row.transform, "Camera" + i, names[i], () => g.SwitchCamera(n));
            // Fills a grid of two columns: button 3 goes to column 1, row 1, at (152, 46). RESET
            // VIEW takes the third row at 92.
            b.GetComponent<RectTransform>()!.Place(new(0, 0), new((i % 2) * 152, (i / 2) * 46), new(148, 40));
            if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } t) t.fontSize = 14;
        }
        // The orbit is looked up when the button is pressed, and the press does nothing if there
        // is none.
        var reset = ScreenKit.PlainButton(row.transform, "ResetView", "RESET VIEW", () => g.cameraOrbit?.Return());
        reset.GetComponent<RectTransform>()!.Place(new(0, 0), new(0, 92), new(300, 36));
        if (reset.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } rt) rt.fontSize = 15;
        // Arrows either side of the bike step through the owned bikes.
        var prev = ScreenKit.PlainButton(parent, "PrevOwned", "◀", () => g.CycleBike(-1));
        prev.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(-190, 20), new(56, 56));
        var next = ScreenKit.PlainButton(parent, "NextOwned", "▶", () => g.CycleBike(1));
        next.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(190, 20), new(56, 56));
        // The order is previous, then next, matching the steps of -1 and 1 given to CycleBike.
        g.cycleButtons = new GameObject?[] { prev.gameObject, next.gameObject };
    }

    /// <summary>
    /// Used both when the buttons are made and when LayOutStrip spaces them, so one pair of values
    /// keeps the two in step.
    /// </summary>
    const float StripButton = 104, StripGap = 8;

    /// <summary>
    /// Makes one button per bike in the list, connects the thumbnails and gives GarageBikes the
    /// function that spaces the buttons. The name "Bike_" plus the list position is the key by
    /// which the later steps find a button, so renaming one breaks its picture and its layout.
    /// </summary>
    static void Strip(Transform parent, GarageBikes g)
    {
        var strip = UIFactory.Image(parent, "bikeListParent", new Color(0.04f, 0.05f, 0.08f, 0.8f), 14);
        // Room for eleven buttons, 11 * 112 + 16 = 1248, until LayOutStrip fits the width to the
        // buttons shown.
        strip.rectTransform.Place(new(0.5f, 1f), new(0, -36), new(11 * (StripButton + StripGap) + 16, 114));
        g.bikeListParent = strip.transform;
        var bikes = GameManager.bikeListFromServer;
        for (int n = 0; n < bikes.Count; n++)
        {
            // Copied for the click handler, which would otherwise see the loop variable's final
            // value.
            int id = n;
            var rec = bikes[n];
            var b = UIFactory.Button(strip.transform, "Bike_" + n.ToString(CultureInfo.InvariantCulture), "", () => g.SelectBike(id));
            // Moving the focus along the strip with the arrows or the D-pad shows each bike in turn.
            var focus = b.gameObject.AddComponent<SelectOnFocus>();
            focus.garage = g;
            focus.bikeNo = id;
            var r = b.GetComponent<RectTransform>()!;
            // The buttons all start at the left edge, one on top of another; LayOutStrip moves
            // them apart.
            r.Place(new(0, 0.5f), Vector2.Zero, new(StripButton, 100));
            var swatch = UIFactory.Image(b.transform, "Paint", BodyColour(rec), 2);
            swatch.rectTransform.Place(new(0.5f, 0), new(0, 3), new(StripButton - 16, 4));
            swatch.raycastTarget = false;
            var thumb = UIFactory.Image(b.transform, "Thumbnail", Color.white, 6);
            thumb.rectTransform.Place(new(0.5f, 0), new(0, 8), new(StripButton - 20, 42));
            thumb.preserveAspect = true;
            thumb.raycastTarget = false;
            // Hidden until a picture arrives, as an image without a sprite would show as a white
            // block.
            thumb.gameObject.SetActive(false);
            // The button was made with an empty caption but must still have its "Text" child;
            // without it this line fails.
            var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            label.text = GarageRules.Title(rec);
            label.fontSize = 11;
            label.rectTransform.Place(new(0.5f, 1), new(0, -23), new(StripButton - 6, 27));
            var badge = UIFactory.Image(b.transform, "ownBadge", new Color(0f, 0f, 0f, 0.55f), 6);
            badge.rectTransform.Place(new(0.5f, 1), new(0, -4), new(StripButton - 12, 20));
            badge.raycastTarget = false;
            var price = UIFactory.Text(badge.transform, "Price", StripPrice(rec), 12, TextAnchor.MiddleCenter);
            price.color = rec.priceInCoupon > 0 ? CouponColour : UITheme.Default.textDim;
            price.rectTransform.Stretch();
            var outline = UIFactory.Image(b.transform, "Outline", Color.clear, 10);
            outline.outlineWidth = 3;
            outline.raycastTarget = false;
            // Negative insets push the outline 4 beyond the button on all sides. The gap between
            // buttons is 8, so the outlines of two neighbours meet without overlapping.
            outline.rectTransform.Stretch(-4, -4, -4, -4);
            outline.gameObject.SetActive(false);
        }
        // Each button carries a picture of its bike as its record stands, taken in the window a frame at a time.
        var pictures = BikeThumbnails.Ensure();
        // Runs whenever a picture is finished, which may be after this screen is gone, hence the
        // check on the strip. The button is found by bikeNo, so bikeNo has to equal the list
        // position used in the name. With no such button the picture is ignored.
        pictures.Taken += (bike, sprite) =>
        {
            if (strip.IsDestroyed || strip.transform.Find("Bike_" + bike.bikeNo.ToString(CultureInfo.InvariantCulture))?.Find("Thumbnail")?.gameObject.GetComponent<Image>() is not { } img) return;
            img.sprite = sprite;
            img.gameObject.SetActive(true);
        };
        // Pictures that already exist are put up now. The handler is attached before this, so one
        // finished later still arrives through it. Only the first eleven bikes are looked at here.
        for (int n = 0; n < bikes.Count && n < 11; n++)
            if (pictures.Picture(bikes[n]) is { } known && strip.transform.Find("Bike_" + n.ToString(CultureInfo.InvariantCulture))?.Find("Thumbnail")?.gameObject.GetComponent<Image>() is { } img)
            {
                img.sprite = known;
                img.gameObject.SetActive(true);
            }
        // Closes the gaps left by hidden buttons. It reads which buttons are active at the time of
        // the call, so it has to run after their visibility has changed.
        g.LayOutStrip = () =>
        {
            var shown = strip.transform.Children.Where(c => c.gameObject.activeSelf && c.name.StartsWith("Bike_", StringComparison.Ordinal)).ToList();
            // Three buttons give 3 * 112 - 8 + 16 = 344: a margin of 8 at both ends and no gap
            // after the last. One button gives 120, which the next line raises to the minimum of
            // 200.
            float width = shown.Count * (StripButton + StripGap) - StripGap + 16;
            strip.rectTransform.sizeDelta = new(Math.Max(width, 200), 114);
            for (int i = 0; i < shown.Count; i++)
                shown[i].gameObject.GetComponent<RectTransform>()!.anchoredPosition = new(8 + i * (StripButton + StripGap), 0);
        };
    }

    /// <summary>
    /// A bike offered for coupons shows its price, so 1500 reads "1,500 COUPONS". Any other kind of
    /// offer reads "SOON".
    /// </summary>
    static string StripPrice(in BikeObject b) => GarageRules.OfferOf(b) switch
    {
        GarageRules.Offer.Coupons => b.priceInCoupon.ToString("N0", CultureInfo.InvariantCulture) + " COUPONS",
        _ => "SOON",
    };

    /// <summary>
    /// Turns the record's colour text into the swatch colour. Text that fails the check gives a
    /// dark red, and the slice and the parse below depend on that check having passed.
    /// </summary>
    static Color BodyColour(in BikeObject b)
    {
        if (!ProfileLoad.IsColourText(b.bodyWrapClr)) return new Color(0.78f, 0f, 0f, 1f);
        var hex = b.bodyWrapClr.Trim().TrimStart('#');
        // Only the first six digits count. "1E50C8" splits into 30, 80 and 200, which become about
        // 0.12, 0.31 and 0.78.
        int v = int.Parse(hex[..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }

    /// <summary>
    /// Creates the pop-ups, the notification and the loading overlay under the root. Build finds
    /// them by name to raise them to the front and skips a name it does not find, so a renamed
    /// pop-up could end up behind the tuning shop with no error.
    /// </summary>
    static void Popups(Transform root, GarageBikes g)
    {
        // Too few coupons: what the bike costs and the ways to earn more.
        var gems = ScreenKit.Popup(root, "GemSources", "", 400);
        var col = gems.transform.Find("Dialog")!;
        // The pop-up's own message text serves as the heading, so the explanation needs a second
        // text below it.
        var head = col.Find("Message")!.gameObject.GetComponent<Text>()!;
        head.text = "NOT ENOUGH COUPONS";
        head.fontStyle = FontStyle.Bold;
        head.color = CouponColour;
        head.rectTransform.sizeDelta = new(0, 36);
        var why = UIFactory.Text(col, "Why", "", 19, TextAnchor.MiddleCenter);
        why.rectTransform.sizeDelta = new(0, 60);
        // Writes the line anew each time the pop-up is shown, so the price and the coupons held
        // are those of that moment.
        gems.AddComponent<GemSourcesText>().label = why;
        var ad = ScreenKit.PrimaryButton(col, "WatchAd", "WATCH AN AD FOR FREE COUPONS", () => g.WatchAdForCoupons());
        ad.GetComponent<RectTransform>()!.sizeDelta = new(0, 50);
        // The flag is set before leaving because the main menu reads it while its garage button is
        // being made, clears it, and then opens the story map.
        var story = ScreenKit.PlainButton(col, "Story", "RACE THE STORY: GOLD GOALS PAY COUPONS", () => { GarageScreenEntry.OpenStoryOnMenu = true; g.Leave(); });
        story.GetComponent<RectTransform>()!.sizeDelta = new(0, 46);
        var arena = ScreenKit.PlainButton(col, "CrashWars", "CRASH WARS: SURVIVE FOR A COUPON", MainMenuScreen.StartBoxWar);
        arena.GetComponent<RectTransform>()!.sizeDelta = new(0, 46);
        var close = ScreenKit.PlainButton(col, "Close", "CLOSE", () => gems.SetActive(false));
        close.GetComponent<RectTransform>()!.sizeDelta = new(0, 46);
        g.gemSources = gems;

        // The price, once more, before the coupons go.
        var confirm = ScreenKit.Popup(root, "BuyConfirm", "", 230);
        var cc = confirm.transform.Find("Dialog")!;
        // Starts empty; GarageBikes gets the text through this field to name the purchase before
        // the pop-up is shown.
        g.buyConfirmText = cc.Find("Message")!.gameObject.GetComponent<Text>()!;
        g.buyConfirmText.rectTransform.sizeDelta = new(0, 90);
        var crow = UIFactory.Element(cc, "Buttons");
        crow.sizeDelta = new(0, 56);
        crow.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 12;
        // BUY is created before CANCEL, which makes it the first button and so the one that
        // FocusFirstButton selects. The two take 250 + 12 + 250 = 512 in width.
        ScreenKit.PrimaryButton(crow.transform, "Buy", "BUY  [Enter / A]", g.ConfirmBuy).GetComponent<RectTransform>()!.sizeDelta = new(250, 56);
        // Only hides the pop-up, so no buying step is called.
        ScreenKit.PlainButton(crow.transform, "Cancel", "CANCEL  [Esc / B]", () => confirm.SetActive(false)).GetComponent<RectTransform>()!.sizeDelta = new(250, 56);
        g.buyConfirm = confirm;

        // The server refused: not enough coupons on its books.
        var noCash = ScreenKit.Popup(root, "NoCashDialog", "The game server says you do not have enough coupons for this bike. Nothing was charged.", 220);
        var ok = ScreenKit.PrimaryButton(noCash.transform.Find("Dialog")!, "Ok", "OK", () => noCash.SetActive(false));
        ok.GetComponent<RectTransform>()!.sizeDelta = new(0, 52);
        g.noCashDilogBox = noCash;

        var note = UIFactory.Image(root, "Notification", new Color(0.08f, 0.09f, 0.13f, 0.96f), 12);
        note.rectTransform.Place(new(0.5f, 0), new(0, 100), new(456, 70));
        note.outlineColor = ScreenKit.Accent;
        note.outlineWidth = 2;
        // Lets clicks through to the controls beneath the notice.
        note.raycastTarget = false;
        g.notificationText = UIFactory.Text(note.transform, "notificationText", "", 19, TextAnchor.MiddleCenter);
        g.notificationText.fontStyle = FontStyle.Bold;
        g.notificationText.rectTransform.Stretch(12, 4, 12, 4);
        note.gameObject.SetActive(false);
        g.notificationPopup = note.gameObject;
        g.loading = UIFactory.LoadingOverlay(root, "Buying…");
    }

    /// <summary>Gives the focus to the first button of its pop-up when shown, and lets go of it when hidden.</summary>
    sealed class FocusFirstButton : Behaviour
    {
        /// <summary>
        /// Takes the first button among the children, in the order of the hierarchy. A pop-up
        /// without buttons leaves the focus where it was.
        /// </summary>
        public override void OnEnable()
        {
            if (GetComponentsInChildren<Button>().FirstOrDefault() is { } first) EventSystem.current.SetSelectedGameObject(first.gameObject);
        }

        /// <summary>
        /// Clears the focus only if it is still inside this pop-up. If it has already moved
        /// elsewhere, for example to another pop-up, it is left there.
        /// </summary>
        public override void OnDisable()
        {
            if (EventSystem.current.currentSelectedGameObject is { } sel && sel.transform.IsChildOf(transform)) EventSystem.current.SetSelectedGameObject(null);
        }
    }

    /// <summary>A strip button that shows its bike as soon as it has the focus.</summary>
    sealed class SelectOnFocus : Behaviour, ISelectHandler
    {
        public GarageBikes? garage;
        /// <summary>
        /// The bike's position in the server list, which is what SelectBike and selectedBikeId work
        /// with.
        /// </summary>
        public int bikeNo;
        public void OnSelect(BaseEventData e)
        {
            // Skips a bike that is already selected, so focus returning to its button does not
            // select it a second time.
            if (garage != null && GameManager.selectedBikeId != bikeNo) garage.SelectBike(bikeNo);
        }
    }

    /// <summary>Shows another object whenever its own object is shown.</summary>
    sealed class ShowWith : Behaviour
    {
        /// <summary>
        /// Empty rather than null, so an OnEnable that runs before the list is assigned has nothing
        /// to do and does not fail.
        /// </summary>
        public GameObject[] others = Array.Empty<GameObject>();
        public override void OnEnable() { foreach (var o in others) o.SetActive(true); }
        /// <summary>
        /// Hides the others as well, so they must not be objects that something else needs to keep
        /// visible.
        /// </summary>
        public override void OnDisable() { foreach (var o in others) o.SetActive(false); }
    }

    /// <summary>The coupon pop-up's line: the price of the bike and the coupons held.</summary>
    sealed class GemSourcesText : Behaviour
    {
        /// <summary>
        /// Set just after the component is added, so it can still be null in a first OnEnable.
        /// </summary>
        public Text? label;
        public override void OnEnable()
        {
            var g = GameObject.FindObjectOfType<GarageBikes>();
            // Leaves the text as it is when the label is not yet set or no GarageBikes is found.
            if (label == null || g == null) return;
            var inv = CultureInfo.InvariantCulture;
            // With a price of 1200 and 300 coupons held: "This bike costs 1,200 coupons; you have
            // 300. Ways to earn more:". The price comes from bikeObj, the bike GarageBikes holds
            // at that moment.
            label.text = "This bike costs " + g.bikeObj.priceInCoupon.ToString("N0", inv) + " coupons; you have "
                         + GameManager.driftCoupon.ToString("N0", inv) + ". Ways to earn more:";
        }
    }
}
