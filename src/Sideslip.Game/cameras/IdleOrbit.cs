using System.Numerics;

namespace Sideslip.Game.Cameras;

/// <summary>The drag-to-orbit shared by the chase cameras while the bike stands still: a drag turns the view by its
/// horizontal pixels per second, a drag of more than 10 pixels in one step sets the direction of the idle spin,
/// and without a drag the view spins slowly in the last direction.</summary>
public sealed class IdleOrbit
{
    bool wasHeld;
    /// <summary>A drag is under way.</summary>
    public bool touchDown;
    /// <summary>Last pointer position of the drag.</summary>
    public Vector2 prevTouchpos;

    /// <summary>The drag since the last read in pixels, or the mouse axes × 50 when no drag is under way.</summary>
    public Vector2 ReadDrag(ICameraInput? input)
    {
        if (input == null) return Vector2.Zero;
        bool held = input.PointerHeld;
        Vector2 delta;
        if (held && !wasHeld) { prevTouchpos = input.PointerPosition; touchDown = true; delta = Vector2.Zero; }
        else if (held) { delta = input.PointerPosition - prevTouchpos; prevTouchpos = input.PointerPosition; }
        else delta = input.MouseAxes * 50f;
        if (!held && wasHeld) touchDown = false;
        wasHeld = held;
        return delta;
    }

    /// <summary>Degrees to turn this step for a drag delta; updates the idle direction.</summary>
    public static float Degrees(Vector2 delta, float dt, ref int rotationDir, float defaultRotateSpeed)
    {
        if (delta == Vector2.Zero) return rotationDir * defaultRotateSpeed * dt;
        if (MathF.Abs(delta.X) > 10f) rotationDir = delta.X > 0 ? 1 : -1;
        return delta.X * dt;
    }
}
