using Sideslip.Game.Shell;

namespace Sideslip.Game.Garage;

/// <summary>Dressed bikes for pictures of the assembly: fixed records that show wraps, fitted parts and rider gear.</summary>
public static class BikeShowcase
{
    /// <summary>A record of bike type <paramref name="type"/> in the stock dress with one body colour.</summary>
    public static BikeObject Stock(int type, string body = "C80000FF")
    {
        var b = OfflineProfile.DefaultBike(type);
        b.bikeNo = type;
        b.bodyWrapClr = body;
        return b;
    }

    static readonly string[] Paints = { "C80000FF", "1E50C8FF", "F2C200FF", "20A040FF", "F0F0F0FF", "FF6A00FF", "7A2CC8FF", "00A8B8FF" };

    /// <summary>The look of a bike type on the menu's stand: its own colour, its stock parts and a few fitted extras.</summary>
    public static BikeObject ForStand(int type)
    {
        var b = Stock(type, Paints[type % Paints.Length]);
        b.bikeName = Content.BikeModels.DisplayName(type);
        if (type is 3 or 4 or 5 or 7) { b.wheelNo = 3; b.brakeNo = 8 + type % 3; b.suspensionNo = 3; b.tailNo = 3; }
        if (type == 4) b.bodyWrapNo = 1;
        if (type == 6) { b.cageNo = 2; b.radiatorNo = 2; b.handleNo = 2; }
        if (type == 1) { b.exhaustNo = 3; b.tailNo = 5; }
        return b;
    }

    /// <summary>Every visible extra fitted: megaphone exhaust, gold forks, ten-spoke rims, blue brakes with the rear
    /// support, belly pan and winglets, tube cage, wide bars, extended arm, spoiler tail, radiator with scoops, LED lamps.</summary>
    public static BikeObject AllParts(int type)
    {
        var b = Stock(type, "1E50C8FF");
        b.exhaustNo = 4; b.suspensionNo = 3; b.wheelNo = 2; b.rimClr = "F0F0F0FF"; b.brakeNo = 9; b.fairingNo = 2; b.cageNo = 2;
        b.cageClr = "F2C200FF"; b.handleNo = 2; b.swingArmNo = 1; b.tailNo = 3; b.radiatorNo = 2; b.radiatorClr = "C0C0C040";
        b.headLightNo = 2; b.headLightClr = "40C0FFFF"; b.tireNo = 3; b.sprocketNo = 1;
        return b;
    }

    /// <summary>The three finishes: a chrome body, a bare metal frame and arm, gloss parts.</summary>
    public static BikeObject Finishes(int type)
    {
        var b = Stock(type, "D8D8E040");
        b.frameClr = "B0B0B000"; b.swingArmClr = "B0B0B000"; b.handleClr = "D02020FF"; b.rimClr = "F2C20040";
        return b;
    }

    /// <summary>Bike <paramref name="n"/> of a sample garage: the eight types and four more, owned and on sale, some
    /// wrapped, some with fitted parts.</summary>
    public static BikeObject ForSheet(int n)
    {
        int type = n % 8;
        var b = Stock(type, Paints[(n * 5) % Paints.Length]);
        b.bikeNo = n;
        b.bikeName = Content.BikeModels.DisplayName(type);
        b.status = n % 3 == 2 ? 0 : 1;
        b.priceInCoupon = b.status == 0 ? 90 + 30 * type : 0;
        if (n >= 8) { b.bodyWrapNo = 1 + n % 7; b.exhaustNo = n % 5; b.wheelNo = n % 4; b.cageNo = 2; b.tireNo = n; }
        if (n % 4 == 1) { b.frameClr = "C0C0C040"; b.rimClr = "F2C200FF"; }
        return b;
    }

    /// <summary>Puts a wrapped hyper-moto with fitted parts in the player's first bike slot, and a suit and helmet on the rider.</summary>
    public static void Dressed()
    {
        var b = Stock(6);
        b.bodyWrapNo = 3; b.exhaustNo = 2; b.wheelNo = 1; b.rimClr = "F2C200FF"; b.brakeNo = 8; b.cageNo = 2; b.cageClr = "C0C0C040";
        b.tailNo = 3; b.radiatorNo = 1; b.headLightNo = 2; b.headLightClr = "40C0FFFF"; b.tireNo = 7; b.sprocketNo = 2; b.frameClr = "F2C200FF";
        GameManager.bikeListFromServer = new() { b };
        GameManager.selectedBikeId = 0;
        GameManager.Session.riderGears = new RiderGears { gearNo = 5, helmetNo = 7 };
    }
}
