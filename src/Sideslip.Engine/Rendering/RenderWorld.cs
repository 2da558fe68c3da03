using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Particles;

namespace Sideslip.Engine.Rendering;

/// <summary>One mesh to draw: renderer, mesh, material and the world matrix at its drawn (interpolated) pose.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public MeshData Mesh;
    public Material Material;
    public Matrix4x4 World;
    /// <summary>Squared distance from the camera to the bounds' centre.</summary>
    public float DistanceSq;
    /// <summary>Distance to the far side of the bounds' sphere: solid meshes are drawn in rising order.</summary>
    public float SortKey;
}

/// <summary>Everything a runtime draws: renderers, cameras, lights, emitters, lines and trails register here while enabled.
/// It works headless too: draw lists, culling and interpolation are plain arithmetic.</summary>
public sealed class RenderWorld
{
    readonly Runtime rt;
    internal readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    internal readonly List<ParticleEmitter> emitters = new();
    internal readonly List<LineRenderer> lines = new();
    internal readonly List<TrailRenderer> trails = new();
    readonly Dictionary<Transform, IInterpolatedPose> poseSources = new();
    readonly Dictionary<Transform, Matrix4x4> drawCorrections = new();
    IDisposable? stepHook;

    public RenderSettings Settings { get; } = new();

    RenderWorld(Runtime rt) => this.rt = rt;

    public static RenderWorld For(Runtime rt) => rt.GetOrAddService(() => new RenderWorld(rt));
    internal static RenderWorld? Of(GameObject go) => go.Runtime is { } rt ? For(rt) : null;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    internal void Add(MeshRenderer r) { if (!renderers.Contains(r)) renderers.Add(r); }
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);

    /// <summary>Registers a pose source (a rigid body with interpolation on, a <see cref="PoseInterpolator"/>) for its object's tree.</summary>
    public void AddPoseSource(IInterpolatedPose source)
    {
        poseSources[source.PoseTransform] = source;
        stepHook ??= rt.AddHook(FramePhase.PhysicsNotices, RecordSteps, 10_000);
    }

    public void RemovePoseSource(IInterpolatedPose source)
    {
        if (poseSources.TryGetValue(source.PoseTransform, out var s) && s == source) poseSources.Remove(source.PoseTransform);
    }

    void RecordSteps()
    {
        foreach (var s in poseSources.Values) if (s is PoseInterpolator p) p.RecordStep();
    }

    /// <summary>The camera that draws to the window: enabled, no target texture, tagged "MainCamera" first, then lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
            {
                if (c.targetTexture != null) continue;
                if (best == null) { best = c; continue; }
                bool cm = c.CompareTag("MainCamera"), bm = best.CompareTag("MainCamera");
                if (cm && !bm) best = c;
                else if (cm == bm && c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The scene's sun: its direction, colour and strength (the first enabled directional light, else the settings).</summary>
    public (Vector3 direction, Color color, float intensity, bool shadows) Sun()
    {
        foreach (var l in lights)
            if (l.type == LightType.Directional)
                return (Vector3.Normalize(l.transform.forward), l.color, l.intensity, l.shadows);
        return (Vector3.Normalize(Settings.sunDirection), Settings.sunColor, Settings.sunIntensity, true);
    }

    /// <summary>Works out this frame's drawn poses from the pose sources; call once per frame before building draw lists.</summary>
    public void BeginFrame()
    {
        drawCorrections.Clear();
        if (poseSources.Count == 0) return;
        float f = rt.Clock.StepFraction;
        foreach (var (t, src) in poseSources)
        {
            if (!src.TryGetDrawPose(f, out var p, out var q)) continue;
            var drawn = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            drawCorrections[t] = t.worldToLocalMatrix * drawn;
        }
    }

    /// <summary>The matrix an object is drawn with: its world matrix moved along with the nearest interpolated ancestor (or itself).</summary>
    public Matrix4x4 DrawMatrix(Transform t)
    {
        var m = t.localToWorldMatrix;
        if (drawCorrections.Count == 0) return m;
        for (var a = t; a != null; a = a.parent)
            if (drawCorrections.TryGetValue(a, out var corr)) return m * corr;
        return m;
    }

    /// <summary>The current level's detail distance as a divisor (never zero or negative).</summary>
    internal static float DetailScale()
    {
        float d = QualitySettings.Current.DetailDistance;
        return float.IsFinite(d) && d > 0.05f ? d : 1f;
    }

    /// <summary>Fills the list with what the camera sees: opaque items first sorted by material, then blended items far to near.</summary>
    public void CollectDrawList(Camera cam, List<DrawItem> opaque, List<DrawItem> blended)
    {
        opaque.Clear(); blended.Clear();
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var planes = RenderMath.FrustumPlanes(vp);
        var corners = RenderMath.FrustumCorners(vp);
        var eye = cam.transform.position;
        float detail = DetailScale();
        foreach (var r in renderers)
        {
            r.isVisible = false;
            var go = r.gameObject;
            if ((cam.cullingMask & (1 << (go.layer & 31))) == 0) continue;
            var mesh = r.GetComponent<MeshFilter>()?.mesh;
            var mat = r.sharedMaterial;
            if (mesh == null || mesh.Indices.Length == 0 || mat == null) continue;
            var world = DrawMatrix(r.transform);
            var (min, max) = RenderMath.TransformBounds(mesh.Bounds(), world);
            if (!RenderMath.BoxInFrustum(planes, corners, min, max)) continue;
            float nearest = Vector3.Distance(Vector3.Clamp(eye, min, max), eye);
            // Lower levels see everything as farther: coarser versions and the end of small things come sooner.
            float seen = nearest / detail;
            if (r.cullDistance > 0 && seen > r.cullDistance) continue;
            mesh = r.LodFor(mesh, seen);
            r.isVisible = true;
            var centre = (min + max) * 0.5f;
            var item = new DrawItem
            {
                Renderer = r, Mesh = mesh, Material = mat, World = world,
                DistanceSq = Vector3.DistanceSquared(centre, eye),
                SortKey = Vector3.Distance(centre, eye) + (max - min).Length() * 0.5f,
            };
            (mat.blend == BlendMode.Opaque ? opaque : blended).Add(item);
        }
        // Near and small first, wide ground last: the depth test then skips shading hidden ground pixels.
        opaque.Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        blended.Sort(static (a, b) => b.DistanceSq.CompareTo(a.DistanceSq));
    }
}
