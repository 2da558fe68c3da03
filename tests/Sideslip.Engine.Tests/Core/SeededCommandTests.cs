/*
 * Runs commands through the registry and compares the numbers they draw from the game's random
 * generator, to show which commands reseed it first. The two commands leave their eight draws in a
 * static list, which Draws returns once the run has ended with code 0. The generator is shared
 * static state, so the tests put it at a known seed before they compare. The second class calls
 * BeginRun directly and checks that the seed it returns replays the run.
 */
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Tests.Core;

/// <summary>Headless commands marked as seeded start the game's random numbers from <c>--seed</c> or a fixed default.</summary>
public class SeededCommandTests
{
    [Command("test-seeded", Seeded = true)]
    public sealed class Seeded : ICommand
    {
        public static List<int> Drawn = new();
        public int Run(CommandArgs args)
        {
            // ToList draws the numbers now, inside the run, and into a new list, so a result kept
            // from an earlier run is not overwritten by the next.
            Drawn = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToList();
            return 0;
        }
    }

    [Command("test-unseeded")]
    public sealed class Unseeded : ICommand
    {
        public static List<int> Drawn = new();
        public int Run(CommandArgs args)
        {
            Drawn = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToList();
            return 0;
        }
    }

    static readonly IReadOnlyList<CommandRegistry.Entry> Entries = CommandRegistry.Discover(new[] { typeof(SeededCommandTests).Assembly });

    static List<int> Draws(params string[] words)
    {
        Assert.Equal(0, CommandRegistry.Run(Entries, words));
        return words[0] == "test-seeded" ? Seeded.Drawn : Unseeded.Drawn;
    }

    [Fact]
    public void The_same_seed_draws_the_same_numbers_and_another_seed_other_numbers()
    {
        GameRandom.Seed(999);
        var byDefault = Draws("test-seeded");
        // Moves the generator elsewhere, so the next run can only match if the command itself goes
        // back to the default seed.
        GameRandom.Seed(12345);
        Assert.Equal(byDefault, Draws("test-seeded"));
        Assert.Equal(byDefault, Draws("test-seeded", "--seed", GameRandom.DefaultSeed.ToString()));
        var two = Draws("test-seeded", "--seed", "2");
        Assert.NotEqual(byDefault, two);
        Assert.Equal(two, Draws("test-seeded", "--seed=2"));
    }

    [Fact]
    public void A_command_that_is_not_seeded_leaves_the_random_numbers_where_they_are()
    {
        GameRandom.Seed(7);
        var expected = Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, 1_000_000)).ToList();
        // Rewinds to 7 after the expected numbers were drawn; the run must carry on from there and
        // ignore --seed 3.
        GameRandom.Seed(7);
        Assert.Equal(expected, Draws("test-unseeded", "--seed", "3"));
    }

    [Fact]
    public void A_seed_that_is_not_a_whole_number_is_a_usage_error_and_the_usage_names_the_option()
    {
        Assert.Equal(2, CommandRegistry.Run(Entries, new[] { "test-seeded", "--seed", "two" }));
        Assert.Contains("test-seeded  [--seed N]", CommandRegistry.Usage(Entries));
    }
}

/// <summary>A run begun from the game's random numbers can be started again from the seed it returns.</summary>
public class GameRandomRunTests
{
    static List<int> Draw() => Enumerable.Range(0, 6).Select(_ => GameRandom.Range(0, 1_000_000)).ToList();

    [Theory]
    [InlineData(true)]    // just seeded: the seed given comes back and nothing changes
    [InlineData(false)]   // numbers drawn since: a new seed is drawn from the generator and the run starts from it
    public void The_seed_a_run_begins_with_repeats_the_run(bool justSeeded)
    {
        GameRandom.Seed(41);
        var fresh = Draw();
        GameRandom.Seed(41);
        if (!justSeeded) Draw();
        int seed = GameRandom.BeginRun();
        var run = Draw();
        if (justSeeded) { Assert.Equal(41, seed); Assert.Equal(fresh, run); }
        GameRandom.Seed(seed);
        Assert.Equal(seed, GameRandom.BeginRun());
        Assert.Equal(run, Draw());
    }

    [Fact]
    public void A_seeded_run_begun_after_draws_is_itself_repeatable()
    {
        GameRandom.Seed(5);
        Draw();
        int a = GameRandom.BeginRun();
        GameRandom.Seed(5);
        Draw();
        // The new seed comes from the generator itself, so seed 5 and six discarded draws lead to
        // the same one again.
        Assert.Equal(a, GameRandom.BeginRun());
    }
}
