/*
 * Describes the machine for the game from the locale variables, a small id file and the system's
 * own files. The first use of Current runs Read and keeps the result, so later changes to the
 * environment go unseen unless Current is assigned. Read splits the locale with ParseLocale, turns
 * both codes into English names through the two tables, and takes the id and model from helpers
 * that answer I/O and access errors with a fallback value. IsNetworkReachable is a callback, asked
 * afresh at each call.
 */
using System.Runtime.InteropServices;
using Sideslip.Engine.Core;

namespace Sideslip.Platform.Device;

/// <summary>What the game may know of the machine: a stable device identifier, platform, region, language,
/// model and system, and whether the network (our backend) is reachable.</summary>
public sealed class DeviceInfo
{
    public string DeviceUniqueIdentifier { get; init; } = "";
    /// <summary>"Linux", "Windows" or "OSX".</summary>
    public string Platform { get; init; } = "";
    /// <summary>English name of the region, e.g. "United States".</summary>
    public string Country { get; init; } = "";
    /// <summary>English name of the system language, e.g. "English".</summary>
    public string SystemLanguage { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    public string OperatingSystem { get; init; } = "";

    /// <summary>Set by the app: true while the backend answers (offline play counts as reachable).</summary>
    public Func<bool> IsNetworkReachable { get; set; } = () => true;

    static DeviceInfo? current;
    /// <summary>The machine's information, read once per run.</summary>
    public static DeviceInfo Current { get => current ??= Read(); set => current = value; }

    public static DeviceInfo Read(string? dataDir = null, string? locale = null)
    {
        dataDir ??= UserPaths.DataDir;
        // An empty LC_ALL counts as unset and gives way to LANG. With neither set the locale is
        // "", which the table defaults turn into English and United States.
        locale ??= Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } a ? a
                 : Environment.GetEnvironmentVariable("LANG") ?? "";
        var (lang, region) = ParseLocale(locale);
        // System.OperatingSystem is written in full because this class's own OperatingSystem
        // property hides the type's short name.
        return new DeviceInfo
        {
            DeviceUniqueIdentifier = LoadOrCreateId(Path.Combine(dataDir, "device-id")),
            Platform = System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "OSX" : "Linux",
            SystemLanguage = Languages.GetValueOrDefault(lang, "English"),
            Country = Regions.GetValueOrDefault(region, "United States"),
            DeviceModel = ReadModel(),
            OperatingSystem = RuntimeInformation.OSDescription,
        };
    }

    /// <summary>"de_AT.UTF-8" → ("de", "AT").</summary>
    public static (string language, string region) ParseLocale(string locale)
    {
        // Cuts off encoding and modifier first, so "C.UTF-8" becomes "C" and ends as ("en", "").
        // Only the second piece is taken as region: "zh-Hans-CN" yields "HANS", which Regions
        // lacks, so Country falls back to United States.
        var core = locale.Split('.', '@')[0];
        var parts = core.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        return (lang is "c" or "posix" ? "en" : lang, region);
    }

    static string LoadOrCreateId(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var id = File.ReadAllText(file).Trim();
                // A shorter text, such as an empty file, is not accepted as an id and is
                // overwritten below by 32 hex digits.
                if (id.Length >= 16) return id;
            }
            var fresh = Guid.NewGuid().ToString("N");
            // A missing folder is not created here; it raises an IOException and gives
            // "unknown-device", which is not stored, so the next Read tries again.
            File.WriteAllText(file, fresh);
            return fresh;
        }
        catch (IOException) { return "unknown-device"; }
        catch (UnauthorizedAccessException) { return "unknown-device"; }
    }

    static string ReadModel()
    {
        // The try sits inside the loop so that an unreadable first file still lets the second be
        // tried. Device-tree strings end in a NUL, hence the '\0' in the trim.
        foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/proc/device-tree/model" })
            try { if (File.Exists(f)) { var t = File.ReadAllText(f).Trim('\0', ' ', '\n'); if (t.Length > 0) return t; } }
            catch (IOException) { } catch (UnauthorizedAccessException) { }
        return "Desktop " + RuntimeInformation.OSArchitecture;
    }

    /// <summary>
    /// Keys must be lower case, and those of Regions upper case, to match what ParseLocale returns.
    /// </summary>
    static readonly Dictionary<string, string> Languages = new()
    {
        ["en"] = "English", ["de"] = "German", ["fr"] = "French", ["es"] = "Spanish", ["it"] = "Italian",
        ["pt"] = "Portuguese", ["nl"] = "Dutch", ["ru"] = "Russian", ["pl"] = "Polish", ["tr"] = "Turkish",
        ["ja"] = "Japanese", ["ko"] = "Korean", ["zh"] = "Chinese", ["ar"] = "Arabic", ["hi"] = "Hindi",
        ["sv"] = "Swedish", ["da"] = "Danish", ["fi"] = "Finnish", ["nb"] = "Norwegian", ["cs"] = "Czech",
        ["el"] = "Greek", ["hu"] = "Hungarian", ["ro"] = "Romanian", ["uk"] = "Ukrainian", ["id"] = "Indonesian",
    };

    static readonly Dictionary<string, string> Regions = new()
    {
        ["US"] = "United States", ["GB"] = "United Kingdom", ["DE"] = "Germany", ["AT"] = "Austria", ["CH"] = "Switzerland",
        ["FR"] = "France", ["ES"] = "Spain", ["IT"] = "Italy", ["PT"] = "Portugal", ["BR"] = "Brazil", ["NL"] = "Netherlands",
        ["BE"] = "Belgium", ["RU"] = "Russia", ["PL"] = "Poland", ["TR"] = "Turkey", ["JP"] = "Japan", ["KR"] = "South Korea",
        ["CN"] = "China", ["IN"] = "India", ["CA"] = "Canada", ["AU"] = "Australia", ["MX"] = "Mexico", ["SE"] = "Sweden",
        ["NO"] = "Norway", ["DK"] = "Denmark", ["FI"] = "Finland", ["IE"] = "Ireland", ["ID"] = "Indonesia", ["AR"] = "Argentina",
    };
}
