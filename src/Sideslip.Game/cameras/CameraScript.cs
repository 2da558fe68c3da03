using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering.Rigs;

namespace Sideslip.Game.Cameras;

/// <summary>Drives a camera rig after the bike: the rig's follow target trails the chassis, its aim target sits on
/// the handlebar and leads into direction switches, the lens widens while boosting and changes while braking. A
/// crash holds both targets where the bike was, so the view stays on the crash while bike and rider tumble.</summary>
public sealed class CameraScript : Behaviour
{
    public float freeRotationheight = 0.4f;
    /// <summary>The rig on the same object.</summary>
    public VirtualCamera? vcam;
    public float camAY, camFY, camFYInitial, camAYInitial;
    public IChasedBike? bikeScript;
    public Transform? camAimTarget;
    public Transform? camFollowTarget;
    public Transform? steeringHandleBar;
    public float dutchMod = 1f;
    /// <summary>Roll with the device tilt (tilt control).</summary>
    public bool accelDutch;
    public float directionSwitchMod = 10f;
    public float camFollowMod = CameraTuning.Authored.rig.camFollowMod;
    public float boostFOV = CameraTuning.Authored.rig.boostFOV;
    public float boostCamFollowMod = CameraTuning.Authored.rig.boostCamFollowMod;
    public float FOVChangeMod = CameraTuning.Authored.rig.FOVChangeMod;
    public bool shouldRotate = true;
    public float defaultRotateSpeed = CameraTuning.Authored.defaultRotateSpeed;
    /// <summary>Field of view while braking.</summary>
    public float reverseFOV = CameraTuning.Authored.rig.reverseFOV;
    /// <summary>Set by the bike while it is crashed.</summary>
    public bool crashed;
    public Vector3 positionSave;
    public float followSpeed;
    public float camFollowModSave, offsetYSave, offsetZSave;
    public float bikeStationaryTime;
    public float regularFOV;
    public int rotationDir = -1;
    readonly IdleOrbit orbit = new();
    public bool touchDown => orbit.touchDown;
    public Vector2 prevTouchpos => orbit.prevTouchpos;
    public float smoothFollowFactor = CameraTuning.Authored.rig.smoothFollowFactor;
    public Vector3 curVel;
    public ICameraInput? input;

    public override void Start()
    {
        input ??= EngineCameraInput.Instance;
        AssignVariables();
        if (camAimTarget != null) camAYInitial = camAY = camAimTarget.position.Y;
        if (camFollowTarget != null) camFYInitial = camFY = camFollowTarget.position.Y;
        crashed = false;
        camFollowModSave = camFollowMod;
    }

    /// <summary>Finds the rig and sets its lens from the stored camera view.</summary>
    public void AssignVariables()
    {
        vcam ??= GetComponent<VirtualCamera>();
        regularFOV = CameraViews.FieldOfView(CameraViews.Stored);
        if (vcam != null)
        {
            vcam.fieldOfView = regularFOV;
            offsetYSave = vcam.followOffset.Y;
            offsetZSave = vcam.followOffset.Z;
        }
    }

    /// <summary>Follow another bike: the follow target jumps to its chassis and heading, the rig aims at its camera target.</summary>
    public void resetBike(IChasedBike bike)
    {
        bikeScript = bike;
        camAimTarget = bike.camAT;
        if (camFollowTarget != null)
        {
            camFollowTarget.rotation = bike.chassis.root.rotation;
            camFollowTarget.position = bike.chassis.position;
        }
        curVel = Vector3.Zero;
        AssignVariables();
        if (vcam != null)
        {
            vcam.lookAt = camAimTarget;
            vcam.follow = camFollowTarget;
        }
        steeringHandleBar = bike.SteeringHandlebar;
    }

    public override void LateUpdate()
    {
        var bike = bikeScript;
        if (vcam == null || bike == null || camAimTarget == null || camFollowTarget == null) return;
        float dt = Time.deltaTime;
        float t6 = MathX.Clamp01(dt * 6f);
        vcam.follow = camFollowTarget;
        vcam.lookAt = camAimTarget;

        if (crashed)
        {
            camAimTarget.position = positionSave;
            camFollowTarget.position = positionSave;
            return;
        }

        if (accelDutch && input != null)
            vcam.dutch += (-dutchMod * input.Acceleration.X - vcam.dutch) * MathX.Clamp01(dt * 10f);

        if (bike.steerInput == 0f) camFollowMod += (6f - camFollowMod) * t6;
        else camFollowMod = camFollowModSave;

        if (steeringHandleBar != null) camAimTarget.position = steeringHandleBar.position;
        // Lead into the lean; a straight blend of the two points (see the riding camera).
        var lead = camAimTarget.position - camAimTarget.right * bike.horizontalLean * directionSwitchMod * dt / 10f;
        camAimTarget.position = Vector3.Lerp(camAimTarget.position, lead, MathX.Clamp01(dt * 25f));

        var chassis = bike.chassis;
        camFollowTarget.position = MathX.SmoothDamp(camFollowTarget.position, chassis.position, ref curVel, smoothFollowFactor, dt);

        if (MathF.Abs(bike.Speed) >= 0.1f)
        {
            bikeStationaryTime = 0f;
            float d = MathX.Angle(vcam.transform.forward, chassis.forward);
            float mod = camFollowMod > 0f ? camFollowMod : camFollowModSave > 0f ? camFollowModSave : 10f;
            camFollowTarget.rotation = MathX.Slerp(camFollowTarget.rotation, chassis.rotation, d * dt * 50f / (mod * 90f));
        }
        else if (shouldRotate) Orbit(dt);

        if (bike.brakingNow)
        {
            float l = CameraViews.Smoothstep(MathX.Clamp01(FOVChangeMod / 1.2f * MathF.Abs(bike.motorInput)));
            vcam.fieldOfView = reverseFOV * l + vcam.fieldOfView * (1f - l);
        }
        if (bike.isBoosting)
        {
            float l = CameraViews.Smoothstep(MathX.Clamp01(FOVChangeMod * 0.5f));
            vcam.fieldOfView = boostFOV * l + vcam.fieldOfView * (1f - l);
        }
        else
        {
            float l = CameraViews.Smoothstep(MathX.Clamp01(FOVChangeMod));
            vcam.fieldOfView = regularFOV * l + vcam.fieldOfView * (1f - l);
        }

        positionSave = camAimTarget.position;
    }

    void Orbit(float dt)
    {
        bikeStationaryTime += dt;
        var delta = orbit.ReadDrag(input);
        if (bikeStationaryTime <= 2f) return;
        float degrees = IdleOrbit.Degrees(delta, dt, ref rotationDir, defaultRotateSpeed);
        camFollowTarget!.rotation = MathX.AngleAxis(degrees, camFollowTarget.up) * camFollowTarget.rotation;
    }
}
