using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>A strip through a list of points that always faces the camera: width and colour run from the first point to the last.</summary>
public sealed class LineRenderer : Behaviour
{
    Vector3[] points = Array.Empty<Vector3>();
    public int positionCount
    {
        get => points.Length;
        set => Array.Resize(ref points, Math.Max(0, value));
    }
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    /// <summary>Points are in world space; otherwise in the object's own space.</summary>
    public bool useWorldSpace = true;
    /// <summary>Texture, tint and blending (alpha or additive); null draws plain colour with alpha blending.</summary>
    public Material? material;

    public void SetPosition(int index, Vector3 p) => points[index] = p;
    public Vector3 GetPosition(int index) => points[index];
    public void SetPositions(Vector3[] ps) { points = (Vector3[])ps.Clone(); }
    internal ReadOnlySpan<Vector3> Points => points;

    protected internal override void OnCloned(Component source) => points = (Vector3[])points.Clone();
    public override void OnEnable() => RenderWorld.Of(gameObject)?.lines.Add(this);
    public override void OnDisable() => RenderWorld.Of(gameObject)?.lines.Remove(this);
}

/// <summary>A ribbon left behind a moving object: points older than <see cref="time"/> seconds fade out and go.</summary>
public sealed class TrailRenderer : Behaviour
{
    /// <summary>Seconds a point lives.</summary>
    public float time = 1f;
    /// <summary>Metres the object must move before a new point is added.</summary>
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.2f, endWidth = 0f;
    public Gradient colorGradient = new(Color.white, Color.white.WithAlpha(0));
    public bool emitting = true;
    public Material? material;

    // A ring of points, pooled: no frame allocates.
    Vector3[] pos = new Vector3[64];
    float[] born = new float[64];
    int head, count;

    public int positionCount => count;

    public void Clear() { head = 0; count = 0; }

    public override void OnEnable() { RenderWorld.Of(gameObject)?.trails.Add(this); Clear(); }
    public override void OnDisable() => RenderWorld.Of(gameObject)?.trails.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        pos = new Vector3[pos.Length];
        born = new float[born.Length];
        Clear();
    }

    public override void LateUpdate()
    {
        float now = (float)(gameObject.Runtime?.Clock.Time ?? 0);
        while (count > 0 && now - born[head] > time) { head = (head + 1) % pos.Length; count--; }
        if (!emitting) return;
        var p = transform.position;
        if (count > 0 && Vector3.DistanceSquared(pos[(head + count - 1) % pos.Length], p) < minVertexDistance * minVertexDistance)
        {
            // Keep the newest point stuck to the object so the ribbon reaches it.
            if (count > 1) pos[(head + count - 1) % pos.Length] = p;
            return;
        }
        if (count == pos.Length) Grow();
        int i = (head + count) % pos.Length;
        pos[i] = p; born[i] = now; count++;
    }

    void Grow()
    {
        var np = new Vector3[pos.Length * 2]; var nb = new float[pos.Length * 2];
        for (int k = 0; k < count; k++) { np[k] = pos[(head + k) % pos.Length]; nb[k] = born[(head + k) % pos.Length]; }
        pos = np; born = nb; head = 0;
    }

    /// <summary>The k-th point from the oldest, with its age as a fraction of <see cref="time"/>.</summary>
    public (Vector3 position, float age) GetPoint(int k, float now)
    {
        int i = (head + k) % pos.Length;
        return (pos[i], time > 0 ? Math.Clamp((now - born[i]) / time, 0, 1) : 1);
    }
}
