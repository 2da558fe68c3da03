using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;

namespace Sideslip.Game.Riding;

/// <summary>One section of a skid-mark strip.</summary>
public struct markSection
{
    public Vector3 pos, normal;
    public Vector4 tangent;
    public Vector3 posl, posr;
    public float intensity;
    /// <summary>Number of the previous section of the same strip; -1 when this one starts a strip.</summary>
    public int lastIndex;
}

/// <summary>All skid marks of a race in one mesh at the world origin: a ring buffer of sections, consecutive sections
/// of a strip joined by quads whose darkness follows the slip.</summary>
public sealed class SkidmarksScript : Behaviour
{
    public int maxMarks = 1024;
    /// <summary>Strip width, metres.</summary>
    public float markWidth = 0.275f;
    /// <summary>Lift along the ground normal, metres, so marks do not flicker in the road.</summary>
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int indexShift;
    public int numMarks;
    public markSection[] skidmarks = Array.Empty<markSection>();
    public bool updated;
    readonly MeshData meshData = new();

    /// <summary>The marks as one mesh, brought up to date first. A window rebuilds it after every frame that added marks;
    /// headless, nothing draws it, so it is built only when asked for.</summary>
    public MeshData mesh { get { if (updated) Rebuild(); return meshData; } }

    public override void Awake()
    {
        skidmarks = new markSection[Math.Max(1, maxMarks)];
        maxMarks = skidmarks.Length;
    }

    public override void Start()
    {
        if (transform.position != Vector3.Zero) transform.position = Vector3.Zero;
    }

    /// <summary>Adds a section; returns its number, or -1 for a negative intensity.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks.Length == 0) Awake();
        if (intensity > 1f) intensity = 1f;
        if (intensity < 0f) return -1;
        ref var s = ref skidmarks[numMarks % maxMarks];
        s.intensity = intensity;
        s.pos = pos + normal * groundOffset;
        s.normal = normal;
        s.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var p = ref skidmarks[lastIndex % maxMarks];
            var d = Vector3.Cross(s.pos - p.pos, normal);
            var x = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
            s.posl = s.pos + x * markWidth * 0.5f;
            s.posr = s.pos - x * markWidth * 0.5f;
            s.tangent = new Vector4(x, 1f);
            if (p.lastIndex == -1)
            {
                p.tangent = s.tangent;
                p.posl = s.pos + x * markWidth * 0.5f;
                p.posr = s.pos - x * markWidth * 0.5f;
            }
        }
        updated = true;
        return numMarks++;
    }

    public override void LateUpdate()
    {
        if (updated && gameObject.Runtime is { Headless: false }) Rebuild();
    }

    int segmentCount;

    /// <summary>Quads currently in the mesh.</summary>
    public int SegmentCount { get { if (updated) Rebuild(); return segmentCount; } }

    void Rebuild()
    {
        updated = false;
        int n = Math.Min(numMarks, maxMarks);
        var quads = new List<(int p, int c)>();
        for (int i = 0; i < n; i++)
        {
            var c = skidmarks[i];
            if (c.lastIndex != -1 && c.lastIndex > numMarks - maxMarks) quads.Add((c.lastIndex % maxMarks, i));
        }
        var v = new Vector3[quads.Count * 4];
        var nm = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var col = new uint[v.Length];
        var idx = new int[quads.Count * 6];
        for (int q = 0; q < quads.Count; q++)
        {
            var p = skidmarks[quads[q].p];
            var c = skidmarks[quads[q].c];
            int b = q * 4;
            v[b] = p.posl; v[b + 1] = p.posr; v[b + 2] = c.posl; v[b + 3] = c.posr;
            nm[b] = nm[b + 1] = p.normal; nm[b + 2] = nm[b + 3] = c.normal;
            col[b] = col[b + 1] = Black(p.intensity); col[b + 2] = col[b + 3] = Black(c.intensity);
            uv[b] = new(0, 0); uv[b + 1] = new(1, 0); uv[b + 2] = new(0, 1); uv[b + 3] = new(1, 1);
            int t = q * 6;
            idx[t] = b; idx[t + 1] = b + 2; idx[t + 2] = b + 1;
            idx[t + 3] = b + 2; idx[t + 4] = b + 3; idx[t + 5] = b + 1;
        }
        var mesh = meshData;
        mesh.Vertices = v; mesh.Normals = nm; mesh.Uvs = uv; mesh.Colors = col; mesh.Indices = idx;
        mesh.Revision++;
        segmentCount = quads.Count;
    }

    static uint Black(float alpha) => (uint)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f) << 24;
}

/// <summary>Leaves a mark while its wheel slides and tells the bike (driftOn), which the tyre screech and the tutorial hear.</summary>
public sealed class WheelSkidmarksScript : Behaviour
{
    public MotorcycleScript? vehicle;
    public IBikeBody? vehicleRigid;
    /// <summary>Sideways slip above which the tyre counts as drifting.</summary>
    public float startSlipValue = 0.5f;
    public SkidmarksScript? skidmarks;
    public int lastSkidmark = -1;
    public IBikeWheel? wheel_col;
    public float wheelSlipAmountSideways, wheelSlipAmountForward;

    public override void Start()
    {
        wheel_col ??= vehicle?.RearWheelCollider;
        vehicleRigid ??= vehicle?.rigid;
        skidmarks ??= GameObject.FindObjectOfType<SkidmarksScript>();
    }

    public override void FixedUpdate()
    {
        if (skidmarks == null || wheel_col == null || vehicle == null || vehicleRigid == null) return;
        bool hit = wheel_col.GetGroundHit(out var h);
        if (!hit) h = default;
        // Slips are signed; the marks and the drift flag go by their size, so both drift directions and
        // braking leave marks and the intensity is never negative.
        wheelSlipAmountSideways = MathF.Abs(h.sidewaysSlip);
        wheelSlipAmountForward = MathF.Abs(h.forwardSlip);
        if (wheelSlipAmountSideways > startSlipValue) vehicle.driftOn = true;
        else
        {
            vehicle.driftOn = false;
            if (wheelSlipAmountForward <= 0.8f) { lastSkidmark = -1; return; }
        }
        var vel = vehicleRigid.velocity;
        if (hit && vel.Length() > 1f)
            lastSkidmark = skidmarks.AddSkidMark(h.point + vel * 2f * Time.deltaTime, h.normal,
                wheelSlipAmountForward / 3f + wheelSlipAmountSideways / 3f, lastSkidmark);
        else lastSkidmark = -1;
    }
}
