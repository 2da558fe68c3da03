using Sideslip.Engine.Core;
using Sideslip.Game.Cameras;

namespace Sideslip.Game.Riding;

// What the chase cameras read from the bike, and the rig the bike tells about its crashes.
public sealed partial class MotorcycleScript : IChasedBike
{
    /// <summary>The bike's camera target ("Cam Aim Target#"); found under the bike when not set.</summary>
    public Transform? camAT;
    /// <summary>The camera rig that follows this bike; its crash flag holds the view while the bike is crashed.</summary>
    public CameraScript? currentCam;

    /// <summary>The name of the camera target under a bike.</summary>
    public const string CamAimTargetName = "Cam Aim Target#";

    Transform IChasedBike.camAT => camAT ??= transform.FindDeep(CamAimTargetName) ?? transform;
    Transform IChasedBike.chassis => chassis ?? transform;
    Transform IChasedBike.SteeringHandlebar => SteeringHandlebar ?? chassis ?? transform;
    float IChasedBike.Speed => Speed;
    float IChasedBike.horizontalLean => horizontalLean;
    float IChasedBike.steerInput => steerInput;
    float IChasedBike.motorInput => motorInput;
    bool IChasedBike.isBoosting => isBoosting;
    bool IChasedBike.brakingNow => brakingNow;
}
