using Sideslip.Engine.Input;

namespace Sideslip.Game.Riding;

/// <summary>The riding actions that are held keys rather than steering axes (boost, counter-steer, grip). Each is a
/// named key axis of the run's input, so the player can move it to other keys in the settings and the keys are kept
/// with the other bindings.</summary>
public static class RideBindings
{
    public const string Boost = "Boost";
    public const string CounterSteer = "CounterSteer";
    public const string Grip = "Grip";

    static readonly (string axis, KeyCode key)[] Defaults =
    {
        (Boost, KeyCode.LeftControl), (CounterSteer, KeyCode.LeftShift), (Grip, KeyCode.I),
    };

    // The input last seen with all the riding axes set up. An input never loses an axis, so the held checks made
    // every step need not look for them again.
    static InputSystem? ensured;

    /// <summary>Sets up the riding key axes with their default keys where the input does not have them yet.</summary>
    public static void Ensure(InputSystem input)
    {
        if (ReferenceEquals(input, ensured)) return;
        foreach (var (axis, key) in Defaults)
            if (!input.Axes.Any(a => a.Name == axis))
                input.Add(new InputAxis(axis) { Sensitivity = 1000, Gravity = 1000 }.Keys(Array.Empty<KeyCode>(), new[] { key }));
        ensured = input;
    }

    /// <summary>Any key of the action is held right now.</summary>
    public static bool Held(InputSystem input, string axis)
    {
        Ensure(input);
        foreach (var k in input.GetAxisDefinition(axis).Positive) if (input.GetKey(k)) return true;
        return false;
    }

    public static string AxisOf(RideKey key) => key switch
    {
        RideKey.Boost => Boost,
        RideKey.CounterSteer => CounterSteer,
        RideKey.Grip => Grip,
        _ => "",
    };
}
