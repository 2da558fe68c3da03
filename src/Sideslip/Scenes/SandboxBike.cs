/*
 * Assembles a motorbike as a tree of game objects whose meshes are generated in code, with no
 * model file read. Build makes the materials, then hangs the wheels, frame, body and lamps under
 * one root and returns it. Part creates a mesh object, Tube uses it for a straight bar between two
 * points, and Rail uses it for a swept path. The root's origin lies on the ground midway between
 * the axles, with Y up, the front towards +Z and X across the bike. Positions are fixed numbers
 * that meet by agreement, so moving one piece usually means moving its neighbours.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering;


namespace Sideslip.App.Scenes;

/// <summary>A stand-in motorbike made of simple shapes (about 2 m long, wheels 0.62 m across) for the showcase.</summary>
public static class SandboxBike
{
    public static GameObject Build(string name)
    {
        var root = new GameObject(name);
        // Parts share these materials within one bike: a change to paint shows on the tank, side
        // panel and nose together. A further call makes its own set.
        var rubber = new Material(new Color(0.07f, 0.07f, 0.075f)) { name = "tyre" };
        var chrome = new Material(new Color(0.92f, 0.92f, 0.95f), SurfaceFinish.Chrome) { name = "chrome" };
        var metal = new Material(new Color(0.62f, 0.62f, 0.6f), SurfaceFinish.BareMetal) { name = "bare metal" };
        var darkMetal = new Material(new Color(0.25f, 0.25f, 0.26f), SurfaceFinish.BareMetal) { name = "engine" };
        var paint = new Material(new Color(0.82f, 0.08f, 0.06f), SurfaceFinish.Gloss) { name = "paint" };
        var seat = new Material(new Color(0.09f, 0.09f, 0.1f)) { name = "seat" };
        var lamp = new Material(new Color(1f, 1f, 0.95f)) { unlit = true, emission = new Color(0.6f, 0.6f, 0.5f), name = "lamp" };
        var tail = new Material(new Color(0.9f, 0.05f, 0.05f)) { unlit = true, name = "tail lamp" };

        // Outer tyre radius, also used as the axle height, so the tyres touch y = 0: ring radius
        // 0.235 plus tube radius 0.075 gives 0.31.
        const float r = 0.31f;
        foreach (var (wheel, z) in new[] { ("Front wheel", 0.72f), ("Rear wheel", -0.72f) })
        {
            var w = new GameObject(wheel, root.transform);
            w.transform.localPosition = new Vector3(0, r, z);
            Part("Tyre", MeshBuilder.Torus(r - 0.075f, 0.075f, 32, 10), rubber, w.transform);
            Part("Rim", MeshBuilder.Torus(r - 0.095f, 0.018f, 32, 6), chrome, w.transform);
            // Cylinders stand along Y, so a quarter turn about Z lays the hub along the axle.
            Part("Hub", MeshBuilder.Cylinder(0.06f, 0.14f, 16), metal, w.transform).transform.localRotation = MathX.Euler(0, 0, 90);
            // The spokes merge into one mesh. Each 0.21 box is first raised by half its length, so
            // its inner end sits on the axle, then turned by i * 72 degrees; rotating before
            // translating would not fan them out.
            var spokes = new MeshBuilder();
            for (int i = 0; i < 5; i++)
                spokes.Add(MeshBuilder.Box(0.03f, r - 0.1f, 0.018f), Matrix4x4.CreateTranslation(0, (r - 0.1f) / 2, 0) * Matrix4x4.CreateRotationX(i * MathF.Tau / 5));
            Part("Spokes", spokes.ToMesh(), metal, w.transform);
            var disc = Part("Brake disc", MeshBuilder.Cylinder(0.15f, 0.008f, 28), metal, w.transform);
            disc.transform.localRotation = MathX.Euler(0, 0, 90);
            // Just past the hub's end, which is at x = 0.07.
            disc.transform.localPosition = new Vector3(0.08f, 0, 0);
        }

        // Fork legs from the front axle up to the steering head, raked back.
        var head = new Vector3(0, 1.0f, 0.5f);
        var axle = new Vector3(0, r, 0.72f);
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            // With radius 0.024 at x = 0.1, a leg's inner side is at 0.076, barely clear of the
            // tyre's half width of 0.075.
            var a = axle + new Vector3(x, 0, 0); var b = head + new Vector3(x, 0.05f, 0);
            Tube("Fork", a, b, 0.024f, chrome, root.transform);
        }
        Tube("Handlebar", head + new Vector3(-0.34f, 0.16f, -0.06f), head + new Vector3(0.34f, 0.16f, -0.06f), 0.016f, chrome, root.transform);
        // Each grip spans 0.31 to 0.41 from the centre, overlapping the last 0.03 of the bar and
        // closing over its end.
        foreach (float x in new[] { -0.36f, 0.36f })
            Tube("Grip", head + new Vector3(x - 0.05f, 0.16f, -0.06f), head + new Vector3(x + 0.05f, 0.16f, -0.06f), 0.022f, seat, root.transform);

        // Frame rails: lofted tubes from the steering head back to the swing-arm pivot and under the seat.
        foreach (float x in new[] { -0.09f, 0.09f })
        {
            // The third point is repeated as the sub frame's start, and the last gives the swing
            // arm's pivot height and depth; change them together.
            var pts = new List<Vector3> { head + new Vector3(x, -0.02f, -0.02f), new(x, 0.82f, 0.1f), new(x, 0.62f, -0.25f), new(x, 0.42f, -0.32f) };
            Rail("Frame rail", pts, 0.028f, metal, root.transform);
            Rail("Swing arm", new List<Vector3> { new(x * 1.2f, 0.42f, -0.32f), new(x * 1.3f, r + 0.02f, -0.72f) }, 0.025f, darkMetal, root.transform);
            Rail("Sub frame", new List<Vector3> { new(x, 0.62f, -0.25f), new(x * 0.9f, 0.82f, -0.7f) }, 0.018f, metal, root.transform);
        }

        var tank = Part("Tank", MeshBuilder.Capsule(0.15f, 0.62f, 28, 14), paint, root.transform);
        tank.transform.localPosition = new Vector3(0, 0.98f, 0.18f);
        // Tips the upright capsule to nearly level. Scale acts on the part's own axes, so its Z
        // factor now flattens the height; the seat below is shaped likewise.
        tank.transform.localRotation = MathX.Euler(98, 0, 0);
        tank.transform.localScale = new Vector3(1.2f, 1f, 0.8f);
        // Side panel: an extruded outline under the seat.
        var panel = Part("Side panel", MeshBuilder.Extrude(new[] { new Vector2(0, 0), new Vector2(0.42f, 0.05f), new Vector2(0.5f, 0.22f), new Vector2(0.05f, 0.2f) }, 0.22f), paint, root.transform);
        panel.transform.localPosition = new Vector3(0, 0.68f, -0.68f);
        // The turn lays the outline's X along the bike and its extrusion across it. The nose turns
        // the opposite way, so its outline runs in the other direction.
        panel.transform.localRotation = MathX.Euler(0, 90, 0);
        var fairing = Part("Nose", MeshBuilder.Extrude(new[] { new Vector2(0, 0), new Vector2(0.2f, 0.05f), new Vector2(0.26f, 0.3f), new Vector2(0.02f, 0.22f) }, 0.3f), paint, root.transform);
        fairing.transform.localPosition = new Vector3(0, 0.86f, 0.52f);
        fairing.transform.localRotation = MathX.Euler(0, -90, 0);

        var seatGo = Part("Seat", MeshBuilder.Capsule(0.12f, 0.7f, 20, 10), seat, root.transform);
        seatGo.transform.localPosition = new Vector3(0, 0.9f, -0.34f);
        seatGo.transform.localRotation = MathX.Euler(95, 0, 0);
        seatGo.transform.localScale = new Vector3(1.15f, 1f, 0.55f);

        var engine = Part("Engine", MeshBuilder.Box(0.28f, 0.3f, 0.36f), darkMetal, root.transform);
        engine.transform.localPosition = new Vector3(0, 0.52f, 0.02f);
        for (int i = 0; i < 4; i++)
        {
            var fin = Part("Cooling fin", MeshBuilder.Box(0.34f, 0.02f, 0.3f), metal, root.transform);
            // Centres at 0.70, 0.74, 0.78 and 0.82 leave gaps of 0.02 between fins; the top one
            // meets the cylinder head's underside at 0.82.
            fin.transform.localPosition = new Vector3(0, 0.7f + i * 0.04f, 0.1f);
        }
        var cyl = Part("Cylinder head", MeshBuilder.Box(0.3f, 0.08f, 0.26f), metal, root.transform);
        cyl.transform.localPosition = new Vector3(0, 0.88f - 0.02f, 0.12f);

        Tube("Exhaust header", new Vector3(0.08f, 0.55f, 0.2f), new Vector3(0.18f, 0.36f, -0.1f), 0.028f, chrome, root.transform);
        // Starts about 0.03 from the header's end, within its own radius of 0.05, so the two pipes
        // overlap.
        Tube("Exhaust", new Vector3(0.18f, 0.38f, -0.12f), new Vector3(0.2f, 0.52f, -0.95f), 0.05f, chrome, root.transform);

        var light = Part("Headlight", MeshBuilder.Sphere(0.075f, 20, 12), lamp, root.transform);
        light.transform.localPosition = new Vector3(0, 1.02f, 0.68f);
        var tl = Part("Tail light", MeshBuilder.Box(0.12f, 0.04f, 0.03f), tail, root.transform);
        tl.transform.localPosition = new Vector3(0, 0.86f, -0.74f);
        return root;
    }

    /// <summary>
    /// The new object stays at its parent's origin until the caller places it through the returned
    /// object.
    /// </summary>
    static GameObject Part(string name, MeshData mesh, Material mat, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }

    /// <summary>
    /// Takes both ends in the parent's space; they must differ, or there is no direction to
    /// normalise. The handlebar's ends at x = -0.34 and 0.34 give a length of 0.68, a centre at x =
    /// 0 and a turn from Y to X.
    /// </summary>
    static GameObject Tube(string name, Vector3 a, Vector3 b, float radius, Material mat, Transform parent)
    {
        var go = Part(name, MeshBuilder.Cylinder(radius, Vector3.Distance(a, b), 14), mat, parent);
        go.transform.localPosition = (a + b) * 0.5f;
        go.transform.localRotation = MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(b - a));
        return go;
    }

    /// <summary>
    /// Unit circle in ten points, stepping clockwise; the first is not repeated because the loft
    /// closes the section. Reversing the order would reverse the winding of the lofted faces.
    /// </summary>
    static readonly Vector2[] Round = Enumerable.Range(0, 10).Select(i => new Vector2(MathF.Cos(-i * MathF.Tau / 10), MathF.Sin(-i * MathF.Tau / 10))).ToArray();

    /// <summary>
    /// Unlike Tube, the path's coordinates go into the mesh itself and the object stays at the
    /// parent's origin, so one mesh can follow several bends.
    /// </summary>
    static void Rail(string name, List<Vector3> pts, float radius, Material mat, Transform parent)
    {
        var section = Round.Select(p => p * radius).ToArray();
        Part(name, MeshBuilder.Loft(section, MeshBuilder.FramesAlong(pts, Vector3.UnitY), closedSection: true, smoothSection: true), mat, parent);
    }
}
