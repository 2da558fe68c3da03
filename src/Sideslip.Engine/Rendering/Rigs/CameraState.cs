using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Rigs;

/// <summary>Where a camera is, where it looks and its lens: vertical field of view in degrees and roll about the view axis.</summary>
public struct CameraState
{
    public Vector3 position;
    public Quaternion rotation;
    public float fieldOfView;
    /// <summary>Roll about the view axis in degrees, positive lifting the camera's right side; it is already part of
    /// <see cref="rotation"/> and is kept for read-outs.</summary>
    public float dutch;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView, float dutch = 0f)
    {
        this.position = position;
        this.rotation = rotation;
        this.fieldOfView = fieldOfView;
        this.dutch = dutch;
    }

    /// <summary>The blend of two states: positions and lens linearly, rotations spherically; t is clamped to 0..1.</summary>
    public static CameraState Blend(in CameraState a, in CameraState b, float t)
    {
        t = MathX.Clamp01(t);
        return new CameraState(
            Vector3.Lerp(a.position, b.position, t),
            MathX.Slerp(a.rotation, b.rotation, t),
            a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t,
            a.dutch + (b.dutch - a.dutch) * t);
    }
}

/// <summary>How a blend between two rigs runs over its time.</summary>
public enum BlendStyle
{
    /// <summary>No blend: the new rig takes over at once.</summary>
    Cut,
    Linear,
    /// <summary>Starts and ends slowly (smoothstep).</summary>
    EaseInOut,
}

/// <summary>What a camera brain drives: the field of view of the camera it sits on.</summary>
public interface ILensTarget
{
    float fieldOfView { get; set; }
}
