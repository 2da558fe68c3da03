using Sideslip.Game.Shell;

namespace Sideslip.Game.Race;

public partial class GameSceneManager
{
    /// <summary>The start button was pressed: drift scoring runs from here on.</summary>
    public static ref bool raceStarted => ref GameManager.Session.raceStarted;
    /// <summary>The race has ended (last lap, finish gate, rival or clock).</summary>
    public static ref bool gameOver => ref GameManager.Session.gameOver;
}

/// <summary>The race's shared flags as the race session keeps them (its statics and the session's game mode).</summary>
public sealed class SessionRaceFlags : IRaceFlags
{
    public static readonly SessionRaceFlags Instance = new();
    public bool RaceStarted => GameSceneManager.raceStarted;
    public bool GameOver => GameSceneManager.gameOver;
    public int GameMode => GameManager.gameMode;
}
