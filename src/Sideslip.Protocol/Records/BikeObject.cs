using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sideslip.Protocol.Records;

/// <summary>One bike's configuration: model, ownership, prices, fitted parts, colours, smoke colour and the
/// performance figures the riding model uses. The game and the backend both keep bikes in this shape, so a
/// reload agrees with what the garage applied. A plain value: every holder keeps its own copy.
/// The field order is the key order of its JSON form (the bike configuration string), which is stored and
/// sent as it is.</summary>
public struct BikeObject
{
    public int bikeNo;
    public int bikeTypeNo;
    public string bikeName = "";
    public int status;
    public int priceInCoin;
    public int priceInCoupon;
    public int priceInCash;
    public int stage;
    public string bodyWrapClr = "";
    public string frameClr = "";
    public string cageClr = "";
    public string swingArmClr = "";
    public string handleClr = "";
    public string rimClr = "";
    public string headLightClr = "";
    public string radiatorClr = "";
    public Rgba smokeClr;
    public int bodyWrapNo;
    public int ecuNo;
    public int gearBoxNo;
    public int engineNo;
    public int intakeNo;
    public int exhaustNo;
    public int suspensionNo;
    public int wheelNo;
    public int brakeNo;
    public int fairingNo;
    public int cageNo;
    public int handleNo;
    public int swingArmNo;
    public int tailNo;
    public int radiatorNo;
    public int tireNo;
    public int headLightNo;
    public int sprocketNo;
    public int tireIndexNo;
    public float grip;
    public float engineTorque;
    public float maxSpeed;
    public float chassisHorizontalLean;
    public float leanRate;
    public float leanReturnRate;
    public float steerAngle;
    public float steeringHandleMod;
    public float brakeTorque;
    public float gripBrakValue;
    public float throttleReleaseSFStiffnessRate;
    public float decelerationFactor;
    public float throttleReleaseSF;

    public BikeObject() { }

    /// <summary>The record's fields in declaration order, which is the key order of the JSON form.</summary>
    public static IReadOnlyList<FieldInfo> Fields => RecordJson<BikeObject>.Fields;

    /// <summary>Copies a rival tuning level's grip, engine strength and top speed (not its score multiplier).</summary>
    public void AssignPerformance(BikePerformance p)
    {
        grip = p.grip;
        engineTorque = p.engineTorque;
        maxSpeed = p.maxSpeed;
    }

    /// <summary>Tread material of the fitted tire kind (0 to 4).</summary>
    [JsonIgnore]
    public readonly int TreadMaterial => ((tireNo % 5) + 5) % 5;

    /// <summary>Smoke colours of the tire kinds, one per group of five kinds.</summary>
    public static readonly string[] TireSmokePalette = { "FFFFFF", "C80000", "12F206", "000DCE", "F5F504", "FF00FF" };

    /// <summary>The smoke colour of a tire kind, or null outside the palette (30 and above, negative).</summary>
    public static Rgba? SmokeForTire(int tireNo) =>
        tireNo >= 0 && tireNo / 5 < TireSmokePalette.Length ? Rgba.SetColorPalet(TireSmokePalette[tireNo / 5]) : null;

    /// <summary>Fits the smoke colour of the fitted tire kind; kinds outside the palette keep the colour they have.</summary>
    public void SetSmokeFromTire()
    {
        if (SmokeForTire(tireNo) is { } c) smokeClr = c;
    }

    /// <summary>The fitted part number of a slot, by the part key the garage sends.</summary>
    public readonly int GetSlot(string item) => item switch
    {
        "ecu" => ecuNo, "engine" => engineNo, "intake" => intakeNo, "exhaust" => exhaustNo, "suspension" => suspensionNo,
        "wheel" => wheelNo, "brake" => brakeNo, "fairing" => fairingNo, "swing_arm" => swingArmNo, "cage" => cageNo,
        "handle" => handleNo, "tail" => tailNo, "radiator" => radiatorNo, "head_light" => headLightNo, "sprocket" => sprocketNo,
        "body_wrap" => bodyWrapNo,
        _ => throw new ArgumentOutOfRangeException(nameof(item)),
    };

    public void SetSlot(string item, int n)
    {
        switch (item)
        {
            case "ecu": ecuNo = n; break;
            case "engine": engineNo = n; break;
            case "intake": intakeNo = n; break;
            case "exhaust": exhaustNo = n; break;
            case "suspension": suspensionNo = n; break;
            case "wheel": wheelNo = n; break;
            case "brake": brakeNo = n; break;
            case "fairing": fairingNo = n; break;
            case "swing_arm": swingArmNo = n; break;
            case "cage": cageNo = n; break;
            case "handle": handleNo = n; break;
            case "tail": tailNo = n; break;
            case "radiator": radiatorNo = n; break;
            case "head_light": headLightNo = n; break;
            case "sprocket": sprocketNo = n; break;
            case "body_wrap": bodyWrapNo = n; break;
            default: throw new ArgumentOutOfRangeException(nameof(item));
        }
    }

    /// <summary>Sets a colour field by the painting part key; false for an unknown key.</summary>
    public bool SetColor(string paintingPart, string color)
    {
        switch (paintingPart)
        {
            case "body_wrap": bodyWrapClr = color; return true;
            case "frame": frameClr = color; return true;
            case "cage": cageClr = color; return true;
            case "swing_arm": swingArmClr = color; return true;
            case "handle": handleClr = color; return true;
            case "rim": rimClr = color; return true;
            case "head_light": headLightClr = color; return true;
            case "radiator": radiatorClr = color; return true;
            default: return false;
        }
    }

    public readonly string ToJson() => RecordJson<BikeObject>.Write(this);
    public static BikeObject FromJson(string? json) => RecordJson<BikeObject>.Read(json);
    public static BikeObject FromJson(JsonElement e) => RecordJson<BikeObject>.Read(e);
}

/// <summary>The rider's outfit: suit texture and helmet model.</summary>
public struct RiderGears
{
    public int gearNo;
    public int helmetNo;

    public readonly string ToJson() => RecordJson<RiderGears>.Write(this);
    public static RiderGears FromJson(string? json) => RecordJson<RiderGears>.Read(json);
}

/// <summary>A tuning level for computer-driven rivals.</summary>
public sealed class BikePerformance
{
    public float grip = 2;
    public float engineTorque = 50;
    public float maxSpeed = 60;
    public float scoreMultiplier = 100;
}

/// <summary>JSON form of the plain records: every public field under its own name in declaration order;
/// reading matches keys exactly, ignores unknown keys, leaves missing ones at zero, and takes numbers
/// written as numbers or numeric strings.</summary>
public static class RecordJson<T> where T : struct
{
    public static readonly FieldInfo[] Fields = typeof(T)
        .GetFields(BindingFlags.Instance | BindingFlags.Public)
        .OrderBy(f => f.MetadataToken).ToArray();

    static readonly Dictionary<string, FieldInfo> byName = Fields.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public static string Write(T value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var f in Fields)
            {
                object? v = f.GetValue(value);
                switch (v)
                {
                    case int i: w.WriteNumber(f.Name, i); break;
                    case float x: w.WriteNumber(f.Name, float.IsFinite(x) ? x : 0f); break;
                    case Rgba c:
                        w.WriteStartObject(f.Name);
                        w.WriteNumber("r", Finite(c.r)); w.WriteNumber("g", Finite(c.g));
                        w.WriteNumber("b", Finite(c.b)); w.WriteNumber("a", Finite(c.a));
                        w.WriteEndObject();
                        break;
                    default: w.WriteString(f.Name, v as string ?? ""); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static float Finite(float x) => float.IsFinite(x) ? x : 0f;

    public static T Read(string? json)
    {
        using var doc = TolerantJson.TryParse(json);
        return doc == null ? new T() : Read(doc.RootElement);
    }

    public static T Read(JsonElement e)
    {
        object boxed = new T();
        if (e.ValueKind != JsonValueKind.Object) return (T)boxed;
        foreach (var p in e.EnumerateObject())
        {
            if (!byName.TryGetValue(p.Name, out var f)) continue;
            var t = f.FieldType;
            object v;
            if (t == typeof(int)) v = TolerantJson.ToInt(p.Value);
            else if (t == typeof(float)) v = TolerantJson.ToFloat(p.Value);
            else if (t == typeof(Rgba)) v = ReadColour(p.Value);
            else v = TolerantJson.ToStr(p.Value);
            f.SetValue(boxed, v);
        }
        return (T)boxed;
    }

    static Rgba ReadColour(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return Rgba.Clear;
        float m(string n) => e.TryGetProperty(n, out var x) ? TolerantJson.ToFloat(x) : 0f;
        return new Rgba(m("r"), m("g"), m("b"), m("a"));
    }
}
