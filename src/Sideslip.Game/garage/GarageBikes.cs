using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Cameras;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Garage;

/// <summary>
/// The garage's bike screen: the strip of bike buttons, the selected bike on its stand with its name, description,
/// stage, tyre and performance bars, the price card and buy bar of a bike for sale, the tune and race buttons of an
/// owned one, the pop-ups (not enough coupons, refused purchase, notices), the camera presets and the back button.
/// The bike chosen here is the one the races use: its number is the session's and the preferences' "selectedBikeId".
/// </summary>
public sealed partial class GarageBikes : Behaviour
{
    /// <summary>Working copy of the selected bike; every confirmed change is written back to the bike list.</summary>
    public BikeObject bikeObj;
    /// <summary>Currency of the pending purchase: "coupon", "cash" or "null".</summary>
    public string purchaseType = "null";
    public int lastSelectedOwnBike;
    public int cycleSelectedBikeIndex;

    // Widgets, set by the screen that builds them.
    public Text? itemNameText, itemDescriptionText, itemStage, priceText, notificationText;
    public GameObject? bikeBuyBar, bikeTuneButton, raceBtn, notForSale, coinLockButton, rotButtons, backBtn;
    public GameObject? noCashDilogBox, gemSources, notificationPopup, bikeSelectPanel;
    public LoadingOverlay? loading;
    public Transform? bikeListParent;
    /// <summary>The price card; it slides in on every selection.</summary>
    public RectTransform? bikePricePopup;
    public Image?[] barImages = new Image?[3], plusImages = new Image?[3];
    public Image?[] tireSegments = Array.Empty<Image?>();
    public CamRotNew? cameraOrbit;
    public ScreenRotate? turntable;
    /// <summary>Puts a bike's model on the stand.</summary>
    public Action<BikeObject>? showBike;
    /// <summary>The tuning shop, when one is plugged in (see <see cref="GarageTune"/>).</summary>
    public GarageTunePanel? tunePanel;

    public readonly PerformanceBars bars = new(GarageTuning.Load().fillShare);
    public readonly AnalyticsManager analytics = new();
    /// <summary>The running purchase (tests wait on it).</summary>
    public Routine? purchase;
    float notificationLeft, priceCardT = 1f;
    Vector2 priceCardHome;
    bool priceCardPlaced;

    public override void Start()
    {
        analytics.ScreenVist("Garage Page");
        HideBikes();
        BikeSelection();
        switch (GarageScreenEntry.Take())
        {
            case GarageEntry.Tune: Tune(); break;
            case GarageEntry.Tires: Tune(); tunePanel?.OpenList?.Invoke("TireList"); break;
            case GarageEntry.Performance: Tune(); tunePanel?.OpenList?.Invoke("PerformanceList"); break;
        }
    }

    // ---- selection ----

    /// <summary>Selects and shows bike <paramref name="bikeId"/>; a number that names no bike selects the first.</summary>
    public void SelectBike(int bikeId)
    {
        var bikes = GameManager.bikeListFromServer;
        bikeId = GarageRules.ClampSelection(bikeId, bikes.Count);
        if (bikeId < 0)
        {
            // No bikes at all: nothing to race, tune or buy.
            foreach (var w in new[] { bikeTuneButton, raceBtn, bikeBuyBar, coinLockButton, notForSale }) w?.SetActive(false);
            return;
        }
        GameManager.selectedBikeId = bikeId;
        Prefs.SetInt(PreferenceKeys.SelectedBikeId, bikeId);
        cycleSelectedBikeIndex = bikeId;
        bikeObj = bikes[bikeId];
        // The tyre smoke follows the fitted tyre's kind.
        bikeObj.smokeClr = Sideslip.Game.Race.GameSceneManager.GetTireSmokeColor(bikeObj);
        bikes[bikeId] = bikeObj;
        showBike?.Invoke(bikeObj);
        if (itemNameText != null) itemNameText.text = GarageRules.Title(bikeObj);
        if (itemDescriptionText != null) { itemDescriptionText.gameObject.SetActive(true); itemDescriptionText.text = GarageRules.Description(bikeObj.bikeTypeNo); }
        if (itemStage != null) itemStage.text = "STAGE " + Math.Clamp(bikeObj.stage, 0, 9).ToString(CultureInfo.InvariantCulture);
        HighlightButton(bikeId);
        priceCardT = 0f;
        ShowTire();
        var offer = GarageRules.OfferOf(bikeObj);
        purchaseType = GarageRules.PurchaseType(bikeObj);
        bool owned = offer == GarageRules.Offer.Owned;
        bikeTuneButton?.SetActive(owned);
        raceBtn?.SetActive(owned);
        bikeBuyBar?.SetActive(offer == GarageRules.Offer.Coupons);
        notForSale?.SetActive(offer is GarageRules.Offer.Cash or GarageRules.Offer.NotForSale);
        coinLockButton?.SetActive(!owned && GarageRules.CoinLockNotice(bikeObj.bikeTypeNo).Length > 0);
        if (priceText != null && offer == GarageRules.Offer.Coupons) priceText.text = bikeObj.priceInCoupon.ToString("N0", CultureInfo.InvariantCulture);
        if (owned) lastSelectedOwnBike = bikeId;
        BikePerformanceBarUpdate(false);
    }

    /// <summary>Selects the bike the session has chosen (the first when that number names no bike).</summary>
    public void BikeSelection() => SelectBike(GameManager.selectedBikeId);

    /// <summary>Steps to the next (1) or previous (-1) owned bike; nothing when the player owns none.</summary>
    public void CycleBike(int x)
    {
        int next = GarageRules.Cycle(GameManager.bikeListFromServer, cycleSelectedBikeIndex, x);
        if (next >= 0) SelectBike(next);
    }

    /// <summary>Steps to the next or previous bike button shown in the strip, owned or not.</summary>
    public void StepBike(int x)
    {
        var shown = ShownBikes();
        if (shown.Count == 0) return;
        int at = shown.IndexOf(GameManager.selectedBikeId);
        int next = at < 0 ? 0 : (at + (x >= 0 ? 1 : -1) + shown.Count) % shown.Count;
        SelectBike(shown[next]);
    }

    /// <summary>Hides the racing versions the player cannot use yet and lays the strip out again.</summary>
    public void HideBikes()
    {
        if (bikeListParent == null) return;
        var hidden = GarageRules.HiddenBikes(GameManager.bikeListFromServer);
        foreach (var child in bikeListParent.Children)
            if (child.name.StartsWith("Bike_", StringComparison.Ordinal) && int.TryParse(child.name[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                child.gameObject.SetActive(!hidden.Contains(n) && n < GameManager.bikeListFromServer.Count);
                child.Find("ownBadge")?.gameObject.SetActive(n < GameManager.bikeListFromServer.Count && GameManager.bikeListFromServer[n].status < 1);
            }
        // The owned-bike arrows only mean something with two owned bikes or more.
        int owned = GameManager.bikeListFromServer.Count(b => b.status >= 1);
        foreach (var arrow in cycleButtons) arrow?.SetActive(owned >= 2);
        LayOutStrip?.Invoke();
    }

    /// <summary>The ◀ ▶ arrows that step through the owned bikes.</summary>
    public GameObject?[] cycleButtons = Array.Empty<GameObject?>();

    /// <summary>Lays the strip's shown buttons out side by side (set by the screen).</summary>
    public Action? LayOutStrip;

    /// <summary>Bike numbers whose buttons the strip shows, in order.</summary>
    public List<int> ShownBikes()
    {
        var hidden = GarageRules.HiddenBikes(GameManager.bikeListFromServer);
        return Enumerable.Range(0, GameManager.bikeListFromServer.Count).Where(n => !hidden.Contains(n)).ToList();
    }

    void HighlightButton(int bikeId)
    {
        if (bikeListParent == null) return;
        foreach (var child in bikeListParent.Children)
        {
            if (child.Find("Outline")?.gameObject.GetComponent<Image>() is not { } outline) continue;
            bool on = child.name == "Bike_" + bikeId.ToString(CultureInfo.InvariantCulture);
            outline.gameObject.SetActive(on);
            outline.outlineColor = GarageRules.IsRts(bikeObj.bikeTypeNo) ? new Color(0.2f, 0.95f, 1f, 1f) : new Color(1f, 0.55f, 0.15f, 1f);
        }
    }

    /// <summary>The fitted tyre's health in ten segments (none lit when the inventory does not list it).</summary>
    void ShowTire()
    {
        int health = StoryLevels.TireHealth(bikeObj, Customization.inventory) ?? 0;
        for (int i = 0; i < tireSegments.Length; i++)
            if (tireSegments[i] is { } seg) seg.color = i < health ? (health <= 2 ? new Color(1f, 0.3f, 0.2f, 1f) : new Color(0.35f, 0.9f, 0.45f, 1f)) : new Color(1f, 1f, 1f, 0.12f);
    }

    // ---- performance bars ----

    public void BikePerformanceBarUpdate(bool noFillEffect)
    {
        bars.BikePerformanceBarUpdate(bikeObj, noFillEffect);
        DrawBars();
    }

    public void UpdateAccelBar(float gripDiff, float enginTorqueDiff) { bars.UpdateAccelBar(bikeObj, gripDiff, enginTorqueDiff); DrawBars(); }
    public void UpdateSpeedBar(float gripDiff, float maxSpeed) { bars.UpdateSpeedBar(bikeObj, gripDiff, maxSpeed); DrawBars(); }
    public void UpdateHandleBar(float chassishorizontalLeanDiff, float throttleReleaseSFStiffnessRateDiff) { bars.UpdateHandleBar(bikeObj, chassishorizontalLeanDiff); DrawBars(); }

    static Color Named(string c) => c switch
    {
        "green" => new Color(0.3f, 0.9f, 0.4f, 1f),
        "red" => new Color(1f, 0.3f, 0.25f, 1f),
        _ => new Color(0.94f, 0.95f, 0.97f, 1f),
    };

    void DrawBars()
    {
        var t = GarageTuning.Load();
        for (int i = 0; i < 3; i++)
        {
            var b = bars.bars[i];
            if (barImages[i] is { } bar) { bar.fillAmount = PerformanceBars.Share(i, b.value, t); bar.color = Named(b.barColour); }
            if (plusImages[i] is { } plus)
            {
                plus.fillAmount = PerformanceBars.Share(i, b.plus, t);
                plus.color = Named(b.plusColour).WithAlpha(0.85f);
                // The companion in front of the bar is its parent's last child.
                if (b.plusInFront) plus.transform.SetAsLastSibling();
                else plus.transform.SetAsFirstSibling();
            }
        }
    }

    // ---- tuning shop, race, back ----

    /// <summary>The TUNE button: the tuning shop plugged into the garage, or "Coming Soon" while none is.</summary>
    public void Tune() => OpenShop(GaragePage.Tune);

    /// <summary>The SUIT and HELMET buttons: the rider's outfit pages of the shop, with the camera on the rider.</summary>
    public void Gear() => OpenShop(GaragePage.Gear);
    public void Helmet() => OpenShop(GaragePage.Helmet);

    void OpenShop(GaragePage page)
    {
        if (GarageRules.OfferOf(bikeObj) != GarageRules.Offer.Owned) return;
        if (tunePanel?.Root == null) { showNotification("Coming Soon"); return; }
        analytics.ScreenVist(page == GaragePage.Tune ? "Tune Page" : page == GaragePage.Gear ? "Gear Page" : "Helmet Page");
        bikeSelectPanel?.SetActive(false);
        tunePanel.Root.SetActive(true);
        tunePanel.Opened?.Invoke();
        UpdateAccelBar(0, 0); UpdateSpeedBar(0, 0); UpdateHandleBar(0, 0);
        rotButtons?.SetActive(false);
        // SUIT and HELMET open the shop's rider lists with the camera on the rider.
        if (page == GaragePage.Tune) return;
        tunePanel.OpenList?.Invoke(page == GaragePage.Gear ? "GearList" : "HelmetList");
        SwitchCamera((int)page);
    }

    /// <summary>The tuning shop has closed: the bike screen again, with the bike as the shop left it.</summary>
    public void TuneClosed()
    {
        if (GarageScreenEntry.tiresFromSeries)
        {
            // The tyre list was opened from a series screen: back to that series.
            Leave();
            return;
        }
        tunePanel?.Root?.SetActive(false);
        bikeSelectPanel?.SetActive(true);
        rotButtons?.SetActive(true);
        SwitchCamera(0);
        HideBikes();
        BikeSelection();
        RetakePicture();
    }

    /// <summary>A new picture of the selected bike for its strip button when the record has changed (a fit, a paint job,
    /// a purchase); one already taken of this very record is kept.</summary>
    public void RetakePicture()
    {
        if (!IsDestroyed && GarageRules.ClampSelection(GameManager.selectedBikeId, GameManager.bikeListFromServer.Count) >= 0)
            BikeThumbnails.Ensure().Picture(GameManager.bikeListFromServer[GameManager.selectedBikeId]);
    }

    /// <summary>The RACE button: back to the menu's story map with this bike.</summary>
    public void Race()
    {
        if (GarageRules.OfferOf(bikeObj) != GarageRules.Offer.Owned) return;
        GarageScreenEntry.OpenStoryOnMenu = true;
        Leave();
    }

    /// <summary>The back button and Esc / B: the first open thing closes.</summary>
    public void BackButton()
    {
        if (buyConfirm is { activeSelf: true }) { buyConfirm.SetActive(false); return; }
        if (gemSources is { activeSelf: true }) { gemSources.SetActive(false); return; }
        if (noCashDilogBox is { activeSelf: true }) { noCashDilogBox.SetActive(false); return; }
        if (tunePanel?.Root is { activeSelf: true } root)
        {
            if (tunePanel.Back?.Invoke() == true) return;
            TuneClosed();
            return;
        }
        Leave();
    }

    /// <summary>Back to the main menu. A bike the player does not own is never left selected for the races: the last
    /// owned one is selected again.</summary>
    public void Leave()
    {
        var bikes = GameManager.bikeListFromServer;
        int sel = GameManager.selectedBikeId;
        if (sel >= 0 && sel < bikes.Count && bikes[sel].status < 1)
        {
            int own = lastSelectedOwnBike >= 0 && lastSelectedOwnBike < bikes.Count && bikes[lastSelectedOwnBike].status >= 1
                ? lastSelectedOwnBike : GarageRules.Cycle(bikes, -1, 1);
            if (own >= 0) { GameManager.selectedBikeId = own; Prefs.SetInt(PreferenceKeys.SelectedBikeId, own); }
        }
        // Come from a series screen, go back to it.
        if (GarageScreenEntry.fromSeriesMenu > 0) GarageScreenEntry.OpenStoryOnMenu = true;
        GarageScreenEntry.tiresFromSeries = false;
        SceneManager.LoadScene(SceneNames.Mainmenu);
    }

    /// <summary>The garage camera's presets: 0 bike, 1 outfit, 2 helmet, 3 duel. For the outfit and the helmet the
    /// turntable brings the rider round to face the camera and both hold still; the others turn slowly again.</summary>
    public void SwitchCamera(int cameraTo)
    {
        if (cameraTo is < 0 or > 3) return;
        cameraOrbit?.SwitchCamera(cameraTo);
        bool still = cameraTo is 1 or 2;
        if (cameraOrbit != null) cameraOrbit.shouldAutoRotate = !still;
        if (turntable == null) return;
        turntable.idleSpin = !still;
        if (still) turntable.RotateToThisAngle(0);
    }

    // ---- notices ----

    /// <summary>Shows a notice for a few seconds; a notice already up starts its time again.</summary>
    public void showNotification(string textString)
    {
        if (notificationText != null) notificationText.text = textString;
        notificationPopup?.SetActive(true);
        notificationLeft = 2.6f;
    }

    /// <summary>How a bike of this model is unlocked for coins.</summary>
    public void BikeCoinValueLockBy()
    {
        var text = GarageRules.CoinLockNotice(bikeObj.bikeTypeNo);
        if (text.Length > 0) showNotification(text);
    }

    public override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (notificationLeft > 0 && (notificationLeft -= dt) <= 0) notificationPopup?.SetActive(false);
        if (bars.filling) { bars.Step(); DrawBars(); }
        var input = InputSystem.For(Runtime.Current);
        // The price card slides in; a click anywhere skips its animation.
        if (input.GetMouseButtonDown(0)) priceCardT += 1.75f;
        AnimatePriceCard(dt);
        if (loading != null && loading.gameObject.activeSelf) return;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1) || input.GetKeyDown(KeyCode.Backspace)) { BackButton(); return; }
        if (tunePanel?.Root is { activeSelf: true }) return;
        // A focused button (Tab, a click, a pop-up's first button) takes the arrows and Enter itself.
        bool focused = EventSystem.current.currentSelectedGameObject is { activeInHierarchy: true };
        bool enter = !focused && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.JoystickButton0));
        if (buyConfirm is { activeSelf: true }) { if (enter) ConfirmBuy(); return; }
        if (gemSources is { activeSelf: true } || noCashDilogBox is { activeSelf: true }) return;
        if (input.GetKeyDown(KeyCode.D) || (!focused && (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.JoystickDpadRight)))) StepBike(1);
        if (input.GetKeyDown(KeyCode.A) || (!focused && (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.JoystickDpadLeft)))) StepBike(-1);
        if (input.GetKeyDown(KeyCode.JoystickButton5) || input.GetKeyDown(KeyCode.Period)) CycleBike(1);
        if (input.GetKeyDown(KeyCode.JoystickButton4) || input.GetKeyDown(KeyCode.Comma)) CycleBike(-1);
        if (enter)
        {
            if (GarageRules.OfferOf(bikeObj) == GarageRules.Offer.Owned) Race();
            else if (GarageRules.OfferOf(bikeObj) == GarageRules.Offer.Coupons) RequestBuy();
        }
        if (input.GetKeyDown(KeyCode.T) || input.GetKeyDown(KeyCode.JoystickButton3)) Tune();
        for (int i = 0; i < 4; i++)
            if (input.GetKeyDown(KeyCode.Alpha1 + i)) SwitchCamera(i);
    }

    void AnimatePriceCard(float dt)
    {
        if (bikePricePopup == null) return;
        if (!priceCardPlaced) { priceCardHome = bikePricePopup.anchoredPosition; priceCardPlaced = true; }
        if (priceCardT >= 1f) { bikePricePopup.anchoredPosition = priceCardHome; return; }
        priceCardT = Math.Min(1f, priceCardT + dt / 0.45f);
        float e = 1f - MathF.Pow(1f - priceCardT, 3f);
        bikePricePopup.anchoredPosition = priceCardHome + new Vector2((1f - e) * 420f, 0);
    }
}

/// <summary>Where the garage opens: the bike screen, or straight in the tuning shop (from the story map's shortcuts).</summary>
public enum GarageEntry { Bikes, Tune, Tires, Performance }

/// <summary>How the garage scene is entered and left: the screen to open on and whether the menu opens its story map
/// on return (the garage's RACE button).</summary>
public static class GarageScreenEntry
{
    static GarageEntry next;
    /// <summary>The main menu opens its story map when it next starts (then clears this).</summary>
    public static bool OpenStoryOnMenu;
    /// <summary>The series whose screen sent the player to the tyre list (0 for none); the story map opens on it again.</summary>
    public static int fromSeriesMenu;
    /// <summary>The garage was opened on the tyre list from a series screen: closing the shop goes straight back there.</summary>
    public static bool tiresFromSeries;

    public static void Set(GarageEntry entry) => next = entry;

    /// <summary>The screen to open on; back to the bike screen for the next visit.</summary>
    public static GarageEntry Take() { var e = next; next = GarageEntry.Bikes; return e; }
}
