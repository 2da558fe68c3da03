using System.Collections;
using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Game.Race;

namespace Sideslip.Game.Riding;

/// <summary>One contact of the bike with something solid, as the physics notices report it.</summary>
public struct BikeContact
{
    /// <summary>The object the bike touched.</summary>
    public GameObject other;
    /// <summary>The object that owns the bike's touching collider.</summary>
    public GameObject? thisColliderOwner;
    public int contactCount;
    public Vector3 point;
    /// <summary>Points from the other object toward the bike.</summary>
    public Vector3 normal;
    public Vector3 relativeVelocity;
}

/// <summary>The world queries the crash code makes (over-head test and free-space test).</summary>
public interface IRideWorld
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask);
    /// <summary>A ray that also reports where it hit and the surface normal there (triggers ignored).</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out Vector3 point, out Vector3 normal);
    bool CheckBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask);
    /// <summary>Gives a loose object a physics body (debris), unless it has one.</summary>
    void MakeLoose(GameObject go);
    int NameToLayer(string name);
}

public sealed partial class MotorcycleScript
{
    /// <summary>Layers that count as obstacles for the over-head and free-space tests.</summary>
    public int obstacleLayer = ~0;
    public IRideWorld? world;
    /// <summary>The physics parts' maker this bike was built with (for dressing its rider as a ragdoll).</summary>
    public IBikePhysicsKit? physicsKit;
    /// <summary>The race's flags (game over), set by the race set-up.</summary>
    public IRaceFlags? raceFlags;
    /// <summary>The rider's root, re-attached to the chassis after a reset.</summary>
    public Transform? riderRoot;
    /// <summary>Every physics body of the rider's ragdoll; the first is the pelvis unless <see cref="riderRB"/> is set.</summary>
    public List<IBikeBody> riderBodies = new();
    public IBikeBody? riderRB;
    public Vector3 riderInitialPos;
    public Quaternion riderInitialRot = Quaternion.Identity;
    /// <summary>Crash clips; with none a head-on hit never crashes the bike.</summary>
    public List<object> crashClips = new();
    /// <summary>Plays one crash clip on a new "crashSound" source.</summary>
    public Action<object>? playCrashClip;
    /// <summary>In a duel the throw and the reset go to every copy of the bike; the duel wires these.</summary>
    public Action<Vector3>? sendApplyForceToRider;
    public Action<Vector3, Vector3>? sendResetBikeAndRider;
    /// <summary>Crashes, resets and rider throws so far (read by tests and the sim).</summary>
    public int crashCount, resetCount, riderThrowCount;
    List<(Transform t, Vector3 p, Quaternion r)> riderPose = new();

    const float CrashSlowMotion = 0.25f;
    /// <summary>The physics step of the body's last contact with something solid.</summary>
    long lastTouchStep = long.MinValue / 2;

    bool IScoredBike.Held => shouldStopBike;
    bool IScoredBike.Touching => Runtime.Current.Clock.StepCount - lastTouchStep <= 1;
    bool IScoredBike.Upright => Vector3.Dot(transform.up, Vector3.UnitY) > 0.64f;     // cos 50°

    void StartCrashRoutines()
    {
        if (riderRoot != null)
        {
            riderInitialPos = riderRoot.localPosition;
            riderInitialRot = riderRoot.localRotation;
        }
        riderRB ??= riderBodies.FirstOrDefault();
        riderPose = riderRoot == null ? new() : riderRoot.gameObject.GetComponentsInChildren<Component>(true)
            .Select(c => c.transform).Distinct().Where(t => t != riderRoot).Select(t => (t, t.localPosition, t.localRotation)).ToList();
        RagdollRBKinematic(true);
        StartCoroutine(SafePoseWatch());
    }

    bool LocalPlayer => !AIControl;
    bool InDuelLocal => InDuel && (sendApplyForceToRider != null || sendResetBikeAndRider != null);

    /// <summary>Physics steps 12 and 13: the trap test, then the crash second and the reset.</summary>
    void CrashStep()
    {
        if (trapTimer > 1f) { crashed = true; trapTimer = 0f; }
        if (!crashed) return;
        if (crashFirstIteration)
        {
            crashCount++;
            SetCrashColliders(true);
            RagdollRBKinematic(false);
            if (rider != null) rider.enabled = false;
            if (LocalPlayer && currentCam != null) currentCam.crashed = true;
            riderRoot?.SetParent(null, true);
            rigid!.freezeRoll = false;
        }
        crashFirstIteration = false;
        crashTimer += Time.deltaTime;
        if (crashTimer > 1f)
        {
            if (InDuelLocal && sendResetBikeAndRider != null) sendResetBikeAndRider(lastBikePosBeforeCrash, lastBikeRotBeforeCrash);
            else ResetBikeAndRider(lastBikePosBeforeCrash, lastBikeRotBeforeCrash);
        }
        else if (LocalPlayer && !(raceFlags?.GameOver ?? false)) Time.timeScale = CrashSlowMotion;
    }

    void SetCrashColliders(bool on)
    {
        if (crashColliders == null) return;
        foreach (var c in crashColliders.transform.Children) c.gameObject.SetActive(on);
    }

    /// <summary>Control reading step 12: sliding backward fast on the ground is a crash (not again while crashed).</summary>
    void BackwardTravelCrashTest()
    {
        if (crashed) return;
        var body = rigid!;
        var v = body.velocity;
        if (v.Length() < 1e-5f) return;
        var local = transform.InverseTransformDirection(Vector3.Normalize(v));
        if (local.Z < -0.7f && isGrounded && !reversing && v.Length() > 5f)
        {
            PlayCrashSound();
            crashed = true;
            Throw(Vector3.Normalize(v) * 25f);
        }
    }

    void PlayCrashSound()
    {
        // An empty clip list plays nothing (picking from it would fail).
        if (muteBikeAudio || crashClips.Count == 0) return;
        playCrashClip?.Invoke(crashClips[GameRandom.Cosmetic.Range(0, crashClips.Count)]);
    }

    void Throw(Vector3 force)
    {
        if (InDuelLocal && sendApplyForceToRider != null) sendApplyForceToRider(force);
        else ApplyForceToRider(force);
    }

    /// <summary>A contact with something solid, from the physics notices (enter and stay).</summary>
    public void OnBikeCollision(in BikeContact c, bool stay = false)
    {
        if (c.contactCount < 1 || c.other == null) return;
        lastTouchStep = Runtime.Current.Clock.StepCount;
        // Stuck: touching something with no wheel on the ground and hardly moving.
        if (!crashed && !isGrounded && Speed < 0.5f) crashed = true;
        if (c.other.CompareTag("limbo")) world?.MakeLoose(c.other);
        int riderLayer = world?.NameToLayer("Rider") ?? -1;
        bool riderInvolved = c.other.layer == riderLayer || (c.thisColliderOwner?.layer ?? -2) == riderLayer;
        if (!riderInvolved && !disableParticles) HitEffect?.Invoke(c.point, -c.normal);

        if (MathX.Angle(c.normal, Vector3.UnitY) <= 50f && isGrounded) return;
        if (!c.other.CompareTag("BlueGate") && !c.other.CompareTag("NormalGate") && !c.other.CompareTag("DonotCrash"))
            SMScript?.MultiplyCombo();

        // A crashed bike bouncing on its side is already crashed: one crash, one throw.
        if (crashed) return;
        bool headOn = Speed > crashingSpeed && MathX.Angle(prevVel, c.normal) > 110f && crashClips.Count > 0;
        bool onSide = MathX.Angle((chassis ?? transform).up, Vector3.UnitY) > 80f;
        if (!headOn && !onSide) return;
        var parent = transform.parent?.gameObject;
        if (c.thisColliderOwner != null && parent != null && c.thisColliderOwner == parent) return;
        if (riderInvolved && c.other.layer == riderLayer) return;
        if (c.other.CompareTag("DonotCrash") || c.other.transform.root == transform) return;

        shouldReassignLastKnownData = false;
        PlayCrashSound();
        crashed = true;
        var v = rigid!.velocity;
        var vHat = v.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
        float rel = MathX.Clamp(c.relativeVelocity.Length(), 20f, 40f);
        Throw((vHat + transform.up + transform.forward * 1.5f) * rel * 2.5f);
    }

    /// <summary>Spawns the hit sparks at a point, facing a direction (the effects code wires it).</summary>
    public Action<Vector3, Vector3>? HitEffect;

    /// <summary>Throws the rider off as a ragdoll with an impulse.</summary>
    public void ApplyForceToRider(Vector3 force)
    {
        riderThrowCount++;
        RagdollRBKinematic(false);
        if (rider != null) rider.enabled = false;
        riderRoot?.SetParent(null, true);
        if (rigid != null) rigid.freezeRoll = false;
        riderRB?.AddForce(force, impulse: true);
    }

    /// <summary>Puts bike and rider back 0.4 m above a pose after a crash.</summary>
    public void ResetBikeAndRider(Vector3 position, Vector3 eulerAngles)
    {
        RagdollRBKinematic(true);
        // Only the local player's bike owns the game's clock, and never once the race is over or paused:
        // a rival's reset must not end the player's slow motion or unpause the game.
        if (LocalPlayer && !(raceFlags?.GameOver ?? false) && !UiManager.isPaused) Time.timeScale = 1f;
        var rot = MathX.Euler(eulerAngles);
        var at = position + new Vector3(0, 0.4f, 0);
        transform.position = at;
        transform.rotation = rot;
        rigid?.Teleport(at, rot);
        FrontWheelCollider?.ResetState();
        RearWheelCollider?.ResetState();
        shouldReassignLastKnownData = true;
        crashed = false;
        if (LocalPlayer && currentCam != null) currentCam.crashed = false;
        if (riderRoot != null)
        {
            riderRoot.SetParent(chassis ?? transform, false);
            riderRoot.localPosition = riderInitialPos;
            riderRoot.localRotation = riderInitialRot;
            // The thrown ragdoll's parts go back to their seated pose too.
            foreach (var (t, p, r) in riderPose) { t.localPosition = p; t.localRotation = r; }
            foreach (var b in riderBodies) { b.velocity = Vector3.Zero; b.angularVelocity = Vector3.Zero; }
        }
        if (rigid != null)
        {
            rigid.freezeRoll = true;
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
        }
        if (rider != null) rider.enabled = true;
        crashFirstIteration = true;
        SetCrashColliders(false);
        crashTimer = 0f;
        resetCount++;
    }

    /// <summary>Resets near a pose at a spot where the chassis box overlaps no obstacle (up to six tries).</summary>
    public void FindFreeSpace(Vector3 position, Vector3 eulerAngles)
    {
        var t = BikeTuning.Load();
        var size = BikeTuning.V(t.body.colliderSize);
        var centre = BikeTuning.V(t.body.colliderCentre);
        // Half extents never go negative for a short chassis.
        var half = new Vector3(MathF.Max(size.X, 0.05f), MathF.Max(size.Y, 0.05f), MathF.Max(size.Z - 1f, 0.05f));
        while (true)
        {
            spaceCheckIteration++;
            var c = position + (chassis?.localPosition ?? Vector3.Zero) + centre + new Vector3(0, 1, 0);
            bool blocked = world?.CheckBox(c, half, MathX.Euler(eulerAngles), obstacleLayer) ?? false;
            if (!blocked || spaceCheckIteration > 5) break;
            position.X += GameRandom.Range(1, 3);
            position.Z += GameRandom.Range(1, 3);
        }
        ResetBikeAndRider(position, eulerAngles);
        spaceCheckIteration = 0;
    }

    /// <summary>True when the chassis box, with the reset clearance round it, overlaps no obstacle where the bike stands
    /// now. Only such a pose is kept to reset to: one inside a barrier would crash the bike again at once.</summary>
    bool ChassisIsClear()
    {
        if (world == null) return true;
        var body = BikeTuning.Load().body;
        var size = BikeTuning.V(body.colliderSize);
        var half = size / 2 + new Vector3(body.resetClearance, 0, body.resetClearance);
        return !world.CheckBox(transform.TransformPoint(BikeTuning.V(body.colliderCentre)), half, transform.rotation, obstacleLayer);
    }

    /// <summary>Sets every body of the rider's ragdoll kinematic (riding) or free (thrown).</summary>
    public void RagdollRBKinematic(bool isKinematic)
    {
        foreach (var b in riderBodies) b.isKinematic = isKinematic;
    }

    /// <summary>Where a bike may be on this track (null: anywhere); the race set-up wires the track's test.</summary>
    public Func<Vector3, bool>? inBounds;
    /// <summary>Seconds a bike may sit without moving on (no wheel down, or held against something under throttle), or
    /// stay out of the track's bounds, before it is put back at its last safe pose as after a crash.</summary>
    public float stuckResetSeconds = 3f;
    /// <summary>Seconds stuck or out of bounds so far (read by tests and the sim).</summary>
    public float stuckTimer;
    Vector3 stuckFrom;

    /// <summary>Half a second of the stuck watch: a local bike that has not moved a metre while resting on something with
    /// no wheel down, or while its throttle pushes it at walking pace, or that is out of the track's bounds, counts up;
    /// once it has counted <see cref="stuckResetSeconds"/> it crashes, so it is put back like after any crash.</summary>
    void StuckWatch(float dt)
    {
        var at = (chassis ?? transform).position;
        bool outside = inBounds != null && !inBounds(at);
        bool still = Vector3.Distance(at, stuckFrom) < 1f;
        bool pushing = motorInput > 0.1f && Speed < 3f;
        if (shouldStopBike || AIControl || !(outside || (still && (!isBothWheelsGrounded || pushing))))
        {
            stuckTimer = 0f;
            stuckFrom = at;
            return;
        }
        stuckTimer += dt;
        if (stuckTimer < stuckResetSeconds) return;
        stuckTimer = 0f;
        stuckFrom = at;
        crashed = true;
    }

    /// <summary>Twice a second: the stuck watch, the over-head trap test, and the last safe pose while upright on both wheels.</summary>
    IEnumerator SafePoseWatch()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            if (crashed) continue;
            StuckWatch(0.5f);
            if (!shouldReassignLastKnownData || crashed) continue;
            var from = (chassis ?? transform).position + new Vector3(0, 1, 0);
            if (world != null && world.Raycast(from, Vector3.UnitY, 0.8f, obstacleLayer))
            {
                if (MathF.Abs(horizontalLean) < 10f) trapTimer += 0.5f;
                else trapTimer = 0f;
            }
            else if (isBothWheelsGrounded && MathF.Abs(horizontalLean) < 40f && ChassisIsClear() && (inBounds?.Invoke((chassis ?? transform).position) ?? true))
            {
                lastBikePosBeforeCrash = (chassis ?? transform).position;
                lastBikeRotBeforeCrash = transform.eulerAngles;
                trapTimer = 0f;
            }
        }
    }

    // ---- track triggers ----

    /// <summary>The race timer of a level with a time limit (red boxes take time, blue boxes give it).</summary>
    public IRaceTimer? timer;
    /// <summary>Spawns an effect by name ("blastRedbox", "blastgreenbox", "blastyellowbox", "shatterBox") at a pose.</summary>
    public Action<string, Transform>? SpawnEffect;
    /// <summary>Called when a blue box is taken (the race session counts them down).</summary>
    public Action? blueBoxTaken;

    /// <summary>Speed-corner read-out: the distance to the zone's marker and a marker object put on its nearest point.</summary>
    public IHudText? speedCornerDistance;
    public Transform? detecter;
    /// <summary>The nearest point of the current speed-corner zone's marker collider to a point (its first child's collider).</summary>
    public Func<Vector3, Vector3>? childObj;

    /// <summary>While inside a speed-corner zone above 40 km/h: how close the rear wheel passes its marker.</summary>
    public void OnSpeedCornerStay()
    {
        if (childObj == null || Speed <= 40f) return;
        var from = (RearWheelTransform ?? transform).position;
        var p = childObj(from);
        float d = Vector3.Distance(from, p);
        if (speedCornerDistance != null) speedCornerDistance.text = d.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        prevDistance = MathF.Min(prevDistance, d);
        if (detecter != null) detecter.position = p;
    }

    /// <summary>The bike entered a trigger volume.</summary>
    public void OnBikeTrigger(GameObject other)
    {
        switch (other.tag)
        {
            case "CrashTrigger":
                shouldReassignLastKnownData = false;
                crashed = true;
                break;
            case "RedGate":
                if (!disableParticles) SpawnEffect?.Invoke("blastRedbox", other.transform);
                // Levels without a time limit have no timer.
                timer?.SubtractTime();
                other.SetActive(false);
                SpawnEffect?.Invoke("shatterBox", other.transform);
                break;
            case "BlueGate":
                blueBoxTaken?.Invoke();
                if (!disableParticles) SpawnEffect?.Invoke("blastgreenbox", other.transform);
                other.SetActive(false);
                timer?.AddTime();
                SpawnEffect?.Invoke("shatterBox", other.transform);
                break;
            case "NormalGate":
                bonusboxcount++;
                if (!disableParticles) SpawnEffect?.Invoke("blastyellowbox", other.transform);
                SpawnEffect?.Invoke("shatterBox", other.transform);
                break;
        }
    }
}

/// <summary>The race clock as the box triggers change it.</summary>
public interface IRaceTimer
{
    void AddTime();
    void SubtractTime();
}
