using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Game.Cameras;

/// <summary>What the chase cameras read from the bike they follow.</summary>
public interface IChasedBike
{
    /// <summary>The bike's camera target ("Cam Aim Target#").</summary>
    Transform camAT { get; }
    /// <summary>The bike's chassis, which the rig's follow target trails.</summary>
    Transform chassis { get; }
    /// <summary>The handlebar, where the rig aims.</summary>
    Transform SteeringHandlebar { get; }
    /// <summary>Speed in km/h (negative when rolling backward).</summary>
    float Speed { get; }
    /// <summary>Lean in degrees, positive to the right.</summary>
    float horizontalLean { get; }
    float steerInput { get; }
    float motorInput { get; }
    bool isBoosting { get; }
    bool brakingNow { get; }
}

/// <summary>The pointer and the device tilt as the cameras read them.</summary>
public interface ICameraInput
{
    /// <summary>The primary pointer (mouse button or first touch) is down.</summary>
    bool PointerHeld { get; }
    /// <summary>Pointer position in pixels.</summary>
    Vector2 PointerPosition { get; }
    /// <summary>The "Mouse X" and "Mouse Y" axes of this frame.</summary>
    Vector2 MouseAxes { get; }
    /// <summary>Device acceleration in g (x to the right); zero on a desktop.</summary>
    Vector3 Acceleration { get; }
}

/// <summary>Line tests against the world, for keeping the camera out of walls.</summary>
public interface ICameraObstacles
{
    /// <summary>The first point where the segment from a to b meets something on the layers of the mask.</summary>
    bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 hitPoint);
}

/// <summary>Field of view of each camera view, from the player's options.</summary>
public static class CameraViews
{
    public const int Count = 3;

    /// <summary>View 0 uses "cam1FOV" (42.4 unless set), view 1 "cam2FOV", views 2 and any other "cam3FOV" (54).</summary>
    public static float FieldOfView(int cameraType) => cameraType switch
    {
        0 => Shell.PreferenceKeys.GetFloat(Shell.PreferenceKeys.Cam1FOV),
        1 => Shell.PreferenceKeys.GetFloat(Shell.PreferenceKeys.Cam2FOV),
        _ => Shell.PreferenceKeys.GetFloat(Shell.PreferenceKeys.Cam3FOV),
    };

    /// <summary>The stored camera view ("CameraType").</summary>
    public static int Stored => Shell.PreferenceKeys.GetInt(Shell.PreferenceKeys.CameraType);

    internal static float Smoothstep(float t) => t * t * (3f - 2f * t);
}
