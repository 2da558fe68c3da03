using System.Numerics;
using Sideslip.Game.Content;

namespace Sideslip.Game.Trial;

/// <summary>One timing gate of a time trial: a rectangle across the road that a bike passes going forward.</summary>
public readonly record struct TrialGate(Vector3 Position, Quaternion Rotation, Vector2 HalfSize)
{
    /// <summary>Whether the move from <paramref name="from"/> to <paramref name="to"/> goes through the gate forwards.</summary>
    public bool Crossed(Vector3 from, Vector3 to)
    {
        var inv = Quaternion.Inverse(Rotation);
        var a = Vector3.Transform(from - Position, inv);
        var b = Vector3.Transform(to - Position, inv);
        if (!(a.Z < 0 && b.Z >= 0)) return false;
        float t = a.Z / (a.Z - b.Z);
        var at = a + (b - a) * t;
        return MathF.Abs(at.X) <= HalfSize.X && MathF.Abs(at.Y) <= HalfSize.Y;
    }
}

/// <summary>The timing gates of a time trial on one track, in the order a run passes them: on a lap track the lap chain's
/// checkpoints every lap (the start line first) and the line once more at the finish; on a sprint evenly spaced gates
/// and the finish gate last. The gap to the ghost is read at each of them.</summary>
public sealed class TrialGates
{
    public IReadOnlyList<TrialGate> Gates { get; }
    /// <summary>Gates per lap (the start line included); 0 on a sprint.</summary>
    public int PerLap { get; }

    TrialGates(List<TrialGate> gates, int perLap) { Gates = gates; PerLap = perLap; }

    /// <summary>The gates of a run of <paramref name="laps"/> laps on the track (laps are ignored on a sprint).</summary>
    public static TrialGates For(int track, int laps)
    {
        var layout = TrackLibrary.Layout(track) ?? throw new ArgumentException($"track {track} has no road to time");
        var gates = new List<TrialGate>();
        if (layout.Definition.Kind == TrackKind.Lap)
        {
            var chain = layout.Checkpoints.Select(Of).ToList();
            for (int lap = 0; lap < Math.Max(1, laps); lap++) gates.AddRange(chain);
            gates.Add(chain[0]);
            return new TrialGates(gates, chain.Count);
        }
        var line = layout.Line;
        // The finish gate times where the bike enters it: the race ends there and the bike is held.
        var finish = layout.WinGate is { } w ? Of(w) with { Position = w.Position - Vector3.Transform(Vector3.UnitZ, w.Rotation) * (w.Size.Z / 2) } : (TrialGate?)null;
        float end = finish != null ? line.Length - 15f : line.Length;
        for (int k = 1; k < TrialTuning.SprintSplits; k++)
        {
            var s = line.At(end * k / TrialTuning.SprintSplits);
            float half = s.Width / 2 + TrialTuning.SprintGateMargin;
            gates.Add(new TrialGate(s.Position + s.Up * 2f, s.Rotation, new Vector2(half, 3f)));
        }
        if (finish is { } f) gates.Add(f);
        return new TrialGates(gates, 0);
    }

    static TrialGate Of(Volume v) => new(v.Position, v.Rotation, new Vector2(v.Size.X / 2, v.Size.Y / 2 + 1f));

}
