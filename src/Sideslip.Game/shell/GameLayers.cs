using Sideslip.Engine.Physics;

namespace Sideslip.Game.Shell;

/// <summary>The game's physics layers, one table for every part of the game. Track surfaces, barriers and trigger
/// volumes use the first three; the rider's ragdoll and the bike bodies the last two. The riding code also asks for
/// them by name ("Rider", "bike body", "AI_Trigger"); the physics layer learns the names at start-up.
/// Rays of the computer riders see bikes and obstacles, not the road.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Road = 8, Obstacle = 9, AITrigger = 10, Rider = 11, BikeBody = 12;
    /// <summary>Trigger volumes along the track (checkpoints, hints, gates).</summary>
    public const int Trigger = AITrigger;
    public const string RoadName = "Road", ObstacleName = "Obstacle", TriggerName = "AI_Trigger", RiderName = "Rider", BikeBodyName = "bike body";

    public static readonly (int layer, string name)[] Names =
    {
        (Road, RoadName), (Obstacle, ObstacleName), (AITrigger, TriggerName), (Rider, RiderName), (BikeBody, BikeBodyName),
    };

    /// <summary>Names the layers; safe to call again.</summary>
    public static void Register()
    {
        foreach (var (layer, name) in Names) LayerMask.SetLayerName(layer, name);
    }

    /// <summary>What a computer rider's obstacle rays see: bikes and barriers.</summary>
    public static int RivalRayMask => (1 << Obstacle) | (1 << BikeBody);
}
