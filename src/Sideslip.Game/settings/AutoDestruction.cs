using Sideslip.Engine.Core;

namespace Sideslip.Game.Settings;

/// <summary>Removes a spawned one-shot effect (impact sparks, a crate's blast) a fixed time after it starts, so the
/// effect cleans itself up wherever it was spawned from.</summary>
public sealed class AutoDestruction : Behaviour
{
    /// <summary>Game seconds from the effect's start to its removal.</summary>
    public float lifetime = 2f;

    public override void Start() => GameObject.Destroy(gameObject, lifetime);
}
