using System.Numerics;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>The square of ground the sun's shadow map covers, seen along the light. Its centre moves in whole steps (along
/// the light's right, up and depth), and the square is half a step wider on every side than the ground asked for, so it
/// still covers that ground wherever the camera stands between two steps. Between steps the map's projection does not
/// change at all, so whatever stands still in it can be drawn once and kept. A texel covers as much ground as it would
/// in a map of baseSize texels across the asked-for square.</summary>
internal readonly record struct ShadowWindow(Vector3 Center, Vector3 Right, Vector3 Up, float Half, int Size, float Texel)
{
    /// <summary>Steps per asked-for half width: a step of a quarter of it means a new projection every few metres at racing
    /// speed, and a map an eighth wider.</summary>
    public const int StepsPerHalf = 4;

    /// <summary>The largest map (texels across the asked-for square) that steps and is kept in layers; a finer map steps by
    /// single texels as it always did, since two of them, an eighth wider, would cost too much memory.</summary>
    public const int MaxLayeredSize = 2048;

    /// <summary>Whether maps of this size step (and so may keep a layer of still casters).</summary>
    public static bool Steps(int baseSize) => baseSize <= MaxLayeredSize;

    /// <summary>The window for ground of half width radius around wanted, with the sun shining along sunDir.</summary>
    public static ShadowWindow Fit(Vector3 wanted, float radius, Vector3 sunDir, int baseSize)
    {
        var up0 = MathF.Abs(sunDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up0, sunDir));
        var up = Vector3.Cross(sunDir, right);
        float texel = 2 * radius / baseSize;
        int stepTexels = Steps(baseSize) ? Math.Max(1, baseSize / (2 * StepsPerHalf)) : 1;
        float step = stepTexels * texel;
        float cr = MathF.Round(Vector3.Dot(wanted, right) / step) * step;
        float cu = MathF.Round(Vector3.Dot(wanted, up) / step) * step;
        float cf = MathF.Round(Vector3.Dot(wanted, sunDir) / step) * step;
        // The centre is at most half a step off the wanted one on each axis: half a step more on each side covers it.
        int size = baseSize + stepTexels;
        return new ShadowWindow(right * cr + up * cu + sunDir * cf, right, up, size * texel * 0.5f, size, texel);
    }

    /// <summary>False when a box lies wholly outside the map: beside the square (by more than slack metres) or beyond the
    /// depth metres the map reaches in front of and behind its centre along the light. Nothing in such a box can be
    /// shadowed, so it may be drawn without reading the map at all.</summary>
    public bool Touches(Vector3 min, Vector3 max, Vector3 sunDir, float depth, float slack)
    {
        var c = (min + max) * 0.5f - Center;
        var e = (max - min) * 0.5f;
        static float Reach(Vector3 axis, Vector3 e) => MathF.Abs(axis.X) * e.X + MathF.Abs(axis.Y) * e.Y + MathF.Abs(axis.Z) * e.Z;
        return MathF.Abs(Vector3.Dot(c, Right)) <= Half + slack + Reach(Right, e)
            && MathF.Abs(Vector3.Dot(c, Up)) <= Half + slack + Reach(Up, e)
            && MathF.Abs(Vector3.Dot(c, sunDir)) <= depth + slack + Reach(sunDir, e);
    }

    /// <summary>True when the square of half width radius around p (across the light) lies inside the window.</summary>
    public bool Covers(Vector3 p, float radius)
    {
        var d = p - Center;
        const float slack = 1e-3f;
        return MathF.Abs(Vector3.Dot(d, Right)) + radius <= Half + slack && MathF.Abs(Vector3.Dot(d, Up)) + radius <= Half + slack;
    }
}

/// <summary>Sorts the sun's shadow casters into those that stand still and those that move, so the still ones can be drawn
/// once into a kept layer of the shadow map and only the moving ones (bikes and riders) each frame. Nothing is flagged:
/// a caster that has kept its draw matrix, mesh and material for <see cref="SettleFrames"/> frames counts as still.
/// Each frame: <see cref="Begin"/> with the projection's key, <see cref="Observe"/> every caster that reaches the map, then
/// <see cref="End"/> says whether the kept layer must be drawn again (the projection changed, a kept caster moved, went
/// or was switched off, or a caster has newly settled). After drawing it, <see cref="Kept"/> names the casters in it.</summary>
internal sealed class ShadowCasterCache
{
    /// <summary>Frames a caster must stand still before it goes into the kept layer: a bike waiting on the grid settles,
    /// one that stops for a moment in a race does not cost a redraw each time.</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames a caster may go unseen before its record is dropped (a closed scene's renderers are not kept alive).</summary>
    const int ForgetFrames = 600;

    sealed class State
    {
        public Matrix4x4 World;
        public MeshData? Mesh;
        public Vector3[]? Vertices;
        public int Revision;
        public Material? Material;
        public int StillFrames;
        public bool Kept;
        public long Seen;
    }

    readonly Dictionary<MeshRenderer, State> states = new(ReferenceEqualityComparer.Instance);
    object? key;
    int kept, keptSeen;
    bool redraw;
    long frame;

    /// <summary>Casters in the kept layer.</summary>
    public int KeptCount => kept;

    /// <summary>Starts frame frameNo (the same frame may begin again, for a second look at the same map). A different key
    /// (the projection, the map's size) means the kept layer is stale.</summary>
    public void Begin(object projectionKey, long frameNo)
    {
        frame = frameNo;
        redraw = !Equals(projectionKey, key);
        key = projectionKey;
        keptSeen = 0;
    }

    /// <summary>Records where a caster stands this frame and returns true when it stands still (settled). A settled caster
    /// already in the kept layer need not be drawn; one that is not yet in it calls for a redraw of the layer.</summary>
    public bool Observe(MeshRenderer r, Matrix4x4 world, MeshData mesh, Material material)
    {
        if (!states.TryGetValue(r, out var s)) states[r] = s = new State { StillFrames = -1, Seen = long.MinValue };
        bool same = s.StillFrames >= 0 && s.World == world && ReferenceEquals(s.Mesh, mesh) && ReferenceEquals(s.Vertices, mesh.Vertices)
                    && s.Revision == mesh.Revision && ReferenceEquals(s.Material, material) && s.Seen >= frame - 1;
        if (!same) { s.StillFrames = 0; s.World = world; s.Mesh = mesh; s.Vertices = mesh.Vertices; s.Revision = mesh.Revision; s.Material = material; }
        else if (s.Seen < frame) s.StillFrames++;
        s.Seen = frame;
        bool settled = s.StillFrames >= SettleFrames;
        if (s.Kept)
        {
            if (settled) keptSeen++;
            else redraw = true;                   // a kept caster moved: its old shadow must go
        }
        else if (settled) redraw = true;          // newly settled: it moves into the kept layer
        return settled;
    }

    /// <summary>Ends the observations: true when the kept layer must be drawn again (then call <see cref="Kept"/>).</summary>
    public bool End()
    {
        if (keptSeen != kept) redraw = true;      // a kept caster was not seen: removed, switched off or out of reach
        if (frame % 300 == 0)
            foreach (var (r, s) in states.ToArray()) if (frame - s.Seen > ForgetFrames) states.Remove(r);
        return redraw;
    }

    /// <summary>Records the casters drawn into the fresh kept layer (those that were settled this frame).</summary>
    public void Kept(IEnumerable<MeshRenderer> layer)
    {
        foreach (var s in states.Values) s.Kept = false;
        kept = 0;
        foreach (var r in layer)
            if (states.TryGetValue(r, out var s) && !s.Kept) { s.Kept = true; kept++; }
        redraw = false;
    }

    /// <summary>Forgets the kept layer (its storage was lost or resized): the next frame draws it again.</summary>
    public void Invalidate() => key = null;
}
