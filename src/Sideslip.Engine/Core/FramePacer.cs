namespace Sideslip.Engine.Core;

/// <summary>How long the window's frames last. A still screen (a menu, sign-in: its scene says so with
/// <see cref="Scene.Still"/>) is drawn at <see cref="IdleFps"/> while nothing happens, and at <see cref="ActiveFps"/>
/// for <see cref="ActiveSeconds"/> after any input or <see cref="Wake"/>, so presses, hovers and fades stay smooth.
/// Any other scene (a race) runs at the player's cap, <see cref="CapFps"/> (0: as fast as it can).</summary>
public sealed class FramePacer
{
    public int IdleFps { get; set; } = 6;
    public int ActiveFps { get; set; } = 30;
    public float ActiveSeconds { get; set; } = 1.5f;
    /// <summary>Frames per second of a moving scene; 0 or less for no cap.</summary>
    public int CapFps { get; set; }

    double lastWake = double.NegativeInfinity;
    bool wakeAsked;

    /// <summary>Something changed on a still screen (input, a panel opening): draw smoothly for a moment.</summary>
    public void Wake() => wakeAsked = true;

    /// <summary>Marks input or a wake at a time (seconds of the window's clock).</summary>
    public void Woke(double now) { lastWake = now; wakeAsked = false; }

    /// <summary>The seconds the frame starting at <paramref name="now"/> should last (0: no wait).</summary>
    public double FrameSeconds(bool still, double now)
    {
        if (wakeAsked) Woke(now);
        if (!still) return CapFps > 0 ? 1.0 / CapFps : 0;
        bool active = now - lastWake < ActiveSeconds;
        int fps = Math.Max(1, active ? ActiveFps : IdleFps);
        return 1.0 / fps;
    }
}
