using System.Globalization;
using Sideslip.Game.Cameras;

namespace Sideslip.Game.Garage;

/// <summary>How the bike screen reads a bike: its title and description, how it is offered, which bike buttons a
/// player sees and the step to the next owned bike. No screen, no server: the garage behaviour shows what these say.</summary>
public static class GarageRules
{
    static readonly string[] Descriptions =
    {
        "Best big capacity starter bike.Not the most nimble of the lot but the high capacity makes drifting Easy.",
        "BIG engine , BIG Tyres , BIG everything but this bike flies like a butterfly and stings like a bee.",
        "600cc engine may lack the low-end powa babeh , but the light weight means it can do everything rather well.",
        "The highest performing model of DE 900, The RTS version is rare and built for winning",
        "The highest performing model of Ravu Zideva 1200, The RTS version is rare and built for winning",
        "The highest performing model of DU6R, The RTS version is rare and built for winning",
        "VavozIzur",
        "The highest performing model of VavozIzur, The RTS version is rare and built for winning",
    };

    /// <summary>The rare racing versions, drawn with the cyan outline and name.</summary>
    public static bool IsRts(int bikeTypeNo) => bikeTypeNo is 3 or 4 or 5 or 7;

    public static string Description(int bikeTypeNo) => bikeTypeNo is >= 0 and < 8 ? Descriptions[bikeTypeNo] : "";

    /// <summary>The name as the title shows it: cyan for the racing versions.</summary>
    public static string Title(in BikeObject bike)
    {
        var name = bike.bikeName.Length > 0 ? bike.bikeName : "Bike " + bike.bikeNo.ToString(CultureInfo.InvariantCulture);
        return IsRts(bike.bikeTypeNo) ? "<color=cyan>" + name + "</color>" : name;
    }

    /// <summary>How a bike is offered on the bike screen.</summary>
    public enum Offer
    {
        /// <summary>The player's own: tune and race.</summary>
        Owned,
        /// <summary>For sale for coupons.</summary>
        Coupons,
        /// <summary>Priced in real money, which this game does not take: shown, not sold.</summary>
        Cash,
        /// <summary>No price at all: shown, not sold.</summary>
        NotForSale,
    }

    public static Offer OfferOf(in BikeObject bike) =>
        bike.status >= 1 ? Offer.Owned
        : bike.priceInCash > 0 ? Offer.Cash
        : bike.priceInCoupon > 0 ? Offer.Coupons
        : Offer.NotForSale;

    /// <summary>The purchase currency a bike's buy bar sends: "coupon" for a coupon bike, "cash" for a real-money one,
    /// else "null" (nothing to buy).</summary>
    public static string PurchaseType(in BikeObject bike) => OfferOf(bike) switch
    {
        Offer.Coupons => "coupon",
        Offer.Cash => "cash",
        _ => "null",
    };

    /// <summary>The racing version whose button a model's bike hides while the player does not own that bike:
    /// bike 0 hides bike 4, 1 hides 5, 2 hides 6 and 9 hides 10.</summary>
    static readonly (int Base, int Hidden)[] Pairs = { (0, 4), (1, 5), (2, 6), (9, 10) };

    /// <summary>Bike numbers whose buttons are hidden from a player with these bikes.</summary>
    public static HashSet<int> HiddenBikes(IReadOnlyList<BikeObject> bikes)
    {
        var hidden = new HashSet<int>();
        foreach (var (b, h) in Pairs)
            if (b < bikes.Count && bikes[b].status == 0) hidden.Add(h);
        return hidden;
    }

    /// <summary>The next owned bike from <paramref name="from"/> in the direction of <paramref name="step"/> (1 or
    /// -1), wrapping round the list; -1 when the player owns none (one lap is enough to know).</summary>
    public static int Cycle(IReadOnlyList<BikeObject> bikes, int from, int step)
    {
        int n = bikes.Count;
        if (n == 0) return -1;
        step = step >= 0 ? 1 : -1;
        int i = from;
        for (int tries = 0; tries < n; tries++)
        {
            i += step;
            if (i >= n) i = 0;
            if (i < 0) i = n - 1;
            if (bikes[i].status > 0) return i;
        }
        return -1;
    }

    /// <summary>The notice of the coin-lock hint for the three base models; empty for the others.</summary>
    public static string CoinLockNotice(int bikeTypeNo) => bikeTypeNo is >= 0 and <= 2
        ? "You can by this bike with coin after complete Series " + (bikeTypeNo + 1).ToString(CultureInfo.InvariantCulture)
        : "";

    /// <summary>A usable selection for this list: the number itself when it names a bike, else 0; -1 for an empty list.</summary>
    public static int ClampSelection(int selected, int count) => count == 0 ? -1 : selected >= 0 && selected < count ? selected : 0;
}

/// <summary>
/// The bike screen's three performance bars (accel = grip x engine torque, speed = grip x top speed, handling =
/// chassis lean), each with a companion drawn with it. A new bike moves the bars at once and lets the companions
/// catch up a share per frame, so a gain shows as green and a loss as red; a preview puts a part's figures into
/// the companions instead and leaves the bars.
/// </summary>
public sealed class PerformanceBars
{
    /// <summary>One bar and its companion, in the bar's own unit.</summary>
    public struct Bar
    {
        public float value, plus;
        /// <summary>The companion is drawn in front of the bar.</summary>
        public bool plusInFront;
        /// <summary>Colour names: "white", "green" or "red".</summary>
        public string barColour, plusColour;
    }

    public readonly Bar[] bars = new Bar[3];
    /// <summary>The companions are still moving toward their bars.</summary>
    public bool filling;
    readonly float share;

    public PerformanceBars(float fillShare = 0.25f) => share = Math.Clamp(fillShare, 0.01f, 1f);

    public static float Accel(float grip, float torque) => grip * torque;
    public static float Speed(float grip, float maxSpeed) => grip * maxSpeed;

    static float[] Figures(in BikeObject b) => new[] { Accel(b.grip, b.engineTorque), Speed(b.grip, b.maxSpeed), b.chassisHorizontalLean };

    /// <summary>Shows <paramref name="bike"/>: each companion keeps the bar's old value, each bar takes the new one;
    /// a rise is a green bar under a white companion, a fall a white bar over a red one. Without
    /// <paramref name="noFillEffect"/> the companions then fill toward the bars.</summary>
    public void BikePerformanceBarUpdate(in BikeObject bike, bool noFillEffect)
    {
        filling = false;
        var now = Figures(bike);
        for (int i = 0; i < 3; i++)
        {
            ref var b = ref bars[i];
            b.plus = b.value;
            b.value = now[i];
            bool rise = b.plus < b.value;
            b.plusColour = rise ? "white" : "red";
            b.plusInFront = rise;
            b.barColour = rise ? "green" : "white";
            if (noFillEffect) b.plus = b.value;
        }
        filling = !noFillEffect;
    }

    /// <summary>One frame of the fill: each companion moves its share of the way; the fill ends when all three are
    /// within one part in a million of their bars.</summary>
    public void Step()
    {
        if (!filling) return;
        bool done = true;
        for (int i = 0; i < 3; i++)
        {
            ref var b = ref bars[i];
            b.plus += (b.value - b.plus) * share;
            if (MathF.Abs(b.value - b.plus) > 1e-6f * MathF.Max(1f, MathF.Abs(b.value))) done = false;
            else b.plus = b.value;
        }
        if (done) filling = false;
    }

    /// <summary>Previews a part: the companion takes (grip + gripDiff) x (torque + torqueDiff).</summary>
    public void UpdateAccelBar(in BikeObject bike, float gripDiff, float enginTorqueDiff) =>
        Preview(0, Accel(bike.grip + gripDiff, bike.engineTorque + enginTorqueDiff));

    /// <summary>Previews a part: the companion takes (grip + gripDiff) x (top speed + maxSpeedDiff).</summary>
    public void UpdateSpeedBar(in BikeObject bike, float gripDiff, float maxSpeedDiff) =>
        Preview(1, Speed(bike.grip + gripDiff, bike.maxSpeed + maxSpeedDiff));

    /// <summary>Previews a part: the companion takes the chassis lean + leanDiff.</summary>
    public void UpdateHandleBar(in BikeObject bike, float chassishorizontalLeanDiff) =>
        Preview(2, bike.chassisHorizontalLean + chassishorizontalLeanDiff);

    /// <summary>A preview at least as good as the bar shows a green companion behind a white bar; a worse one a white
    /// companion in front of a red bar.</summary>
    void Preview(int i, float preview)
    {
        filling = false;
        ref var b = ref bars[i];
        b.plus = preview;
        bool better = b.value <= preview;
        b.plusColour = better ? "green" : "white";
        b.plusInFront = !better;
        b.barColour = better ? "white" : "red";
    }

    /// <summary>A bar's value as a share of its full length (data/garage.json).</summary>
    public static float Share(int bar, float value, GarageTuning t)
    {
        float full = bar switch { 0 => t.accelFull, 1 => t.speedFull, _ => t.handlingFull };
        return full <= 0 ? 0 : Math.Clamp(value / full, 0f, 1f);
    }
}
