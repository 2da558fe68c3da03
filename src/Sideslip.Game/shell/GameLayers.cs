namespace Sideslip.Game.Shell;

/// <summary>The game's physics and drawing layers by name. The riding code asks for them by name
/// ("Default", "Rider", "bike body", "AI_Trigger"); the physics layer learns the names at start-up.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Rider = 8;
    public const int BikeBody = 9;
    public const int AITrigger = 10;

    public static readonly (int layer, string name)[] Names =
    {
        (Rider, "Rider"), (BikeBody, "bike body"), (AITrigger, "AI_Trigger"),
    };
}
