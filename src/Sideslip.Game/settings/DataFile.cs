using System.Text.Json;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Settings;

/// <summary>Reads an authored values file from the game's data folder (JSON with comments); a missing or broken
/// file gives the built-in values with one warning.</summary>
public static class DataFile
{
    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };

    /// <summary>The data folder beside the game's assemblies.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "data");

    public static T Load<T>(string fileName) where T : new()
    {
        var path = Path.Combine(Folder, fileName);
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options) ?? new T();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"data file '{path}' could not be read ({e.GetType().Name}); using built-in values");
            return new T();
        }
    }
}
