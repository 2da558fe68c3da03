using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sideslip.Game.Content;

/// <summary>What a track is for: lap circuit, point-to-point sprint, box-war arena or the tutorial loop.</summary>
public enum TrackKind { Lap, Sprint, Arena, Tutorial }

/// <summary>One control point of a centre line: position in metres, plus optional road width and extra banking.</summary>
public sealed class TrackPoint
{
    public float X, Y, Z;
    /// <summary>Road width here in metres; 0 takes the track's width.</summary>
    public float Width;
    /// <summary>Extra banking in degrees, positive lowers the right edge (banked for a right-hander).</summary>
    public float Bank;
    public Vector3 Position => new(X, Y, Z);
}

/// <summary>A kicker on the road: the surface rises over <see cref="Rise"/> metres and falls away over <see cref="Fall"/>.</summary>
public sealed class JumpSpec
{
    /// <summary>Distance along the centre line of the lip, metres.</summary>
    public float At;
    public float Height = 2f;
    public float Rise = 14f;
    public float Fall = 8f;
}

/// <summary>A group of props set along the road: which kind, how often, which side.</summary>
public sealed class PropSpec
{
    public string Kind = "tree";
    /// <summary>Metres between two props along the road.</summary>
    public float Every = 30f;
    /// <summary>Distance from the road edge, metres.</summary>
    public float Offset = 8f;
    /// <summary>-1 left, +1 right, 0 both.</summary>
    public int Side;
    /// <summary>Jitter of the spacing and offset as a fraction, 0..1.</summary>
    public float Jitter = 0.3f;
    /// <summary>Only on the stretch between these distances (metres); To 0 means to the end.</summary>
    public float From, To;
}

/// <summary>Colours and atmosphere of a track. Colours are "RRGGBB" hex.</summary>
public sealed class TrackTheme
{
    public string Sky = "day";
    public string SkyTop = "3A78C8";
    public string SkyHorizon = "BFD8F0";
    public string SunColor = "FFF4E0";
    /// <summary>Sun direction as elevation and azimuth in degrees.</summary>
    public float SunElevation = 50f, SunAzimuth = 30f;
    public float SunIntensity = 1f;
    public string Ambient = "8090A8";
    public string Fog = "BFD8F0";
    /// <summary>Fog density per metre (exponential fog).</summary>
    public float FogDensity = 0.002f;
    public string Road = "3C3D42";
    public string RoadLine = "E8E8E8";
    public string Kerb = "D02020";
    public string KerbAlt = "F2F2F2";
    public string Verge = "4E8A34";
    public string Ground = "5C9640";
    public string Barrier = "D8D8D8";
    public string BarrierStripe = "1E50C8";
    /// <summary>Ground texture: "grass", "sand", "snow", "tarmac", "dirt".</summary>
    public string GroundKind = "grass";
    /// <summary>Height of the rolling hills away from the road, metres, and their size in metres.</summary>
    public float Hills = 10f, HillScale = 260f;
}

/// <summary>A track as authored in data/tracks: the centre line, road sizes, what to place on it and how it looks.</summary>
public sealed class TrackDefinition
{
    public int Id;
    public string Name = "";
    public TrackKind Kind = TrackKind.Lap;
    public bool Closed = true;
    public float Width = 12f;
    /// <summary>Grass or run-off between the road edge and the barrier, metres.</summary>
    public float Verge = 4f;
    public float BarrierHeight = 1.1f;
    /// <summary>Depth of the barrier's solid part behind its painted face, metres. A fast bike moves about 0.8 m per
    /// physics step, so a thin wall lets it pass straight through onto ground that holds nothing up.</summary>
    public float BarrierDepth = 1.5f;
    /// <summary>Red and white kerb width at tight corners, metres.</summary>
    public float Kerb = 1.2f;
    /// <summary>Centre-line resampling step, metres.</summary>
    public float SampleSpacing = 2f;
    /// <summary>Waypoint spacing of the computer riders' route, metres.</summary>
    public float WaypointSpacing = 10f;
    public int Checkpoints = 8;
    /// <summary>Distance of the start line (checkpoint 0) along the centre line, metres.</summary>
    public float Start;
    /// <summary>Degrees of automatic banking per 0.01 /m of curvature, capped by MaxAutoBank.</summary>
    public float AutoBank;
    public float MaxAutoBank = 12f;
    /// <summary>Scale applied to every control point (x, y and z), so a layout can be drawn small.</summary>
    public float Scale = 1f;
    public List<TrackPoint> Points = new();
    public List<JumpSpec> Jumps = new();
    public List<PropSpec> Props = new();
    /// <summary>"NormalGate" bonus boxes set along the road.</summary>
    public int BonusBoxes;
    public bool SpeedCorners;
    public TrackTheme Theme = new();
    /// <summary>Arena only: the floor's side length in metres.</summary>
    public float ArenaSize = 80f;
    /// <summary>Arena only: blue boxes placed before the start.</summary>
    public int ArenaBlueBoxes = 6;
    /// <summary>Tutorial only: blue boxes of the box course.</summary>
    public int TutorialBoxes = 8;

    static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase), new PointConverter() },
    };

    public static TrackDefinition Parse(string json)
    {
        var def = JsonSerializer.Deserialize<TrackDefinition>(json, Options) ?? throw new InvalidDataException("empty track file");
        def.Validate();
        return def;
    }

    public static TrackDefinition Load(string path)
    {
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }

    void Validate()
    {
        if (Kind == TrackKind.Arena) return;
        if (Points.Count < (Closed ? 3 : 2)) throw new InvalidDataException($"track {Id} needs at least {(Closed ? 3 : 2)} control points");
        if (Width <= 0 || SampleSpacing <= 0 || WaypointSpacing <= 0) throw new InvalidDataException($"track {Id}: sizes must be positive");
        if (Kind == TrackKind.Sprint && Closed) throw new InvalidDataException($"track {Id}: a sprint runs on an open centre line");
        if (Checkpoints < 1 && Kind == TrackKind.Lap) throw new InvalidDataException($"track {Id}: a lap track needs checkpoints");
        if (Scale != 1f)
        {
            foreach (var p in Points) { p.X *= Scale; p.Y *= Scale; p.Z *= Scale; }
            Scale = 1f;
        }
    }

    /// <summary>Reads a control point either as an object or as the short array [x, z, y?, bank?, width?].</summary>
    sealed class PointConverter : JsonConverter<TrackPoint>
    {
        public override TrackPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var p = new TrackPoint();
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                var vals = new List<float>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) vals.Add(reader.GetSingle());
                if (vals.Count < 2) throw new JsonException("a control point needs at least x and z");
                p.X = vals[0]; p.Z = vals[1];
                if (vals.Count > 2) p.Y = vals[2];
                if (vals.Count > 3) p.Bank = vals[3];
                if (vals.Count > 4) p.Width = vals[4];
                return p;
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a control point is an array or an object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString()!.ToLowerInvariant();
                reader.Read();
                float v = reader.GetSingle();
                switch (key)
                {
                    case "x": p.X = v; break;
                    case "y": p.Y = v; break;
                    case "z": p.Z = v; break;
                    case "bank": p.Bank = v; break;
                    case "width": p.Width = v; break;
                }
            }
            return p;
        }

        public override void Write(Utf8JsonWriter writer, TrackPoint value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Z); writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Bank); writer.WriteNumberValue(value.Width);
            writer.WriteEndArray();
        }
    }
}
