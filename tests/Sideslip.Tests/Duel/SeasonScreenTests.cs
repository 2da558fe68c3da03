using Microsoft.Data.Sqlite;
using Sideslip.App.Commands;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Screens;
using Sideslip.Game.Duel;
using Sideslip.Game.Shell;
using Sideslip.Platform.Ads;

namespace Sideslip.Tests.Duel;

/// <summary>The season screen as a guest reaches it from the main menu, against the embedded backend: the season's
/// read-outs, chapters and their rewards, claims paid once even when a reply is lost, and the one-time notices.</summary>
public sealed class SeasonScreenTests : IDisposable
{
    readonly Runtime rt = new();
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("season-run");
    readonly StorySession session;
    MenuFlow Flow => session.Flow;

    public SeasonScreenTests()
    {
        session = new StorySession(rt, new HouseAdService(AdAvailability.Off, rt.MainThread.Post), dataDir: dir.FullName);
        rt.Scenes.Register(SeasonScreen.SceneName, SeasonScreen.BuildScene);
    }

    public void Dispose()
    {
        SeasonExchange.DropClaimReplies = 0;
        session.Dispose();
        try { dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>Sets the player's seasonal experience in the backend's database (reaching it by duels would take hours); the
    /// new version tells the backend its kept copy of the record is old.</summary>
    void SetSeasonalExp(int exp)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(dir.FullName, "backend.db") + ";Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE players SET doc = json_set(doc, '$.seasonalExp', $exp), version = version + 1 WHERE user_id = $id";
        cmd.Parameters.AddWithValue("$exp", exp);
        cmd.Parameters.AddWithValue("$id", GameManager.playerID);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    /// <summary>From the main menu's button to a season screen with the backend's state on it.</summary>
    SeasonPanel OpenFromMenu()
    {
        Assert.True(Flow.RunUntil(() => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu) && GameObject.Find("Canvas") != null, 20));
        rt.Tick(0.02f);
        GameObject.Find("Canvas")!.transform.FindDeep("SeasonButton")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(Flow.RunUntil(() => rt.Scenes.ActiveScene.name == SeasonScreen.SceneName && GameObject.FindObjectOfType<SeasonPanel>() is { fetching.IsDone: true }, 20));
        var panel = GameObject.FindObjectOfType<SeasonPanel>()!;
        Assert.NotNull(panel.state);
        Assert.True(panel.IsOpen);
        return panel;
    }

    void Key(KeyCode k) { session.Keys.Press(k); rt.Tick(0.02f); session.Keys.Release(k); rt.Tick(0.02f); }

    static string Marks(SeasonPanel p) => string.Concat(p.rewardButtons.Select(b => b.mark switch { RewardMark.Claimed => 'C', RewardMark.Claimable => 'o', _ => '-' }));

    [Fact]
    public void A_claim_whose_reply_is_lost_is_paid_once_and_the_game_catches_up_on_the_retry()
    {
        Flow.SignInAsGuest();
        var panel = OpenFromMenu();
        // A new season: nothing reached, three matches to placement.
        Assert.Equal("Play 3 more matches to get placed.", panel.rankName!.text);
        Assert.Equal("0", panel.winCountText!.text);
        Assert.StartsWith("Season ", panel.seasonCount!.text);
        Assert.Equal("Chapter 1", panel.episodeName!.text);
        Assert.Equal("----", Marks(panel));
        Assert.Equal("9,400", panel.xpFillAmount!.text);
        panel.rewardButtons[0].button!.onClick.Invoke();
        Assert.Null(panel.claiming);                                   // a locked reward sends nothing
        Key(KeyCode.Escape);
        SetSeasonalExp(1400);

        int coins = MenuFlow.ServerCoins();
        Assert.Equal(coins, GameManager.driftCash);
        panel = OpenFromMenu();
        Assert.Equal("oo--", Marks(panel));
        Assert.True(panel.claimPopup!.activeSelf);                     // the newest reward reached offers itself once
        Assert.Equal(SeasonChapters.RewardId(1, 2), panel.curruntReward);
        Key(KeyCode.Escape);
        Assert.False(panel.claimPopup.activeSelf);

        // The first claim is paid by the backend but its reply never arrives: nothing changes here.
        SeasonExchange.DropClaimReplies = 1;
        panel.rewardButtons[0].button!.onClick.Invoke();
        Assert.True(Flow.RunUntil(() => panel.claiming is { IsDone: true }, 20));
        Assert.Equal(coins + 1000, MenuFlow.ServerCoins());
        Assert.Equal(coins, GameManager.driftCash);
        Assert.Equal("oo--", Marks(panel));

        // The player tries again: the backend refuses a second payment, and the game learns the reward was paid.
        panel.rewardButtons[0].button!.onClick.Invoke();
        Assert.True(Flow.RunUntil(() => panel.claiming is { IsDone: true } && panel.claiming != null, 20));
        Assert.True(Flow.RunUntil(() => Marks(panel) == "Co--", 20));
        Assert.Equal(coins + 1000, MenuFlow.ServerCoins());
        Assert.Equal(coins + 1000, GameManager.driftCash);
        var done = panel.claiming;
        panel.rewardButtons[0].button!.onClick.Invoke();
        Assert.Same(done, panel.claiming);                             // a claimed reward sends nothing

        // Reward 2 from the keys: the focus is on it, Enter claims, its paint tins reach the local copy at once.
        Assert.Equal(1, panel.focusedReward);
        int tins = PaintTins("25") + PaintTins("20");
        Key(KeyCode.Return);
        Assert.True(Flow.RunUntil(() => panel.claiming != done && panel.claiming is { IsDone: true }, 20));
        Assert.Equal("CC--", Marks(panel));
        Assert.Equal(tins + 5, PaintTins("25") + PaintTins("20"));
        Assert.Equal(coins + 1000, MenuFlow.ServerCoins());

        // Back in the menu and in again, this time with the menu's key: the backend's list keeps both claimed.
        Key(KeyCode.Escape);
        Assert.True(Flow.RunUntil(() => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu) && GameObject.Find("Canvas") != null, 20));
        rt.Tick(0.02f);
        Key(KeyCode.S);
        Assert.True(Flow.RunUntil(() => GameObject.FindObjectOfType<SeasonPanel>() is { fetching.IsDone: true }, 20));
        panel = GameObject.FindObjectOfType<SeasonPanel>()!;
        Assert.Equal("CC--", Marks(panel));
        Assert.False(panel.claimPopup!.activeSelf);
    }

    static int PaintTins(string key) => GameManager.paintList switch
    {
        System.Text.Json.Nodes.JsonObject o => Read.Int(o[key]),
        System.Text.Json.Nodes.JsonArray a when int.TryParse(key, out var i) && i < a.Count => Read.Int(a[i]),
        _ => 0,
    };

    [Fact]
    public void A_completed_chapter_is_announced_once_and_the_chapters_page_with_keys_and_buttons()
    {
        Flow.SignInAsGuest();
        SetSeasonalExp(0);
        var panel = OpenFromMenu();
        SetSeasonalExp(9400);                                          // the end of chapter 1 is not past it
        Key(KeyCode.Escape);
        panel = OpenFromMenu();
        Assert.Equal(0, panel.chapterId);
        Assert.Equal("oooo", Marks(panel));
        Assert.True(panel.claimPopup!.activeSelf);
        Key(KeyCode.Escape);                                           // the first Escape closes the pop-up, the second the screen
        Assert.True(panel.IsOpen);
        Key(KeyCode.Escape);

        SetSeasonalExp(9401);
        SeasonPanel.episodeID = 1;
        panel = OpenFromMenu();
        Assert.Equal(1, panel.chapterId);
        Assert.Equal("Chapter 1 completed", panel.noticeText!.text);
        Assert.True(panel.noticeText.gameObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt(PreferenceKeys.LastShowChapterId, 0));
        Assert.Equal(new[] { true, false }, panel.seasonMarkers.Take(2).Select(m => m.color == ScreenColours.MarkerDone));
        // Pages: the names either side, the ends of the season stop the paging; the focus walks on across chapters.
        Key(KeyCode.E);
        Assert.Equal(("<< Chapter 1", "Chapter 2", "Chapter 3 >>"), (panel.prevEpisodeName!.text, panel.episodeName!.text, panel.nextEpisodeName!.text));
        Assert.Equal("39,999", panel.xpFillAmount!.text);                // one point into chapter 2
        GameObject.Find("Canvas")!.transform.FindDeep("PrevEpisodes")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        Key(KeyCode.Q);
        Assert.Equal(1, SeasonPanel.episodeID);
        Assert.Equal(0, panel.focusedReward);
        Key(KeyCode.LeftArrow);                                        // nothing before the first reward of the season
        Assert.Equal((1, 0), (SeasonPanel.episodeID, panel.focusedReward));
        for (int i = 0; i < 4; i++) Key(KeyCode.RightArrow);
        Assert.Equal((2, 0), (SeasonPanel.episodeID, panel.focusedReward));
        Key(KeyCode.LeftArrow);
        Assert.Equal((1, 3), (SeasonPanel.episodeID, panel.focusedReward));
        for (int i = 0; i < 10; i++) panel.NextEpisodes();
        Assert.Equal((8, ""), (SeasonPanel.episodeID, panel.nextEpisodeName.text));
        Key(KeyCode.Escape);

        // In again at the same experience: no second notice, and the season bar settles on the same fill.
        panel = OpenFromMenu();
        Assert.False(panel.noticeText!.gameObject.activeSelf);
        Assert.True(Flow.RunUntil(() => panel.seasonXpProgress!.fillAmount == panel.tempXpProgress!.fillAmount, 10));
        float fill = panel.seasonXpProgress!.fillAmount;
        Assert.Equal(9401f / 1209400f, fill, 5);
        Key(KeyCode.Escape);
        panel = OpenFromMenu();
        Assert.True(Flow.RunUntil(() => panel.seasonXpProgress!.fillAmount == fill, 10));
    }

    [Fact]
    public void On_the_duel_screen_the_season_opens_over_it_and_takes_the_keys_until_closed()
    {
        using var relay = new Sideslip.Relay.RelayServer();
        relay.Start();
        DuelRelay.Configure("127.0.0.1", relay.Port);
        rt.Scenes.Register(DuelScreen.SceneName, DuelScreen.BuildScene);
        try
        {
            Flow.SignInAsGuest();
            rt.Tick(0.02f);
            GameObject.Find("Canvas")!.transform.FindDeep("DuelButton")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            Assert.True(Flow.RunUntil(() => rt.Scenes.ActiveScene.name == DuelScreen.SceneName && GameObject.FindObjectOfType<SeasonPanel>() is { fetching.IsDone: true }, 20));
            var panel = GameObject.FindObjectOfType<SeasonPanel>()!;
            var nm = GameObject.FindObjectOfType<NetworkManager>()!;
            Assert.Equal("Play 3 more matches to get placed.", panel.rankName!.text);
            Assert.False(panel.IsOpen);
            Assert.Equal("<< Tap here", panel.tapHearText!.text);

            int stake = Prefs.GetInt(PreferenceKeys.LastSelectedStake, 0);
            Key(KeyCode.Tab);
            Assert.True(panel.IsOpen);
            Assert.Equal("<< Close", panel.tapHearText.text);
            Key(KeyCode.RightArrow);                                   // moves the season's focus, not the stake
            Key(KeyCode.Return);                                       // a locked reward: no claim, and no search
            Assert.Equal(stake, Prefs.GetInt(PreferenceKeys.LastSelectedStake, 0));
            Assert.Equal(1, panel.focusedReward);
            Assert.Null(panel.claiming);
            Assert.Equal("RACE", nm.raceLabel!.text);
            Key(KeyCode.Escape);                                       // closes the season screen only
            Assert.False(panel.IsOpen);
            Assert.Equal(DuelScreen.SceneName, rt.Scenes.ActiveScene.name);
            GameObject.Find("Canvas")!.transform.FindDeep("DuelRewardButton")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            Assert.True(panel.IsOpen);
            Key(KeyCode.JoystickButton1);
            Assert.False(panel.IsOpen);
            Key(KeyCode.JoystickButton3);                              // the pad's Y opens it, the button closes it again
            Assert.True(panel.IsOpen);
            GameObject.Find("Canvas")!.transform.FindDeep("DuelRewardButton")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
            Assert.False(panel.IsOpen);
            Key(KeyCode.Escape);
            Assert.True(Flow.RunUntil(() => SceneNames.Same(rt.Scenes.ActiveScene.name, SceneNames.Mainmenu), 10));
        }
        finally
        {
            DuelRelay.Shutdown();
        }
    }
}
