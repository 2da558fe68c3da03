using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Sideslip.Engine.Core;

/// <summary>Marks a class as a command-line command: <c>verb</c> alone ("tracks") or verb and sub-command ("sim ride").</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class CommandAttribute(string verb, string? sub = null) : Attribute
{
    public string Verb { get; } = verb;
    public string? Sub { get; } = sub;
    /// <summary>One line for the usage message.</summary>
    public string Help { get; init; } = "";
    /// <summary>A headless run that should repeat: the game's random numbers are seeded from <c>--seed N</c> (a fixed
    /// default when it is left out) before the command runs.</summary>
    public bool Seeded { get; init; }
}

/// <summary>A command of the executable; returns the process exit status.</summary>
public interface ICommand
{
    int Run(CommandArgs args);
}

/// <summary>Positional words and <c>--name value</c> options of one command line.</summary>
public sealed class CommandArgs
{
    public List<string> Positional { get; } = new();
    public Dictionary<string, string> Options { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static CommandArgs Parse(IEnumerable<string> words)
    {
        var a = new CommandArgs();
        var list = words.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.StartsWith("--", StringComparison.Ordinal) && w.Length > 2)
            {
                var name = w[2..];
                var eq = name.IndexOf('=');
                if (eq >= 0) { a.Options[name[..eq]] = name[(eq + 1)..]; continue; }
                if (i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal)) a.Options[name] = list[++i];
                else a.Options[name] = "true";
            }
            else a.Positional.Add(w);
        }
        return a;
    }

    public bool Has(string name) => Options.ContainsKey(name);
    public string? Get(string name) => Options.TryGetValue(name, out var v) ? v : null;
    public string Get(string name, string fallback) => Options.TryGetValue(name, out var v) ? v : fallback;

    public double GetDouble(string name, double fallback)
    {
        if (!Options.TryGetValue(name, out var v)) return fallback;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw new UsageException($"--{name} expects a number, got '{v}'");
    }

    public int GetInt(string name, int fallback)
    {
        if (!Options.TryGetValue(name, out var v)) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return d;
        throw new UsageException($"--{name} expects a whole number, got '{v}'");
    }
}

/// <summary>Bad command-line words: the caller prints the message and the usage, and exits with status 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Finds commands in the loaded game assemblies and runs the one a command line names.</summary>
public static class CommandRegistry
{
    public sealed record Entry(string Verb, string? Sub, string Help, Type Type, bool Seeded = false);

    public static IReadOnlyList<Entry> Discover(IEnumerable<Assembly> assemblies)
    {
        var list = new List<Entry>();
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(ICommand).IsAssignableFrom(t)) continue;
                foreach (var attr in t.GetCustomAttributes<CommandAttribute>())
                    list.Add(new Entry(attr.Verb, attr.Sub, attr.Seeded ? (attr.Help + " [--seed N]").TrimStart() : attr.Help, t, attr.Seeded));
            }
        }
        return list.OrderBy(e => e.Verb, StringComparer.Ordinal).ThenBy(e => e.Sub, StringComparer.Ordinal).ToList();
    }

    public static string Usage(IReadOnlyList<Entry> entries)
    {
        var lines = entries.Select(e => $"  {e.Verb}{(e.Sub != null ? " " + e.Sub : "")}{(e.Help.Length > 0 ? "  " + e.Help : "")}");
        return "usage: sideslip [command] [options]\ncommands:\n  (none)  play the game\n" + string.Join('\n', lines);
    }

    /// <summary>Runs the command the words name; unknown commands print one usage line and give status 2.</summary>
    public static int Run(IReadOnlyList<Entry> entries, string[] words)
    {
        if (words.Length == 0) return 2;
        var verb = words[0];
        var forVerb = entries.Where(e => string.Equals(e.Verb, verb, StringComparison.OrdinalIgnoreCase)).ToList();
        if (forVerb.Count == 0)
        {
            Console.Error.WriteLine($"unknown command '{verb}'; commands: {string.Join(", ", entries.Select(e => e.Verb).Distinct())}");
            return 2;
        }
        Entry? chosen;
        string[] rest;
        if (forVerb.Any(e => e.Sub != null))
        {
            var sub = words.Length > 1 ? words[1] : "";
            chosen = forVerb.FirstOrDefault(e => string.Equals(e.Sub, sub, StringComparison.OrdinalIgnoreCase));
            rest = words.Skip(2).ToArray();
            if (chosen == null)
            {
                Console.Error.WriteLine($"usage: sideslip {verb} <{string.Join("|", forVerb.Select(e => e.Sub))}> [options]" +
                                        (sub.Length > 0 ? $" (unknown '{sub}')" : ""));
                return 2;
            }
        }
        else { chosen = forVerb[0]; rest = words.Skip(1).ToArray(); }

        var cmd = (ICommand)Activator.CreateInstance(chosen.Type)!;
        try
        {
            var args = CommandArgs.Parse(rest);
            if (chosen.Seeded) GameRandom.Seed(args.GetInt("seed", GameRandom.DefaultSeed));
            return cmd.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"usage: sideslip {chosen.Verb}{(chosen.Sub != null ? " " + chosen.Sub : "")}: {e.Message}");
            return 2;
        }
    }

    static readonly JsonSerializerOptions JsonOut = new() { WriteIndented = false };

    /// <summary>Prints one JSON object of figures on one line.</summary>
    public static void PrintJson(object figures) => Console.Out.WriteLine(JsonSerializer.Serialize(figures, figures.GetType(), JsonOut));
}
