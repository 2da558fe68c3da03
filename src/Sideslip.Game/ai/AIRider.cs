using System.Collections;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;
using Sideslip.Engine.Rendering;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.AI;

/// <summary>A computer rider: drives an ordinary bike by steering for a target point that its route tracker keeps
/// moving ahead, throttles and brakes by the angle to that point, its speed and the hints on the track, steers away
/// from what its short rays see, backs out when blocked, and is put back on the route (blinking, not to be hit) when
/// it has made no progress for a while. The two rider kinds differ in a few rules (<see cref="AIControl"/>,
/// <see cref="AIController"/>); the shared work lives here.</summary>
public abstract class AIRider : Behaviour, ITriggerListener, ICollisionListener
{
    /// <summary>Seconds without 3 m of progress before the rider is put back on the route.</summary>
    public float stuckResetTime = RivalTuning.Authored.rider.stuckResetTime;
    /// <summary>Seconds of blinking after being put back.</summary>
    public float blinkTime = RivalTuning.Authored.rider.blinkTime;
    /// <summary>What the obstacle rays see (bikes and barriers, never the road).</summary>
    public int bikeLayer = GameLayers.RivalRayMask;
    /// <summary>Origin and direction of the obstacle rays: a point just ahead of the bike's nose.</summary>
    public Transform? rayCastPoint;
    /// <summary>Length of the straight-ahead obstacle ray, metres.</summary>
    public float brakingDist = RivalTuning.Authored.rider.brakingDist;
    /// <summary>How far the route runs above the bike's riding height, metres (a put-back bike is lowered by it).</summary>
    public float routeLift = RivalTuning.Authored.rider.routeLift;
    public bool m_Driving;
    public Transform? m_Target;
    public MotorcycleScript? m_Controller;
    public IBikeBody? m_Rigidbody;
    public Vector3 prevLocation;
    public bool reverse;
    public float reverseTimer, blinkTimer, locationTimer;
    /// <summary>Steering input of this step: -1, 0 or +1.</summary>
    public float steer;
    /// <summary>Above this speed (km/h) the throttle is cut.</summary>
    public float speedLimit;
    public List<MeshRenderer> bikeMeshRenderers = new(), riderSMeshRenderers = new();
    /// <summary>The chassis collider: it does not touch other bikes while the rider blinks.</summary>
    public BoxCollider? bikeCol;
    public bool isBlinking;
    /// <summary>Inside a braking zone.</summary>
    public bool isBraking;
    /// <summary>The braking zone's target speed, km/h.</summary>
    public int breakToSpeed;
    /// <summary>Sideways grip the rider trusts in a bend, m/s²: the fastest it takes a bend of radius R is √(grip × R).</summary>
    public float cornerGrip = RivalTuning.Authored.rider.cornerGrip;
    /// <summary>Deceleration the rider counts on when braking for a bend ahead, m/s².</summary>
    public float brakeDecel = RivalTuning.Authored.rider.brakeDecel;
    /// <summary>How far along the route the rider looks for bends, metres.</summary>
    public float cornerLookAhead = RivalTuning.Authored.rider.cornerLookAhead;
    /// <summary>km/h over the bend speed before the rider brakes rather than only lifting off.</summary>
    public float brakeMargin = RivalTuning.Authored.rider.brakeMargin;
    /// <summary>Degrees off the target within which the rider does not steer; below 0 the rider kind's own (5° or 15°).</summary>
    public float steerDeadZone = RivalTuning.Authored.rider.steerDeadZone;
    /// <summary>Degrees off the target at which the rider steers at full lock, easing in from the dead zone;
    /// 0 steers at full lock as soon as the target is outside the dead zone.</summary>
    public float fullSteerAngle = RivalTuning.Authored.rider.fullSteerAngle;
    /// <summary>Rear sideways stiffness every step inside a drift hint.</summary>
    public float driftHintGrip = RivalTuning.Authored.rider.driftHintGrip;
    /// <summary>The route tracker whose route the rider reads for bends ahead.</summary>
    public WaypointProgressTracker? routeTracker;
    /// <summary>Times the rider was put back on the route (read by tests and the sim).</summary>
    public int putBackCount;
    /// <summary>Last step's angle to the target (positive: target on the left) and what the straight ray saw
    /// (metres; infinite for nothing), for traces.</summary>
    public float lastAim, lastRayHit = float.PositiveInfinity;

    /// <summary>The rider is inside a drift hint this step (its rear tyre lets go).</summary>
    protected bool inDriftHint;
    bool enabledOnce, blinkRunning;
    int bodyLayer = GameLayers.BikeBody;

    // ---- the rules that differ between the two rider kinds ----
    /// <summary>Degrees off the target within which the rider does not steer.</summary>
    protected abstract float SteerDeadZone { get; }
    /// <summary>Where the rider aims: the target itself or the target at the bike's height.</summary>
    protected virtual Vector3 AimPoint(Vector3 target) => target;
    /// <summary>Tyre grip and throttle of this step from the angles to the target.</summary>
    protected abstract void Friction(float aim, float travel, float speed, ref float rear, ref float front, ref float accel);
    /// <summary>The speed limit after this step's throttle, from the travel angle and the distance to the target.</summary>
    protected virtual void NextSpeedLimit(float travel, float targetDistance) { }
    /// <summary>Throttle while airborne.</summary>
    protected virtual float AirAccel(float accel) => 0f;
    /// <summary>Hands the inputs to the bike.</summary>
    protected abstract void Output(float steering, float accel);
    /// <summary>Where a stuck rider is put back: a position and a heading.</summary>
    protected abstract (Vector3 position, Vector3 direction) PutBackPose();
    /// <summary>Work before the drive step (the tracker coupling of one rider kind).</summary>
    protected virtual void BeforeDrive() { }
    /// <summary>A hint volume the rider is inside this step.</summary>
    protected virtual void InsideHint(string tag) { }

    public override void Awake()
    {
        m_Controller ??= gameObject.GetComponent<MotorcycleScript>();
        routeTracker ??= gameObject.GetComponent<WaypointProgressTracker>();
        if (m_Controller != null)
        {
            m_Controller.AIControl = true;
            m_Rigidbody = m_Controller.rigid;
        }
        var rider = m_Controller?.riderRoot;
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            bool ofRider = rider != null && r.transform.IsChildOf(rider);
            (ofRider ? riderSMeshRenderers : bikeMeshRenderers).Add(r);
        }
    }

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        speedLimit = m_Controller?.maxSpeed ?? 0f;
        prevLocation = transform.position;
        bikeCol ??= gameObject.GetComponent<BoxCollider>();
        if (bikeCol != null) bodyLayer = bikeCol.gameObject.layer;
        AILayers.Register();
    }

    /// <summary>Gives the rider its target and lets it drive.</summary>
    public void SetTarget(Transform target)
    {
        m_Target = target;
        m_Driving = true;
    }

    float MaxSpeed => m_Controller?.maxSpeed ?? 0f;
    float Speed => m_Controller?.Speed ?? 0f;

    public override void FixedUpdate()
    {
        if (m_Controller == null) return;
        BeforeDrive();
        // A bike held at the start takes no input: the rider neither drives nor starts backing out before the off.
        bool held = m_Controller.shouldStopBike;
        if (!reverse && !held) Drive();
        CheckIfStuck();
        ColliderControl();
        if (!held) Reverse();
        inDriftHint = false;
    }

    void Drive()
    {
        var bike = m_Controller!;
        if (m_Target == null || !m_Driving)
        {
            bike.Move(0f, 0f, -1f, 1f);
            return;
        }
        var up = transform.up;
        var toTarget = AimPoint(m_Target.position) - transform.position;
        float aim = MathX.SignedAngle(toTarget, transform.forward, up);
        steer = SteerFor(aim);
        lastAim = aim;
        var velocity = m_Rigidbody?.velocity ?? Vector3.Zero;
        float travel = MathX.SignedAngle(toTarget, velocity, up);
        float speed = Speed;

        var rearWheel = bike.RearWheelCollider;
        var frontWheel = bike.FrontWheelCollider;
        var rearCurve = rearWheel?.sidewaysFriction ?? default;
        var frontCurve = frontWheel?.sidewaysFriction ?? default;
        float rear = rearCurve.stiffness, front = frontCurve.stiffness, accel = 1f;
        Friction(aim, travel, speed, ref rear, ref front, ref accel);
        NextSpeedLimit(travel, toTarget.Length());
        if (isBraking && speed > breakToSpeed) accel = -1f;
        BendsAhead(speed, ref accel);
        ObstacleRays(ref accel);
        if (inDriftHint) rear = driftHintGrip;

        if (rearWheel != null) rearWheel.sidewaysFriction = rearCurve.WithStiffness(rear);
        if (frontWheel != null) frontWheel.sidewaysFriction = frontCurve.WithStiffness(front);
        Output(steer, bike.isGrounded ? accel : AirAccel(accel));
    }

    /// <summary>Steering for an angle to the target: none inside the dead zone, else toward the target, at full lock
    /// or growing with the angle up to <see cref="fullSteerAngle"/>.</summary>
    public float SteerFor(float aim)
    {
        float dead = steerDeadZone >= 0f ? steerDeadZone : SteerDeadZone;
        float a = MathF.Abs(aim);
        if (a < dead) return 0f;
        float amount = fullSteerAngle > dead ? MathF.Min(1f, a / fullSteerAngle) : 1f;
        return aim > 0 ? -amount : amount;
    }

    /// <summary>The speed the rider may carry now so that, braking at <see cref="brakeDecel"/>, it reaches every bend
    /// within its look-ahead no faster than that bend allows, km/h.</summary>
    public float SafeSpeed()
    {
        var route = routeTracker?.circuit;
        if (route == null || route.Length <= 0f || routeTracker == null) return float.PositiveInfinity;
        float best = float.PositiveInfinity;
        float from = routeTracker.progressDistance;
        for (float d = 0f; d <= cornerLookAhead; d += 4f)
        {
            if (!route.closed && from + d > route.Length) break;
            float r = route.CornerRadius(from + d);
            if (float.IsInfinity(r)) continue;
            float bend = MathF.Sqrt(cornerGrip * r);
            float allowed = MathF.Sqrt(bend * bend + 2f * brakeDecel * d) * 3.6f;
            if (allowed < best) best = allowed;
        }
        return best;
    }

    /// <summary>Lifts off, or brakes when well over, for the bends the route holds ahead.</summary>
    void BendsAhead(float speed, ref float accel)
    {
        if (!m_Controller!.isGrounded) return;
        float safe = SafeSpeed();
        if (speed > safe + brakeMargin) accel = -1f;
        else if (speed > safe) accel = MathF.Min(accel, 0f);
    }

    /// <summary>The straight ray brakes and steers away from what it sees; a wall touching the nose at a standstill
    /// starts backing out.</summary>
    void ObstacleRays(ref float accel)
    {
        var world = m_Controller!.world;
        if (world == null || rayCastPoint == null) return;
        var origin = rayCastPoint.position;
        var dir = rayCastPoint.forward;
        lastRayHit = float.PositiveInfinity;
        if (!world.Raycast(origin, dir, brakingDist, bikeLayer, out var point, out _)) return;
        float d = Vector3.Distance(origin, point);
        lastRayHit = d;
        if (d <= 1f && Speed < 1f)
        {
            reverseTimer = 0f;
            reverse = true;
            accel = 0f;
            return;
        }
        if (d <= 0f) return;
        var up = Vector3.UnitY;
        bool right = world.Raycast(origin, Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(up, MathX.Deg2Rad * 45f)), 4f, bikeLayer);
        bool left = world.Raycast(origin, Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(up, -MathX.Deg2Rad * 45f)), 4f, bikeLayer);
        if (right && !left) steer = -1f;
        if (!right) steer = 1f;
        accel = -1f;
    }

    void CheckIfStuck()
    {
        var bike = m_Controller!;
        float dt = Time.fixedDeltaTime;
        if (Vector3.Distance(transform.position, prevLocation) > 3f || bike.shouldStopBike)
        {
            prevLocation = transform.position;
            locationTimer = 0f;
        }
        else locationTimer += dt;

        if (locationTimer > stuckResetTime)
        {
            RelocateAI();
            // The stuck timer starts again where the rider now stands: otherwise a rider put back within 3 m of
            // where it stuck would be put back again every step.
            prevLocation = transform.position;
            locationTimer = 0f;
            blinkTimer = 0f;
            isBlinking = true;
            if (!blinkRunning) StartCoroutine(Blink());
        }
        if (isBlinking)
        {
            blinkTimer += dt;
            if (blinkTimer > blinkTime)
            {
                blinkTimer = 0f;
                isBlinking = false;
            }
        }
    }

    /// <summary>Puts the rider back on the route, standing upright and facing along it.</summary>
    public void RelocateAI()
    {
        var (p, dir) = PutBackPose();
        var flat = new Vector3(dir.X, 0, dir.Z);
        float yaw = flat.LengthSquared() > 1e-8f ? MathX.SignedAngle(Vector3.UnitZ, flat, Vector3.UnitY) : transform.eulerAngles.Y;
        // The bike's reset lifts it 0.4 m above the pose, as after a crash.
        m_Controller!.ResetBikeAndRider(p - new Vector3(0, routeLift, 0), new Vector3(0, yaw, 0));
        reverse = false;
        reverseTimer = 0f;
        putBackCount++;
    }

    IEnumerator Blink()
    {
        blinkRunning = true;
        var wait = new WaitForSeconds(0.2f);
        // A part that was not drawn before stays undrawn: the blink hides and shows what was drawn.
        var drawn = riderSMeshRenderers.Concat(bikeMeshRenderers).Where(r => r.enabled).ToList();
        do
        {
            yield return wait;
            foreach (var r in drawn) r.enabled = false;
            yield return wait;
            foreach (var r in drawn) r.enabled = true;
        } while (isBlinking);
        blinkRunning = false;
    }

    /// <summary>The chassis touches other bikes and riders exactly when the rider is not blinking.</summary>
    void ColliderControl()
    {
        if (bikeCol == null) return;
        int want = isBlinking ? AILayers.Ghost : bodyLayer;
        if (bikeCol.gameObject.layer != want) bikeCol.gameObject.layer = want;
    }

    void Reverse()
    {
        if (!reverse) return;
        var bike = m_Controller!;
        reverseTimer += Time.fixedDeltaTime;
        Output(-steer, -1f);
        var from = rayCastPoint?.position ?? (bike.FrontWheelTransform ?? transform).position;
        bool blocked = bike.world?.Raycast(from, transform.forward, 5f, AILayers.ClearWayMask) ?? false;
        if (!blocked && reverseTimer > 2f)
        {
            reverse = false;
            reverseTimer = 0f;
        }
    }

    // ---- notices ----

    public void OnCollisionEnter(Collision c) => Touched(c);
    public void OnCollisionStay(Collision c) => Touched(c);

    /// <summary>Touching a wall (anything without a body, the road aside) almost at a standstill: back out.</summary>
    void Touched(Collision c)
    {
        if (c.rigidbody != null || Speed >= 0.5f) return;
        if (c.gameObject != null && c.gameObject.layer == GameLayers.Road) return;
        reverse = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        var bike = m_Controller;
        if (bike == null) return;
        switch (other.gameObject.tag)
        {
            case "AI_SpeedLimit_20": speedLimit = 20f; break;
            case "AI_Boost": bike.isBoosting = true; break;
            case "AI_Breaker_20": isBraking = true; breakToSpeed = 20; break;
            case "AI_Breaker_10": isBraking = true; breakToSpeed = 10; break;
            default:
                bike.isBoosting = false;
                isBraking = false;
                speedLimit = MaxSpeed;
                break;
        }
    }

    public void OnTriggerStay(Collider other)
    {
        var bike = m_Controller;
        if (bike == null) return;
        var tag = other.gameObject.tag;
        if (tag == "AI_Boost") bike.isBoosting = true;
        else if (tag == "AI_Drift_Trigger") inDriftHint = true;
        InsideHint(tag);
    }

    public void OnTriggerExit(Collider other)
    {
        isBraking = false;
        speedLimit = MaxSpeed;
        if (m_Controller != null) m_Controller.isBoosting = false;
    }
}

/// <summary>The rider kind that aims at the target itself, steers outside 5°, shapes its grip by the travel angle and
/// slows to 40 km/h when it has run wide of a far target.</summary>
public sealed class AIControl : AIRider
{
    protected override float SteerDeadZone => 5f;

    protected override void Friction(float aim, float travel, float speed, ref float rear, ref float front, ref float accel)
    {
        if (MathF.Abs(travel) > 30f && speed > 40f) rear = front = 10f;
        else if (MathF.Sign(aim) != MathF.Sign(travel) && speed > 40f) { rear = 6f; front = 2f; }
        else if (MathF.Abs(aim) > 5f && speed > 70f) { rear = 0.1f; front = 3f; }
        else if (speed > speedLimit) accel = 0f;
    }

    protected override void NextSpeedLimit(float travel, float targetDistance) =>
        speedLimit = MathF.Abs(travel) > 30f && targetDistance > 11f ? 40f : m_Controller?.maxSpeed ?? speedLimit;

    protected override void Output(float steering, float accel) => m_Controller!.Move(steering, accel, 0f, 0f);

    protected override (Vector3 position, Vector3 direction) PutBackPose() =>
        m_Target == null ? (transform.position, transform.forward) : (m_Target.position, m_Target.forward);
}

/// <summary>The rider kind that works with its route tracker: the target runs further ahead the faster it goes, it
/// aims level, steers outside 15°, lifts off in bends, keeps the nose level in the air, holds the speed caps of the
/// track's hints and is put back on the route a little behind where it had got to.</summary>
public sealed class AIController : AIRider
{
    public WaypointProgressTracker? WPTracker;
    /// <summary>The target sits speed (km/h) × this metres ahead, and at least <see cref="minLookAhead"/>.</summary>
    public float lookAheadPerKmh = RivalTuning.Authored.rider.lookAheadPerKmh;
    public float minLookAhead = RivalTuning.Authored.rider.minLookAhead;
    /// <summary>Rear sideways stiffness when leaned past 25° in a bend with the target well off the nose: low lets the
    /// rear step out into a drift.</summary>
    public float bendRearGrip = RivalTuning.Authored.rider.bendRearGrip;

    protected override float SteerDeadZone => 15f;

    public override void Awake()
    {
        base.Awake();
        WPTracker ??= gameObject.GetComponent<WaypointProgressTracker>();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        m_Driving = true;
    }

    protected override void BeforeDrive()
    {
        if (WPTracker == null || m_Controller == null) return;
        WPTracker.shouldProgress = !m_Controller.crashed;
        WPTracker.lookAheadForTargetOffset = MathF.Max(minLookAhead, m_Controller.Speed * lookAheadPerKmh);
    }

    protected override Vector3 AimPoint(Vector3 target) => new(target.X, transform.position.Y, target.Z);

    protected override void Friction(float aim, float travel, float speed, ref float rear, ref float front, ref float accel)
    {
        rear = front = 3f;
        float a = MathF.Abs(aim);
        if (a > 20f)
        {
            if (MathF.Abs(m_Controller!.horizontalLean) > 25f) rear = bendRearGrip;
            if (a > 80f) rear = 10f;
            front = 5f;
        }
        if ((a > 20f && speed > 20f) || speed > speedLimit) accel = 0f;
    }

    protected override float AirAccel(float accel) => transform.rotation.Z >= 0f ? 1f : -1f;

    protected override void Output(float steering, float accel) => m_Controller!.MoveAI(steering, accel, 0f);

    protected override (Vector3 position, Vector3 direction) PutBackPose() =>
        WPTracker?.PoseBehind(WPTracker.lookAheadForTargetOffset) ?? (transform.position, transform.forward);

    protected override void InsideHint(string tag)
    {
        if (tag == "AI_SpeedLimit_40") speedLimit = 40f;
    }
}

/// <summary>The physics layer of a blinking rider's chassis, and what its clear-way test sees.</summary>
public static class AILayers
{
    /// <summary>A blinking rider's chassis: it meets the road, barriers and trigger volumes, never bikes or riders.</summary>
    public const int Ghost = 13;
    public const string GhostName = "ghost bike";
    /// <summary>Anything solid but the road, riders and trigger volumes.</summary>
    public const int ClearWayMask = ~((1 << GameLayers.Road) | (1 << GameLayers.Rider) | (1 << GameLayers.AITrigger) | (1 << Ghost));

    public static void Register()
    {
        LayerMask.SetLayerName(Ghost, GhostName);
        Physics.IgnoreLayerCollision(Ghost, GameLayers.BikeBody);
        Physics.IgnoreLayerCollision(Ghost, GameLayers.Rider);
        Physics.IgnoreLayerCollision(Ghost, Ghost);
    }
}
