using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Holds the mesh an object draws (and that a mesh collider may use).</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; shared by reference between copies of an object. Bump its Revision after editing it.</summary>
    public MeshData? mesh;
    public MeshData? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the sibling <see cref="MeshFilter"/>'s mesh with a material at the object's (interpolated) pose.</summary>
public sealed class MeshRenderer : Behaviour
{
    Material? shared;
    bool ownsMaterial;
    public bool castShadows = true;
    public bool receiveShadows = true;
    /// <summary>Beyond this distance (metres from the camera to the nearest point of the bounds) the mesh is not drawn;
    /// 0 draws it at any distance. For small details that would only be a few pixels far away.</summary>
    public float cullDistance;
    /// <summary>Coarser meshes drawn instead of the filter's from a distance on (metres from the camera to the nearest point
    /// of the bounds), in rising order of distance; null draws the filter's mesh at every distance.</summary>
    public (float distance, MeshData mesh)[]? lods;

    /// <summary>A plainer mesh of the same outline drawn into the sun's shadow map instead of the full one (a shadow does
    /// not show small details); null uses the mesh drawn at that distance.</summary>
    public MeshData? shadowMesh;

    /// <summary>The mesh to draw seen from this far: the last level whose distance has been reached, else the full mesh.</summary>
    public MeshData LodFor(MeshData full, float distance)
    {
        var chosen = full;
        if (lods != null) foreach (var (from, m) in lods) if (distance >= from) chosen = m;
        return chosen;
    }
    /// <summary>Set by the renderer: true when the mesh was inside a camera's view last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The material as shared with other renderers; changing it changes them all.</summary>
    public Material? sharedMaterial { get => shared; set { shared = value; ownsMaterial = false; } }

    /// <summary>This renderer's own material: the shared one is copied on first use so edits stay local.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial) { shared = shared?.Clone() ?? new Material(); ownsMaterial = true; }
            return shared!;
        }
        set { shared = value; ownsMaterial = true; }
    }

    /// <summary>The bounds of the mesh in world space (axis-aligned), for culling and tests.</summary>
    public (System.Numerics.Vector3 min, System.Numerics.Vector3 max) worldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.mesh;
            if (mesh == null) return (transform.position, transform.position);
            return RenderMath.TransformBounds(mesh.Bounds(), transform.localToWorldMatrix);
        }
    }

    protected internal override void OnCloned(Component source) => ownsMaterial = false;

    public override void OnEnable() => RenderWorld.Of(gameObject)?.Add(this);
    public override void OnDisable() => RenderWorld.Of(gameObject)?.Remove(this);
}
