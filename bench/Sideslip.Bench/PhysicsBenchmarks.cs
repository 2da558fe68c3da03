/*
 * Times a single downward ray cast and a whole fixed tick against one headless runtime, which
 * Setup fills with a flat collider and six driven bikes. Ticks accumulate in that shared runtime,
 * so each starts from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;

namespace Sideslip.Bench;

/// <summary>Ray casts (the wheels' ground probes) and whole physics steps on a track-sized mesh.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    Runtime rt = null!;
    PhysicsWorld world = null!;
    TestVehicle[] bikes = null!;
    int ray;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime(headless: true);
        var m = MeshBuilder.Plane(512, 512, 64, 64);
        new GameObject("track").AddComponent<MeshCollider>().sharedMesh = m;
        bikes = new TestVehicle[6];
        for (int i = 0; i < bikes.Length; i++)
        {
            // Spaces the bikes 6 apart along x, from -15 to 15.
            bikes[i] = new TestVehicle(new Vector3(i * 6 - 15, 0.05f, 0), 0, name: "bike " + i);
            bikes[i].Drive(150, 0, 5);
        }
        world = PhysicsWorld.Of(rt);
        rt.RunFor(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => rt.Dispose();

    [Benchmark]
    public bool GroundRay()
    {
        // The mask wraps the index within 0..1023, a 32 by 32 grid of origins; index 33 gives
        // column 1, row 1, so x -102.7, z -102.9.
        ray = (ray + 1) & 1023;
        var o = new Vector3((ray % 32) * 7.3f - 110, 2, (ray / 32) * 7.1f - 110);
        // From height 2, a length of 3 reaches down to y = -1. Returning the result keeps the cast
        // from being optimised away.
        return world.Raycast(o, -Vector3.UnitY, out _, 3f);
    }

    [Benchmark]
    public void StepSixBikes() => rt.Tick(Clock.FixedStep);
}
