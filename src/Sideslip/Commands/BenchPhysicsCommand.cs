/*
 * Times a headless runtime stepping bikes over a generated mesh, and prints step times and
 * allocation per step as JSON. Run builds the ground, places the bikes in a ring and lets them
 * ride before measuring; a Weaver on each bike drives it from the fixed update. Mesh and starting
 * positions share one height function, so they must change together.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;

namespace Sideslip.App.Commands;

/// <summary>Times physics steps on a track-sized triangle mesh with test bikes driving around on it.</summary>
[Command("bench", "physics", Seeded = true, Help = "[--bodies N] [--steps N]  time physics steps: N two-wheel bikes on an 8,192-triangle track mesh")]
public sealed class BenchPhysicsCommand : ICommand
{
    /// <summary>Weaves around the track at a moderate speed.</summary>
    sealed class Weaver : Behaviour
    {
        /// <summary>
        /// Must be set before the first fixed update, which dereferences it; Run does so right
        /// after adding the component.
        /// </summary>
        public TestVehicle? Vehicle;
        public float Phase;
        public override void FixedUpdate()
        {
            var v = Vehicle!;
            float t = Time.fixedTime;
            // Full throttle below 50 km/h and none from there up, so speed hovers around that
            // mark.
            float throttle = v.SpeedKmh < 50 ? 250 : 0;
            v.Drive(throttle, 0, 14f * MathF.Sin(0.4f * t + Phase));
        }
    }

    public int Run(CommandArgs args)
    {
        int bodies = args.GetInt("bodies", 6);
        int steps = args.GetInt("steps", 1500);
        if (bodies < 1 || steps < 1) throw new UsageException("--bodies and --steps must be at least 1");
        using var rt = new Runtime(headless: true);
        var mesh = TrackMesh(64, 8f);
        var track = new GameObject("track");
        track.AddComponent<MeshCollider>().sharedMesh = mesh;
        for (int i = 0; i < bodies; i++)
        {
            // Spaces the bikes evenly on a circle of radius 60, each heading 90 degrees past its
            // own angle, along the circle. With six bikes, number 1 sits at 60 degrees, near (52,
            // 30), and heads 150.
            float a = i * 2 * MathF.PI / bodies;
            var at = new Vector3(60 * MathF.Sin(a), 0, 60 * MathF.Cos(a));
            var v = new TestVehicle(at + new Vector3(0, Height(at.X, at.Z) + 0.1f, 0), a * 180 / MathF.PI + 90, name: "bike " + i);
            var w = v.Root.AddComponent<Weaver>();
            w.Vehicle = v;
            w.Phase = i;
        }
        // Two simulated seconds go untimed, so settling and pulling away stay out of the figures.
        rt.RunFor(2f);
        var (times, allocated) = TickTimer.Measure(steps, () => rt.Tick(Clock.FixedStep));
        CommandRegistry.PrintJson(new
        {
            bodies,
            steps,
            triangles = mesh.TriangleCount,
            meanStepMs = Math.Round(times.Average(), 4),
            p99StepMs = Math.Round(TickTimer.P99(times), 4),
            allocatedBytesPerStep = allocated / steps,
        });
        return 0;
    }

    static float Height(float x, float z) => 0.6f * MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.025f);

    /// <summary>A gently rolling square of cells × cells quads (two triangles each), wound to face up.</summary>
    static MeshData TrackMesh(int cells, float cell)
    {
        // A row of cells needs one more vertex than cells: 64 cells take 65 × 65 vertices.
        int n = cells + 1;
        float half = cells * cell / 2;
        var m = new MeshData { Vertices = new Vector3[n * n], Indices = new int[cells * cells * 6] };
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                m.Vertices[z * n + x] = new Vector3(px, Height(px, pz), pz);
            }
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners a and b lie along x, with c and d one row further in z. The first cell
                // of 64 gives 0, 1, 65, 66 and triangles (0, 65, 1) and (1, 65, 66); swapping two
                // indices would turn a face downwards.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                m.Indices[k++] = a; m.Indices[k++] = c; m.Indices[k++] = b;
                m.Indices[k++] = b; m.Indices[k++] = c; m.Indices[k++] = d;
            }
        return m;
    }
}
