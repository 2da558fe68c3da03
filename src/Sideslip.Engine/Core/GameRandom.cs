namespace Sideslip.Engine.Core;

/// <summary>The game's random numbers: everything a race draws by chance comes from here, so a seeded run repeats.
/// Headless commands and tests seed it; a played game starts from an unseeded source.</summary>
public static class GameRandom
{
    /// <summary>The seed of a headless command run without <c>--seed</c>.</summary>
    public const int DefaultSeed = 1;

    static Random rng = new();

    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>A float between min and max (inclusive).</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>A whole number from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);
}
