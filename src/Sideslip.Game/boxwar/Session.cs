using Sideslip.Engine.Rendering;
using Sideslip.Engine.UI;

namespace Sideslip.Game.BoxWar;

/// <summary>One phase of the arena: where boxes appear, how often and which kinds, live while
/// <see cref="from"/> &lt; boxes spawned ≤ <see cref="to"/> (<see cref="to"/> = -1: open-ended).</summary>
public sealed class Session
{
    /// <summary>The floor area boxes appear on (its mesh gives the bounds, its transform the place and scale).</summary>
    public MeshFilter? spawnPlane;
    /// <summary>Seconds between spawn attempts.</summary>
    public float spawnRate = 2f;
    /// <summary>Shown when the phase begins (optional).</summary>
    public Sprite? popUpSprite;
    /// <summary>The banner's words under the picture.</summary>
    public string popUpTitle = "";
    public int from, to = -1;
    public float blueBoxRate = 1f, greenBoxRate = 1f, redBoxRate = 1f;
    /// <summary>Its pop-up has been shown.</summary>
    public bool firstSessionEntry;

    /// <summary>Whether this phase holds a given count of boxes spawned.</summary>
    public bool Holds(int spawned) => from < spawned && spawned <= to;
}
