using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Content;

/// <summary>A riding bike put together in code: physics body, two suspension wheels, the named children the
/// controller, cameras and rider look up, and the authored set-up of data/riding/bike.json.</summary>
public static class BikeTemplate
{
    public const string CamAimTarget = MotorcycleScript.CamAimTargetName;

    public static MotorcycleScript Build(IBikePhysicsKit kit, Vector3 position, Quaternion rotation, bool ai = false, string name = "Bike")
    {
        var t = BikeTuning.Load();
        var root = new GameObject(name) { tag = ai ? "AIPlayer" : "Player" };
        root.transform.position = position;
        root.transform.rotation = rotation;

        var chassis = Child(root, "Chassis", Vector3.Zero);
        var handlebar = Child(chassis, "SteeringHandlebar", new Vector3(0, 1.02f, 0.55f));
        var aim = Child(chassis, CamAimTarget, new Vector3(0, 1.1f, 1.2f));
        var riderRoot = Child(chassis, "Rider", new Vector3(0, 0.95f, -0.1f));
        var com = Child(root, "COM", BikeTuning.V(t.body.centerOfMass));
        var frontMount = Child(root, "FrontWheelCollider", BikeTuning.V(t.wheels.frontPosition));
        var rearMount = Child(root, "RearWheelCollider", BikeTuning.V(t.wheels.rearPosition));
        // The drawn wheels, forks and swing arm hang under the chassis so they lean with it about the ground line.
        var frontModel = Child(chassis, "FrontWheel", BikeTuning.V(t.wheels.frontPosition) - new Vector3(0, t.wheels.suspensionDistance * 0.5f, 0));
        var rearModel = Child(chassis, "RearWheel", BikeTuning.V(t.wheels.rearPosition) - new Vector3(0, t.wheels.suspensionDistance * 0.5f, 0));
        var swingArm = Child(chassis, "SwingArm", new Vector3(0, 0.45f, -0.12f));
        var fork = Child(chassis, "FrontForkLower", frontModel.transform.localPosition);
        var exhaust = Child(chassis, "TurboExhaust", new Vector3(0.14f, 0.42f, -0.6f));
        exhaust.SetActive(false);
        var crash = Child(root, "CrashColliders", Vector3.Zero);
        Child(crash, "SideLeft", new Vector3(-0.3f, 0.35f, 0)).SetActive(false);
        Child(crash, "SideRight", new Vector3(0.3f, 0.35f, 0)).SetActive(false);
        SpectatorAnchors(root.transform);

        var riderBody = kit.AddRiderBody(riderRoot, 75f, 0.22f, 0.9f);
        var body = kit.AddBody(root, t.body.mass, BikeTuning.V(t.body.colliderCentre), BikeTuning.V(t.body.colliderSize));
        var w = t.wheels;
        var front = kit.AddWheel(frontMount, body, w.radius, w.suspensionDistance, w.mass, w.spring, w.damper,
            t.friction.frontForward.ToFriction(), t.friction.frontSideways.ToFriction(), w.maxForwardSlip);
        var rear = kit.AddWheel(rearMount, body, w.radius, w.suspensionDistance, w.mass, w.spring, w.damper,
            t.friction.rearForward.ToFriction(), t.friction.rearSideways.ToFriction(), w.maxForwardSlip);

        var bike = new MotorcycleScript
        {
            rigid = body, FrontWheelCollider = front, RearWheelCollider = rear,
            FrontWheelTransform = frontModel.transform, RearWheelTransform = rearModel.transform,
            SwingArmTransform = swingArm.transform, FrontForkLower = fork.transform, SteeringHandlebar = handlebar.transform,
            COM = com.transform, TurboExhaust = exhaust.transform, chassis = chassis.transform, camAT = aim.transform,
            crashColliders = crash, riderRoot = riderRoot.transform, world = kit.World, AIControl = ai,
            riderRB = riderBody,
            // The bike's own body and rider are never obstacles over it (the trap and free-space tests).
            obstacleLayer = ~((1 << GameLayers.Rider) | (1 << GameLayers.BikeBody) | (1 << GameLayers.AITrigger)),
        };
        bike.riderBodies.Add(riderBody);
        t.ApplyTo(bike);
        bike.physicsKit = kit;
        root.AddComponent(bike);
        rearMount.AddComponent(new WheelSkidmarksScript { vehicle = bike, vehicleRigid = body, wheel_col = rear });
        kit.RouteNotices(root, bike);
        return bike;
    }

    /// <summary>The three points a spectator watches the bike from (ahead on the right, behind on the left, beside it),
    /// each looking at the bike; they turn with the bike but do not lean.</summary>
    public static Transform SpectatorAnchors(Transform parent)
    {
        var spec = new GameObject("SpectatorCamAngles", parent);
        spec.layer = parent.gameObject.layer;
        var look = new Vector3(0, 0.7f, 0);
        foreach (var (i, p) in new[] { (0, new Vector3(2.2f, 0.55f, 2.8f)), (1, new Vector3(-2.4f, 1.4f, -3.4f)), (2, new Vector3(3.4f, 1.0f, -0.4f)) })
        {
            var a = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), spec.transform);
            a.layer = spec.layer;
            a.transform.localPosition = p;
            a.transform.localRotation = MathX.LookRotation(look - p);
        }
        return spec.transform;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = localPosition;
        return go;
    }
}
