using System.Numerics;

namespace Sideslip.Game.Content;

/// <summary>One point of a resampled centre line: where the road surface is, which way it runs and how it is tilted.</summary>
public readonly record struct TrackSample(
    Vector3 Position, Vector3 Tangent, Vector3 Right, Vector3 Up,
    float Width, float BankDeg, float Distance, float Curvature)
{
    /// <summary>Turning radius in metres (infinite on a straight).</summary>
    public float Radius => MathF.Abs(Curvature) < 1e-6f ? float.PositiveInfinity : 1f / MathF.Abs(Curvature);
    public Vector3 Edge(float lateral, float lift = 0f) => Position + Right * lateral + Up * lift;
    /// <summary>Rotation whose forward is the tangent and whose up is the road normal.</summary>
    public Quaternion Rotation => Sideslip.Engine.Core.MathX.LookRotation(Tangent, Up);
}

/// <summary>A centre line built from control points: centripetal Catmull-Rom through them, resampled at an even
/// spacing, with banking, widths, kickers and road frames. Closed lines wrap: sample n-1 is followed by sample 0.</summary>
public sealed class CenterLine
{
    public TrackSample[] Samples { get; }
    public bool Closed { get; }
    public float Length { get; }
    public float Spacing { get; }

    public int Count => Samples.Length;
    public TrackSample this[int i] => Samples[Closed ? Wrap(i) : Math.Clamp(i, 0, Samples.Length - 1)];

    CenterLine(TrackSample[] samples, bool closed, float length, float spacing)
    { Samples = samples; Closed = closed; Length = length; Spacing = spacing; }

    public int Wrap(int i) { int n = Samples.Length; return ((i % n) + n) % n; }

    public static CenterLine Build(TrackDefinition def)
    {
        var pts = def.Points;
        var pos = pts.Select(p => p.Position).ToArray();
        var widths = pts.Select(p => p.Width > 0 ? p.Width : def.Width).ToArray();
        var banks = pts.Select(p => p.Bank).ToArray();
        return Build(pos, widths, banks, def.Closed, def.SampleSpacing, def.AutoBank, def.MaxAutoBank, def.Jumps);
    }

    public static CenterLine Build(IReadOnlyList<Vector3> points, IReadOnlyList<float> widths, IReadOnlyList<float> banks,
        bool closed, float spacing, float autoBank = 0f, float maxAutoBank = 12f, IReadOnlyList<JumpSpec>? jumps = null)
    {
        int n = points.Count;
        if (n < 2) throw new ArgumentException("a centre line needs at least two points");
        int segs = closed ? n : n - 1;
        Vector3 P(int i)
        {
            if (closed) return points[((i % n) + n) % n];
            if (i < 0) return 2 * points[0] - points[1];
            if (i >= n) return 2 * points[n - 1] - points[n - 2];
            return points[i];
        }
        float At(IReadOnlyList<float> a, int i) => a[closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1)];

        // Dense pass: positions and attributes along each segment, then arc length.
        const int Dense = 48;
        var dense = new List<Vector3>(segs * Dense + 1);
        var dW = new List<float>(); var dB = new List<float>();
        for (int s = 0; s < segs; s++)
        {
            for (int k = 0; k < Dense; k++)
            {
                float t = k / (float)Dense;
                dense.Add(CatmullRom(P(s - 1), P(s), P(s + 1), P(s + 2), t));
                float e = t * t * (3 - 2 * t);
                dW.Add(At(widths, s) + (At(widths, s + 1) - At(widths, s)) * e);
                dB.Add(At(banks, s) + (At(banks, s + 1) - At(banks, s)) * e);
            }
        }
        // Closing point: the first point again for a loop, the last control point for an open line.
        dense.Add(closed ? dense[0] : points[n - 1]);
        dW.Add(closed ? dW[0] : At(widths, n - 1)); dB.Add(closed ? dB[0] : At(banks, n - 1));
        var cum = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cum[i] = cum[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        float length = cum[^1];

        int count = Math.Max(2, (int)MathF.Round(length / spacing));
        float step = length / count;
        int total = closed ? count : count + 1;
        var p = new Vector3[total]; var w = new float[total]; var b = new float[total];
        int j = 0;
        for (int i = 0; i < total; i++)
        {
            float s = i * step;
            while (j < cum.Length - 2 && cum[j + 1] < s) j++;
            float seg = cum[j + 1] - cum[j];
            float f = seg > 1e-6f ? Math.Clamp((s - cum[j]) / seg, 0f, 1f) : 0f;
            p[i] = Vector3.Lerp(dense[j], dense[j + 1], f);
            w[i] = dW[j] + (dW[j + 1] - dW[j]) * f;
            b[i] = dB[j] + (dB[j + 1] - dB[j]) * f;
        }

        if (jumps != null)
            foreach (var jump in jumps)
                for (int i = 0; i < total; i++)
                    p[i].Y += jump.Height * JumpProfile(Along(i * step, jump.At, length, closed), jump.Rise, jump.Fall);

        // Tangents and signed curvature in the ground plane (positive turning right, toward +x from +z).
        var tan = new Vector3[total];
        for (int i = 0; i < total; i++)
        {
            Vector3 a = Neighbour(p, i - 1, closed), c = Neighbour(p, i + 1, closed);
            tan[i] = Vector3.Normalize(c - a);
        }
        var curv = new float[total];
        for (int i = 0; i < total; i++)
        {
            var ta = tan[closed ? (i - 1 + total) % total : Math.Max(i - 1, 0)];
            var tc = tan[closed ? (i + 1) % total : Math.Min(i + 1, total - 1)];
            float ha = MathF.Atan2(ta.X, ta.Z), hc = MathF.Atan2(tc.X, tc.Z);
            float dh = hc - ha;
            while (dh > MathF.PI) dh -= 2 * MathF.PI;
            while (dh < -MathF.PI) dh += 2 * MathF.PI;
            int span = closed ? 2 : (Math.Min(i + 1, total - 1) - Math.Max(i - 1, 0));
            curv[i] = span > 0 ? dh / (span * step) : 0f;
        }
        curv = Smooth(curv, 2, closed);

        if (autoBank != 0f)
        {
            var auto = new float[total];
            for (int i = 0; i < total; i++) auto[i] = Math.Clamp(autoBank * curv[i] * 100f, -maxAutoBank, maxAutoBank);
            auto = Smooth(auto, Math.Max(1, (int)(12f / step)), closed);
            for (int i = 0; i < total; i++) b[i] += auto[i];
        }

        var samples = new TrackSample[total];
        for (int i = 0; i < total; i++)
        {
            var t = tan[i];
            var flatRight = Vector3.Cross(Vector3.UnitY, t);
            flatRight = flatRight.LengthSquared() > 1e-8f ? Vector3.Normalize(flatRight) : Vector3.UnitX;
            var flatUp = Vector3.Normalize(Vector3.Cross(t, flatRight));
            float br = b[i] * MathF.PI / 180f;
            var right = flatRight * MathF.Cos(br) - flatUp * MathF.Sin(br);
            var up = Vector3.Normalize(Vector3.Cross(t, right));
            samples[i] = new TrackSample(p[i], t, right, up, w[i], b[i], i * step, curv[i]);
        }
        return new CenterLine(samples, closed, length, step);
    }

    static Vector3 Neighbour(Vector3[] p, int i, bool closed)
    {
        int n = p.Length;
        if (closed) return p[((i % n) + n) % n];
        if (i < 0) return 2 * p[0] - p[1];
        if (i >= n) return 2 * p[n - 1] - p[n - 2];
        return p[i];
    }

    static float[] Smooth(float[] v, int radius, bool closed)
    {
        int n = v.Length;
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0; int c = 0;
            for (int k = -radius; k <= radius; k++)
            {
                int j = i + k;
                if (closed) j = ((j % n) + n) % n;
                else if (j < 0 || j >= n) continue;
                sum += v[j]; c++;
            }
            o[i] = sum / c;
        }
        return o;
    }

    /// <summary>Signed distance of s past the lip at, along a loop or an open line.</summary>
    static float Along(float s, float at, float length, bool closed)
    {
        float d = s - at;
        if (closed) { while (d > length / 2) d -= length; while (d < -length / 2) d += length; }
        return d;
    }

    /// <summary>0 far from the lip, 1 at it: a smooth rise before, a quick smooth fall after.</summary>
    internal static float JumpProfile(float d, float rise, float fall)
    {
        if (d <= -rise || d >= fall) return 0f;
        float t = d < 0 ? 1f + d / rise : 1f - d / fall;
        return t * t * (3 - 2 * t);
    }

    /// <summary>Centripetal Catmull-Rom (alpha 0.5) between p1 and p2: no cusps or loops on uneven point spacing.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>The sample index nearest to a distance along the line (wrapping on a loop).</summary>
    public int IndexAt(float distance)
    {
        int i = (int)MathF.Round(distance / Spacing);
        return Closed ? Wrap(i) : Math.Clamp(i, 0, Samples.Length - 1);
    }

    /// <summary>An interpolated sample at a distance along the line (wrapping on a loop, clamped on an open line).</summary>
    public TrackSample At(float distance)
    {
        if (Closed) { distance %= Length; if (distance < 0) distance += Length; }
        else distance = Math.Clamp(distance, 0, Length);
        float f = distance / Spacing;
        int i = (int)MathF.Floor(f);
        float t = f - i;
        var a = this[i]; var b = Closed ? this[i + 1] : this[Math.Min(i + 1, Samples.Length - 1)];
        var tan = Vector3.Normalize(Vector3.Lerp(a.Tangent, b.Tangent, t));
        var right = Vector3.Normalize(Vector3.Lerp(a.Right, b.Right, t));
        var up = Vector3.Normalize(Vector3.Cross(tan, right));
        return new TrackSample(Vector3.Lerp(a.Position, b.Position, t), tan, right, up,
            a.Width + (b.Width - a.Width) * t, a.BankDeg + (b.BankDeg - a.BankDeg) * t, distance,
            a.Curvature + (b.Curvature - a.Curvature) * t);
    }

    /// <summary>Where a point lies relative to the road: nearest distance along the line, signed lateral offset
    /// (positive to the right) and the sample index. The hint keeps the search local for a moving point.</summary>
    public (float distance, float lateral, int index) Locate(Vector3 point, int hint = -1)
    {
        int best = 0; float bestD = float.MaxValue;
        if (hint >= 0 && Samples.Length > 64)
        {
            for (int k = -24; k <= 24; k++)
            {
                int i = Closed ? Wrap(hint + k) : Math.Clamp(hint + k, 0, Samples.Length - 1);
                float d = Vector3.DistanceSquared(Samples[i].Position, point);
                if (d < bestD) { bestD = d; best = i; }
            }
            if (bestD > 30f * 30f) return Locate(point);
        }
        else
            for (int i = 0; i < Samples.Length; i++)
            {
                float d = Vector3.DistanceSquared(Samples[i].Position, point);
                if (d < bestD) { bestD = d; best = i; }
            }
        var s = Samples[best];
        var rel = point - s.Position;
        float along = Vector3.Dot(rel, s.Tangent);
        float dist = s.Distance + along;
        if (Closed) { dist %= Length; if (dist < 0) dist += Length; }
        return (dist, Vector3.Dot(rel, s.Right), best);
    }
}
