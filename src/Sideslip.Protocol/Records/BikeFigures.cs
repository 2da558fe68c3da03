namespace Sideslip.Protocol.Records;

/// <summary>How fitting a part moves a bike's figures, shared by the garage and the server so both compute the same
/// record: each figure moves by (new part's shop figure − old part's), in double precision, and never goes below 0.</summary>
public static class BikeFigures
{
    /// <summary>Which bike figures a part kind moves, and the shop figure each follows. Other kinds move none.</summary>
    public static readonly IReadOnlyDictionary<string, (string Bike, string Shop)[]> Table = new Dictionary<string, (string, string)[]>
    {
        ["ecu"] = new[] { ("grip", "grip"), ("engineTorque", "engineTorque") },
        ["engine"] = new[] { ("grip", "grip"), ("engineTorque", "engineTorque") },
        ["intake"] = new[] { ("grip", "grip"), ("engineTorque", "engineTorque") },
        ["exhaust"] = new[] { ("grip", "grip"), ("engineTorque", "engineTorque"), ("maxSpeed", "maxSpeed") },
        ["suspension"] = new[]
        {
            ("chassisHorizontalLean", "chassisHorizontalLean"), ("throttleReleaseSFStiffnessRate", "throttleReleaseSFStiffness"),
            ("leanRate", "leanRate"), ("leanReturnRate", "leanReturnRate"), ("decelerationFactor", "decelerationFactor"),
            ("throttleReleaseSF", "throttleReleaseSF"),
        },
        ["wheel"] = new[] { ("engineTorque", "engineTorque"), ("chassisHorizontalLean", "chassisHorizontalLean"), ("throttleReleaseSFStiffnessRate", "throttleReleaseSFStiffness") },
        ["fairing"] = new[] { ("chassisHorizontalLean", "chassisHorizontalLean") },
        ["swing_arm"] = new[] { ("chassisHorizontalLean", "chassisHorizontalLean") },
    };

    /// <summary>The performance parts whose stages make the bike's stage.</summary>
    public static readonly string[] StagedParts = { "ecu", "engine", "intake", "exhaust", "suspension", "wheel", "brake" };

    /// <summary>Moves the bike's figures from the old part to the new one (figures read by name from their shop records).</summary>
    public static void Apply(ref BikeObject bike, string part, Func<string, double> oldFigure, Func<string, double> newFigure)
    {
        if (!Table.TryGetValue(part, out var rows)) return;
        foreach (var (field, figure) in rows)
        {
            double now = Get(bike, field);
            Set(ref bike, field, (float)Math.Max(0, now + (newFigure(figure) - oldFigure(figure))));
        }
    }

    /// <summary>The bike's stage: the highest stage that at least five of its seven performance parts have reached
    /// (<paramref name="stageOf"/> gives a fitted part's stage, or null when the shop has no record of it); with
    /// fewer than five known, the stage it had.</summary>
    public static int Stage(in BikeObject bike, Func<string, int, int?> stageOf)
    {
        var perStage = new int[10];
        foreach (var kind in StagedParts)
            if (stageOf(kind, bike.GetSlot(kind)) is int s and >= 0 and <= 9) perStage[s]++;
        int total = 0;
        for (int s = 9; s >= 0; s--)
        {
            total += perStage[s];
            if (total >= 5) return s;
        }
        return bike.stage;
    }

    static float Get(in BikeObject b, string f) => f switch
    {
        "grip" => b.grip, "engineTorque" => b.engineTorque, "maxSpeed" => b.maxSpeed, "chassisHorizontalLean" => b.chassisHorizontalLean,
        "throttleReleaseSFStiffnessRate" => b.throttleReleaseSFStiffnessRate, "leanRate" => b.leanRate, "leanReturnRate" => b.leanReturnRate,
        "decelerationFactor" => b.decelerationFactor, "throttleReleaseSF" => b.throttleReleaseSF,
        _ => throw new ArgumentOutOfRangeException(nameof(f)),
    };

    static void Set(ref BikeObject b, string f, float v)
    {
        switch (f)
        {
            case "grip": b.grip = v; break;
            case "engineTorque": b.engineTorque = v; break;
            case "maxSpeed": b.maxSpeed = v; break;
            case "chassisHorizontalLean": b.chassisHorizontalLean = v; break;
            case "throttleReleaseSFStiffnessRate": b.throttleReleaseSFStiffnessRate = v; break;
            case "leanRate": b.leanRate = v; break;
            case "leanReturnRate": b.leanReturnRate = v; break;
            case "decelerationFactor": b.decelerationFactor = v; break;
            case "throttleReleaseSF": b.throttleReleaseSF = v; break;
            default: throw new ArgumentOutOfRangeException(nameof(f));
        }
    }
}
