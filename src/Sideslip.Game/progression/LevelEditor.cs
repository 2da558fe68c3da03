using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Progression;

/// <summary>A level button's own settings: what the race of this button is. Pressing it copies them into the session.</summary>
public sealed class LevelEditor : Behaviour
{
    public int levelNo, gameMode, trackId;
    /// <summary>The race scene to load.</summary>
    public string sceneId = "";
    public bool needTimer;
    /// <summary>Seconds on the clock when <see cref="needTimer"/>.</summary>
    public int totalTime = 60;
    public bool runWithAI;
    public int idAI;
    public bool lapRace;
    public int lapMaxCount;

    /// <summary>Sets the button up from a row of the level table.</summary>
    public void Configure(StoryLevel l, string scene)
    {
        levelNo = l.level; gameMode = l.mode; trackId = l.track; sceneId = scene;
        needTimer = l.time > 0; totalTime = l.time;
        runWithAI = l.rival > 0; idAI = l.rival;
        lapRace = l.laps > 0; lapMaxCount = l.laps;
    }

    public void GoToLevel()
    {
        GameManager.storyLevel = levelNo;
        GameManager.gameMode = gameMode;
        GameManager.trackId = trackId;
        GameManager.runWithAI = runWithAI ? idAI : 0;
        GameManager.totalTime = needTimer ? totalTime : 0;
        GameManager.lapMaxCount = lapRace ? lapMaxCount : 0;
        GameManager.sceneToLoad = sceneId;
    }
}
