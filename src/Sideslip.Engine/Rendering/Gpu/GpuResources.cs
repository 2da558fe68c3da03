using System.Numerics;
using Raylib_cs;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Gpu;

/// <summary>A mesh on the graphics card: one library mesh per chunk, refreshed when the source's Revision changes.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public readonly List<Mesh> Parts = new();
    /// <summary>Per part: its clusters of neighbouring triangles (null for a small part, or one refreshed in place).</summary>
    public readonly List<MeshCluster[]?> Clusters = new();
    int revision;
    Vector3[]? verticesRef;
    int vertexCount, indexCount;
    public long LastUsed;
    /// <summary>The index array of the last in-place refresh, reused by the next (skid marks and merged meshes refresh every frame).</summary>
    ushort[]? refreshIndices;

    public GpuMesh(MeshData src) { Upload(src); }

    /// <summary>Re-uploads after an edit: same sizes update the buffers in place (cheap, skid marks every frame), new sizes rebuild.</summary>
    public void Sync(MeshData src)
    {
        if (src.Revision == revision && ReferenceEquals(verticesRef, src.Vertices)) return;
        if (src.Vertices.Length == vertexCount && src.Indices.Length == indexCount && Parts.Count == 1 && vertexCount <= MeshChunks.MaxVertices)
        {
            var m = Parts[0];
            var indices = refreshIndices = MeshChunks.ReversedIndices(src, refreshIndices);
            fixed (Vector3* p = src.Vertices) Raylib.UpdateMeshBuffer(m, 0, p, vertexCount * 12, 0);
            var uv = src.Uvs is { } u && u.Length == vertexCount ? u : new Vector2[vertexCount];
            fixed (Vector2* p = uv) Raylib.UpdateMeshBuffer(m, 1, p, vertexCount * 8, 0);
            var n = MeshChunks.NormalsOf(src);
            fixed (Vector3* p = n) Raylib.UpdateMeshBuffer(m, 2, p, vertexCount * 12, 0);
            var col = src.Colors is { } c && c.Length == vertexCount ? c : White(vertexCount);
            fixed (uint* p = col) Raylib.UpdateMeshBuffer(m, 3, p, vertexCount * 4, 0);
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(m.VboId[Mesh.VboIdIndexIndices], p, indices.Length * 2, 0);
            Clusters[0] = null;                // the triangles are back in their own order
            revision = src.Revision; verticesRef = src.Vertices;
            return;
        }
        Release();
        Upload(src);
    }

    static uint[]? whites;
    static uint[] White(int n)
    {
        if (whites == null || whites.Length < n) { whites = new uint[Math.Max(n, 1024)]; Array.Fill(whites, 0xFFFFFFFFu); }
        return whites.Length == n ? whites : whites[..n];
    }

    void Upload(MeshData src)
    {
        revision = src.Revision; verticesRef = src.Vertices;
        vertexCount = src.Vertices.Length; indexCount = src.Indices.Length;
        if (vertexCount == 0 || indexCount < 3) return;
        var chunks = MeshChunks.Split(src);
        var normals = MeshChunks.NormalsOf(src);
        foreach (var c in chunks)
        {
            int nv = c.VertexMap.Length;
            var mesh = new Mesh { VertexCount = nv, TriangleCount = c.Indices.Length / 3 };
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(nv * 12));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(nv * 12));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(nv * 8));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(nv * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(c.Indices.Length * 2));
            var pv = (Vector3*)mesh.Vertices; var pn = (Vector3*)mesh.Normals; var pt = (Vector2*)mesh.TexCoords; var pc = (uint*)mesh.Colors;
            for (int i = 0; i < nv; i++)
            {
                int s = c.VertexMap[i];
                pv[i] = src.Vertices[s];
                pn[i] = normals[s];
                pt[i] = src.Uvs != null && s < src.Uvs.Length ? src.Uvs[s] : Vector2.Zero;
                pc[i] = src.Colors != null && s < src.Colors.Length ? src.Colors[s] : 0xFFFFFFFFu;
            }
            // A big part is sent with its triangles sorted into clusters, so the parts of it out of view can be left out.
            var clusters = MeshClusters.Build(new ReadOnlySpan<Vector3>(pv, nv), c.Indices);
            for (int i = 0; i < c.Indices.Length; i++) mesh.Indices[i] = c.Indices[i];
            Raylib.UploadMesh(ref mesh, true);
            // The card (or the software driver) keeps its own copy and the source mesh stays for re-uploads: the library's
            // copy of the vertex data is not needed again. The indices stay, as they tell the library to draw indexed.
            Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
            Raylib.MemFree(mesh.Normals); mesh.Normals = null;
            Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
            Raylib.MemFree(mesh.Colors); mesh.Colors = null;
            Parts.Add(mesh);
            Clusters.Add(clusters);
        }
    }

    void Release()
    {
        foreach (var m in Parts) Raylib.UnloadMesh(m);
        Parts.Clear();
        Clusters.Clear();
    }

    public void Dispose() => Release();
}

/// <summary>A texture on the graphics card, refreshed when the source's Revision changes.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public Texture2D Handle;
    int revision = int.MinValue;
    bool trilinear;
    public long LastUsed;

    public void Sync(Texture src)
    {
        // Blending two mip levels doubles the texture reads; only the finest quality levels pay for it.
        bool tri = QualitySettings.Current.TrilinearTextures;
        if (revision == src.Revision && Handle.Id != 0 && tri == trilinear) return;
        trilinear = tri;
        if (revision == src.Revision && Handle.Id != 0) { }
        else if (Handle.Id != 0 && Handle.Width == src.width && Handle.Height == src.height && !src.mipmaps)
        {
            fixed (uint* p = src.Pixels) Raylib.UpdateTexture(Handle, p);
        }
        else
        {
            if (Handle.Id != 0) Raylib.UnloadTexture(Handle);
            fixed (uint* p = src.Pixels)
            {
                var img = new Image { Data = p, Width = src.width, Height = src.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Handle = Raylib.LoadTextureFromImage(img);
            }
            if (src.mipmaps) Raylib.GenTextureMipmaps(ref Handle);
        }
        Raylib.SetTextureFilter(Handle, src.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => src.mipmaps && tri ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(Handle, src.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        revision = src.Revision;
    }

    public void Dispose() { if (Handle.Id != 0) Raylib.UnloadTexture(Handle); Handle = default; }
}
