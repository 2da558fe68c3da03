using System.Numerics;

namespace Sideslip.Game.Race;

/// <summary>What the drift scorer reads from the bike it scores.</summary>
public interface IScoredBike
{
    /// <summary>The bike controller is switched on; the scorer rests otherwise.</summary>
    bool ControllerEnabled { get; }
    /// <summary>Computer-driven: its pot is banked every step.</summary>
    bool AIControl { get; }
    bool Grounded { get; }
    bool Crashed { get; }
    /// <summary>Held still (at the start line until the release, or after the finish): a held bike earns nothing.</summary>
    bool Held { get; }
    /// <summary>The bike's body touched something solid in this physics step or the one before: a barrier it rests on,
    /// a wall it is pressed against.</summary>
    bool Touching { get; }
    /// <summary>The bike's up leans less than 50° from the vertical: not on its side, nose or back.</summary>
    bool Upright { get; }
    /// <summary>Speed in km/h.</summary>
    float Speed { get; }
    /// <summary>The physics body's velocity in m/s (world).</summary>
    Vector3 Velocity { get; }
    /// <summary>The bike's forward direction (world).</summary>
    Vector3 Forward { get; }
    /// <summary>World position, for the combo box that follows the bike on screen.</summary>
    Vector3 Position { get; }
    /// <summary>Lean in degrees, positive to the right.</summary>
    float HorizontalLean { get; }
    float CounterSteerHold { get; }
    /// <summary>Tyre smoke is on.</summary>
    bool Smoking { get; }
    /// <summary>Current step of the speed-bonus ladder (0 = none).</summary>
    int SpeedBonusVal { get; }
    float DriftHold { get; }
    float RearForwardStiffness { get; }
    float RearSidewaysStiffness { get; }
}

/// <summary>The race's shared flags as the scorer sees them.</summary>
public interface IRaceFlags
{
    bool RaceStarted { get; }
    bool GameOver { get; }
    /// <summary>Game mode of the race (7 is the online duel).</summary>
    int GameMode { get; }
}

/// <summary>A text read-out of the HUD.</summary>
public interface IHudText
{
    string text { get; set; }
}

/// <summary>The named parameters of an animation controller that the HUD pokes.</summary>
public interface IAnimatorParams
{
    void SetTrigger(string name);
    void ResetTrigger(string name);
    void SetBool(string name, bool value);
}

/// <summary>A HUD box placed at a screen position in pixels.</summary>
public interface IScreenAnchor
{
    Vector2 screenPosition { get; set; }
}

/// <summary>The source that plays the score clicks.</summary>
public interface IClickSource
{
    float volume { get; set; }
    void PlayClick();
}

/// <summary>Where a duel publishes the live score for the rival to see.</summary>
public interface ILiveScoreSink
{
    int score { get; set; }
}
