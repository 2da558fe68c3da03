namespace Sideslip.Game.Riding.Sound;

public sealed partial class BikeSpeedReader
{
    // The bike's controller is read here once it is on the bike; until then a feed supplies the figures.
    SoundRevInput? ReadBike() => null;

    void BikeBackFire(int chance) { _ = chance; }
}
