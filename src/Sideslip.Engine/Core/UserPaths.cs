namespace Sideslip.Engine.Core;

/// <summary>Where the game keeps user files: preferences, database and keys in the data folder, settings in the config folder.</summary>
public static class UserPaths
{
    const string App = "sideslip";
    static string? dataOverride, configOverride;

    public static string DataDir => Ensure(dataOverride ?? Env("SIDESLIP_DATA_DIR") ?? Path.Combine(Base("XDG_DATA_HOME", ".local/share", Environment.SpecialFolder.LocalApplicationData), App));
    public static string ConfigDir => Ensure(configOverride ?? Env("SIDESLIP_CONFIG_DIR") ?? Path.Combine(Base("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData), App));

    /// <summary>Moves both folders (tests, portable installs).</summary>
    public static void Override(string? dataDir, string? configDir = null)
    {
        dataOverride = dataDir;
        configOverride = configDir ?? (dataDir == null ? null : Path.Combine(dataDir, "config"));
    }

    static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    static string Base(string xdg, string homeRelative, Environment.SpecialFolder fallback)
    {
        var v = Env(xdg);
        if (v != null) return v;
        if (OperatingSystem.IsLinux())
        {
            var home = Env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, homeRelative);
        }
        return Environment.GetFolderPath(fallback);
    }

    /// <summary>Creates the folder when it can; a folder that cannot be made is still returned (its users report
    /// their own failures, and <see cref="WriteProblem"/> tells why beforehand).</summary>
    static string Ensure(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
        return dir;
    }

    /// <summary>Why files cannot be written in the folder (it cannot be made, a file is in the way, no write access,
    /// a read-only file system), or null when a test file can be written and removed there.</summary>
    public static string? WriteProblem(string dir)
    {
        var probe = Path.Combine(dir, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The reason without the name of the test file, which means nothing to the player.
            return e.Message.Replace(" : '" + probe + "'", "").Replace("'" + probe + "'", "the folder").Trim();
        }
    }
}
