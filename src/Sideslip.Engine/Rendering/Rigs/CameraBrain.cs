using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Rigs;

/// <summary>Sits on the real camera and, while enabled, shows the live virtual camera: it copies the rig's pose to
/// its own object and the rig's field of view to the camera's lens, blending over a set time when the live rig
/// changes. Disabled, it leaves the camera to whatever else moves it. It runs after every after-update, so the rigs
/// see their targets where the frame left them.</summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds a change of live rig takes.</summary>
    public float defaultBlendTime = 1f;
    public BlendStyle blendStyle = BlendStyle.EaseInOut;
    /// <summary>Blend time for a given change (from may be null when blending from the camera's own pose); null or a
    /// negative answer uses the default.</summary>
    public Func<VirtualCamera?, VirtualCamera, float?>? blendTimeFor;
    /// <summary>When switched on, blend from where the camera stands instead of cutting to the live rig.</summary>
    public bool blendOnEnable = true;
    /// <summary>Blends run on unscaled time, so they go on while the game is frozen or in slow motion.</summary>
    public bool ignoreTimeScale;
    /// <summary>The camera's lens; found among the object's components when not set.</summary>
    public ILensTarget? lens;

    IDisposable? hook;
    VirtualCamera? live, from;
    CameraState fromSnapshot, output;
    float blendTime, blendElapsed;
    bool hasOutput, blending, freshlyEnabled;

    /// <summary>The live rig, or null when none is switched on.</summary>
    public VirtualCamera? ActiveCamera => live;
    public bool IsBlending => blending;
    /// <summary>What the brain last put on the camera.</summary>
    public CameraState Output => output;

    public override void OnEnable()
    {
        lens ??= gameObject.GetComponents<Component>().OfType<ILensTarget>().FirstOrDefault();
        var rt = gameObject.Runtime ?? Runtime.Current;
        hook = rt.AddHook(FramePhase.Render, Drive, int.MinValue / 2);
        live = null;
        blending = false;
        freshlyEnabled = true;
    }

    public override void OnDisable()
    {
        hook?.Dispose();
        hook = null;
    }

    /// <summary>Updates the rigs and puts the live one (or the blend) on the camera; normally called by the frame.</summary>
    public void Drive()
    {
        if (!isActiveAndEnabled) return;
        var rt = gameObject.Runtime ?? Runtime.Current;
        float dt = ignoreTimeScale ? rt.Clock.UnscaledDeltaTime : rt.Clock.FrameDelta;
        var reg = RigRegistry.Of(rt);
        var next = reg.Live();
        if (next == null) return;
        if (freshlyEnabled)
        {
            // Coming back on: start from the camera as it stands, so the hand-over from another mover is smooth.
            freshlyEnabled = false;
            hasOutput = blendOnEnable;
            if (blendOnEnable) output = new CameraState(transform.position, transform.rotation, lens?.fieldOfView ?? 60f);
        }
        foreach (var r in reg.rigs.ToArray()) if (r.isActiveAndEnabled && (r == next || r == from)) r.UpdateRig(dt);

        if (next != live)
        {
            float time = hasOutput ? BlendTimeFor(live, next) : 0f;
            fromSnapshot = output;
            from = live != null && live.isActiveAndEnabled ? live : null;
            live = next;
            blendTime = time;
            blendElapsed = 0f;
            blending = time > 0f && blendStyle != BlendStyle.Cut;
        }
        else if (blending) blendElapsed += dt;

        var target = live.State;
        if (blending)
        {
            if (from != null && from.isActiveAndEnabled) fromSnapshot = from.State;
            float u = MathX.Clamp01(blendElapsed / blendTime);
            if (u >= 1f) { blending = false; from = null; output = target; }
            else output = CameraState.Blend(fromSnapshot, target, blendStyle == BlendStyle.Linear ? u : u * u * (3f - 2f * u));
        }
        else output = target;
        hasOutput = true;
        transform.SetPositionAndRotation(output.position, output.rotation);
        if (lens != null) lens.fieldOfView = output.fieldOfView;
    }

    float BlendTimeFor(VirtualCamera? a, VirtualCamera b)
    {
        float? custom = blendTimeFor?.Invoke(a, b);
        return custom is >= 0f ? custom.Value : MathF.Max(0f, defaultBlendTime);
    }
}
