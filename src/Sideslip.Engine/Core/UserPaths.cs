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

    static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
