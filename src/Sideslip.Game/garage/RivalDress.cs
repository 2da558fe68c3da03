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
    }
}
