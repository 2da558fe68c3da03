using Sideslip.Game.Shell;

namespace Sideslip.Game.Garage;

/// <summary>The garage without a signed-in player (pictures, benchmarks, development): the eleven showroom bikes of
/// the eight models with their prices, the first owned, some coupons. Nothing here reaches a server.</summary>
public static class GarageDemo
{
    static readonly (int Type, string Name, int Coupons, int Cash)[] Showroom =
    {
        (0, "DE 900", 0, 0), (1, "Ravu Zideva 1200", 150, 0), (2, "DU6R", 120, 0), (0, "DE 900 Street", 80, 0),
        (3, "DE 900 RTS", 300, 0), (4, "Ravu Zideva 1200 RTS", 400, 0), (5, "DU6R RTS", 350, 0),
        (1, "Ravu Zideva 1200 Street", 100, 0), (2, "DU6R Street", 90, 0), (6, "VavozIzur", 500, 0), (7, "VavozIzur RTS", 0, 10),
    };

    static readonly string[] Paints = { "C80000FF", "1E50C8FF", "F2C200FF", "20A040FF", "F0F0F0FF", "FF6A00FF", "7A2CC8FF", "101012FF" };

    public static List<BikeObject> Bikes()
    {
        var list = new List<BikeObject>();
        for (int n = 0; n < Showroom.Length; n++)
        {
            var (type, name, coupons, cash) = Showroom[n];
            var b = OfflineProfile.DefaultBike(type);
            b.bikeNo = n;
            b.bikeName = name;
            b.status = n == 0 ? 1 : 0;
            b.stage = 0;
            b.priceInCoupon = coupons;
            b.priceInCash = cash;
            b.bodyWrapClr = Paints[n % Paints.Length];
            // The racing versions and the big models are quicker on paper.
            b.engineTorque += type * 4;
            b.maxSpeed += type * 5;
            b.chassisHorizontalLean += (type % 3) * 4;
            list.Add(b);
        }
        return list;
    }

    /// <summary>Fills an empty session with the showroom bikes.</summary>
    public static void Apply()
    {
        GameManager.bikeListFromServer = Bikes();
        GameManager.selectedBikeId = 0;
        if (GameManager.driftCoupon == 0) GameManager.driftCoupon = 60;
        if (GameManager.driftCash == 0) GameManager.driftCash = 5000;
    }
}
