using Sideslip.Game.Shell;

namespace Sideslip.Game.Trial;

/// <summary>The time trial being ridden: its track and the ghost raced (none on a first run). Set by the trial screen
/// just before the race scene loads, cleared when the player leaves the trial.</summary>
public static class TrialSession
{
    public static bool Active { get; private set; }
    public static int Track { get; private set; }
    public static GhostTrack? Ghost { get; private set; }
    /// <summary>Why a ghost asked for could not be raced (shown on the trial screen), or null.</summary>
    public static string? Problem { get; set; }
    /// <summary>The board row whose ghost is raced (null: the player's own best).</summary>
    public static string? GhostRide { get; private set; }

    /// <summary>Sets up the session for a trial on <paramref name="track"/>: alone, no clock, no goals, the trial's laps.</summary>
    public static void Prepare(int track, GhostTrack? ghost, string? ghostRide = null)
    {
        if (!TrialRules.IsTrialTrack(track)) throw new ArgumentException($"track {track} has no time trial");
        Active = true;
        Track = track;
        Ghost = ghost;
        GhostRide = ghostRide;
        GameManager.gameMode = TrialRules.IsSprint(track) ? GameModes.StorySprint : GameModes.StoryLaps;
        GameManager.trackId = track;
        GameManager.lapMaxCount = TrialRules.LapsOf(track);
        GameManager.totalTime = 0;
        GameManager.runWithAI = 0;
        GameManager.storyLevel = 0;
        GameManager.storyMission = null;
    }

    /// <summary>The trial is over (the player went back to a menu).</summary>
    public static void End()
    {
        Active = false;
        Ghost = null;
        GhostRide = null;
    }
}
