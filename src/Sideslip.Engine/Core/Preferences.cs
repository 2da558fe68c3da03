using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sideslip.Engine.Core;

/// <summary>The key-value store for player options: integers, floats and strings, saved atomically as JSON.
/// A truncated or corrupt file reads as empty with one warning; a damaged entry loses only itself.</summary>
public sealed class PreferenceStore
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly string? path;
    bool dirty, saveFailed;

    /// <summary>A store in memory only (tests).</summary>
    public PreferenceStore() { }

    /// <summary>A store backed by a file; missing or unreadable files start empty.</summary>
    public PreferenceStore(string filePath)
    {
        path = filePath;
        Load();
    }

    public string? FilePath => path;

    void Load()
    {
        if (path == null) return;
        if (Directory.Exists(path))
        {
            Notices.Post($"preferences file '{path}' is a folder, not a file; options start from their defaults and are not saved");
            return;
        }
        if (!File.Exists(path)) return;
        JsonObject node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Notices.Post($"preferences file '{path}' could not be read ({e.GetType().Name}); options start from their defaults");
            return;
        }
        // One damaged entry costs only that option: the others keep their saved values.
        var bad = new List<string>();
        foreach (var (k, v) in node)
        {
            if (ReadEntry(v) is { } value) values[k] = value;
            else bad.Add(k);
        }
        if (bad.Count > 0)
            Notices.Post($"preferences file '{path}': {string.Join(", ", bad)} could not be read and {(bad.Count == 1 ? "is" : "are")} back to {(bad.Count == 1 ? "its default" : "their defaults")}");
    }

    /// <summary>One saved entry {"t": "i"|"f"|"s", "v": value}, or null when it is not one.</summary>
    static object? ReadEntry(JsonNode? v)
    {
        if (v is not JsonObject entry || entry["t"] is not JsonValue t || entry["v"] is not JsonValue val) return null;
        if (!t.TryGetValue<string>(out var kind)) return null;
        switch (kind)
        {
            case "i": return val.TryGetValue<int>(out var i) ? i : null;
            case "f": return val.TryGetValue<float>(out var f) && float.IsFinite(f) ? f : null;
            case "s": return val.TryGetValue<string>(out var s) ? s : null;
            default: return null;
        }
    }

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    public float GetFloat(string key, float fallback = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : fallback;
    public string GetString(string key, string fallback = "") => values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, float.IsFinite(value) ? value : 0f);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { if (values.Count > 0) { values.Clear(); dirty = true; } }
    public IEnumerable<string> Keys => values.Keys;
    public bool IsDirty => dirty;

    /// <summary>Writes the file if anything changed: to a temporary file first, then renamed over the old one.</summary>
    public void Save()
    {
        if (!dirty || path == null) { dirty = false; return; }
        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            obj[k] = v switch
            {
                int i => new JsonObject { ["t"] = "i", ["v"] = i },
                float f => new JsonObject { ["t"] = "f", ["v"] = f },
                _ => new JsonObject { ["t"] = "s", ["v"] = (string)v },
            };
        }
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, path, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once; the options stay in memory for the rest of the run.
            dirty = false;
            if (!saveFailed) Notices.Post($"options could not be saved to '{path}' ({e.Message}); they last until the game closes");
            saveFailed = true;
        }
    }
}

/// <summary>The game's preference store; saved at the end of any frame that changed it.</summary>
public static class Prefs
{
    static PreferenceStore? store;

    /// <summary>The store in use: by default "prefs.json" in the user data folder.</summary>
    public static PreferenceStore Store
    {
        get => store ??= new PreferenceStore(Path.Combine(UserPaths.DataDir, "prefs.json"));
        set => store = value;
    }

    public static int GetInt(string key, int fallback = 0) => Store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => Store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => Store.GetString(key, fallback);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    /// <summary>Saves changes at the end of each frame of the runtime.</summary>
    public static IDisposable AutoSave(Runtime rt) => rt.AddHook(FramePhase.EndOfFrame, () => { if (store is { IsDirty: true }) store.Save(); }, order: 1000);

    internal static string Format(float f) => f.ToString(CultureInfo.InvariantCulture);
}
