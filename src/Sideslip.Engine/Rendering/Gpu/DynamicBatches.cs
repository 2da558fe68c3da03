using System.Numerics;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>Merges small meshes into a few big ones each frame: every draw costs a driver a fixed amount of work however
/// few triangles it has (a software driver about as much as a few hundred triangles), and a bike with its rider is some
/// eighty small parts. The parts that share a material (and a shadow setting) are moved into world space on the processor
/// and drawn as one mesh; the picture stays the same, since the lit program works in world space anyway.
/// Solid meshes only: their order changes (each batch is drawn where its first member stood), which the depth test
/// makes harmless.</summary>
internal sealed class DynamicBatches
{
    /// <summary>Meshes with more vertices than this are drawn on their own: their draw's fixed cost is small beside
    /// their vertices, and moving them every frame would cost more than it saves.</summary>
    public const int MaxMemberVertices = 1024;

    /// <summary>Frames a batch may go unused before it is dropped (a closed scene's materials are not kept alive).</summary>
    const int KeepFrames = 600;

    sealed class Batch
    {
        public readonly MeshData Mesh = new();
        public readonly List<(MeshData mesh, Matrix4x4 world)> Members = new();
        /// <summary>What the mesh was last built from (each member's mesh, matrix and revision): when this frame's members
        /// are the same, the mesh already holds them and is neither built nor sent again.</summary>
        public readonly List<(MeshData mesh, Matrix4x4 world, int revision)> Built = new();
        public long LastUsed, Pass;
        public int Vertices, Indices;
    }

    readonly Dictionary<(Material material, bool receive), Batch> byMaterial = new();
    /// <summary>Shadow batches per layer (0 the kept layer of still casters, 1 the map drawn each frame) and side setting:
    /// each keeps its own arrays, so a layer drawn rarely does not make the other's refresh in place start over.</summary>
    readonly Batch[] shadowBatches = { new(), new(), new(), new() };
    int shadowLayer;
    readonly List<Batch> open = new();
    readonly List<DrawItem> kept = new();
    long frame, pass;

    public static bool Small(MeshData m) => m.Vertices.Length <= MaxMemberVertices;

    /// <summary>Replaces the small items of a solid draw list by one item per material (at the place of its first member),
    /// drawn with the identity matrix. Returns how many draws were saved.</summary>
    public int Merge(List<DrawItem> items, long frameNo)
    {
        frame = frameNo;
        pass++;                                   // a frame may merge more than one list (two cameras)
        open.Clear(); kept.Clear();
        int saved = 0;
        foreach (var it in items)
        {
            if (!Small(it.Mesh)) { kept.Add(it); continue; }
            var key = (it.Material, it.Renderer.receiveShadows);
            if (!byMaterial.TryGetValue(key, out var b)) byMaterial[key] = b = new Batch();
            if (b.Pass != pass)
            {
                b.Members.Clear();
                b.Pass = pass;
                b.LastUsed = frame;
                open.Add(b);
                kept.Add(it with { Mesh = b.Mesh, World = Matrix4x4.Identity });
            }
            else saved++;
            b.Members.Add((it.Mesh, it.World));
        }
        foreach (var b in open) Build(b);
        items.Clear();
        items.AddRange(kept);
        if (frame % KeepFrames == 0)
            foreach (var (k, b) in byMaterial.ToArray()) if (frame - b.LastUsed > KeepFrames) byMaterial.Remove(k);
        return saved;
    }

    /// <summary>Starts gathering one shadow layer's batches (one per side setting): gather with <see cref="AddCaster"/>,
    /// then draw <see cref="ShadowMesh"/>.</summary>
    public void BeginShadows(int layer = 0)
    {
        shadowLayer = Math.Clamp(layer, 0, shadowBatches.Length / 2 - 1);
        ShadowBatch(false).Members.Clear(); ShadowBatch(true).Members.Clear();
    }

    Batch ShadowBatch(bool doubleSided) => shadowBatches[shadowLayer * 2 + (doubleSided ? 1 : 0)];

    public void AddCaster(MeshData mesh, Matrix4x4 world, bool doubleSided) => ShadowBatch(doubleSided).Members.Add((mesh, world));

    /// <summary>The merged casters of one side setting (in world space), or null when there were none.</summary>
    public MeshData? ShadowMesh(bool doubleSided)
    {
        var b = ShadowBatch(doubleSided);
        if (b.Members.Count == 0) return null;
        Build(b);
        return b.Mesh;
    }

    static bool SameAsBuilt(Batch b)
    {
        if (b.Built.Count != b.Members.Count || b.Built.Count == 0) return false;
        for (int i = 0; i < b.Members.Count; i++)
        {
            var (m, w) = b.Members[i];
            var (bm, bw, rev) = b.Built[i];
            if (!ReferenceEquals(m, bm) || w != bw || m.Revision != rev) return false;
        }
        return true;
    }

    /// <summary>Writes the members, moved into world space, into the batch's mesh. The arrays are kept when the sizes stay,
    /// so the card's copy is refreshed in place.</summary>
    static void Build(Batch b)
    {
        if (SameAsBuilt(b)) return;
        b.Built.Clear();
        foreach (var (m, w) in b.Members) b.Built.Add((m, w, m.Revision));
        int nv = 0, ni = 0;
        foreach (var (m, _) in b.Members) { nv += m.Vertices.Length; ni += m.Indices.Length - m.Indices.Length % 3; }
        var mesh = b.Mesh;
        if (nv != b.Vertices || mesh.Vertices.Length != nv)
        {
            mesh.Vertices = new Vector3[nv]; mesh.Normals = new Vector3[nv]; mesh.Uvs = new Vector2[nv]; mesh.Colors = new uint[nv];
            b.Vertices = nv;
        }
        if (ni != b.Indices || mesh.Indices.Length != ni) { mesh.Indices = new int[ni]; b.Indices = ni; }
        var pos = mesh.Vertices; var nor = mesh.Normals!; var uv = mesh.Uvs!; var col = mesh.Colors!; var idx = mesh.Indices;
        int v0 = 0, i0 = 0;
        foreach (var (m, w) in b.Members)
        {
            var normals = MeshChunks.NormalsOf(m);
            // Normals go through the inverse transpose (right under non-uniform scale); the lit program normalises them.
            var nw = Matrix4x4.Invert(w, out var inv) ? Matrix4x4.Transpose(inv) : w;
            int n = m.Vertices.Length;
            for (int i = 0; i < n; i++)
            {
                pos[v0 + i] = Vector3.Transform(m.Vertices[i], w);
                nor[v0 + i] = Vector3.TransformNormal(normals[i], nw);
            }
            if (m.Uvs is { } u && u.Length == n) Array.Copy(u, 0, uv, v0, n); else Array.Clear(uv, v0, n);
            if (m.Colors is { } c && c.Length == n) Array.Copy(c, 0, col, v0, n); else Array.Fill(col, 0xFFFFFFFFu, v0, n);
            int count = m.Indices.Length - m.Indices.Length % 3;
            for (int i = 0; i < count; i++) idx[i0 + i] = m.Indices[i] + v0;
            v0 += n; i0 += count;
        }
        mesh.Revision++;
    }
}
