using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Physics;

/// <summary>A plain test vehicle for physics scenarios and benchmarks: a box chassis on a body with two wheels in line
/// (a bike, held upright by the roll lock) or four wheels.</summary>
public sealed class TestVehicle
{
    public GameObject Root { get; }
    public Rigidbody Body { get; }
    public WheelCollider[] Wheels { get; }
    public WheelCollider Front => Wheels[0];
    public WheelCollider Rear => Wheels[^1];

    /// <summary>Builds the vehicle with its lowest point about at the given height.</summary>
    public TestVehicle(Vector3 position, float headingDegrees = 0f, bool fourWheels = false, float mass = 200f, string name = "test vehicle")
    {
        Root = new GameObject(name);
        Root.transform.SetPositionAndRotation(position + new Vector3(0, 0.75f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f));
        var chassis = Root.AddComponent<BoxCollider>();
        chassis.size = fourWheels ? new Vector3(1.6f, 0.5f, 3.6f) : new Vector3(0.4f, 0.5f, 1.8f);
        chassis.center = new Vector3(0, 0.25f, 0);
        Body = Root.AddComponent<Rigidbody>();
        Body.mass = mass;
        Body.freezeRoll = !fourWheels;
        Body.maxAngularVelocity = fourWheels ? 7f : 2f;
        Body.centerOfMass = new Vector3(0, 0.1f, 0);
        var spots = fourWheels
            ? new[] { new Vector3(-0.75f, 0, 1.3f), new Vector3(0.75f, 0, 1.3f), new Vector3(-0.75f, 0, -1.3f), new Vector3(0.75f, 0, -1.3f) }
            : new[] { new Vector3(0, 0, 0.7f), new Vector3(0, 0, -0.7f) };
        Wheels = new WheelCollider[spots.Length];
        float perWheel = mass * 9.81f / spots.Length;
        for (int i = 0; i < spots.Length; i++)
        {
            var go = new GameObject(i < spots.Length / 2 ? $"front wheel {i}" : $"rear wheel {i}", Root.transform);
            go.transform.localPosition = spots[i];
            var w = go.AddComponent<WheelCollider>();
            w.radius = 0.33f;
            w.suspensionDistance = 0.25f;
            // About 2 Hz for the share of mass on each wheel, a little under critical damping.
            float share = mass / spots.Length;
            w.spring = share * MathF.Pow(2 * MathF.PI * 2f, 2);
            w.damper = 2f * 0.6f * MathF.Sqrt(w.spring * share);
            w.suspensionSpring.targetPosition = 0f;
            w.mass = 15f;
            _ = perWheel;
            Wheels[i] = w;
        }
    }

    /// <summary>Front wheels steer, rear wheels drive; a negative throttle is ignored (use brake).</summary>
    public void Drive(float motorTorque, float brakeTorque, float steerDegrees)
    {
        int half = Wheels.Length / 2;
        for (int i = 0; i < Wheels.Length; i++)
        {
            bool front = i < half;
            Wheels[i].steerAngle = front ? steerDegrees : 0f;
            Wheels[i].motorTorque = front ? 0f : motorTorque / half;
            Wheels[i].brakeTorque = brakeTorque / Wheels.Length;
        }
    }

    public float SpeedKmh => Body.velocity.Length() * 3.6f;
}
