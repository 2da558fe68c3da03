/*
 * Builds a one-bike test scene on a flat slab, plays a named script of key presses and gathers
 * figures on how the bike behaved. The constructor sets up the scene and swaps in its own ride
 * device and preference store, which Dispose puts back. Play picks the scenario and drives it
 * through Hold and Run; Run ticks one physics step at a time, applies the cruise speed if set,
 * then calls Measure. Result merges the running measurements with what the scenario wrote to
 * Figures, so call it after Play and before Dispose.
 */
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Content;

/// <summary>A headless riding scene: a flat ground slab, one bike and keys pressed by a script. Each scenario is a
/// list of timed key presses; figures are measured every physics step. Other tools hang their own measurements on
/// <see cref="Stepped"/> (one call per physics step with the engine's state) and add figures to <see cref="Figures"/>.</summary>
public sealed class RideSim : IDisposable
{
    /// <summary>Makes the physics parts of a scene (the engine's physics unless a tool swaps it).</summary>
    public static Func<Runtime, IBikePhysicsKit> KitFactory { get; set; } = _ => new PhysicsBikeKit();

    public Runtime Runtime { get; }
    public IBikePhysicsKit Kit { get; }
    public MotorcycleScript Bike { get; }
    public ScriptedInput Keys { get; } = new();
    /// <summary>Game seconds since the ride began.</summary>
    public float Seconds { get; private set; }
    /// <summary>Called once per physics step after the bike's step, with what the engine sound needs.</summary>
    public event Action<RideSim, EngineSample>? Stepped;
    /// <summary>The figures printed at the end; scenarios and other tools add their own.</summary>
    public Dictionary<string, object> Figures { get; } = new();
    /// <summary>The scene's skid-mark mesh.</summary>
    public SkidmarksScript Skidmarks { get; }

    /// <summary>
    /// The device and preference store in use before this sim. Both are static state, so sims that
    /// overlap must be disposed in reverse order of creation to restore the right ones.
    /// </summary>
    readonly IRideDevice oldDevice;
    readonly PreferenceStore? oldPrefs;
    float maxSpeed, maxRpm, maxAbsLean, maxAbsAngular, maxSlip, minRearSideways = float.MaxValue, distance, airTime;
    /// <summary>
    /// Boost level that boostUsed is counted from; Play sets it at the start, and the boost
    /// scenario takes it again just before pressing the boost key.
    /// </summary>
    float speedBonusMax, boostStart;
    int maxGear, gearChanges;
    bool reversingSeen;
    readonly List<int> gears = new();
    /// <summary>
    /// Stays at -1 if the bike never reaches 100 km/h, and is reported as -1 then.
    /// </summary>
    float timeTo100 = -1;
    Vector3 lastPos;

    /// <summary>
    /// Each name must match a case in Play, which returns false for any other.
    /// </summary>
    public static readonly string[] Scenarios = { "straight", "brake", "reverse", "gears", "drift", "wall79", "wall81", "crashreset", "boost", "burnout", "donut", "slalom", "jump" };

    /// <summary>While set, the test rig holds the bike's ground speed at this many km/h after every step.</summary>
    public float? CruiseKmh { get; set; }

    /// <summary>
    /// Order matters here: the kit needs the runtime, and the ground, skid marks and bike need the
    /// kit or the scene it serves. The device and preferences are swapped before the bike is built,
    /// so that it is built with the sim's own in place.
    /// </summary>
    public RideSim(Vector3? start = null)
    {
        var factory = KitFactory;
        Runtime = new Runtime(headless: true);
        Runtime.RethrowBehaviourErrors = true;
        InputSystem.For(Runtime).Source = Keys;
        oldDevice = RideDevice.Current;
        RideDevice.Current = EngineRideDevice.Instance;
        oldPrefs = Prefs.Store;
        Prefs.Store = new PreferenceStore();
        Prefs.SetInt("isTutorialOver", 1);
        Kit = factory(Runtime);
        Skidmarks = (SkidmarksScript)new GameObject("Skidmarks").AddComponent(new SkidmarksScript());
        var ground = new GameObject("Ground");
        // The slab is 1 m thick and centred half a metre down, which puts its top at height 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        Kit.AddStaticBox(ground, new Vector3(4000, 1, 4000));
        Bike = BikeTemplate.Build(Kit, start ?? new Vector3(0, -0.02f, 0), Quaternion.Identity);
        Bike.EngineStep += OnEngineStep;
        Bike.GearChanged += g => { gearChanges++; gears.Add(g); };
        // The list opens with gear 0 and gains an entry per change, so gearSequence is one longer
        // than gearChanges.
        gears.Add(0);
        lastPos = Bike.transform.position;
    }

    void OnEngineStep(EngineSample s) => Stepped?.Invoke(this, s);

    /// <summary>Writes one line of the bike's state every interval of game time (for tuning).</summary>
    public void TraceTo(TextWriter w, float interval)
    {
        // Starting at 0 makes the first step write a line. The handler stays subscribed for the
        // life of the sim, so the writer must stay open as long as steps are run.
        float next = 0;
        Stepped += (sim, s) =>
        {
            // Seconds is a sum of many small floats; the tolerance keeps a line from slipping a
            // whole step when the sum falls just short. The event comes during the tick, before
            // Measure adds the step, so the first line shows t=0.00.
            if (sim.Seconds + 1e-4f < next) return;
            // An interval of zero or less gives a line for every step.
            next = sim.Seconds + MathF.Max(interval, Clock.FixedStep);
            var b = sim.Bike;
            var p = b.transform.position;
            var e = b.transform.eulerAngles;
            var av = b.rigid!.angularVelocity;
            w.WriteLine(FormattableString.Invariant($"t={sim.Seconds:0.00} kmh={b.Speed:0.0} gear={b.currentGear}{(b.changingGear ? "*" : "")} rpm={b.EngineRPM:0} thr={b.motorInput:0.00} steer={b.steerInput:0.00} pos=({p.X:0.0},{p.Y:0.00},{p.Z:0.0}) euler=({e.X:0.0},{e.Y:0.0},{e.Z:0.0}) w=({av.X:0.00},{av.Y:0.00},{av.Z:0.00}) lean={b.horizontalLean:0.0} grounded={(b.FrontWheelCollider!.isGrounded ? 1 : 0)}{(b.RearWheelCollider!.isGrounded ? 1 : 0)} rpmF={b.FrontWheelCollider.rpm:0} rpmR={b.RearWheelCollider.rpm:0} sS={b.RearWheelCollider.sidewaysFriction.stiffness:0.00} crashed={b.crashed}"));
        };
    }

    /// <summary>
    /// Must run even when a scenario throws, or later code in the process keeps the sim's device
    /// and preferences; use the sim in a using block.
    /// </summary>
    public void Dispose()
    {
        RideDevice.Current = oldDevice;
        if (oldPrefs != null) Prefs.Store = oldPrefs;
        Runtime.RethrowBehaviourErrors = false;
        Runtime.Dispose();
    }

    /// <summary>Holds exactly these keys from now on.</summary>
    public void Hold(params KeyCode[] keys)
    {
        // Releasing first makes the new set replace the old one. With no arguments nothing is
        // pressed, so Hold() lets the bike coast.
        Keys.ReleaseAll();
        Keys.Press(keys);
    }

    /// <summary>Runs physics steps for a while, measuring after each.</summary>
    public void Run(float seconds, Func<RideSim, bool>? until = null)
    {
        // Zero or negative time gives no steps, so callers may pass a remaining time that is
        // already used up. Otherwise at least one step runs, even if the until condition holds
        // beforehand.
        int steps = (int)MathF.Round(seconds / Clock.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            // Dividing by the time scale cancels slow motion: at scale 0.5 the tick is given two
            // fixed steps of real time, which scale back to one of game time. The lower bound
            // keeps the division finite at scale 0.
            Runtime.Tick(Clock.FixedStep / Math.Max(Runtime.Clock.TimeScale, 1e-3f));
            if (CruiseKmh is float c)
            {
                var v = Bike.rigid!.velocity;
                var flat = new Vector3(v.X, 0, v.Z);
                // Only the horizontal speed is forced; the vertical part is kept so that gravity
                // and ramps still act. A bike that is almost still has no direction to scale, so
                // it is left alone. 79 km/h becomes 79 / 3.6 = 21.9 m/s.
                if (flat.LengthSquared() > 1e-6f) Bike.rigid.velocity = Vector3.Normalize(flat) * (c / 3.6f) + new Vector3(0, v.Y, 0);
            }
            // Measured before the until check, so the condition sees Seconds and the maxima with
            // this step included.
            Measure();
            if (until != null && until(this)) break;
        }
    }

    void Measure()
    {
        var b = Bike;
        Seconds += Clock.FixedStep;                       // one physics step of game time per tick, slow motion or not
        maxSpeed = MathF.Max(maxSpeed, b.Speed);
        maxRpm = MathF.Max(maxRpm, b.EngineRPM);
        maxGear = Math.Max(maxGear, b.currentGear);
        reversingSeen |= b.reversing;
        maxAbsLean = MathF.Max(maxAbsLean, MathF.Abs(b.horizontalLean));
        maxAbsAngular = MathF.Max(maxAbsAngular, b.rigid!.angularVelocity.Length());
        // Steps at 10 km/h or less count as zero, because the direction of travel means little
        // when the bike hardly moves.
        maxSlip = MathF.Max(maxSlip, MathF.Abs(MotorcycleScript.SlipAngle(b.transform.forward, b.rigid.velocity, b.transform.up)) * (b.Speed > 10 ? 1 : 0));
        minRearSideways = MathF.Min(minRearSideways, b.RearWheelCollider!.sidewaysFriction.stiffness);
        speedBonusMax = MathF.Max(speedBonusMax, b.speedBonusVal);
        if (!b.isGrounded) airTime += Clock.FixedStep;
        var p = b.transform.position;
        // Adds up the ground path step by step, ignoring height. Any sudden change of position
        // between two steps counts as distance too.
        distance += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(lastPos.X, 0, lastPos.Z));
        lastPos = p;
        if (timeTo100 < 0 && b.Speed >= 100) timeTo100 = Seconds;
    }

    /// <summary>A static wall across the bike's path, its near face this far ahead of the bike's nose.</summary>
    public GameObject AddWall(float distanceAhead)
    {
        var wall = new GameObject("Wall");
        var f = Bike.transform.forward;
        // The box is 1 m deep and placed by its centre, so its near face is 0.5 m closer: with 4 m
        // asked for, the centre is 5.2 m and the face 4.7 m from the bike's origin, which takes
        // the nose as 0.7 m ahead of it.
        wall.transform.position = Bike.transform.position + f * (distanceAhead + 1.2f) + new Vector3(0, 1.5f, 0);
        wall.transform.rotation = MathX.LookRotation(new Vector3(f.X, 0, f.Z));
        Kit.AddStaticBox(wall, new Vector3(20, 3, 1));
        return wall;
    }

    /// <summary>Rides at a held speed into a wall, then waits through the crash second and the reset.</summary>
    void WallRun(float kmh, float seconds)
    {
        if (Bike.crashClips.Count == 0) Bike.crashClips.Add("crash");   // a head-on hit needs a crash sound to crash
        Hold(KeyCode.W);
        Run(20f, s => s.Bike.Speed >= kmh);
        CruiseKmh = kmh;
        // Half a second at the held speed lets the bike settle before the wall appears.
        Run(0.5f);
        var wall = AddWall(4f);
        // Distance to the wall's centre along the bike's heading, about 5.2 m on level ground.
        float wallZ = Vector3.Dot(wall.transform.position - Bike.transform.position, Bike.transform.forward);
        float impact = 0;
        var start = Bike.transform.position;
        Run(3f, s =>
        {
            impact = s.Bike.Speed;
            // Stops about 3.2 m on, short of the wall, so that the speed hold is off before
            // contact; left on, it would overwrite the velocity the collision gives the bike. The
            // impact speed is that of the last step before release.
            return Vector3.Dot(s.Bike.transform.position - start, s.Bike.transform.forward) > wallZ - 2.0f;
        });
        CruiseKmh = null;
        Hold();
        int crashesAtImpact = Bike.crashCount;
        bool thrown = false, collidersOn = false;
        Run(0.3f, s => { thrown |= s.Bike.riderRoot?.parent == null; return false; });
        Run(0.1f, s => { thrown |= s.Bike.riderRoot?.parent == null; collidersOn |= CrashCollidersOn(); return false; });
        // The wait is kept between 1.5 and 4 seconds whatever the scenario's length: 1 gives 1.5
        // and 10 gives 4. The figures below named AfterReset are read once it ends.
        Run(MathF.Max(1.5f, MathF.Min(4f, seconds)), s => { thrown |= s.Bike.riderRoot?.parent == null; collidersOn |= CrashCollidersOn(); return false; });
        Figures["impactSpeedKmh"] = Round(impact);
        Figures["riderThrown"] = thrown;
        Figures["riderThrowCount"] = Bike.riderThrowCount;
        Figures["crashCollidersOnDuringCrash"] = collidersOn;
        Figures["crashCollidersOnAfterReset"] = CrashCollidersOn();
        Figures["riderAttachedAfterReset"] = Bike.riderRoot?.parent == Bike.chassis;
        _ = crashesAtImpact;
    }

    /// <summary>
    /// True while at least one child of the crash colliders is active; false when the bike has
    /// none.
    /// </summary>
    bool CrashCollidersOn() => Bike.crashColliders?.transform.Children.Any(c => c.gameObject.activeSelf) ?? false;

    /// <summary>Plays a named scenario; false for an unknown name.</summary>
    public bool Play(string scenario, float seconds)
    {
        // Seconds is never set back, and many cases work with seconds - Seconds, so the length
        // counts from the sim's first step. Use a new sim for each scenario.
        boostStart = Bike.currentBoost;
        switch (scenario)
        {
            case "straight":
                Hold(KeyCode.W);
                Run(seconds);
                break;
            case "brake":
                Hold(KeyCode.W);
                Run(MathF.Min(seconds, 20f), s => s.Bike.Speed >= 100);
                float brakeFrom = Seconds;
                var at = Bike.transform.position;
                Hold(KeyCode.S);
                Run(seconds - Seconds, s => s.Bike.Speed < 0.5f);
                Figures["brakeFromKmh"] = Round(Bike.Speed < 1 ? 100 : Bike.Speed);
                Figures["stopDistanceM"] = Round(Vector3.Distance(at, Bike.transform.position));
                Figures["stopTimeS"] = Round(Seconds - brakeFrom);
                Hold();
                Run(MathF.Max(0, seconds - Seconds));
                break;
            case "reverse":
                Hold(KeyCode.S);
                Run(seconds);
                Figures["reverseSpeedKmh"] = Round(Bike.Speed);
                break;
            case "gears":
                Hold(KeyCode.W);
                // The shares are 55% throttle, 10% coasting and up to 35% brake: 11, 2 and 7 of 20
                // seconds. Time left by an early stop is spent coasting.
                Run(seconds * 0.55f);
                Hold();
                Run(seconds * 0.1f);
                Hold(KeyCode.S);
                Run(seconds * 0.35f, s => s.Bike.Speed < 0.5f);
                Hold();
                Run(MathF.Max(0, seconds - Seconds));
                break;
            case "drift":
                // Up to speed; a right-hand slide caught with a counter-steer; straight again; the same to the left.
                Hold(KeyCode.W);
                Run(MathF.Min(seconds, 15f), s => s.Bike.Speed >= 60);
                foreach (var (into, against) in new[] { (KeyCode.D, KeyCode.A), (KeyCode.A, KeyCode.D) })
                {
                    Hold(KeyCode.W, into);
                    Run(0.8f);
                    // Read straight after 0.8 s of steering, while the slide is still on; the
                    // left-hand pass gets the name ending in 2.
                    Figures[into == KeyCode.D ? "rearSidewaysAtRelease" : "rearSidewaysAtRelease2"] = Round(Bike.RearWheelCollider!.sidewaysFriction.stiffness);
                    Hold(KeyCode.W, against);
                    Run(0.4f);
                    Hold();
                    // Coasts for 0.5 to 3 seconds, so the grip has time to change before it is
                    // read again, even if the scenario's time is already spent.
                    Run(MathF.Max(0.5f, MathF.Min(3f, seconds - Seconds)));
                    if (into == KeyCode.D) Figures["rearSidewaysAfterRelease"] = Round(Bike.RearWheelCollider.sidewaysFriction.stiffness);
                    Hold(KeyCode.W);
                    Run(MathF.Min(10f, MathF.Max(0, seconds - Seconds)), s => s.Bike.Speed >= 60);
                }
                Run(MathF.Max(0, seconds - Seconds));
                break;
            case "slalom":
                Hold(KeyCode.W);
                Run(MathF.Min(seconds, 10f), s => s.Bike.Speed >= 50);
                for (int i = 0; Seconds < seconds; i++)
                {
                    // Even turns go right and odd ones left, 0.9 s each, with the last cut to the
                    // time left.
                    Hold(KeyCode.W, i % 2 == 0 ? KeyCode.D : KeyCode.A);
                    Run(MathF.Min(0.9f, seconds - Seconds));
                }
                break;
            case "donut":
                Hold(KeyCode.W, KeyCode.D);
                bool donut = false;
                // Returning false lets the full time run, while the flag remembers a donut seen in
                // any step.
                Run(seconds, s => { donut |= s.Bike.donut; return false; });
                Figures["donutSeen"] = donut;
                break;
            case "burnout":
                Hold(KeyCode.W, KeyCode.S);
                bool burn = false, smoke = false;
                float maxYaw = 0, maxRear = 0;
                Run(seconds, s =>
                {
                    burn |= s.Bike.burnOut; smoke |= s.Bike.smoking;
                    maxYaw = MathF.Max(maxYaw, MathF.Abs(s.Bike.rigid!.angularVelocity.Y));
                    maxRear = MathF.Max(maxRear, MathF.Abs(s.Bike.RearWheelCollider!.rpm));
                    return false;
                });
                Figures["burnOutSeen"] = burn;
                Figures["smokingSeen"] = smoke;
                Figures["maxYawRate"] = Round(maxYaw);
                Figures["maxRearWheelRpm"] = Round(maxRear);
                break;
            case "boost":
                Hold(KeyCode.W);
                Run(MathF.Min(seconds, 10f), s => s.Bike.Speed >= 60);
                float from = Bike.Speed, pitchUp = 0;
                boostStart = Bike.currentBoost;
                Hold(KeyCode.W, KeyCode.LeftControl);
                bool boosted = false;
                Run(MathF.Min(3f, MathF.Max(0.5f, seconds - Seconds)), s =>
                {
                    boosted |= s.Bike.isBoosting;
                    // The height part of the unit forward vector, so the figure is the sine of the
                    // nose angle: 0.5 means 30 degrees.
                    pitchUp = MathF.Max(pitchUp, s.Bike.transform.forward.Y);
                    return false;
                });
                Figures["boostSeen"] = boosted;
                Figures["speedGainKmh"] = Round(Bike.Speed - from);
                Figures["maxNoseUp"] = Round(pitchUp);
                Figures["boostAfter"] = Round(Bike.currentBoost);
                Hold(KeyCode.W);
                Run(MathF.Max(0, seconds - Seconds));
                break;
            case "jump":
                var ramp = new GameObject("Ramp");
                // The ramp is 8 m long and centred at z = 60, so it spans about 56 to 64, matching
                // the two positions tested below. It is fixed in the world, so the bike has to
                // start behind it on its line, as the default start does.
                ramp.transform.position = new Vector3(0, 0.2f, 60);
                ramp.transform.rotation = MathX.Euler(-14f, 0, 0);
                Kit.AddStaticBox(ramp, new Vector3(6, 1, 8));
                Hold(KeyCode.W);
                Run(MathF.Min(seconds, 12f), s => s.Bike.transform.position.Z > 56 && s.Bike.Speed > 10);
                CruiseKmh = 70;
                Hold();                       // throttle off before the lip: in the air it would lift the nose
                Run(2f, s => s.Bike.transform.position.Z > 63.5f);
                CruiseKmh = null;
                float flight = 0;
                // Both wheels are down while the bike is still on the ramp, so landing counts only
                // after more than 0.2 s in the air. Without that the run would end at once. If no
                // such flight comes, it ends after 4 s.
                Run(4f, s => { if (!s.Bike.isGrounded) flight += Clock.FixedStep; return s.Bike.isBothWheelsGrounded && flight > 0.2f; });
                Figures["jumpAirTimeS"] = Round(flight);
                Hold(KeyCode.W);
                Run(MathF.Max(0, seconds - Seconds));
                break;
            case "wall79":
                WallRun(79f, seconds);
                break;
            case "wall81":
            case "crashreset":
                WallRun(81f, seconds);
                break;
            default:
                return false;
        }
        Hold();
        return true;
    }

    static double Round(float v) => Math.Round(v, 3);

    /// <summary>The measured figures, with those of the scenario and of other tools.</summary>
    public Dictionary<string, object> Result(string scenario)
    {
        var b = Bike;
        var r = new Dictionary<string, object>
        {
            ["scenario"] = scenario,
            ["seconds"] = Round(Seconds),
            ["bikeMaxSpeed"] = Round(b.maxSpeed),
            ["maxSpeedKmh"] = Round(maxSpeed),
            ["finalSpeedKmh"] = Round(b.Speed),
            ["timeTo100KmhS"] = Round(timeTo100),
            ["distanceM"] = Round(distance),
            ["maxGear"] = maxGear,
            ["finalGear"] = b.currentGear,
            ["gearChanges"] = gearChanges,
            ["gearSequence"] = gears.ToArray(),
            ["maxRpm"] = Round(maxRpm),
            ["reversingSeen"] = reversingSeen,
            ["speedBonusMax"] = Round(speedBonusMax),
            ["maxAbsLean"] = Round(maxAbsLean),
            ["minRearSidewaysStiffness"] = Round(minRearSideways == float.MaxValue ? 0 : minRearSideways),
            ["maxAbsAngularSpeed"] = Round(maxAbsAngular),
            ["maxSlipAngleDeg"] = Round(maxSlip),
            ["boostUsed"] = Round(MathF.Max(0, boostStart - b.currentBoost)),
            ["crashCount"] = b.crashCount,
            ["resetCount"] = b.resetCount,
            ["airTimeS"] = Round(airTime),
            ["timeScaleAfterReset"] = Round(Runtime.Clock.TimeScale),
            ["skidMarkSegments"] = Skidmarks.SegmentCount,
        };
        // Merged last, so a figure with the same name as a built-in one replaces it.
        foreach (var (k, v) in Figures) r[k] = v;
        return r;
    }
}
