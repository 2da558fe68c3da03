namespace Sideslip.Engine.Core;

/// <summary>The game's random numbers; tests seed it to make runs repeatable.</summary>
public static class GameRandom
{
    static Random rng = new();

    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();

    /// <summary>A float between min and max (inclusive).</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>A whole number from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);
}
