using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Shell;

/// <summary>The session state that survives scene changes (never saved: the sign-in fills it again),
/// and the main menu's shell behaviour, whose frame logic lives in its other partial files.</summary>
public partial class GameManager : Behaviour
{
    /// <summary>This run's session: mode, level, track, time limit, laps, rival, scene to load, bikes and selection,
    /// currencies, progress and rank. The names below read and write it.</summary>
    public static GameSession Session { get; private set; } = new();

    public static ref bool isGuest => ref Session.isGuest;
    public static ref int playerStage => ref Session.playerStage;
    public static ref int playerxp => ref Session.playerxp;
    public static ref JsonNode? rewards => ref Session.rewards;
    public static ref BikeObject tutorialBike => ref Session.tutorialBike;
    public static ref int signOut => ref Session.signOut;
    public static ref int gameMode => ref Session.gameMode;
    public static ref JsonNode? paintList => ref Session.paintList;
    public static ref List<BikeObject> bikeListFromServer => ref Session.bikeListFromServer;
    public static ref int selectedBikeId => ref Session.selectedBikeId;
    public static ref int storyLevel => ref Session.storyLevel;
    public static ref int levelCompleted => ref Session.levelCompleted;
    public static ref int driftCash => ref Session.driftCash;
    public static ref int driftCoupon => ref Session.driftCoupon;
    public static ref int stake => ref Session.stake;
    public static ref int runWithAI => ref Session.runWithAI;
    public static ref int totalTime => ref Session.totalTime;
    public static ref int trackId => ref Session.trackId;
    public static ref int lapMaxCount => ref Session.lapMaxCount;
    public static ref string sceneToLoad => ref Session.sceneToLoad;
    public static ref string playerID => ref Session.playerID;
    public static ref string playerName => ref Session.playerName;
    public static ref object? profilePic => ref Session.profilePic;
    public static ref int screenWidth => ref Session.screenWidth;
    public static ref int screenHeight => ref Session.screenHeight;
    public static ref int adsCounter => ref Session.adsCounter;
    public static ref JsonNode? storyMission => ref Session.storyMission;
    public static ref bool alreadySetResolution => ref Session.alreadySetResolution;
    public static ref bool graphicsSettingsOpened => ref Session.graphicsSettingsOpened;
    public static ref Rank currentRank => ref Session.currentRank;
    public static ref Rank[] staticRanks => ref Session.staticRanks;
    public static ref int duelMatchesPlayed => ref Session.duelMatchesPlayed;
    public static ref JsonNode? offers => ref Session.offers;

    /// <summary>The first row of the rank table whose band holds the reputation; an empty rank when none does.</summary>
    public static Rank GetRankFromRep(int rep)
    {
        foreach (var r in staticRanks ?? Array.Empty<Rank>())
            if (r.from <= rep && rep <= r.to) return r;
        return new Rank();
    }

    /// <summary>Sets the player's rank from a reputation, which never goes below 0.</summary>
    public static void SetCurrentRank(int rep)
    {
        rep = Math.Max(0, rep);
        currentRank = GetRankFromRep(rep);
        currentRank.reputation = rep;
    }

    /// <summary>Back to the state of a fresh start (tests, sign-out): a new session object.</summary>
    public static void ResetSession() => Session = new GameSession();
    /// <summary>Puts back a session kept aside (a headless re-run in the middle of a played game uses its own).</summary>
    public static void RestoreSession(GameSession kept) => Session = kept;
}

/// <summary>One row of the duel rank table, also the player's current rank with reputation.</summary>
public struct Rank
{
    /// <summary>Display name ("Gold 1", "Drift Master"...); empty for no rank.</summary>
    public string rank = "";
    /// <summary>Lowest reputation of the band.</summary>
    public int from;
    /// <summary>Highest reputation of the band, inclusive.</summary>
    public int to;
    public int reputation;
    public int highestReputation;
    /// <summary>The badge picture, if the scene supplied one.</summary>
    public object? rankImage;

    public Rank() { }
    public Rank(string rank, int from, int to) { this.rank = rank; this.from = from; this.to = to; }
}

/// <summary>Race modes as the level buttons carry them.</summary>
public static class GameModes
{
    public const int Tutorial = -1;
    /// <summary>Idle value in the main menu; as a race, a plain story level.</summary>
    public const int Story = 0;
    public const int StoryLaps = 1, StorySprint = 2, StorySprintRival = 3, StoryLapsRival = 4;
    public const int BoxWar = 5, ArenaSurvival6 = 6, Duel = 7, StoryLapsRival8 = 8, ArenaSurvival9 = 9;
    public const int FirstBoss = 10, ArenaSurvival11 = 11, StageRace3 = 24, StageRace4 = 34;

    public static bool IsLapRace(int m) => m is 1 or 4 or 8 or 10;
    public static bool IsSprint(int m) => m is 2 or 3;
    public static bool IsArena(int m) => m is 5 or 6 or 9 or 11;
    /// <summary>Arena variants that show the play time instead of the score.</summary>
    public static bool IsSurvival(int m) => m is 6 or 9 or 11;
    public static bool IsStageRace(int m) => m is 24 or 34;
}

/// <summary>Scene names; look-ups ignore letter case, so "Mainmenu" and "MainMenu" are one scene.</summary>
public static class SceneNames
{
    public const string Authentication = "Authentication";
    public const string LoadingScreen = "LoadingScreen";
    /// <summary>As sign-in and the loading scene ask for it.</summary>
    public const string Mainmenu = "Mainmenu";
    /// <summary>As the race exits ask for it.</summary>
    public const string MainMenu = "MainMenu";
    public const string MultiplayerPrototype = "Multiplayer Prototype";
    public const string SceneA = "SceneA";

    public static bool Same(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
