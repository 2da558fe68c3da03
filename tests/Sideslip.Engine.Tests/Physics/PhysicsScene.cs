using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;

namespace Sideslip.Engine.Tests.Physics;

using Physics = Sideslip.Engine.Physics.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
static class PhysicsScene
{
    public static GameObject Ground(float size = 200f, float y = 0f)
    {
        var g = new GameObject("ground");
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>A flat grid of triangles at height y, wound the way our meshes are (clockwise seen from above).</summary>
    public static MeshData Grid(int cells, float cellSize, float y = 0f)
    {
        var m = new MeshData();
        int n = cells + 1;
        float half = cells * cellSize / 2;
        m.Vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                m.Vertices[z * n + x] = new Vector3(x * cellSize - half, y, z * cellSize - half);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from +y in left-handed space: a → c → b, b → c → d.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        m.Indices = idx.ToArray();
        m.RecalculateNormals();
        return m;
    }

    public static GameObject MeshGround(int cells = 20, float cellSize = 5f)
    {
        var g = new GameObject("track");
        g.AddComponent<MeshCollider>().sharedMesh = Grid(cells, cellSize);
        return g;
    }

    public static Rigidbody Box(Vector3 at, Vector3 size, float mass = 1f, string name = "box")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }
}
