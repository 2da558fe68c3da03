using System.Text.Json;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;

namespace Sideslip.Platform.Config;

/// <summary>Operator settings of one install: service addresses, links and the request signing key.
/// Read from settings.json in the user config folder; each key can be overridden by an environment
/// variable SIDESLIP_ + the key in upper snake case (BackendUrl → SIDESLIP_BACKEND_URL).</summary>
public sealed class GameSettings
{
    /// <summary>Backend base address ("http://host:port/"); empty means start the embedded backend.</summary>
    public string BackendUrl { get; set; } = "";
    /// <summary>Sign-in service base address; empty means the backend's own.</summary>
    public string AuthUrl { get; set; } = "";
    /// <summary>Duel relay "host:port"; empty means start the embedded relay.</summary>
    public string RelayAddress { get; set; } = "";
    /// <summary>Request signing key shared with a remote backend (the embedded one hands over its own). Never logged.</summary>
    public string SigningKey { get; set; } = "";
    public string AdGameId { get; set; } = "sideslip-desktop";
    public string StorePage { get; set; } = "https://sideslip.example/download";
    public string SupportAddress { get; set; } = "support@sideslip.example";
    public string FeedbackSubject { get; set; } = "Sideslip feedback";
    public string FacebookUrl { get; set; } = "https://www.facebook.com/sideslipgame";
    public string InstagramUrl { get; set; } = "https://www.instagram.com/sideslipgame";
    public string AppVersion { get; set; } = "1.0.0";

    public bool UsesEmbeddedBackend => string.IsNullOrWhiteSpace(BackendUrl);

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static string DefaultPath => Path.Combine(UserPaths.ConfigDir, "settings.json");

    /// <summary>Loads the settings file (missing → defaults; unreadable → defaults with one warning), then the environment.</summary>
    public static GameSettings Load(string? path = null, IDictionary<string, string?>? environment = null)
    {
        path ??= DefaultPath;
        var s = new GameSettings();
        if (File.Exists(path))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject o)
                    foreach (var p in Properties)
                        if (o[p.Name] is JsonValue v && v.TryGetValue<string>(out var text)) p.SetValue(s, text);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warn($"settings file '{path}' could not be read ({e.GetType().Name}); using defaults");
            }
        }
        foreach (var p in Properties)
        {
            var value = environment != null
                ? (environment.TryGetValue(EnvName(p.Name), out var ev) ? ev : null)
                : Environment.GetEnvironmentVariable(EnvName(p.Name));
            if (!string.IsNullOrEmpty(value)) p.SetValue(s, value);
        }
        return s;
    }

    static System.Reflection.PropertyInfo[] Properties =>
        typeof(GameSettings).GetProperties().Where(p => p.PropertyType == typeof(string) && p.CanWrite).ToArray();

    /// <summary>SIDESLIP_ + upper snake case of the key.</summary>
    public static string EnvName(string key) =>
        "SIDESLIP_" + string.Concat(key.Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString()));

    /// <summary>Writes the current values without the signing key (which lives in its own file).</summary>
    public void SaveWithoutSecrets(string? path = null)
    {
        path ??= DefaultPath;
        var o = new JsonObject();
        foreach (var p in Properties)
            if (p.Name != nameof(SigningKey)) o[p.Name] = (string?)p.GetValue(this);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path + ".tmp", o.ToJsonString(Json));
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>Text for logs: every value but the key.</summary>
    public override string ToString() =>
        string.Join(", ", Properties.Select(p => p.Name == nameof(SigningKey) ? $"{p.Name}=<{(SigningKey.Length > 0 ? "set" : "unset")}>" : $"{p.Name}={p.GetValue(this)}"));
}
