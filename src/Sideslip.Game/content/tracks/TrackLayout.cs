using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Content;

/// <summary>A position with a heading.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

/// <summary>An oriented box volume: a trigger or a collider, with its full size in metres (x across, y up, z along).</summary>
public readonly record struct Volume(string Name, string Tag, Vector3 Position, Quaternion Rotation, Vector3 Size)
{
    /// <summary>True when a world point lies inside the box.</summary>
    public bool Contains(Vector3 p)
    {
        var local = Vector3.Transform(p - Position, Quaternion.Inverse(Rotation));
        var h = Size / 2;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }
}

/// <summary>A run of the centre line that bends tighter than a straight: where it starts, its apex and its radius there.</summary>
public readonly record struct Corner(int Start, int Apex, int End, float MinRadius, int Direction, float Length);

/// <summary>Everything the race logic finds on a track, placed from the centre line: checkpoint chains, spawns, the
/// computer riders' route, hint triggers by curvature, the finish gate, bonus boxes, speed-corner zones and the kill volume.</summary>
public sealed class TrackLayout
{
    // Hint thresholds (turning radius in metres). Tight hairpins get a hard brake, medium corners a speed cap.
    public const float HairpinRadius = 12f, TightRadius = 25f, MediumRadius = 50f, OpenRadius = 80f, SweeperRadius = 120f;
    /// <summary>A stretch straighter than this radius counts as straight for the boost hint.</summary>
    public const float StraightRadius = 150f;
    public const float BoostStraightLength = 80f;
    public const float BrakeLead = 15f;
    public const float CheckpointDepth = 3f, CheckpointHeight = 4f;
    public const float SpawnBack = 10f, SpawnLateral = 2f;
    public const float RouteLift = 0.5f;

    public TrackDefinition Definition { get; }
    public CenterLine Line { get; }
    public List<Volume> Checkpoints { get; } = new();
    public List<Volume> CheckpointsAI { get; } = new();
    public Pose Spawn { get; private set; }
    public Pose AISpawn { get; private set; }
    public List<Pose> Waypoints { get; } = new();
    public List<Corner> Corners { get; } = new();
    public List<Volume> Hints { get; } = new();
    public List<Volume> SpeedCornerZones { get; } = new();
    /// <summary>One marker per speed-corner zone, on the inside edge at the corner's apex: the point to pass close to.</summary>
    public List<Volume> SpeedCornerMarkers { get; } = new();
    public List<Pose> BonusBoxes { get; } = new();
    public Volume? WinGate { get; private set; }
    public Volume CrashTrigger { get; private set; }
    /// <summary>Tutorial only: where the box course starts and its blue boxes.</summary>
    public Pose TutorialSpawn { get; private set; }
    public List<Pose> TutorialBoxes { get; } = new();

    public TrackLayout(TrackDefinition def, CenterLine line)
    {
        Definition = def;
        Line = line;
        PlaceChains();
        PlaceSpawns();
        PlaceRoute();
        FindCorners();
        PlaceHints();
        PlaceExtras();
        PlaceCrashTrigger();
    }

    public static TrackLayout Build(TrackDefinition def) => new(def, CenterLine.Build(def));

    public bool HasLapChains => Definition.Kind == TrackKind.Lap;

    /// <summary>Heading along the road at a sample, levelled (spawns stand upright whatever the banking).</summary>
    static Quaternion Level(TrackSample s)
    {
        var flat = new Vector3(s.Tangent.X, 0, s.Tangent.Z);
        return MathX.LookRotation(flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ, Vector3.UnitY);
    }

    Volume Across(string name, string tag, float distance, float depth, float height, float extraWidth = 2f)
    {
        var s = Line.At(distance);
        return new Volume(name, tag, s.Position + s.Up * (height / 2), s.Rotation, new Vector3(s.Width + extraWidth, height, depth));
    }

    void PlaceChains()
    {
        if (!HasLapChains) return;
        int n = Definition.Checkpoints;
        for (int k = 0; k < n; k++)
        {
            float d = Definition.Start + k * Line.Length / n;
            // Across the road and both verges, up to the barriers: a bike running wide on the grass still counts.
            float across = 2f * Definition.Verge + 2f;
            Checkpoints.Add(Across($"Checkpoint_{k}", "Untagged", d, CheckpointDepth, CheckpointHeight, across));
            CheckpointsAI.Add(Across($"Checkpoint_{k}", "Untagged", d, CheckpointDepth, CheckpointHeight, across));
        }
    }

    void PlaceSpawns()
    {
        float d = Line.Closed ? Definition.Start - SpawnBack : Math.Max(SpawnBack + 2f, Definition.Start);
        var s = Line.At(d);
        Spawn = new Pose(s.Edge(-SpawnLateral, 0.05f), Level(s));
        AISpawn = new Pose(s.Edge(+SpawnLateral, 0.05f), Level(s));
        if (Definition.Kind == TrackKind.Tutorial)
        {
            var t = Line.At(Definition.Start + 40f);
            TutorialSpawn = new Pose(t.Edge(0, 0.05f), Level(t));
            int boxes = Definition.TutorialBoxes;
            for (int i = 0; i < boxes; i++)
            {
                var b = Line.At(Definition.Start + 70f + i * 22f);
                float lateral = (i % 2 == 0 ? -1 : 1) * b.Width * 0.22f;
                TutorialBoxes.Add(new Pose(b.Edge(lateral, 0.75f), Level(b)));
            }
        }
    }

    void PlaceRoute()
    {
        float spacing = Definition.WaypointSpacing;
        int count = Math.Max(3, (int)MathF.Round(Line.Length / spacing));
        float step = Line.Length / count;
        int total = Line.Closed ? count : count + 1;
        for (int i = 0; i < total; i++)
        {
            var s = Line.At(i * step);
            Waypoints.Add(new Pose(s.Position + s.Up * RouteLift, s.Rotation));
        }
    }

    void FindCorners()
    {
        var smp = Line.Samples;
        int n = smp.Length;
        bool Bent(int i) => smp[i].Radius < SweeperRadius;
        // On a loop, start the scan on a straight sample so that no corner is split at index 0.
        int origin = 0;
        if (Line.Closed)
        {
            origin = Array.FindIndex(smp, s => s.Radius >= SweeperRadius);
            if (origin < 0) origin = 0;
        }
        int limit = n;
        for (int k = 0; k < limit; k++)
        {
            int i = Line.Closed ? (origin + k) % n : k;
            if (!Bent(i)) continue;
            int dir = Math.Sign(smp[i].Curvature);
            int start = k, apex = i; float minR = smp[i].Radius;
            int kk = k;
            while (kk + 1 < limit)
            {
                int j = Line.Closed ? (origin + kk + 1) % n : kk + 1;
                if (!Bent(j) || Math.Sign(smp[j].Curvature) != dir) break;
                kk++;
                if (smp[j].Radius < minR) { minR = smp[j].Radius; apex = j; }
            }
            int si = Line.Closed ? (origin + start) % n : start;
            int ei = Line.Closed ? (origin + kk) % n : kk;
            Corners.Add(new Corner(si, apex, ei, minR, dir, (kk - start + 1) * Line.Spacing));
            k = kk;
        }
    }

    void PlaceHints()
    {
        float sp = Line.Spacing;
        foreach (var c in Corners)
        {
            float entry = c.Start * sp, apex = c.Apex * sp;
            float span = Math.Clamp(c.Length, 6f, 30f);
            if (c.MinRadius < HairpinRadius)
            {
                Hints.Add(Across("AI_Breaker_10", "AI_Breaker_10", entry - BrakeLead, 6f, 4f));
                Hints.Add(Across("AI_SpeedLimit_20", "AI_SpeedLimit_20", apex, 6f, 4f));
            }
            else if (c.MinRadius < TightRadius)
            {
                Hints.Add(Across("AI_Breaker_20", "AI_Breaker_20", entry - BrakeLead, 6f, 4f));
                Hints.Add(Across("AI_Drift_Trigger", "AI_Drift_Trigger", apex, 10f, 4f));
            }
            else if (c.MinRadius < MediumRadius) Hints.Add(Across("AI_SpeedLimit_40", "AI_SpeedLimit_40", apex, span, 4f));
            else if (c.MinRadius < OpenRadius) Hints.Add(Across("AI_SpeedLimit_60", "AI_SpeedLimit_60", apex, span, 4f));
            else Hints.Add(Across("AI_SpeedLimit_80", "AI_SpeedLimit_80", apex, span, 4f));
        }
        // Boost at the start of every long straight: the stretch between two corners.
        var smp = Line.Samples;
        for (int k = 0; k < Corners.Count; k++)
        {
            if (!Line.Closed && k == Corners.Count - 1) break;
            var a = Corners[k]; var b = Corners[(k + 1) % Corners.Count];
            int from = a.End, to = b.Start;
            int len = to - from; if (len <= 0) len += smp.Length;
            if (Corners.Count == 1) len = smp.Length - (a.End - a.Start);
            // Only straight-ish samples count: the gap between corners may still hold gentle bends.
            if (len * Line.Spacing < BoostStraightLength) continue;
            Hints.Add(Across("AI_Boost", "AI_Boost", (from + 5) * Line.Spacing, 6f, 4f));
        }
        if (!Line.Closed && Corners.Count > 0 && Corners[0].Start * Line.Spacing > BoostStraightLength)
            Hints.Add(Across("AI_Boost", "AI_Boost", 25f, 6f, 4f));
    }

    void PlaceExtras()
    {
        var def = Definition;
        if (def.Kind == TrackKind.Sprint)
            WinGate = Across("wingate", "Untagged", Line.Length - 15f, 3f, 6f, 4f);
        if (def.BonusBoxes > 0)
        {
            float first = def.Start + 40f, usable = (Line.Closed ? Line.Length : Line.Length - 60f) - 40f;
            for (int i = 0; i < def.BonusBoxes; i++)
            {
                var s = Line.At(first + usable * i / def.BonusBoxes);
                float lateral = (i % 2 == 0 ? -1 : 1) * s.Width * 0.25f;
                BonusBoxes.Add(new Pose(s.Edge(lateral, 0.75f), Level(s)));
            }
        }
        if (def.SpeedCorners)
            foreach (var c in Corners)
                if (c.MinRadius >= TightRadius && c.MinRadius < OpenRadius)
                {
                    float mid = (c.Start + c.End) / 2f * Line.Spacing;
                    if (c.End < c.Start) mid = (c.Start + (c.End + Line.Count - c.Start) / 2f) * Line.Spacing;
                    SpeedCornerZones.Add(Across("SpeedCornerZone", "SpeedCornerZone", mid, Math.Clamp(c.Length, 8f, 40f), 4f));
                    var apex = Line.At(c.Apex * Line.Spacing);
                    SpeedCornerMarkers.Add(new Volume("Marker", "Untagged", apex.Edge(c.Direction * (apex.Width / 2f - 0.4f), 0.5f), Level(apex), new Vector3(0.4f, 1f, 0.4f)));
                }
    }

    void PlaceCrashTrigger()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var s in Line.Samples) { min = Vector3.Min(min, s.Position); max = Vector3.Max(max, s.Position); }
        var centre = (min + max) / 2;
        CrashTrigger = new Volume("CrashTrigger", "CrashTrigger", new Vector3(centre.X, min.Y - 25f, centre.Z),
            Quaternion.Identity, new Vector3(max.X - min.X + 600f, 20f, max.Z - min.Z + 600f));
    }

    /// <summary>Lowest and highest road height, for the ground and the sky.</summary>
    public (float min, float max) HeightRange()
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var s in Line.Samples) { lo = MathF.Min(lo, s.Position.Y); hi = MathF.Max(hi, s.Position.Y); }
        return (lo, hi);
    }
}
