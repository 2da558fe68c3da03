using System.Reflection;
using Sideslip.Engine.Core;

namespace Sideslip.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (HeadlessRunTuning.ShouldRestart(args)) return HeadlessRunTuning.Restart(args);
        // A command of the executable's own with a sub-command (the sims, bench verify) is found in this assembly alone:
        // looking through all the others' types costs a headless run about a twentieth of a second.
        var own = CommandRegistry.Discover(new[] { typeof(Program).Assembly });
        var entries = args.Length > 1 && own.Any(e => e.Sub != null && string.Equals(e.Verb, args[0], StringComparison.OrdinalIgnoreCase)
                                                   && string.Equals(e.Sub, args[1], StringComparison.OrdinalIgnoreCase))
            ? own : CommandRegistry.Discover(GameAssemblies());
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            return CommandRegistry.Run(entries, new[] { "play" }.Concat(args).ToArray());
        if (args[0] is "-h" or "help" or "--help")
        {
            Console.Out.WriteLine(CommandRegistry.Usage(entries));
            return 0;
        }
        return CommandRegistry.Run(entries, args);
    }

    /// <summary>The assemblies whose commands the executable offers.</summary>
    public static IEnumerable<Assembly> GameAssemblies()
    {
        // Touch one type of each so they are loaded before discovery.
        yield return typeof(Program).Assembly;
        yield return typeof(CommandRegistry).Assembly;
        foreach (var name in new[] { "Sideslip.Platform", "Sideslip.Game", "Sideslip.Server", "Sideslip.Relay" })
        {
            Assembly? asm = null;
            try { asm = Assembly.Load(name); } catch (FileNotFoundException) { }
            if (asm != null) yield return asm;
        }
    }
}
