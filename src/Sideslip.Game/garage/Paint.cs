using System.Collections;
using System.Text.Json.Nodes;
using Sideslip.Game.Backend;
using Sideslip.Game.Progression;
using Sideslip.Game.Shell;
using Sideslip.Protocol.Backend;

namespace Sideslip.Game.Garage;

/// <summary>A paintable part: the record's colour field, the key the server knows it by, and the rack of swatches.</summary>
public sealed record PaintTarget(string Button, string ColourKey, string PaintingPart, string Rack, string Label);

public sealed partial class GarageShop
{
    public static readonly PaintTarget[] PaintTargets =
    {
        new("BodyWrap", "bodyWrapClr", "body_wrap", "Normal", "BODY"),
        new("Frame", "frameClr", "frame", "Normal", "FRAME"),
        new("Cage", "cageClr", "cage", "Normal", "CAGE"),
        new("SwingArm", "swingArmClr", "swing_arm", "Normal", "SWING ARM"),
        new("Handle", "handleClr", "handle", "Normal", "HANDLE"),
        new("Rim", "rimClr", "rim", "Normal", "RIM"),
        new("HeadLight", "headLightClr", "head_light", "Headlight", "HEADLIGHT"),
        new("Radiator", "radiatorClr", "radiator", "Normal", "RADIATOR"),
    };

    // ---- paint shop state ----
    public PaintTarget? paintTarget;
    public string paintingPart = "";
    public int currentPaintId = -1;
    /// <summary>Colour strings "RRGGBBAA" of the preview and of the target before it.</summary>
    public string currentColor = "", prevColor = "";
    /// <summary>Cans offered by the can pop-up, its pack size, and the prices.</summary>
    public int paintTinCount = 1, paintMinCount = 1;
    public float costOfOneTin, totalCost;
    /// <summary>The apply confirmation's text.</summary>
    public string PaintNeededText { get; private set; } = "";
    /// <summary>Cans the tapped swatch needs for the target.</summary>
    public int CansNeeded { get; private set; }

    public static JsonArray? Paints => Customization.shopItems?["paints"] as JsonArray;
    public static int PaintCount => Paints?.Count ?? 0;

    /// <summary>Cans held of a paint.</summary>
    public static int CansHeld(int paintId) => Read.Int(Read.At(GameManager.paintList, paintId));

    /// <summary>The stored colour of a paint: its swatch with the finish its number gives (gloss 0-14, bare metal 15-29,
    /// chrome 30-44, others gloss).</summary>
    public static string PaintColor(int paintId)
    {
        var swatch = Read.Str(Read.At(Paints, paintId)?["color"]).ToUpperInvariant();
        if (swatch.Length < 6) swatch = "FFFFFF";
        return swatch[..6] + paintId switch { < 15 => "FF", < 30 => "00", < 45 => "80", _ => "FF" };
    }

    /// <summary>Opens the paint shop with the body as the first target.</summary>
    public void SelectPaint()
    {
        analytics.ScreenVist("Paint Page");
        OpenList = null;
        Panel = ActionPanel.None;
        paintTarget = null;
        currentPaintId = -1;
        SelectPaintTarget("body_wrap");
    }

    /// <summary>Why a part cannot be painted on this bike, or null.</summary>
    public static string? PaintRefusal(string paintingPart, in BikeObject b) => paintingPart switch
    {
        "cage" when b.cageNo == 0 => "No color change for this Cage",
        "swing_arm" when b.bikeTypeNo is 3 or 5 => "No color change for this swing arm",
        "rim" when b.wheelNo == 3 => "No color change for this rim",
        "radiator" when b.radiatorNo == 0 => "No color change for this Radiator",
        _ => null,
    };

    /// <summary>Chooses the part to paint; an unapplied colour on the previous target is undone first.</summary>
    public bool SelectPaintTarget(string part)
    {
        var t = PaintTargets.First(p => p.PaintingPart == part);
        var b = Bike;
        if (PaintRefusal(part, b) is { } why) { Say(why); return false; }
        SetBackPreviousColor();
        paintTarget = t;
        selectedPartName = t.ColourKey;
        paintingPart = t.PaintingPart;
        itemType = "bike_extras";
        switch (part)
        {
            case "body_wrap": selectedPartId = b.bodyWrapNo; break;
            case "cage": selectedPartId = b.cageNo; break;
            case "swing_arm": selectedPartId = b.swingArmNo; break;
            case "handle": selectedPartId = b.handleNo; break;
        }
        prevColor = currentColor = ColourOf(b, t.ColourKey);
        currentPaintId = -1;
        return true;
    }

    /// <summary>A swatch tapped: the cans it needs and the colour previewed on the target.</summary>
    public void SetPaintId(int paintId)
    {
        if (paintTarget == null || paintId < 0 || paintId >= PaintCount) return;
        currentPaintId = paintId;
        CansNeeded = Read.Int(Paints![paintId]?[paintingPart]);
        currentColor = PaintColor(paintId);
        var p = Bike;
        p.SetColor(paintingPart, currentColor);
        if (paintingPart == "body_wrap") p.bodyWrapNo = 0;     // the paint shows over a wrap until applied or undone
        SetPreview(p);
    }

    /// <summary>Puts back the target's colour before the preview (and its wrap).</summary>
    public void SetBackPreviousColor()
    {
        if (paintTarget == null || string.Equals(prevColor, currentColor, StringComparison.OrdinalIgnoreCase)) return;
        currentColor = prevColor;
        Revert();
    }

    /// <summary>The apply button: the confirmation with the cans needed.</summary>
    public void PaintApplyConfirm()
    {
        if (currentPaintId < 0) return;
        PaintNeededText = paintingPart == "head_light" ? "LED TO APPLY THIS MOD" : "PAINT CANS TO SPRAY THIS PART";
        Popup = ShopPopup.PaintConfirm;
    }

    /// <summary>The confirmation's spray button: too few cans opens the can pop-up, else the paint goes to the server.</summary>
    public IEnumerator ApplyColor()
    {
        if (currentPaintId < 0 || paintTarget == null || !HasBike) yield break;
        if (CansHeld(currentPaintId) < CansNeeded) { NoEnoughPaint(); yield break; }
        Popup = ShopPopup.None;
        var b = Bike;
        int paintId = currentPaintId;
        string part = paintingPart, colour = currentColor;
        int wrap = b.bodyWrapNo;
        string prevItem = part == "body_wrap" ? Dec(wrap) : "null";
        var r = BackendRequest.PostSigned(BackendAddresses.Paint,
            ("bikeNo", Dec(b.bikeNo)), ("paintId", Dec(paintId)), ("paintingPart", part), ("prevItemId", prevItem));
        yield return Exchange(r, reply =>
        {
            var now = Bike;
            now.SetColor(part, colour);
            if (part == "body_wrap")
            {
                now.bodyWrapNo = 0;
                if (wrap >= 1)
                {
                    // The wrap comes off and goes back on the shelf.
                    var key = PartKey("body_wrap", now.bikeTypeNo, wrap);
                    var inv = InventoryCategory("bike_extras");
                    if (inv[key] is not JsonObject e) inv[key] = e = NewEntry(key);
                    e["stock"] = (e["stock"] == null ? 0 : Read.Int(e["stock"])) + 1;
                }
            }
            StoreBike(now);
            SetCans(paintId, reply.Int("count"));
            Totals(reply);
            prevColor = currentColor = colour;
            Revert();
            BikeChanged?.Invoke();
            Say("Paint Applied");
        }, noPaint: NoEnoughPaint);
    }

    static void SetCans(int paintId, int count)
    {
        if (GameManager.paintList is not JsonArray list)
        {
            var copy = new JsonArray();
            for (int i = 0; i < PaintCount; i++) copy.Add(CansHeld(i));
            GameManager.paintList = list = copy;
        }
        while (list.Count <= paintId) list.Add(0);
        list[paintId] = count;
    }

    /// <summary>The can pop-up: the missing cans, raised to whole packs of the paint's pack size, and their price.</summary>
    public void NoEnoughPaint()
    {
        analytics.ScreenVist("NO Enough Paint Page");
        var paint = Read.At(Paints, currentPaintId);
        paintTinCount = Math.Max(1, CansNeeded - CansHeld(currentPaintId));
        float coupon = Read.Float(paint?["priceInCoupon"]);
        int coin = Read.Int(paint?["priceInCoin"]);
        if (coupon > 0)
        {
            purchaseType = "coupon";
            costOfOneTin = coupon;
            paintMinCount = PackSize(coupon);
        }
        else if (coin > 0)
        {
            purchaseType = "coin";
            costOfOneTin = coin;
            paintMinCount = 1;
        }
        paintTinCount = WholePacks(paintTinCount, paintMinCount);
        totalCost = costOfOneTin * paintTinCount;
        Popup = ShopPopup.PaintBuy;
    }

    /// <summary>Cheap coupon paints sell in packs: 5 cans below 0.3 coupons a can, 2 below 0.6, else single cans.</summary>
    public static int PackSize(float couponPrice) => couponPrice < 0.3f ? 5 : couponPrice < 0.6f ? 2 : 1;

    /// <summary>Cans rounded up to whole packs (so a pack's price is a whole number of coupons).</summary>
    public static int WholePacks(int cans, int pack) => pack <= 1 ? Math.Max(1, cans) : Math.Max(1, (cans + pack - 1) / pack) * pack;

    public void PlusOnePaintCount()
    {
        paintTinCount += paintMinCount;
        totalCost = costOfOneTin * paintTinCount;
    }

    public void MinusOnePaintCount()
    {
        paintTinCount -= paintMinCount;
        if (paintTinCount <= 0) paintTinCount = paintMinCount;
        totalCost = costOfOneTin * paintTinCount;
    }

    /// <summary>The can pop-up's buy button: buys the offered cans, then sprays at once.</summary>
    public IEnumerator BuyPaintTins()
    {
        if (currentPaintId < 0) yield break;
        int paintId = currentPaintId;
        bool bought = false;
        var r = BackendRequest.PostSigned(BackendAddresses.BuyPaint, ("purchaseType", purchaseType), ("paintId", Dec(paintId)), ("count", Dec(paintTinCount)));
        yield return Exchange(r, reply =>
        {
            Popup = ShopPopup.None;
            SetCans(paintId, reply.Int("count"));
            Totals(reply);
            bought = true;
        });
        if (bought) yield return ApplyColor();
    }

    /// <summary>The player's words for the total cost (a decimal for fractional coupons).</summary>
    public string TotalCostText => totalCost.ToString("0.##", Inv);

    // ---- wraps ----

    /// <summary>Opens the wrap list for the bike's model; a worn wrap is previewed as selected.</summary>
    public void SelectWraps()
    {
        analytics.ScreenVist("Wraps Page");
        SetBackPreviousColor();
        paintTarget = null;
        Title = "Body Wraps";
        Description = "";
        itemType = "bike_extras";
        OpenList = WrapSlot;
        Panel = ActionPanel.None;
        var b = Bike;
        if (b.bodyWrapNo != 0) ChangeBodyWrap(b.bodyWrapNo);
    }

    static readonly PartSlot WrapSlot = new("body_wrap", "WrapList", "WRAPS", true, "bike_extras", "", "Wraps Page", null, BarPreview.None);

    /// <summary>The wrap buttons of the bike's model: wrap n at index n − 1.</summary>
    public IReadOnlyList<ItemButton> WrapButtons()
    {
        var b = Bike;
        int count = ItemCount("bike_extras", "body_wrap", b.bikeTypeNo, 1);
        return Enumerable.Range(1, count).Select(n => Button("bike_extras", PartKey("body_wrap", b.bikeTypeNo, n), n, b.bodyWrapNo)).ToList();
    }

    /// <summary>Previews wrap n and chooses the action panel for it.</summary>
    public void ChangeBodyWrap(int n)
    {
        var b = Bike;
        Select("bike_extras", "body_wrap", b.bodyWrapNo, n);
        var key = PartKey("body_wrap", b.bikeTypeNo, n);
        CheckStock(key, prevPartId, n);
        var shop = ShopRecord("bike_extras", key);
        Title = Read.Str(shop?["itemName"]);
        StageBadge = Math.Clamp(Read.Int(shop?["stage"]), 0, 9);
        var p = b;
        p.bodyWrapNo = n;
        SetPreview(p);
    }
}
