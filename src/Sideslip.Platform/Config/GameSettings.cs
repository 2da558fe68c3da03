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
    /// <summary>Advertisements: "on", "off" (none are ever offered) or "failing" (every viewing breaks off part way).</summary>
    public string Ads { get; set; } = "on";
    public string StorePage { get; set; } = "https://sideslip.example/download";
    public string SupportAddress { get; set; } = "support@sideslip.example";
    public string FeedbackSubject { get; set; } = "Sideslip feedback";
    public string FacebookUrl { get; set; } = "https://www.facebook.com/sideslipgame";
    public string InstagramUrl { get; set; } = "https://www.instagram.com/sideslipgame";
    public string AppVersion { get; set; } = "1.0.0";

    public bool UsesEmbeddedBackend => string.IsNullOrWhiteSpace(BackendUrl);

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static string DefaultPath => Path.Combine(UserPaths.ConfigDir, "settings.json");

    /// <summary>What was wrong with the file or the environment at the last load: one line per fault, naming the key.</summary>
    public IReadOnlyList<string> Warnings => warnings;
    readonly List<string> warnings = new();

    /// <summary>
    /// Loads the settings file (missing → defaults), then the environment. A file that cannot be read or is not a JSON
    /// object gives defaults; a key whose value is not text, or not a usable address, keeps its default. Every such fault
    /// is one warning naming the file and the key, posted for the player as well.
    /// </summary>
    public static GameSettings Load(string? path = null, IDictionary<string, string?>? environment = null)
    {
        path ??= DefaultPath;
        var s = new GameSettings();
        if (Directory.Exists(path)) s.Warn($"settings file '{path}' is a folder, not a file; using defaults");
        else if (File.Exists(path))
        {
            try
            {
                var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (node is JsonObject o)
                {
                    foreach (var p in Properties)
                    {
                        if (o[p.Name] is not { } value) continue;
                        if (value is JsonValue v && v.TryGetValue<string>(out var text)) s.SetChecked(p, text, $"settings file '{path}'");
                        else s.Warn($"settings file '{path}': {p.Name} is not a text value; using its default");
                    }
                }
                else s.Warn($"settings file '{path}' is not a JSON object; using defaults");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                s.Warn($"settings file '{path}' could not be read ({e.GetType().Name}); using defaults");
            }
        }
        foreach (var p in Properties)
        {
            var value = environment != null
                ? (environment.TryGetValue(EnvName(p.Name), out var ev) ? ev : null)
                : Environment.GetEnvironmentVariable(EnvName(p.Name));
            if (!string.IsNullOrEmpty(value)) s.SetChecked(p, value, "environment variable " + EnvName(p.Name));
        }
        return s;
    }

    void Warn(string text)
    {
        warnings.Add(text);
        Notices.Post(text);
    }

    /// <summary>Takes a value when it suits its key; else names the key in a warning and keeps what was there.</summary>
    void SetChecked(System.Reflection.PropertyInfo p, string value, string source)
    {
        if (Problem(p.Name, value) is { } why)
        {
            Warn($"{source}: {p.Name} {why}; using its default");
            return;
        }
        p.SetValue(this, value);
    }

    /// <summary>Why a value does not suit its key, or null when it does. Addresses must be absolute http(s) URLs
    /// (the service addresses may also be empty: the embedded ones), the relay "host:port".</summary>
    public static string? Problem(string key, string value)
    {
        switch (key)
        {
            case nameof(BackendUrl) or nameof(AuthUrl):
                return value.Length == 0 || IsWebAddress(value) ? null : $"'{value}' is not an http(s) address";
            case nameof(StorePage) or nameof(FacebookUrl) or nameof(InstagramUrl):
                return IsWebAddress(value) ? null : $"'{value}' is not an http(s) address";
            case nameof(RelayAddress):
                if (value.Length == 0) return null;
                int colon = value.LastIndexOf(':');
                return colon > 0 && Uri.CheckHostName(value[..colon]) != UriHostNameType.Unknown
                       && int.TryParse(value[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port)
                       && port is > 0 and < 65536
                    ? null : $"'{value}' is not host:port";
            case nameof(SupportAddress):
                return value.Contains('@') && !value.Any(char.IsWhiteSpace) ? null : $"'{value}' is not an e-mail address";
            default:
                return null;
        }
    }

    static bool IsWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0;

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
