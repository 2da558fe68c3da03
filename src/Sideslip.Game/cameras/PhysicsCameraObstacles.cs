using System.Numerics;
using Sideslip.Engine.Physics;

namespace Sideslip.Game.Cameras;

/// <summary>The cameras' wall test through the physics world's line cast; trigger volumes never stop a camera.</summary>
public sealed class PhysicsCameraObstacles : ICameraObstacles
{
    public static readonly PhysicsCameraObstacles Instance = new();

    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 hitPoint)
    {
        bool hit = Physics.Linecast(from, to, out var h, layerMask, QueryTriggerInteraction.Ignore);
        hitPoint = hit ? h.point : default;
        return hit;
    }
}
