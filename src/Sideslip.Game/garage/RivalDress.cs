using Sideslip.Engine.Core;

namespace Sideslip.Game.Garage;

/// <summary>The game's own ways of making a bike record: the dress of a computer-driven rival is drawn from
/// the game's seeded random source.</summary>
public static class RivalDress
{
    extension(BikeObject)
    {
        /// <summary>A random dress for a computer-driven duel rival: random parts, two shop paints, a coloured smoke;
        /// every other field zero or empty, performance included. <paramref name="paintColor"/> gives the shop
        /// paint's colour string by index 0 to 43.</summary>
        public static BikeObject CreateRandomBikeObj(int bikeType, Func<int, string?>? paintColor = null)
        {
            static int R(int lo, int hi) => GameRandom.Range(lo, hi + 1);
            var b = new BikeObject
            {
                bodyWrapNo = R(1, 4), ecuNo = R(0, 4), engineNo = R(0, 4), cageNo = R(0, 2), fairingNo = R(0, 1),
                handleNo = 0, swingArmNo = R(0, 1), sprocketNo = R(0, 3), headLightNo = R(0, 1),
            };
            int pa = R(0, 43), pb = R(0, 43);
            string ca = paintColor?.Invoke(pa) ?? "", cb = paintColor?.Invoke(pb) ?? "";
            b.bodyWrapClr = b.frameClr = b.cageClr = b.radiatorClr = ca;
            b.handleClr = b.headLightClr = b.rimClr = b.swingArmClr = cb;
            b.smokeClr = Rgba.SetColorPalet(BikeObject.TireSmokePalette[1 + R(0, 3)]);
            b.bikeNo = 0;
            b.bikeTypeNo = bikeType;
            b.bikeName = "";
            return b;
        }

        /// <summary>The look of race rival <paramref name="n"/> (counted from 1) in its template's paint: a fixed model and
        /// parts per rival, so every race shows the same rivals and no random number is drawn for them.</summary>
        public static BikeObject ForRaceRival(int n, string? paint)
        {
            int k = Math.Max(0, n - 1);
            int[] types = { 4, 6, 2, 7, 5, 3, 1, 0 };
            string body = string.IsNullOrEmpty(paint) ? "1E5AE6FF" : paint.Length == 6 ? paint + "FF" : paint;
            return new BikeObject
            {
                bikeTypeNo = types[k % types.Length], bodyWrapClr = body, frameClr = "1A1A1AFF", cageClr = "1A1A1AFF",
                swingArmClr = "C0C0C080", handleClr = "1A1A1AFF", rimClr = k % 2 == 0 ? "1A1A1AFF" : "C0C0C000",
                headLightClr = "FFFFFFFF", radiatorClr = "1A1A1AFF", exhaustNo = (k + 1) % 5, wheelNo = k % 3,
                brakeNo = 6 + k % 9, cageNo = k % 3, tailNo = k % 4, sprocketNo = k % 4, tireNo = k % 5,
            };
        }

        /// <summary>The rider's outfit of race rival <paramref name="n"/>.</summary>
        public static RiderGears GearsForRaceRival(int n) => new() { gearNo = (n * 3 + 2) % 10, helmetNo = (n * 7 + 3) % 10 };
    }
}
