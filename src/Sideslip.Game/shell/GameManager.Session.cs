using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Game.Garage;

namespace Sideslip.Game.Shell;

/// <summary>The session state that survives scene changes (never saved: the sign-in fills it again),
/// and the main menu's shell behaviour, whose frame logic lives in its other partial files.</summary>
public partial class GameManager : Behaviour
{
    public static bool isGuest;
    /// <summary>The player's stage as the backend holds it (2, 3 or 4 after upgrades).</summary>
    public static int playerStage;
    public static int playerxp;
    /// <summary>Rewards of the last race, waiting for the main menu to show them.</summary>
    public static JsonNode? rewards;
    /// <summary>The fixed bike of the tutorial ride.</summary>
    public static BikeObject tutorialBike = new();
    /// <summary>0 none, 1 the player logged out, 2 sign in with another account.</summary>
    public static int signOut;
    /// <summary>Mode of the chosen race; see <see cref="GameModes"/>.</summary>
    public static int gameMode;
    public static JsonNode? paintList;
    /// <summary>The player's bikes in profile order; the index is the bike number used everywhere.</summary>
    public static List<BikeObject> bikeListFromServer = new();
    public static int selectedBikeId;
    public static int storyLevel;
    public static int levelCompleted;
    /// <summary>Coins.</summary>
    public static int driftCash;
    /// <summary>Coupons, the second currency.</summary>
    public static int driftCoupon;
    public static int stake;
    /// <summary>Computer rival of a story level; 0 rides alone.</summary>
    public static int runWithAI;
    /// <summary>Time limit in seconds; 0 = none.</summary>
    public static int totalTime;
    public static int trackId;
    /// <summary>Laps of a lap race; 0 = not a lap race.</summary>
    public static int lapMaxCount;
    /// <summary>The scene the loading scene opens next; empty means the main menu.</summary>
    public static string sceneToLoad = "";
    public static string playerID = "";
    public static string playerName = "";
    /// <summary>The downloaded profile picture (a texture of the drawing layer), if any.</summary>
    public static object? profilePic;
    public static int screenWidth, screenHeight;
    /// <summary>Race results since the last full-screen advertisement.</summary>
    public static int adsCounter;
    /// <summary>Missions of the story levels: one array of missions per level.</summary>
    public static JsonNode? storyMission;
    public static bool alreadySetResolution;
    public static bool graphicsSettingsOpened;
    public static Rank currentRank = new();
    public static Rank[] staticRanks = Array.Empty<Rank>();
    public static int duelMatchesPlayed;
    public static JsonNode? offers;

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

    /// <summary>Back to the state of a fresh start (tests, sign-out).</summary>
    public static void ResetSession()
    {
        isGuest = false; playerStage = 0; playerxp = 0; rewards = null; tutorialBike = new();
        signOut = 0; gameMode = 0; paintList = null; bikeListFromServer = new(); selectedBikeId = 0;
        storyLevel = 0; levelCompleted = 0; driftCash = 0; driftCoupon = 0; stake = 0; runWithAI = 0;
        totalTime = 0; trackId = 0; lapMaxCount = 0; sceneToLoad = ""; playerID = ""; playerName = "";
        profilePic = null; screenWidth = 0; screenHeight = 0; adsCounter = 0; storyMission = null;
        alreadySetResolution = false; graphicsSettingsOpened = false; currentRank = new();
        staticRanks = Array.Empty<Rank>(); duelMatchesPlayed = 0; offers = null;
    }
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
