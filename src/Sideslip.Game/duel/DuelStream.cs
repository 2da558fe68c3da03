using System.Numerics;
using LiteNetLib.Utils;

namespace Sideslip.Game.Duel;

/// <summary>
/// What a duel bike's owner streams every state: the six effect and score fields the other client shows
/// (boost, the two drift smoke rates, the rider's slide, reversing, the running score), then the body's
/// pose and motion so the remote copy can follow it.
/// </summary>
public struct DuelBikeState
{
    public bool isBoosting;
    public float driftPSRateOverTime;
    public float driftPSRateOverDistance;
    public float slideRatio;
    public bool reversing;
    public float score;

    /// <summary>Owner's clock when the state was taken, seconds.</summary>
    public double time;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public readonly void Write(NetDataWriter w)
    {
        w.Put(isBoosting); w.Put(driftPSRateOverTime); w.Put(driftPSRateOverDistance); w.Put(slideRatio); w.Put(reversing); w.Put(score);
        w.Put(time);
        Put(w, position);
        w.Put(rotation.X); w.Put(rotation.Y); w.Put(rotation.Z); w.Put(rotation.W);
        Put(w, velocity);
        Put(w, angularVelocity);
    }

    /// <summary>Reads a state in the order it was written; false when the bytes are short or hold numbers that are not finite.</summary>
    public static bool TryRead(NetDataReader r, out DuelBikeState s)
    {
        s = default;
        if (!r.TryGetBool(out s.isBoosting) || !r.TryGetFloat(out s.driftPSRateOverTime) || !r.TryGetFloat(out s.driftPSRateOverDistance)
            || !r.TryGetFloat(out s.slideRatio) || !r.TryGetBool(out s.reversing) || !r.TryGetFloat(out s.score) || !r.TryGetDouble(out s.time)) return false;
        if (!Get(r, out s.position) || !r.TryGetFloat(out var x) || !r.TryGetFloat(out var y) || !r.TryGetFloat(out var z) || !r.TryGetFloat(out var qw)
            || !Get(r, out s.velocity) || !Get(r, out s.angularVelocity)) return false;
        var q = new Quaternion(x, y, z, qw);
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-3f) return false;
        s.rotation = Quaternion.Normalize(q);
        return float.IsFinite(s.driftPSRateOverTime + s.driftPSRateOverDistance + s.slideRatio + s.score) && double.IsFinite(s.time);
    }

    static void Put(NetDataWriter w, Vector3 v) { w.Put(v.X); w.Put(v.Y); w.Put(v.Z); }

    static bool Get(NetDataReader r, out Vector3 v)
    {
        v = default;
        if (!r.TryGetFloat(out var x) || !r.TryGetFloat(out var y) || !r.TryGetFloat(out var z)) return false;
        v = new Vector3(x, y, z);
        return float.IsFinite(x + y + z);
    }
}

/// <summary>
/// Moves a remote bike between the states its owner streams. Each state is carried forward with its
/// velocity to the present (so the copy does not trail its owner by the stream's interval), and the jump a
/// new state would cause is spread out: the difference decays at <see cref="Smoothing"/> per second. A copy
/// too far from its prediction (a reset, a teleport) jumps straight there.
/// </summary>
public sealed class RemoteBikeSmoother
{
    public float Smoothing = 12f;
    public float SnapMetres = 6f;
    /// <summary>Longest time a state is carried forward; beyond it the copy waits where the state leads.</summary>
    public float MaxExtrapolation = 0.3f;

    DuelBikeState last;
    // The owner's clock against ours: the smallest (arrival - owner time) seen. States that waited for a
    // frame before they were read do not make the copy trail.
    double clockOffset = double.PositiveInfinity;
    Vector3 offset;
    Quaternion rotOffset = Quaternion.Identity;
    public bool HasState { get; private set; }
    public DuelBikeState Last => last;
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>Takes a new state read at local time <paramref name="now"/> (seconds). States older than the last are ignored.</summary>
    public void Push(in DuelBikeState s, double now)
    {
        if (HasState && s.time <= last.time) return;
        if (HasState)
        {
            // Where the copy stands at this instant under the old state, against where the new one puts it.
            var (op, oq) = Predict(last, now);
            var shown = op + offset;
            var shownRot = Quaternion.Normalize(rotOffset * oq);
            clockOffset = Math.Min(clockOffset, now - s.time);
            var (np, nq) = Predict(s, now);
            offset = shown - np;
            rotOffset = Quaternion.Normalize(shownRot * Quaternion.Inverse(nq));
            if (offset.Length() > SnapMetres) { offset = Vector3.Zero; rotOffset = Quaternion.Identity; }
        }
        else clockOffset = now - s.time;
        last = s;
        if (!HasState) { Position = s.position; Rotation = s.rotation; }
        HasState = true;
    }

    /// <summary>Forgets the offset: the copy stands exactly where the last state puts it (after a reset message).</summary>
    public void Snap(Vector3 position, Quaternion rotation)
    {
        last.position = position; last.rotation = rotation; last.velocity = Vector3.Zero; last.angularVelocity = Vector3.Zero;
        offset = Vector3.Zero; rotOffset = Quaternion.Identity;
        Position = position; Rotation = rotation;
    }

    /// <summary>Advances the shown pose to local time <paramref name="now"/>.</summary>
    public void Update(double now, float dt)
    {
        if (!HasState) return;
        float keep = MathF.Exp(-Smoothing * MathF.Max(0, dt));
        offset *= keep;
        rotOffset = Quaternion.Slerp(Quaternion.Identity, rotOffset, keep);
        var (p, q) = Predict(last, now);
        Position = p + offset;
        Rotation = Quaternion.Normalize(rotOffset * q);
    }

    (Vector3, Quaternion) Predict(in DuelBikeState s, double now)
    {
        float ahead = (float)Math.Clamp(now - (s.time + clockOffset), 0, MaxExtrapolation);
        var p = s.position + s.velocity * ahead;
        var w = s.angularVelocity;
        float angle = w.Length() * ahead;
        var q = angle > 1e-5f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / w.Length(), angle) * s.rotation) : s.rotation;
        return (p, q);
    }
}
