/*
 * Checks the session state behind GameManager's static members, the preference defaults and the
 * matching of scene names. Rank tests first fill the static rank table through Ranks, then look a
 * reputation up or set it as current. The statics and Prefs.Store outlive a test, so the session
 * is reset before a test relies on it, and the preference test puts the old store back.
 */
using Sideslip.Engine.Core;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Shell;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps those that share these
/// statics from changing them under each other.
/// </summary>
[Collection("session statics")]
public class SessionStateTests
{
    /// <summary>
    /// Resets first, so that no rank or reputation of an earlier test is left when the rows go in.
    /// </summary>
    static void Ranks(params Rank[] rows) { GameManager.ResetSession(); GameManager.staticRanks = rows; }

    [Theory]
    [InlineData(0, "Bronze 1")]
    [InlineData(99, "Bronze 1")]
    [InlineData(100, "Bronze 2")]    // overlapping bands: the earlier row wins
    [InlineData(150, "Bronze 2")]
    [InlineData(151, "Overlap")]
    [InlineData(201, "Gold 1")]
    [InlineData(5000, "")]
    [InlineData(-1, "")]
    public void GetRankFromRep_takes_the_first_band_that_holds_it(int rep, string name)
    {
        // 150 lies in both Bronze 2 and Overlap and goes to Bronze 2, the earlier row; 151 is past
        // Bronze 2, so Overlap takes it before Gold 1; 201 is past Overlap and falls to Gold 1.
        Ranks(new Rank("Bronze 1", 0, 99), new Rank("Bronze 2", 100, 150), new Rank("Overlap", 120, 200), new Rank("Gold 1", 151, 300));
        var r = GameManager.GetRankFromRep(rep);
        Assert.Equal(name, r.rank);
        // With no matching band the result is an empty Rank, not null, so its fields can still be
        // read.
        if (name == "") Assert.Equal((0, 0, 0, 0), (r.from, r.to, r.reputation, r.highestReputation));
    }

    [Fact]
    public void SetCurrentRank_clamps_at_zero_and_keeps_the_reputation()
    {
        Ranks(new Rank("Rookie", 0, 9), new Rank("Gold 1", 10, 20));
        GameManager.SetCurrentRank(-5);
        Assert.Equal(("Rookie", 0), (GameManager.currentRank.rank, GameManager.currentRank.reputation));
        GameManager.SetCurrentRank(15);
        Assert.Equal(("Gold 1", 15), (GameManager.currentRank.rank, GameManager.currentRank.reputation));
        // 99 is beyond the last band: the name goes empty but the reputation is stored as given,
        // whereas -5 was raised to 0.
        GameManager.SetCurrentRank(99);
        Assert.Equal(("", 99), (GameManager.currentRank.rank, GameManager.currentRank.reputation));
    }

    [Fact]
    public void A_fresh_session_is_empty_with_a_new_bike_list()
    {
        GameManager.bikeListFromServer.Add(new());
        GameManager.sceneToLoad = "X";
        GameManager.ResetSession();
        Assert.Empty(GameManager.bikeListFromServer);
        Assert.Equal("", GameManager.sceneToLoad);
        Assert.Equal(0, GameManager.gameMode);
    }

    [Fact]
    public void The_session_names_read_and_write_the_one_session_object_and_a_reset_replaces_it()
    {
        GameManager.ResetSession();
        // Keeps a reference to the session object, to show that writes through the static names
        // land in it.
        var first = GameManager.Session;
        GameManager.trackId = 3;
        GameManager.currentRank.reputation = 250;          // a field of a record held by the session
        GameManager.tutorialBike.maxSpeed = 120;
        GameManager.bikeListFromServer.Add(new BikeObject { bikeNo = 2 });
        Assert.Equal((3, 250, 120f), (first.trackId, first.currentRank.reputation, first.tutorialBike.maxSpeed));
        Assert.Equal(2, Assert.Single(first.bikeListFromServer).bikeNo);

        GameManager.ResetSession();
        Assert.NotSame(first, GameManager.Session);
        Assert.Equal((0, 0, 0f), (GameManager.trackId, GameManager.currentRank.reputation, GameManager.tutorialBike.maxSpeed));
        Assert.Equal(3, first.trackId);                     // whoever was handed the old session keeps it whole
    }

    [Fact]
    public void Preference_defaults_apply_only_while_a_key_is_absent()
    {
        var old = Prefs.Store;
        // In an empty store a read falls through to the defaults, until SetInt stores a value,
        // which then wins over the default.
        Prefs.Store = new PreferenceStore();
        try
        {
            Assert.Equal(42.4f, PreferenceKeys.GetFloat(PreferenceKeys.Cam1FOV));
            Assert.Equal(0.75f, PreferenceKeys.GetFloat(PreferenceKeys.QualitySettings));
            Assert.True(PreferenceKeys.IsOn(PreferenceKeys.AudioEnginePref));
            Assert.False(PreferenceKeys.IsOn(PreferenceKeys.FPSPref));
            Prefs.SetInt(PreferenceKeys.AudioEnginePref, 2);   // anything but 1 is off
            Assert.False(PreferenceKeys.IsOn(PreferenceKeys.AudioEnginePref));
            Assert.Equal(0, PreferenceKeys.AutoCounterSteeringDefault(inRace: false));
            Assert.Equal(1, PreferenceKeys.AutoCounterSteeringDefault(inRace: true));
            Assert.Equal("Bike5", PreferenceKeys.Bike(5));
            Assert.DoesNotContain(PreferenceKeys.IsTutorialOver, PreferenceKeys.IntDefaults.Keys);
        }
        finally { Prefs.Store = old; }
    }

    [Fact]
    public void Scene_names_match_without_regard_to_case()
    {
        Assert.True(SceneNames.Same(SceneNames.Mainmenu, SceneNames.MainMenu));
        Assert.False(SceneNames.Same(SceneNames.Mainmenu, SceneNames.LoadingScreen));
    }
}
