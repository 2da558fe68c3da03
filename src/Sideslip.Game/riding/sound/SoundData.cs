/*
 * Turns the two JSON files of authored sound data into engine packs and effect recipes. The first
 * read of EnginePacks or Effects loads its file, parses it and keeps the result in a static field
 * for later reads. Loading is split from parsing, so JSON text can also be parsed without a file.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Sideslip.Engine.Audio.Synth;

namespace Sideslip.Game.Riding.Sound;

/// <summary>Reads the authored sound data: engine packs and effect recipes from data/sounds.</summary>
public static class SoundData
{
    public const string EnginePacksFile = "engine-packs.json";
    public const string EffectsFile = "effects.json";

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// A file without this property keeps the empty list, which ParsePacks then rejects.
    /// </summary>
    sealed class PackFile { public List<EngineSoundSettings> Packs { get; set; } = new(); }
    sealed class EffectFile { public Dictionary<string, SoundRecipe> Clips { get; set; } = new(); }

    /// <summary>The folder holding the sound data next to the game's binaries.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "data", "sounds");

    /// <summary>
    /// Stays null when a load throws, so the next read tries the file again.
    /// </summary>
    static IReadOnlyList<EngineSoundSettings>? packs;
    static IReadOnlyDictionary<string, SoundRecipe>? effects;

    /// <summary>The engine packs in bike-type order; read once.</summary>
    public static IReadOnlyList<EngineSoundSettings> EnginePacks => packs ??= LoadPacks(Path.Combine(Folder, EnginePacksFile));

    /// <summary>The effect recipes by clip name; read once.</summary>
    public static IReadOnlyDictionary<string, SoundRecipe> Effects => effects ??= LoadEffects(Path.Combine(Folder, EffectsFile));

    public static IReadOnlyList<EngineSoundSettings> LoadPacks(string path) => ParsePacks(File.ReadAllText(path));

    public static IReadOnlyList<EngineSoundSettings> ParsePacks(string json)
    {
        // Null comes only from the JSON literal null; blank text throws JsonException instead.
        var file = JsonSerializer.Deserialize<PackFile>(json, Options) ?? throw new InvalidDataException("empty engine pack file");
        // SoundCatalogue.EngineStart clamps its pack number to 0..Count - 1, which needs at least
        // one pack.
        if (file.Packs.Count == 0) throw new InvalidDataException("no engine packs");
        return file.Packs;
    }

    public static IReadOnlyDictionary<string, SoundRecipe> LoadEffects(string path) => ParseEffects(File.ReadAllText(path));

    public static IReadOnlyDictionary<string, SoundRecipe> ParseEffects(string json)
    {
        var file = JsonSerializer.Deserialize<EffectFile>(json, Options) ?? throw new InvalidDataException("empty effect file");
        // Copied because the deserialised dictionary is case-sensitive: here "BackFire" finds
        // "backFire", as in SoundCatalogue's caches. Names differing only in case make the copy
        // throw ArgumentException.
        return new Dictionary<string, SoundRecipe>(file.Clips, StringComparer.OrdinalIgnoreCase);
    }
}
