using Sideslip.Engine.Physics;

namespace Sideslip.Game.Content;

/// <summary>The game's named physics layers. Track surfaces, barriers and trigger volumes use the first three; the
/// rider's ragdoll and the bike bodies the last two. Rays of the computer riders see bikes and obstacles, not the road.</summary>
public static class GameLayers
{
    public const int Road = 8, Obstacle = 9, Trigger = 10, Rider = 11, BikeBody = 12;
    public const string RoadName = "Road", ObstacleName = "Obstacle", TriggerName = "AI_Trigger", RiderName = "Rider", BikeBodyName = "bike body";

    /// <summary>Names the layers once; safe to call again.</summary>
    public static void Register()
    {
        if (LayerMask.NameToLayer(RoadName) == Road) return;
        LayerMask.SetLayerName(Road, RoadName);
        LayerMask.SetLayerName(Obstacle, ObstacleName);
        LayerMask.SetLayerName(Trigger, TriggerName);
        LayerMask.SetLayerName(Rider, RiderName);
        LayerMask.SetLayerName(BikeBody, BikeBodyName);
    }

    /// <summary>What a computer rider's obstacle rays see: bikes and barriers.</summary>
    public static int RivalRayMask => (1 << Obstacle) | (1 << BikeBody);
}
