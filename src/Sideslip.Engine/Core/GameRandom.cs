namespace Sideslip.Engine.Core;

/// <summary>The game's random numbers: everything a race draws by chance comes from here, so a seeded run repeats.
/// Headless commands and tests seed it; a played game starts from an unseeded source.</summary>
public static class GameRandom
{
    /// <summary>The seed of a headless command run without <c>--seed</c>.</summary>
    public const int DefaultSeed = 1;

    static Random rng = new();
    /// <summary>The last seed given, while nothing has been drawn since; null once a number was drawn (or never seeded).</summary>
    static int? freshSeed;

    public static void Seed(int seed)
    {
        rng = new Random(seed);
        freshSeed = seed;
        Cosmetic.Seed(seed);
    }

    static Random Draw()
    {
        freshSeed = null;
        return rng;
    }

    /// <summary>Starts a run that can be repeated later from its seed alone, and returns that seed. Just after
    /// <see cref="Seed"/> (nothing drawn since) the generator is left as it is and the given seed comes back, so a
    /// seeded command draws exactly what it drew before; otherwise a new seed is taken (from the generator itself
    /// when it was seeded, from the system when it never was) and the generator starts again from it.</summary>
    public static int BeginRun()
    {
        if (freshSeed is { } s) return s;
        int seed = Draw().Next();
        Seed(seed);
        return seed;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)Draw().NextDouble();

    /// <summary>A float between min and max (inclusive).</summary>
    public static float Range(float min, float max) => min + (float)Draw().NextDouble() * (max - min);

    /// <summary>A whole number from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Draw().Next(min, maxExclusive);

    /// <summary>Draws that change only what is seen or heard (which clip, which camera cut, whether an exhaust pops). They
    /// come from a generator of their own, so a race rides the same whether or not it is drawn or heard: a window with
    /// sound draws more of them than a headless run does. Seeded with the game's numbers, so a seeded command repeats.</summary>
    public static class Cosmetic
    {
        static Random looks = new();

        internal static void Seed(int seed) => looks = new Random(unchecked(seed * 31 + 17));

        /// <summary>A whole number from min up to but not including max; min when the range is empty.</summary>
        public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : looks.Next(min, maxExclusive);

        /// <summary>A float between min and max (inclusive).</summary>
        public static float Range(float min, float max) => min + (float)looks.NextDouble() * (max - min);
    }
}
