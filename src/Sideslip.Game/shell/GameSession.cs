using System.Text.Json.Nodes;

namespace Sideslip.Game.Shell;

/// <summary>The session state that survives scene changes (never saved: the sign-in fills it again). One object
/// holds it, so a fresh session is one new object; <see cref="GameManager"/> keeps the names the game reads it by.</summary>
public sealed class GameSession
{
    public bool isGuest;
    /// <summary>The player's stage as the backend holds it (2, 3 or 4 after upgrades).</summary>
    public int playerStage;
    public int playerxp;
    /// <summary>Rewards of the last race, waiting for the main menu to show them.</summary>
    public JsonNode? rewards;
    /// <summary>The fixed bike of the tutorial ride.</summary>
    public BikeObject tutorialBike = new();
    /// <summary>0 none, 1 the player logged out, 2 sign in with another account.</summary>
    public int signOut;
    /// <summary>Mode of the chosen race; see <see cref="GameModes"/>.</summary>
    public int gameMode;
    public JsonNode? paintList;
    /// <summary>The player's bikes in profile order; the index is the bike number used everywhere.</summary>
    public List<BikeObject> bikeListFromServer = new();
    public int selectedBikeId;
    public int storyLevel;
    public int levelCompleted;
    /// <summary>Coins.</summary>
    public int driftCash;
    /// <summary>Coupons, the second currency.</summary>
    public int driftCoupon;
    public int stake;
    /// <summary>Computer rival of a story level; 0 rides alone.</summary>
    public int runWithAI;
    /// <summary>Time limit in seconds; 0 = none.</summary>
    public int totalTime;
    public int trackId;
    /// <summary>Laps of a lap race; 0 = not a lap race.</summary>
    public int lapMaxCount;
    /// <summary>The scene the loading scene opens next; empty means the main menu.</summary>
    public string sceneToLoad = "";
    public string playerID = "";
    public string playerName = "";
    /// <summary>The downloaded profile picture (a texture of the drawing layer), if any.</summary>
    public object? profilePic;
    public int screenWidth, screenHeight;
    /// <summary>Race results since the last full-screen advertisement.</summary>
    public int adsCounter;
    /// <summary>Missions of the story levels: one array of missions per level.</summary>
    public JsonNode? storyMission;
    public bool alreadySetResolution;
    public bool graphicsSettingsOpened;
    public Rank currentRank = new();
    public Rank[] staticRanks = Array.Empty<Rank>();
    public int duelMatchesPlayed;
    public JsonNode? offers;

    // Race flags.
    /// <summary>The start button was pressed: drift scoring runs from here on.</summary>
    public bool raceStarted;
    /// <summary>The race has ended (last lap, finish gate, rival or clock).</summary>
    public bool gameOver;
    /// <summary>The main menu is entered from a race and resumes where the player left.</summary>
    public bool isFromGame;
    /// <summary>The race is paused.</summary>
    public bool isPaused;
    /// <summary>The tutorial stage the prompts are at.</summary>
    public int tutNo = 1;
    /// <summary>Blue boxes in the arena: the ones placed before the start, plus spawns, minus the ones ridden through.</summary>
    public int curNoBlueBox;

    // Sign-in.
    /// <summary>Sign-in succeeded and the profile is being requested; while false the main menu runs offline.</summary>
    public bool userLogin;
    /// <summary>An account was just registered or an automatic sign-in is due: restart the sign-in service next frame.</summary>
    public bool registered;

    // The garage's inventory as the profile load fills it and later replies patch it.
    /// <summary>What the player owns, by category ("bike_parts", "bike_extras", "bike_tires", "character_items").</summary>
    public JsonNode? inventory;
    /// <summary>The shop catalogue: the same categories plus "paints".</summary>
    public JsonNode? shopItems;
    /// <summary>Declared beside the others; the profile load does not fill it.</summary>
    public JsonNode? helmets;
    /// <summary>The rider's fitted suit and helmet.</summary>
    public RiderGears riderGears;
}
