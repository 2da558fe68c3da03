namespace Sideslip.Game.Content;

/// <summary>The authored tracks of data/tracks, by id, with their centre lines and layouts worked out once.</summary>
public static class TrackLibrary
{
    static readonly object gate = new();
    static Dictionary<int, TrackDefinition>? defs;
    static readonly Dictionary<int, TrackLayout> layouts = new();

    /// <summary>Folder of the track files: data/tracks beside the game's assembly.</summary>
    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data", "tracks");

    public static IReadOnlyDictionary<int, TrackDefinition> All
    {
        get
        {
            lock (gate)
            {
                if (defs != null) return defs;
                var d = new Dictionary<int, TrackDefinition>();
                if (!Directory.Exists(DataFolder)) throw new DirectoryNotFoundException($"no track data at {DataFolder}");
                foreach (var file in Directory.GetFiles(DataFolder, "track_*.json").Order(StringComparer.Ordinal))
                {
                    var def = TrackDefinition.Load(file);
                    if (!d.TryAdd(def.Id, def)) throw new InvalidDataException($"{Path.GetFileName(file)}: track id {def.Id} is used twice");
                }
                return defs = d;
            }
        }
    }

    public static IEnumerable<int> Ids => All.Keys.Order();

    public static TrackDefinition Get(int id) =>
        All.TryGetValue(id, out var d) ? d : throw new ArgumentOutOfRangeException(nameof(id), $"no track {id}; tracks: {string.Join(", ", Ids)}");

    /// <summary>The placements of a track with a centre line; arenas have none and give null.</summary>
    public static TrackLayout? Layout(int id)
    {
        var def = Get(id);
        if (def.Kind == TrackKind.Arena) return null;
        lock (gate)
        {
            if (!layouts.TryGetValue(id, out var l)) layouts[id] = l = TrackLayout.Build(def);
            return l;
        }
    }

    /// <summary>Laps or sprint length in metres: the centre line, or the arena's perimeter.</summary>
    public static float LengthM(int id)
    {
        var l = Layout(id);
        return l?.Line.Length ?? Get(id).ArenaSize * 4;
    }

    public static string KindName(TrackKind k) => k switch
    {
        TrackKind.Lap => "lap", TrackKind.Sprint => "sprint", TrackKind.Arena => "arena", _ => "tutorial",
    };
}
