using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Tests.Riding;

/// <summary>A wheel that reports what the test sets: spin, ground contact and slips. No physics.</summary>
sealed class StillWheel(Transform mount) : IBikeWheel
{
    public float motorTorque { get; set; }
    public float brakeTorque { get; set; }
    public float steerAngle { get; set; }
    public float rpm { get; set; }
    public bool isGrounded { get; set; } = true;
    /// <summary>
    /// Contact lies 0.4 below the mount on flat ground. The hit is filled in even when the wheel is
    /// set as not grounded, so callers must go by the return value.
    /// </summary>
    public bool GetGroundHit(out TyreContact hit) { hit = new TyreContact { point = mount.position - new Vector3(0, 0.4f, 0), normal = Vector3.UnitY }; return isGrounded; }
    public TyreFriction forwardFriction { get; set; } = new(0.4f, 1, 0.8f, 0.5f, 2);
    public TyreFriction sidewaysFriction { get; set; } = new(0.2f, 1, 0.5f, 0.75f, 2);
    public float radius { get; set; } = 0.31f;
    public float suspensionDistance => 0.14f;
    public Transform transform => mount;
    public Vector3 center => mount.localPosition;
    public void ResetState() => rpm = 0;
}

/// <summary>A body that keeps the velocity the test gives it.</summary>
sealed class StillBody(Transform t) : IBikeBody
{
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public Vector3 position => t.position;
    public Quaternion rotation { get => t.rotation; set => t.rotation = value; }
    public Vector3 centerOfMass { get; set; }
    public float mass => 200;
    public float maxAngularVelocity { get; set; }
    public bool freezeRoll { get; set; }
    public bool isKinematic { get; set; }
    public bool interpolate { get; set; }
    /// <summary>
    /// Sums the torques from all AddTorque calls and is not cleared between steps, so a test that
    /// wants one step's torque resets it first.
    /// </summary>
    public Vector3 torque;
    /// <summary>
    /// Forces are dropped, so drive and brakes cannot change the speed a test has set.
    /// </summary>
    public void AddForce(Vector3 force, bool impulse = false) { }
    public void AddTorque(Vector3 torque, bool impulse = false) => this.torque += torque;
    public void Teleport(Vector3 position, Quaternion rotation) { t.position = position; t.rotation = rotation; velocity = angularVelocity = Vector3.Zero; }
}

/// <summary>A scripted device that also counts every read, so a test can see that nobody looked.</summary>
sealed class CountingDevice : IRideDevice
{
    public readonly Dictionary<string, float> axes = new();
    public readonly HashSet<RideKey> keys = new();
    public int reads;
    public int joysticks;
    public Vector3 tilt;
    /// <summary>
    /// An axis that the test has not set reads as 0.
    /// </summary>
    public float GetAxis(string name) { reads++; return axes.GetValueOrDefault(name); }
    /// <summary>
    /// Only the sign is kept: -0.6 reads as -1.
    /// </summary>
    public float GetAxisRaw(string name) { reads++; float v = axes.GetValueOrDefault(name); return MathF.Sign(v); }
    public bool GetKey(RideKey key) { reads++; return keys.Contains(key); }
    public int JoystickCount { get { reads++; return joysticks; } }
    public Vector3 Acceleration { get { reads++; return tilt; } }
}

/// <summary>One runtime with a bike controller on still parts, stepped by the test.</summary>
sealed class StillBikeFixture : IDisposable
{
    public readonly Runtime rt = new(headless: true);
    public readonly MotorcycleScript bike;
    public readonly StillWheel front, rear;
    public readonly StillBody body;
    public readonly CountingDevice device = new();
    readonly IRideDevice oldDevice;

    public StillBikeFixture(bool ai = false)
    {
        oldDevice = RideDevice.Current;
        RideDevice.Current = device;
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        var root = new GameObject("Bike");
        var f = new GameObject("Front", root.transform);
        var r = new GameObject("Rear", root.transform);
        front = new StillWheel(f.transform);
        rear = new StillWheel(r.transform);
        body = new StillBody(root.transform);
        bike = new MotorcycleScript { rigid = body, FrontWheelCollider = front, RearWheelCollider = rear, AIControl = ai };
        // Parts and tuning are in place before the controller is added to the scene, so it joins
        // the runtime complete.
        BikeTuning.Load().ApplyTo(bike);
        root.AddComponent(bike);
    }

    public void SetSpeedKmh(float kmh) => body.velocity = new Vector3(0, 0, kmh / 3.6f);

    /// <summary>Wheel spin that matches a forward speed without slip.</summary>
    public void RollAt(float kmh)
    {
        SetSpeedKmh(kmh);
        // Metres per second ÷ circumference × 60. At 30 km/h that is 8.33 ÷ 1.948 × 60 ≈ 257 rpm.
        // The 0.31 is the default radius of StillWheel; a test that changes the radius gets slip.
        float rpm = kmh / 3.6f / (2 * MathF.PI * 0.31f) * 60f;
        front.rpm = rear.rpm = rpm;
    }

    public void Dispose()
    {
        RideDevice.Current = oldDevice;
        rt.Dispose();
    }
}
