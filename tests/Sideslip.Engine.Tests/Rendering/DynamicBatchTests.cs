/*
 * Tests `DynamicBatches`, which joins small draw items that share a material into one world-space
 * mesh, and does the same for shadow casters. Draw items are built by hand and passed to `Merge`,
 * which rewrites the list in place and returns the number of draws saved. One `DynamicBatches`
 * object is kept across calls in the frame tests, because its meshes, arrays and revision numbers
 * carry over from one call to the next. Shadow casters take a separate path: `BeginShadows`, then
 * `AddCaster` for each mesh, then `ShadowMesh` for each side setting.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;
using Sideslip.Engine.Rendering.Gpu;

namespace Sideslip.Engine.Tests.Rendering;

public class DynamicBatchTests : IDisposable
{
    readonly Runtime rt = new();
    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Makes a new renderer on every call and gives it no mesh filter: mesh and matrix come from
    /// the draw item, and the renderer supplies settings such as `receiveShadows`.
    /// </summary>
    static DrawItem Item(MeshData mesh, Material mat, Matrix4x4 world, bool receive = true)
    {
        var r = new GameObject("part").AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.receiveShadows = receive;
        return new DrawItem { Renderer = r, Mesh = mesh, Material = mat, World = world };
    }

    /// <summary>
    /// Colours the mesh it is given and returns that same object, so every item using the mesh sees
    /// the colours.
    /// </summary>
    static MeshData Coloured(MeshData m, uint colour)
    {
        m.Colors = Enumerable.Repeat(colour, m.Vertices.Length).ToArray();
        return m;
    }

    [Fact]
    public void Parts_sharing_a_material_become_one_mesh_in_world_space_at_the_first_parts_place()
    {
        var paint = new Material(); var rubber = new Material();
        var box = Coloured(MeshBuilder.Box(1, 2, 3), 0xFF0000FFu);
        var wheel = MeshBuilder.Cylinder(0.3f, 0.1f, 8);
        // Non-uniform scale and a turn: normals must go through the inverse transpose, not the matrix itself.
        var skew = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 0, -1);
        var moved = Matrix4x4.CreateTranslation(0, 4, 0);
        var big = MeshBuilder.Plane(10, 10, 40, 40);
        var items = new List<DrawItem>
        {
            Item(box, paint, skew), Item(wheel, rubber, moved), Item(big, paint, Matrix4x4.Identity),
            Item(wheel, paint, moved), Item(box, paint, moved, receive: false),
        };
        // Five items become four: the wheel in `paint` joins the box at index 0, and the other
        // three keep their order behind it. The second argument is the frame number, which rises
        // with each call in these tests.
        int saved = new DynamicBatches().Merge(items, 1);

        Assert.Equal(1, saved);
        // Order kept by first appearance; the big mesh and the part that takes no shadows stay apart.
        Assert.Equal(4, items.Count);
        Assert.Same(big, items[2].Mesh);
        Assert.False(items[3].Renderer.receiveShadows);
        var merged = items[0].Mesh;
        // The vertices are already in world space, so the matrix has to be identity or the parts
        // would be moved twice.
        Assert.Equal(Matrix4x4.Identity, items[0].World);
        Assert.Equal(box.Vertices.Length + wheel.Vertices.Length, merged.Vertices.Length);
        Assert.Equal(box.Indices.Length + wheel.Indices.Length, merged.Indices.Length);

        var boxNormals = MeshChunks.NormalsOf(box);
        Matrix4x4.Invert(skew, out var inv);
        for (int i = 0; i < box.Vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(box.Vertices[i], skew), merged.Vertices[i]) < 1e-4f);
            // `TransformNormal` leaves translation out, so only turn and scale count. Both sides
            // are normalised before the dot product, so the merged normals need the right
            // direction but not unit length.
            var want = Vector3.Normalize(Vector3.TransformNormal(boxNormals[i], Matrix4x4.Transpose(inv)));
            Assert.True(Vector3.Dot(want, Vector3.Normalize(merged.Normals![i])) > 0.9999f);
        }
        // The second part's vertices start here, so its indices are shifted by this much: after a
        // box of 24 vertices, the wheel's index 0 is stored as 24.
        int nb = box.Vertices.Length;
        // The second member's triangles point at its own vertices, which kept their place, uvs and (absent: white) colour.
        for (int i = 0; i < wheel.Indices.Length; i++) Assert.Equal(wheel.Indices[i] + nb, merged.Indices[box.Indices.Length + i]);
        for (int i = 0; i < wheel.Vertices.Length; i++)
        {
            Assert.True(Vector3.Distance(wheel.Vertices[i] + new Vector3(0, 4, 0), merged.Vertices[nb + i]) < 1e-4f);
            Assert.Equal(wheel.Uvs![i], merged.Uvs![nb + i]);
            Assert.Equal(0xFFFFFFFFu, merged.Colors![nb + i]);
        }
        Assert.Equal(0xFF0000FFu, merged.Colors![0]);
    }

    [Fact]
    public void A_batch_is_rebuilt_each_frame_and_its_arrays_kept_while_the_sizes_stay()
    {
        var paint = new Material();
        var box = MeshBuilder.Box(1, 1, 1);
        var batches = new DynamicBatches();
        List<DrawItem> Frame(float x) => new() { Item(box, paint, Matrix4x4.CreateTranslation(x, 0, 0)), Item(box, paint, Matrix4x4.Identity) };

        var first = Frame(1);
        batches.Merge(first, 1);
        // Saved before the next merge, which writes into the same mesh; read afterwards, they
        // would already show the new state.
        var mesh = first[0].Mesh; var arrays = mesh.Vertices; int revision = mesh.Revision;
        var second = Frame(3);
        batches.Merge(second, 2);
        Assert.Same(mesh, second[0].Mesh);
        Assert.Same(arrays, mesh.Vertices);
        // The arrays are the same objects as before, so the revision is the only sign that their
        // contents changed and must be sent to the card again.
        Assert.NotEqual(revision, mesh.Revision);
        Assert.Equal(box.Vertices[0] + new Vector3(3, 0, 0), mesh.Vertices[0]);

        // One part fewer: new arrays of the new size, so the card's copy is made again rather than half refreshed.
        var third = new List<DrawItem> { Item(box, paint, Matrix4x4.Identity) };
        batches.Merge(third, 3);
        // A lone part must come out with exactly its own vertices and indices, with nothing left
        // over from the pair before it.
        Assert.Equal(box.Vertices.Length, third[0].Mesh.Vertices.Length);
        Assert.Equal(box.Indices, third[0].Mesh.Indices);
    }

    [Fact]
    public void A_batch_whose_members_all_stand_where_they_stood_is_not_built_or_sent_again()
    {
        var paint = new Material();
        var box = MeshBuilder.Box(1, 1, 1);
        var batches = new DynamicBatches();
        List<DrawItem> Frame(float x) => new() { Item(box, paint, Matrix4x4.CreateTranslation(x, 0, 0)), Item(box, paint, Matrix4x4.Identity) };
        var first = Frame(1);
        batches.Merge(first, 1);
        var mesh = first[0].Mesh; int revision = mesh.Revision;
        // `Frame` makes new renderers each time, so "unchanged" can't rest on renderer identity;
        // what stays the same is the mesh, its revision, the material and the matrices.
        batches.Merge(Frame(1), 2);
        Assert.Equal(revision, mesh.Revision);                     // unchanged: the card's copy stays as it is
        // The edit leaves mesh, array and matrix the same objects and values, so whoever edits
        // vertices in place must raise the revision or the batch would keep the old shape.
        box.Vertices[0] += new Vector3(0, 1, 0); box.Revision++;  // a member edited in place
        batches.Merge(Frame(1), 3);
        Assert.NotEqual(revision, mesh.Revision);
        Assert.Equal(box.Vertices[0] + new Vector3(1, 0, 0), mesh.Vertices[0]);
        // A new baseline after the rebuild, so that the last check sees only the effect of the
        // move.
        revision = mesh.Revision;
        batches.Merge(Frame(1.5f), 4);                              // a member moved
        Assert.NotEqual(revision, mesh.Revision);
    }

    [Fact]
    public void Shadow_casters_merge_by_side_setting()
    {
        var batches = new DynamicBatches();
        var box = MeshBuilder.Box(1, 1, 1);
        batches.BeginShadows();
        batches.AddCaster(box, Matrix4x4.Identity, doubleSided: false);
        batches.AddCaster(box, Matrix4x4.CreateTranslation(2, 0, 0), doubleSided: false);
        // A side nobody has added to gives null rather than an empty mesh, so callers must check
        // before drawing.
        Assert.Null(batches.ShadowMesh(doubleSided: true));
        // Casters need no material, only the side setting, which has to be the same for a whole
        // draw. Both boxes are single-sided and share one mesh.
        Assert.Equal(2 * box.Indices.Length, batches.ShadowMesh(doubleSided: false)!.Indices.Length);
        // Starting a new pass forgets the casters of the last one; otherwise shadows of parts no
        // longer there would remain.
        batches.BeginShadows();
        Assert.Null(batches.ShadowMesh(doubleSided: false));
    }
}
