using System.Reflection;
using Sideslip.Engine.Core;

namespace Sideslip.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (HeadlessRunTuning.ShouldRestart(args)) return HeadlessRunTuning.Restart(args);
        var entries = CommandRegistry.Discover(GameAssemblies());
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
