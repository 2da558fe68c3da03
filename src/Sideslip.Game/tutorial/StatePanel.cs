using Sideslip.Engine.Core;

namespace Sideslip.Game.Tutorial;

/// <summary>A panel that shows one of its children by a whole-number state: the child named after the state is shown,
/// the others hidden (no child of that name: all hidden). Triggers switch a named child on for good.</summary>
public sealed class StatePanel : Behaviour
{
    public int State;
    int shown = int.MinValue;
    readonly HashSet<string> fired = new();

    public void Fire(string trigger)
    {
        fired.Add(trigger);
        shown = int.MinValue;
    }

    public bool Fired(string trigger) => fired.Contains(trigger);

    public override void Update() => Apply();

    /// <summary>Shows the child of the current state now (the frame step does it too).</summary>
    public void Apply()
    {
        if (shown == State) return;
        shown = State;
        string name = State.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var child in transform.Children)
            child.gameObject.SetActive(child.name == name || fired.Contains(child.name));
    }
}
