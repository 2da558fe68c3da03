/*
 * Runs the end of a race against the real HUD and checks the results window, the upload of the
 * result and what its reply does to balances, tyre, stage and advertisements. FakeBackend takes
 * the place of the network behind BackendRequest, recording requests and answering by path, and
 * FakeAds does the same for advertisements. A test sets its replies and starting balances, calls
 * Open to start the race scene, then Finish to end it and wait for the upload. Replies arrive on
 * other threads while game time moves only by ticks, so the waiting loops do both: tick and sleep.
 * Balances, inventory and race flags are static and are reset in Dispose.
 */
using System.Net;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.UI;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Riding;
using Sideslip.Game.Shell;

namespace Sideslip.Game.Tests.Race;

/// <summary>The results window of a race scene (the real race HUD) and the replies of the result upload, answered by a
/// stand-in backend behind the one web client.</summary>
public sealed class RaceResultsTests : IDisposable
{
    readonly Runtime rt = new();
    readonly GameSceneManager gsm;
    readonly ScoreManagerScript sm;
    readonly FakeBackend backend = new();
    readonly FakeAds ads = new();

    /// <summary>
    /// Answers requests in memory. Requests may arrive on another thread than the test's, so
    /// recording and the Results list take the lock on Seen.
    /// </summary>
    sealed class FakeBackend : HttpMessageHandler
    {
        public readonly List<(string Path, string Method, Dictionary<string, string> Form)> Seen = new();
        /// <summary>
        /// Replies are functions, so a repeated request gets a fresh response and a test can count
        /// calls to answer the first one differently. The ticket has a default because setting up a
        /// race asks for one.
        /// </summary>
        public readonly Dictionary<string, Func<HttpResponseMessage>> Replies = new()
        {
            ["race/ticket"] = () => Json("{\"result\":\"success\",\"ticket\":\"T-1\"}"),
        };

        /// <summary>What the race sent but its ticket request.</summary>
        public List<(string Path, string Method, Dictionary<string, string> Form)> Results
        {
            // Copies the matches while the lock is held, so the caller's list does not change if
            // another request comes in.
            get { lock (Seen) return Seen.Where(x => x.Path != "race/ticket").ToList(); }
        }

        /// <summary>
        /// Reads the body as a URL-encoded form, records the request and only then picks the reply,
        /// so a request whose answer is a failure is still in Seen.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var form = new Dictionary<string, string>();
            if (request.Content != null)
            {
                var body = await request.Content.ReadAsStringAsync(token);
                foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Names and values are decoded after the split, so an encoded equals sign or
                    // ampersand inside the JSON of a field does not break it apart. A name without
                    // a value is stored with an empty one.
                    var kv = pair.Split('=');
                    form[WebUtility.UrlDecode(kv[0])] = WebUtility.UrlDecode(kv.Length > 1 ? kv[1] : "");
                }
            }
            // Without the leading slash the path matches the keys of Replies, for example
            // story/score_update.
            string path = request.RequestUri!.AbsolutePath.TrimStart('/');
            lock (Seen) Seen.Add((path, request.Method.Method, form));
            // A path without a reply gets a readable error answer, which the game takes as a
            // refusal and not as a lost connection.
            return Replies.TryGetValue(path, out var f) ? f() : Json("{\"result\":\"error\"}");
        }

        public static HttpResponseMessage Json(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body) };
    }

    /// <summary>
    /// An advertisement ends the moment it is shown, with the outcome in Finish: 1 watched to the
    /// end, 2 skipped, 3 failed. Ready starts false, which keeps the double-reward button off; the
    /// forced advertisement is shown all the same.
    /// </summary>
    sealed class FakeAds : IRaceAds
    {
        public bool Ready;
        public int Finish = 1;
        public readonly List<string> Shown = new();
        public bool IsAdReady(string placement) => Ready;
        public void ShowRewardedVideo(string placement) { Shown.Add(placement); adsPlayFinsh = Finish; }
        public int adsPlayFinsh { get; set; }
    }

    public RaceResultsTests()
    {
        Runtime.RethrowBehaviourErrors = true;
        GameManager.ResetSession();
        Prefs.Store = new PreferenceStore();
        // The key given here is the one the signature checks below put into the text they hash.
        WebUrl.Configure("http://results.test/", "K");
        BackendRequest.UseHandler(backend);
        // An empty loading scene is enough for leaving the race to succeed, so tests can check the
        // active scene and the scene to load next.
        rt.Scenes.Register(SceneNames.LoadingScreen, _ => { });
        // The manager stays inactive until Open, so its set-up, including the ticket request,
        // finds the HUD, the advertisements and the level already in place.
        var holder = new GameObject(GameSceneManager.ObjectName);
        holder.SetActive(false);
        gsm = holder.AddComponent<GameSceneManager>();
        RaceHud.Build(gsm);
        gsm.ads = ads;
        var smGo = new GameObject("ScoreManager");
        // The scorer is left inactive, so the score is the one a test writes to it.
        smGo.SetActive(false);
        sm = smGo.AddComponent<ScoreManagerScript>();
        sm.CCScript = smGo.AddComponent<ComboCounterScript>();
    }

    /// <summary>
    /// The handler, the inventory and the race flags are shared by the whole process; left in place
    /// they would answer or alter tests that run later.
    /// </summary>
    public void Dispose()
    {
        rt.Dispose();
        BackendRequest.UseHandler(null);
        Runtime.RethrowBehaviourErrors = false;
        GameManager.ResetSession();
        Customization.inventory = null;
        GameSceneManager.gameOver = false;
        GameSceneManager.raceStarted = false;
        UiManager.isPaused = false;
    }

    static JsonArray Level(params (string Mission, int Target)[] goals)
    {
        var a = new JsonArray();
        foreach (var (m, t) in goals) a.Add(new JsonObject { ["mission"] = m, ["target"] = t, ["status"] = 0, ["coin"] = "100" });
        return a;
    }

    /// <summary>Opens the race on story level 1 (row 1 holds the goals) and puts a bike with the scorer under it.</summary>
    void Open(JsonArray? goals, int mode = GameModes.StoryLaps, int storyLevel = 1)
    {
        GameManager.gameMode = mode;
        GameManager.storyLevel = storyLevel;
        // Story levels index the rows directly, so level 1 needs an empty row 0 before it. With
        // null goals there is only row 0, and level 1 points past the end.
        GameManager.storyMission = goals == null ? new JsonArray(new JsonArray()) : new JsonArray(new JsonArray(), goals);
        gsm.gameObject.SetActive(true);
        // The first frame sets the race up and sends the ticket request.
        rt.Tick(0.02f);
        var bikeGo = new GameObject("Bike");
        // The bike only carries values here, such as the box count and the link to the scorer, so
        // it is left inactive.
        bikeGo.SetActive(false);
        var bike = bikeGo.AddComponent<MotorcycleScript>();
        bike.SMScript = sm;
        gsm.motorcycleScript = bike;
        // Tyre type 4 and number 7 are the entry that TyreInventory writes; the two must agree for
        // wear to find the tyre.
        gsm.currentTireId = 4;
        gsm.currentTireNo = 7;
    }

    /// <summary>Ends the race with a score and runs frames until the upload has finished.</summary>
    void Finish(int score, bool finished = true)
    {
        sm.score = score;
        gsm.playerFinish = finished;
        GameSceneManager.gameOver = true;
        // One frame is enough for the manager to see the flag, judge the goals and open the
        // results, as the next assertion demands.
        rt.Tick(0.02f);
        Assert.True(gsm.showEndGame);
        // The limit is in real time, since the reply does not depend on ticks. If no upload was
        // started, the loop ends at once. Running out of time is not reported here but shows in
        // the test's own assertions.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (gsm.scoreUpload is { IsDone: false } && DateTime.UtcNow < until) { rt.Tick(0.02f); Thread.Sleep(1); }
        // A coin count-up takes about a hundred frames, so 120 let it reach its final text.
        for (int i = 0; i < 120; i++) rt.Tick(0.02f);     // count-ups
    }

    /// <summary>A sent form without the fields that make each sending its own request.</summary>
    static Dictionary<string, string> Result(Dictionary<string, string> form) =>
        form.Where(kv => kv.Key is not ("nonce" or "sentAt" or "hashId")).ToDictionary(kv => kv.Key, kv => kv.Value);

    GameObject Child(string name) => gsm.gameOverWindow!.transform.Find(name)!.gameObject;

    /// <summary>
    /// Builds an inventory with a single tyre, under the keys that Open's tyre type and number lead
    /// to. Only the health varies.
    /// </summary>
    static void TyreInventory(int health) => Customization.inventory = JsonNode.Parse(
        "{\"bike_tires\":{\"-1_tire_4\":{\"7\":{\"tireIndexNo\":7,\"tireId\":4,\"currentHealth\":" + health + ",\"equipStatus\":1}}}}");

    /// <summary>
    /// Gives null both when there is no inventory and when the tyre has been removed, so a test for
    /// removal also has to check that the parent entry is still there.
    /// </summary>
    static int? TyreHealth() => Customization.inventory?["bike_tires"]?["-1_tire_4"]?["7"]?["currentHealth"] is { } h ? (int)h : null;

    [Fact]
    public void A_won_race_shows_the_medal_and_ticks_and_the_reply_pays_out_and_wears_the_tyre()
    {
        // The coin amount comes as a string and the coupon as a number, and both have to be
        // accepted.
        backend.Replies["story/score_update"] = () => FakeBackend.Json(
            "{\"result\":\"success\",\"coin\":\"340\",\"coupon\":2,\"currentLevel\":1,\"currentExp\":120,\"rewards\":[{\"type\":\"coin\",\"count\":5}]}");
        // Starting balances other than zero tell adding from replacing: 1000 and 340 give 1340,
        // and 3 and 2 give 5.
        GameManager.driftCash = 1000; GameManager.driftCoupon = 3;
        TyreInventory(3);
        Open(Level(("beat_score", 100), ("beat_score", 200)));
        gsm.motorcycleScript!.bonusboxcount = 4;
        // A score of 150 passes the goal of 100 but not that of 200.
        Finish(150);

        // One of two goals met: silver, a green and a red tick, the message for the second.
        Assert.Same(ResultIcons.Medals[1], gsm.MissionCompleteLevel!.sprite);
        Assert.True(gsm.MissionCompleteLevel.gameObject.activeSelf);
        Assert.True(Child("Win").activeSelf);
        Assert.False(Child("Lost").activeSelf);
        Assert.Same(gsm.greenTick, gsm.goalsStaus[0]!.sprite);
        Assert.Same(gsm.redTick, gsm.goalsStaus[1]!.sprite);
        Assert.False(gsm.goalsStaus[2]!.gameObject.activeSelf);
        Assert.Equal("BEAT SCORE 100", gsm.goals[0]!.text);
        Assert.Equal("NOT ENOUGH SCORE", gsm.aiFinished!.text);

        // The upload: its fields and a signature over level, key, goals, tyre and boxes in that order.
        var (path, method, form) = Assert.Single(backend.Results);
        Assert.Equal("POST", method);
        Assert.Equal("1", form["level"]);
        Assert.Equal("150", form["score"]);
        Assert.Equal("4", form["greenBoxCount"]);
        Assert.Equal("7", form["tireNo"]);
        Assert.Equal("{\"1\":1,\"2\":0}", form["jsonMissions"]);
        // The parts are joined without separators: level 1, the key, the goals, tyre 7, then 4
        // boxes, which is why 74 appears. The nonce and the sending time close the text and are
        // taken from the form, as they differ between sendings.
        Assert.Equal(WebUrl.Md5Sum("1K{\"1\":1,\"2\":0}74" + form["nonce"] + form["sentAt"]), form["hashId"]);
        // The race asked for its ticket while it was set up, and the result carries it.
        var ask = backend.Seen.Single(x => x.Path == "race/ticket");
        Assert.Equal(("story", "1", ""), (ask.Form["mode"], ask.Form["level"], ask.Form["roomId"]));
        Assert.Equal("T-1", form["ticket"]);

        // The reply: amounts won are added, progress replaced, the reward list kept for the menu.
        Assert.Equal(1340, GameManager.driftCash);
        Assert.Equal(5, GameManager.driftCoupon);
        Assert.Equal("340", gsm.rewardCashText!.text);
        Assert.Equal("2", gsm.rewardCouponText!.text);
        Assert.Equal(1, GameManager.levelCompleted);
        Assert.Equal(120, GameManager.playerxp);
        Assert.Equal(5, (int)GameManager.rewards![0]!["count"]!);
        Assert.Equal(2, TyreHealth());
        Assert.Equal(1, GameManager.adsCounter);
        Assert.True(Child("Win").transform.Find("WinFromServer")!.gameObject.activeSelf);
        Assert.False(Child("Loading").activeSelf);
        Assert.False(gsm.doubleReward!.interactable);          // no advertisement loaded
    }

    [Fact]
    public void A_lost_race_turns_the_score_red_and_hides_the_medal_and_a_lose_reply_only_counts_and_wears()
    {
        // The reply names 500 coins on purpose: with the code lose, the amount is ignored and the
        // balance stays at 1000.
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"lose\",\"coin\":500}");
        GameManager.driftCash = 1000;
        TyreInventory(1);
        Open(Level(("beat_score", 100), ("beat_score", 200), ("beat_score", 300)));
        // The score beats the three targets, so only the missing finish can lose the race.
        Finish(5000, finished: false);

        Assert.Equal("FAILED TO FINISH THE LAPS", gsm.aiFinished!.text);
        Assert.All(gsm.goalsStaus, t => Assert.Same(gsm.greenTick, t!.sprite));   // enough points, but no finish
        Assert.False(gsm.MissionCompleteLevel!.gameObject.activeSelf);
        Assert.False(Child("Win").activeSelf);
        Assert.True(Child("Lost").activeSelf);
        Assert.Equal(new Color(1, 0, 0, 1), gsm.finalScoreText!.color);
        Assert.Equal("{\"1\":0,\"2\":0,\"3\":0}", Assert.Single(backend.Results).Form["jsonMissions"]);
        Assert.Equal(1000, GameManager.driftCash);
        Assert.Equal(1, GameManager.adsCounter);
        // The last race on a tyre removes it from the local inventory.
        Assert.Null(TyreHealth());
        // The entry for the tyre type remains, which shows that only the one tyre was taken out.
        Assert.NotNull(Customization.inventory?["bike_tires"]?["-1_tire_4"]);
    }

    /// <summary>
    /// A reply is used whole or not at all. Amounts must be whole, not negative and within the
    /// integer range, and one bad field spoils the rest: with a valid coin of 10 but an object as
    /// the level, the 10 are not paid either. In these cases the tyre and the advertisement counter
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":\"maintenance\",\"coin\":500}")]           // a code the path does not answer with
    [InlineData("{\"result\":\"success\",\"coin\":true}")]              // a boolean is no amount
    [InlineData("{\"result\":\"success\",\"coin\":\"lots\"}")]
    [InlineData("{\"result\":\"success\",\"coin\":-1}")]
    [InlineData("{\"result\":\"success\",\"coin\":2147488647}")]        // 5,000 past the largest integer
    [InlineData("{\"result\":\"success\",\"coin\":12.5}")]
    [InlineData("{\"result\":\"success\",\"coin\":10,\"currentLevel\":{}}")]
    [InlineData("{\"k12\":\"s4\"}")]                                     // random members
    [InlineData("<html><body>Bad Gateway</body></html>")]
    public void A_reply_that_cannot_be_used_keeps_the_result_unconfirmed_with_a_retry_and_pays_nothing(string reply)
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json(reply);
        GameManager.driftCash = 1000;
        TyreInventory(3);
        Open(Level(("beat_score", 100)));
        Finish(500);
        Assert.Same(ResultIcons.Medals[2], gsm.MissionCompleteLevel!.sprite);       // the goal was met on the track
        Assert.True(Child("UploadFailed").activeSelf);
        Assert.False(Child("Loading").activeSelf);
        Assert.False(Child("Win").transform.Find("WinFromServer")!.gameObject.activeSelf);
        Assert.NotEqual("", gsm.uploadFailedText!.text);
        Assert.Equal(1000, GameManager.driftCash);
        Assert.Equal(3, TyreHealth());
        Assert.Equal(0, GameManager.adsCounter);
        Assert.True(gsm.resultUnconfirmed);
    }

    /// <summary>
    /// An error code is a clear answer, unlike a reply that cannot be read. The score of 500 met
    /// the goal, yet the window turns from won to lost, and sending the same result again is not
    /// offered.
    /// </summary>
    [Fact]
    public void A_refused_result_shows_the_race_lost_with_the_reason_pays_nothing_and_offers_no_retry()
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"error\"}");
        GameManager.driftCash = 1000;
        TyreInventory(3);
        Open(Level(("beat_score", 100)));
        Finish(500);
        Assert.True(Child("UploadFailed").activeSelf);
        Assert.Equal(GameSceneManager.UploadRefused, gsm.uploadFailedText!.text);
        Assert.False(Child("UploadFailed").transform.Find("Retry")!.gameObject.activeSelf);
        Assert.False(Child("Win").activeSelf);
        Assert.True(Child("Lost").activeSelf);
        Assert.False(Child("Loading").activeSelf);
        Assert.Equal(1000, GameManager.driftCash);
        Assert.Equal(3, TyreHealth());
        // Nothing changed on the server, so the menu is reached straight away.
        Assert.False(gsm.resultUnconfirmed);
    }

    [Fact]
    public void A_ticket_request_lost_on_the_way_is_asked_again_and_the_result_carries_the_ticket_that_came()
    {
        int asks = 0;
        // The first request fails and the second brings the ticket. The final count of two also
        // shows that no third request follows once a ticket has come.
        backend.Replies["race/ticket"] = () => ++asks == 1
            ? new HttpResponseMessage(HttpStatusCode.BadGateway)
            : FakeBackend.Json("{\"result\":\"success\",\"ticket\":\"T-2\"}");
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"lose\"}");
        Open(Level(("beat_score", 100)));
        var until = DateTime.UtcNow.AddSeconds(10);
        // Larger steps let game time run on quickly between the two requests, and the real-time
        // limit stops the loop if the second one does not come.
        while (asks < 2 && DateTime.UtcNow < until) { rt.Tick(0.1f); Thread.Sleep(1); }
        Finish(50);
        Assert.Equal(2, asks);
        Assert.Equal("T-2", Assert.Single(backend.Results).Form["ticket"]);
    }

    [Fact]
    public void A_lost_connection_keeps_the_window_and_a_retry_sends_the_result_again()
    {
        int calls = 0;
        // Only the first sending fails, so the one that the Retry button starts is paid.
        backend.Replies["story/score_update"] = () => ++calls == 1
            ? new HttpResponseMessage(HttpStatusCode.BadGateway)
            : FakeBackend.Json("{\"result\":\"success\",\"coin\":340,\"coupon\":2}");
        GameManager.driftCash = 1000;
        Open(Level(("beat_score", 100)));
        Finish(500);
        Assert.NotEqual(SceneNames.LoadingScreen, rt.Scenes.ActiveScene.name);      // still on the race, not off to sign-in
        Assert.True(gsm.gameOverWindow!.activeSelf);
        Assert.True(Child("UploadFailed").activeSelf);
        Assert.Equal(GameSceneManager.UploadNoConnection, gsm.uploadFailedText!.text);
        Assert.Equal(1000, GameManager.driftCash);

        Child("UploadFailed").transform.Find("Retry")!.gameObject.GetComponent<Button>()!.onClick.Invoke();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Finish cannot be used again because the race has already ended; the retry puts a new
        // upload in scoreUpload, and this loop waits for it.
        while (gsm.scoreUpload is { IsDone: false } && DateTime.UtcNow < until) { rt.Tick(0.02f); Thread.Sleep(1); }
        Assert.Equal(2, backend.Seen.Count(x => x.Path == "story/score_update"));
        // The same result again, with the same ticket, as a request of its own (its own nonce).
        Assert.Equal(Result(backend.Results[0].Form), Result(backend.Results[1].Form));
        Assert.NotEqual(backend.Results[0].Form["nonce"], backend.Results[1].Form["nonce"]);
        Assert.Equal("T-1", backend.Results[1].Form["ticket"]);
        Assert.False(Child("UploadFailed").activeSelf);
        // The 340 coins are added once, from the reply that arrived.
        Assert.Equal(1340, GameManager.driftCash);
        // The lost try may have been paid as well, so the menu takes its balances from the server again.
        Assert.True(gsm.resultUnconfirmed);
        gsm.ContinueToMainmenu();
        rt.Tick(0.02f);
        Assert.Equal(SceneNames.Authentication, GameManager.sceneToLoad);
    }

    /// <summary>
    /// Counterpart to the retried upload: with one sending and one usable answer the local balances
    /// are known to match, so the way out is the main menu and not the sign-in.
    /// </summary>
    [Fact]
    public void A_result_confirmed_at_the_first_try_goes_straight_to_the_menu()
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"success\",\"coin\":340,\"coupon\":2}");
        GameManager.driftCash = 1000;
        Open(Level(("beat_score", 100)));
        Finish(500);
        Assert.False(gsm.resultUnconfirmed);
        gsm.ContinueToMainmenu();
        rt.Tick(0.02f);
        Assert.Equal(SceneNames.MainMenu, GameManager.sceneToLoad);
    }

    /// <summary>
    /// A server failure leaves open whether the result was booked, so the local balance stays at
    /// 1000 and leaving leads through the loading screen to sign-in.
    /// </summary>
    [Fact]
    public void Leaving_a_result_the_server_never_confirmed_goes_through_sign_in()
    {
        backend.Replies["story/score_update"] = () => new HttpResponseMessage(HttpStatusCode.InternalServerError);
        GameManager.driftCash = 1000;
        Open(Level(("beat_score", 100)));
        Finish(500);
        gsm.ContinueToMainmenu();
        rt.Tick(0.02f);
        Assert.Equal(SceneNames.LoadingScreen, rt.Scenes.ActiveScene.name);
        Assert.Equal(SceneNames.Authentication, GameManager.sceneToLoad);           // the profile load brings the server's balances
        Assert.Equal(1000, GameManager.driftCash);
    }

    /// <summary>
    /// The sum is capped at 2,000,000,000. The largest integer plus 5000 would wrap to a negative
    /// number as plain integer arithmetic; here a balance already above the cap comes down to it. A
    /// negative balance is simply added to, so -1 and 5000 give 4999.
    /// </summary>
    [Theory]
    [InlineData(1_999_999_000, 5000, 2_000_000_000)]                              // the server's limit, never a wrapped sum
    [InlineData(int.MaxValue, 5000, 2_000_000_000)]
    [InlineData(-1, 5000, 4999)]
    [InlineData(0, 0, 0)]
    public void A_paid_amount_never_overflows_the_balance(int before, int paid, int after) =>
        Assert.Equal(after, ReplyCheck.AddToBalance(before, paid));

    [Theory]
    [InlineData(GameModes.FirstBoss, 2)]
    [InlineData(GameModes.StageRace3, 3)]
    [InlineData(GameModes.StageRace4, 4)]
    public void A_won_boss_race_raises_the_bike_stage(int mode, int stage)
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"success\",\"coin\":10}");
        backend.Replies["story/stage_upgrade"] = () => FakeBackend.Json("{\"result\":\"success\",\"inventory\":{\"bike_parts\":{\"x\":{}}}}");
        // Beating the rival needs only the finish, so a score of 0 wins.
        Open(Level(("beat_rival", 0)), mode);
        Finish(0);
        // The stage request goes out after the race result is answered, so Finish may return
        // before it is done. The loop runs until the new stage is set, at most 200 frames.
        for (int i = 0; i < 200 && GameManager.playerStage != stage; i++) { rt.Tick(0.02f); Thread.Sleep(1); }
        var up = backend.Seen.Single(s => s.Path == "story/stage_upgrade");
        Assert.Equal(stage.ToString(), up.Form["stage"]);
        // Signed like the race result but over fewer parts: for stage 2 the text starts with 2K,
        // followed by the nonce and the sending time.
        Assert.Equal(WebUrl.Md5Sum(stage + "K" + up.Form["nonce"] + up.Form["sentAt"]), up.Form["hashId"]);
        Assert.Equal(stage, GameManager.playerStage);
        // The inventory in the reply has replaced the local one.
        Assert.NotNull(Customization.inventory?["bike_parts"]?["x"]);
    }

    [Theory]
    [InlineData("{\"result\":\"success\"}")]
    [InlineData("{\"result\":\"success\",\"inventory\":\"none\"}")]
    [InlineData("<html></html>")]
    public void A_stage_upgrade_reply_without_an_inventory_keeps_the_garage_and_the_stage(string reply)
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"success\",\"coin\":10}");
        backend.Replies["story/stage_upgrade"] = () => FakeBackend.Json(reply);
        TyreInventory(5);
        GameManager.playerStage = 1;
        Open(Level(("beat_rival", 0)), GameModes.FirstBoss);
        Finish(0);
        // Waits only until the request has been seen. A rejected reply changes nothing that could
        // be waited for, so a further 50 frames give it time to be handled before the stage and
        // garage are checked.
        for (int i = 0; i < 100 && !backend.Seen.Any(x => x.Path == "story/stage_upgrade"); i++) { rt.Tick(0.02f); Thread.Sleep(1); }
        for (int i = 0; i < 50; i++) { rt.Tick(0.02f); Thread.Sleep(1); }
        Assert.Equal(1, GameManager.playerStage);
        Assert.NotNull(Customization.inventory?["bike_tires"]);
    }

    [Fact]
    public void The_third_counted_result_plays_the_forced_advertisement_unless_coins_were_doubled()
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"success\",\"coin\":200}");
        // Two results are already counted, so this one makes three, which plays the advertisement
        // and sets the counter back to 0.
        GameManager.adsCounter = 2;
        Open(Level(("beat_score", 100)));
        Finish(500);
        Assert.Equal(new[] { GameSceneManager.ForcedAdPlacement }, ads.Shown);
        Assert.Equal(0, GameManager.adsCounter);

        // Once the player has pressed to double the coins, a count of three neither shows an
        // advertisement nor resets the counter.
        gsm.double_reward_press = true;
        GameManager.adsCounter = 3;
        gsm.ShowAds();
        Assert.Single(ads.Shown);
        Assert.Equal(3, GameManager.adsCounter);
    }

    [Theory]
    [InlineData(1, true)]    // watched to the end
    [InlineData(2, false)]   // skipped
    [InlineData(3, false)]   // failed
    public void Doubling_the_coins_asks_the_backend_only_after_a_watched_advertisement(int finish, bool paid)
    {
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"success\",\"coin\":200}");
        backend.Replies["rewards/ads/double_coin"] = () => FakeBackend.Json("{\"result\":\"success\",\"coin\":200}");
        ads.Ready = true;
        ads.Finish = finish;
        GameManager.driftCash = 1000;
        Open(Level(("beat_score", 100)));
        Finish(500);
        Assert.True(gsm.doubleReward!.interactable);
        Assert.Equal(1200, GameManager.driftCash);

        gsm.doubleReward.Press();
        for (int i = 0; i < 300; i++)
        {
            rt.Tick(0.02f);
            Thread.Sleep(1);
            // When paid, the button going off marks the end. Otherwise there is no event to wait
            // for, so about thirty frames pass to show that no request is sent.
            if (paid ? !gsm.doubleReward.interactable : i > 30) break;
        }
        for (int i = 0; i < 120; i++) rt.Tick(0.02f);
        Assert.True(gsm.double_reward_press);
        Assert.Equal(paid, backend.Seen.Any(s => s.Path == "rewards/ads/double_coin" && s.Method == "GET"));
        // The race pays 200 on top of 1000, and a watched advertisement pays 200 more. The label
        // counts only what was won, 200 or 400. After a skipped or failed advertisement the button
        // stays on for another try.
        Assert.Equal(paid ? 1400 : 1200, GameManager.driftCash);
        Assert.Equal(paid ? "400" : "200", gsm.rewardCashText!.text);
        Assert.Equal(!paid, gsm.doubleReward.interactable);
    }

    [Fact]
    public void A_level_without_its_goal_row_ends_without_a_medal_or_a_crash()
    {
        // Row 1 is missing, and a negative level has none either.
        backend.Replies["story/score_update"] = () => FakeBackend.Json("{\"result\":\"lose\"}");
        GameManager.driftCash = 1000;
        // Level 1 has no row here, so the judgement runs on an empty goal list: no medal, and the
        // upload still sends three keys at 0.
        Open(null);
        gsm.CheckMissonsComplete();
        Finish(900);
        Assert.False(gsm.MissionCompleteLevel!.gameObject.activeSelf);
        Assert.All(gsm.goals, g => Assert.False(g!.gameObject.activeSelf));
        Assert.True(Child("Win").activeSelf);                       // the finish alone decides
        Assert.Equal("{\"1\":0,\"2\":0,\"3\":0}", Assert.Single(backend.Results).Form["jsonMissions"]);
        Assert.Equal(1000, GameManager.driftCash);

        // A negative level must also be treated as having no row. There is nothing to assert; the
        // two calls only have to return without throwing.
        GameManager.storyLevel = -1;
        gsm.CheckMissonsComplete();
        gsm.JudgeGoals();
    }

    [Fact]
    public void Medal_lights_come_on_once_each_as_the_score_passes_and_a_one_goal_level_lights_only_bronze()
    {
        Open(Level(("beat_score", 100)));
        GameSceneManager.raceStarted = true;
        var lights = gsm._goalsStaus;
        // A score equal to the target does not light the medal, the same strict comparison as in
        // the final judgement.
        sm.score = 100;
        rt.Tick(0.02f);
        Assert.All(lights, l => Assert.True(l!.color.a < 1));
        sm.score = 5000;
        rt.Tick(0.02f);
        Assert.Equal(1f, lights[0]!.color.a);
        Assert.Equal(1f, gsm._bronzeScoreText!.color.a);
        // 5000 points light nothing more, since silver and gold have no goal on this level.
        Assert.True(lights[1]!.color.a < 1 && lights[2]!.color.a < 1);
    }

    [Fact]
    public void Three_goal_lights_follow_their_own_targets()
    {
        Open(Level(("beat_score", 100), ("beat_score", 200), ("beat_score", 300)));
        GameSceneManager.raceStarted = true;
        // 250 is above 100 and 200 but not 300; the step to 301 then adds the last light without
        // putting out the others.
        sm.score = 250;
        rt.Tick(0.02f);
        Assert.Equal(new[] { true, true, false }, gsm._goalsStaus.Select(l => l!.color.a >= 1));
        sm.score = 301;
        rt.Tick(0.02f);
        Assert.Equal(new[] { true, true, true }, gsm._goalsStaus.Select(l => l!.color.a >= 1));
    }

    /// <summary>
    /// The step is the score divided by 100 in whole numbers: 1000 climbs by 10 for about 100
    /// frames, while 50 gives a step of 0, which would not climb at all, so the final value is set
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]      // a step of 0: shown at once
    [InlineData(1000, 100)]
    public void A_count_up_climbs_by_a_hundredth_a_frame_and_ends_exact(int score, int frames)
    {
        Open(Level(("beat_score", 100)));
        var label = gsm.rewardCashText!;
        var seen = new List<string>();
        var run = gsm.StartCoroutine(gsm.ScoreIncEffect(score, label));
        // The label is read before each tick, so the number of entries is the number of frames,
        // give or take the first or last one.
        for (int i = 0; i < 200 && !run.IsDone; i++) { seen.Add(label.text); rt.Tick(0.02f); }
        Assert.True(run.IsDone);
        Assert.Equal(score.ToString(), label.text);
        Assert.InRange(seen.Count, frames - 1, frames + 1);
        // Values on the way are multiples of the step; the lower bound of 1 avoids dividing by
        // zero for the score of 50.
        Assert.All(seen, s => Assert.Equal(0, int.Parse(s) % Math.Max(score / 100, 1)));
    }

    [Fact]
    public void The_coupon_count_up_takes_ten_quarter_seconds_driving_the_points_bar_and_ends_exact()
    {
        Open(Level(("beat_score", 100)));
        var speeds = new List<float>();
        // Collects the speed handed to the points bar at each of the ten steps: 0.5 for the first
        // seven and 1 for the last three.
        gsm.restartPointsBar = speeds.Add;
        var label = gsm.rewardCouponText!;
        var run = gsm.StartCoroutine(gsm.ScoreIncEffect(25, label));
        var seen = new List<string>();
        // Two ticks of 0.125 s make one step, and 40 of them cover twice the time needed. A text
        // is recorded only when it differs from the one before.
        for (int i = 0; i < 40 && !run.IsDone; i++) { rt.Tick(0.125f); if (seen.Count == 0 || seen[^1] != label.text) seen.Add(label.text); }
        Assert.True(run.IsDone);
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f, 1f }, speeds);
        Assert.Equal("25", label.text);
        // A tenth of 25 is 2.5, so the first step shows 2, and the seventh, at 17.5, shows 18,
        // which fits rounding halves to the even number.
        Assert.Contains("2", seen);
        Assert.Contains("18", seen);
    }

    /// <summary>
    /// A tyre that reaches 0 is removed, so its health reads as null, unless the caller asks to
    /// keep it; then the entry stays with 0.
    /// </summary>
    [Theory]
    [InlineData(3, false, 2)]
    [InlineData(1, false, null)]
    [InlineData(1, true, 0)]      // the box war keeps a worn-out tyre
    public void Wearing_the_fitted_tyre_takes_one_off_its_health(int health, bool keep, int? after)
    {
        TyreInventory(health);
        Open(Level(("beat_score", 100)));
        gsm.WearTire(keep);
        Assert.Equal(after, TyreHealth());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wearing_a_tyre_without_an_inventory_entry_changes_nothing(bool inventory)
    {
        // The inventory holds tyre number 8 while the race is ridden on number 7, so the
        // neighbour's health must stay at 5. Without an inventory the call only has to return
        // without throwing.
        Customization.inventory = inventory ? JsonNode.Parse("{\"bike_tires\":{\"-1_tire_4\":{\"8\":{\"currentHealth\":5}}}}") : null;
        Open(Level(("beat_score", 100)));
        gsm.WearTire();
        if (inventory) Assert.Equal(5, (int)Customization.inventory!["bike_tires"]!["-1_tire_4"]!["8"]!["currentHealth"]!);
    }
}
