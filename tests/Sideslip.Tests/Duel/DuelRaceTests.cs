/*
 * Plays the game's own side of a duel inside the test process while a bot process plays the rival.
 * Each test starts a backend and a relay, signs in and matches through SignInAndMatch, enters the
 * duel, then drives a headless race by ticking its runtime. The game keeps its session and relay
 * client in static state, so each test shuts the relay client down and resets the session in its
 * finally block. Afterwards the bot's last output line is parsed and compared with what the game
 * saw, including the coins on both sides.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Backend;
using Sideslip.Game.Content.Race;
using Sideslip.Game.Duel;
using Sideslip.Game.Progression;
using Sideslip.Game.Race;
using Sideslip.Game.Shell;
using Sideslip.Platform.Auth;
using Sideslip.Relay;
using Sideslip.Server.Hosting;

namespace Sideslip.Tests.Duel;

/// <summary>The game's own duel against a headless duel client in another process: matched through the relay,
/// then the real race scene with the rival's copy on the track.</summary>
public class DuelRaceTests
{
    /// <summary>Signs this game in as a guest as the sign-in screen does, starts a duel-bot and matches against it
    /// as the duel screen does, at the first stake.</summary>
    static async Task<(Process Bot, Task<string> Out, Task<string> Err, DuelMatchmaker Mm)> SignInAndMatch(BackendHost host, RelayServer relay, params string[] botArgs)
    {
        // This game signs in as a guest as the sign-in screen does.
        GameManager.ResetSession();
        // The address and key must be set before the first backend request, and the session reset
        // above clears whatever an earlier test left in the static game state.
        WebUrl.Configure(host.BaseUrl, host.SigningKey);
        // Callbacks run at once on the calling thread, as there is no main loop to post them to,
        // and with no session file the guest is not carried over between runs.
        using (var auth = new HttpAuthService(new Uri(host.AuthUrl), a => a(), sessionFile: null))
        {
            await auth.SignInAnonymouslyAsync();
            var token = await auth.GetIdTokenAsync(false);
            var login = BackendRequest.PostSigned(Sideslip.Protocol.Backend.BackendAddresses.Login,
                ("idToken", token), ("deviceId", "duel-race"), ("platform", "Linux"), ("country", "Test"), ("systemLanguage", "English"), ("version", "1"));
            // The login has to finish before the profile is requested, since the profile belongs
            // to the player that login establishes.
            await login.Task;
            var data = BackendRequest.PostEmpty(WebUrl.sign_in);
            await data.Task;
            // Applying the reply fills the static game state, such as the bike list, coins and
            // player id, which the matchmaker's player is built from below.
            Assert.NotNull(ProfileLoad.Apply(data.Reply!));
        }
        DuelRelay.Configure("127.0.0.1", relay.Port);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "sideslip.dll"));
        // The stake is fixed at 0 to equal the one chosen below; callers add only how the bot
        // rides and reports.
        foreach (var a in new[] { "duel-bot", "--relay", "127.0.0.1:" + relay.Port, "--backend", host.BaseUrl, "--key", host.SigningKey, "--stake", "0" }.Concat(botArgs))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var bot = Process.Start(psi)!;
        // Both streams are read from the start, so the bot cannot stall on a full pipe while the
        // test is busy with the race. The tasks complete when the bot closes its streams, and the
        // tests await them after it exits.
        var botOut = bot.StandardOutput.ReadToEndAsync();
        var botErr = bot.StandardError.ReadToEndAsync();

        // The search, as the duel screen runs it.
        var bikes = GameManager.bikeListFromServer;
        var mm = new DuelMatchmaker(DuelRelay.Client!, new GameDuelBackend(), DuelTuning.Load())
        {
            Me = new DuelPlayer
            {
                playerId = GameManager.playerID, playerName = GameManager.playerName, selectedBikeId = GameManager.selectedBikeId,
                tireNo = bikes[GameManager.selectedBikeId].tireIndexNo, coins = GameManager.driftCash, coupons = GameManager.driftCoupon,
            },
        };
        bool load = false;
        // The matchmaker only raises an event when the race should load, so the handler records it
        // for the loop below.
        mm.LoadRequested += _ => load = true;
        var sw = Stopwatch.StartNew();
        // Messages from the relay are handled only inside Poll, so the welcome would never be
        // noticed by sleeping alone.
        while (!DuelRelay.Client!.IsWelcomed && sw.Elapsed.TotalSeconds < 10) { DuelRelay.Client.Poll(); Thread.Sleep(5); }
        // The stake is set before the search starts, and a refusal fails the test here rather than
        // as a timeout later.
        Assert.True(mm.ChangeStake(0));
        mm.DriftDuel();
        while (!load && sw.Elapsed.TotalSeconds < 60)
        {
            DuelRelay.Client.Poll();
            // Each pass advances the matchmaker by 0.01 s and sleeps 10 ms, which keeps its clock
            // close to the real time the bot runs in.
            mm.Update(0.01f);
            Thread.Sleep(10);
        }
        Assert.True(load, "the duel was not matched: " + mm.State);
        // The caller takes over the process and the matchmaker and must dispose both.
        return (bot, botOut, botErr, mm);
    }

    [Fact]
    public async Task A_matched_duel_opens_the_race_with_the_rivals_copy_moving_on_the_track_and_the_rival_sees_this_bike()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-duelrace-" + Guid.NewGuid().ToString("N"));
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 });
        using var relay = new RelayServer();
        relay.Start();
        try
        {
            var (bot, botOut, botErr, mm) = await SignInAndMatch(host, relay, "--ride", "12");
            // Variables from a deconstruction cannot be declared with using, so these aliases make
            // sure the bot and matchmaker are disposed at the end of the try block, before the
            // finally block runs.
            using var _bot = bot;
            using var _mm = mm;
            // A computer rival would also raise the load event, so this confirms the match is with
            // the bot process.
            Assert.False(mm.Rival!.IsComputer);
            NetworkManager.EnterDuel(mm);
            Assert.Equal(GameModes.Duel, GameManager.gameMode);
            int coinsBefore = 5000;
            // A new guest holds 5000 coins and the first stake costs 500, so 4500 remain once the
            // duel is entered.
            Assert.Equal(coinsBefore - 500, GameManager.driftCash);

            using var race = new HeadlessRace();
            var rt = race.Runtime;
            // The two riders start side by side: this one on the spawn numbered by its place in the room.
            rt.Tick(Clock.FixedStep);
            // Sorting the actor numbers gives each rider a distinct place. For example, in a room
            // with actors 3 and 7, actor 7 has index 1 and takes the second spawn.
            var order = DuelRelay.Client!.Room!.Players.Select(p => p.ActorNumber).OrderBy(a => a).ToList();
            var spawn = race.Manager.track!.transform.Find("MultipleSpawns")!.GetChild(order.IndexOf(DuelRelay.Client.ActorNumber));
            Assert.True(Vector3.Distance(spawn.position, race.Bike.transform.position) < 1f, "the bike starts on its own spawn");
            race.Manager.BeginRace();
            race.Keys.Press(KeyCode.UpArrow);
            GameObject? rival = null;
            Vector3 first = default;
            float moved = 0;
            var until = DateTime.UtcNow.AddSeconds(12);
            // Ends early once the copy is 30 m from where it was first seen; otherwise the 12
            // second deadline stops it and the assertions below report how far it got.
            while (DateTime.UtcNow < until && moved < 30)
            {
                rt.Tick(Clock.FixedStep);
                // Ticks are simulated time, but the bot and relay run in real time, so the pause
                // lets their messages arrive between ticks.
                Thread.Sleep(4);
                rival ??= GameObject.Find("RivalBike");
                var view = rival?.GetComponent<MultiplayerBikeManager>()?.relayView;
                // Until the first state arrives the copy's position says nothing about the rival,
                // so it must not become the starting point.
                if (view is not { StatesReceived: > 0 }) continue;
                if (first == default) first = rival!.transform.position;
                // This is the straight-line distance from the first position, not the length of
                // the path ridden.
                moved = Vector3.Distance(first, rival!.transform.position);
            }
            Assert.NotNull(rival);
            var copy = rival!.GetComponent<MultiplayerBikeManager>()!;
            Assert.True(moved >= 30, $"the rival's copy moved {moved} m");
            Assert.Equal(mm.Rival.playerId, copy.playerId);
            Assert.NotNull(rival.transform.Find("Model"));
            Assert.NotNull(race.Bike.sendResetBikeAndRider);

            // Home first: the camera leaves this bike and watches the rival's copy ride on.
            race.Manager.playerFinish = true;
            var cam = GameObject.FindObjectOfType<Sideslip.Game.Cameras.RaceCameraDirector>()!.cams.MainCamera.transform;
            // The camera gets 120 fixed steps to move across to the rival before its position is
            // measured.
            for (int i = 0; i < 120; i++) { rt.Tick(Clock.FixedStep); Thread.Sleep(2); }
            Assert.True(GameObject.FindObjectOfType<DuelRaceLink>()!.SpectatingRival);
            float toRival = Vector3.Distance(cam.position, rival.transform.position), toOwn = Vector3.Distance(cam.position, race.Bike.transform.position);
            // Being within 10 m is not enough when the bikes are close together, so the camera
            // must also be nearer to the copy than to this bike.
            Assert.True(toRival < 10 && toRival < toOwn, $"the camera is {toRival} m from the rival's copy and {toOwn} m from this bike");

            // The bot has to exit before its report is read, because the report is its last line
            // and the output task ends only when the stream closes.
            Assert.True(bot.WaitForExit(60_000));
            Assert.True(bot.ExitCode == 0, botErr.Result);
            var seen = (JsonObject)JsonNode.Parse((await botOut).Trim().Split('\n')[^1])!;
            // The same duel seen from the other side: the bot must have followed this player,
            // received its stream and dressed its copy.
            Assert.Equal(GameManager.playerID, (string)seen["remotePlayerId"]!);
            Assert.True((int)seen["remoteStates"]! > 20, "the bot saw this bike's stream");
            Assert.True((bool)seen["remoteDressed"]!);

            // The relay goes away mid-race: the player is taken back to sign-in through the loading screen.
            relay.Stop();
            var lost = DateTime.UtcNow.AddSeconds(15);
            // The runtime has to keep ticking for the lost connection to be noticed. The loop ends
            // when the sign-in scene is requested, with 15 seconds allowed.
            while (GameManager.sceneToLoad != SceneNames.Authentication && DateTime.UtcNow < lost) { rt.Tick(Clock.FixedStep); Thread.Sleep(2); }
            Assert.Equal(SceneNames.Authentication, GameManager.sceneToLoad);
        }
        finally
        {
            // The relay client and session are static and would otherwise carry over into the next
            // test. The race has already been disposed when the try block ended.
            DuelRelay.Shutdown();
            GameManager.ResetSession();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task When_the_rival_reports_and_leaves_the_race_ends_the_result_is_settled_once_and_the_end_screen_shows_the_stake()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-duelend-" + Guid.NewGuid().ToString("N"));
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 });
        using var relay = new RelayServer();
        relay.Start();
        try
        {
            // The bot rides for only 4 seconds and then reports its result, so the duel ends
            // without this game reaching the finish.
            var (bot, botOut, botErr, mm) = await SignInAndMatch(host, relay, "--ride", "4", "--report");
            using var _bot = bot;
            using var _mm = mm;
            NetworkManager.EnterDuel(mm);
            Assert.Equal(4500, GameManager.driftCash);

            using var race = new HeadlessRace();
            var rt = race.Runtime;
            race.Manager.BeginRace();
            race.Keys.Press(KeyCode.UpArrow);
            DuelRaceEnd? end = null;
            var until = DateTime.UtcNow.AddSeconds(90);
            // Runs until a verdict arrives or the report gives up. While no end component exists
            // both checks are false, so the loop goes on until the deadline.
            while (DateTime.UtcNow < until && end?.Verdict == null && !(end?.Report.GaveUp ?? false))
            {
                rt.Tick(Clock.FixedStep);
                Thread.Sleep(2);
                // The component appears only when the race ends, so it is looked for on each pass
                // until found and then kept.
                end ??= GameObject.FindObjectsOfType<DuelRaceEnd>().FirstOrDefault();
                // The live board shows both scores while the race runs, in the place of the medal list a duel has no use for.
                if (GameSceneManager.raceStarted && !GameSceneManager.gameOver)
                {
                    Assert.NotNull(GameObject.Find("DuelScores"));
                    Assert.Null(GameObject.Find("GoalLights"));
                }
            }
            Assert.NotNull(end);
            var v = end!.Verdict;
            // The pattern also fails on a null verdict, which is what a report that gave up leaves
            // behind.
            Assert.True(v is { Settled: true }, "no verdict: gave up " + end.Report.GaveUp);
            // One attempt means the result was accepted the first time and was not sent again.
            Assert.Equal(1, end.Report.Attempts);
            Assert.True(GameObject.Find("DuelEndScreen")?.activeSelf, "the end screen shows");

            Assert.True(bot.WaitForExit(60_000));
            Assert.True(bot.ExitCode == 0, botErr.Result);
            var other = (JsonObject)JsonNode.Parse((await botOut).Trim().Split('\n')[^1])!;
            Assert.True((string?)other["result"] == "success", other.ToJsonString());
            // One of the two won; the stake moved from the loser to the winner and no coin was made or lost.
            Assert.NotEqual(v!.Won, (bool)other["won"]!);
            // Both differences are measured from before the stake was taken. A winner goes 5000,
            // 4500, 5500 for +500, and a loser stays at 4500 for -500, so the two sum to zero.
            int mine = GameManager.driftCash - 5000, theirs = (int)other["coinsAfter"]! - (int)other["coinsBefore"]!;
            Assert.Equal(v.Won ? 500 : -500, mine);
            Assert.Equal(0, mine + theirs);
            // The game's purse is the server's.
            var data = BackendRequest.PostEmpty(WebUrl.sign_in);
            await data.Task;
            // The shown amount is saved first because applying the server's profile overwrites it;
            // equality then proves the game had already reached the server's figure by itself.
            int shown = GameManager.driftCash;
            Assert.NotNull(ProfileLoad.Apply(data.Reply!));
            Assert.Equal(shown, GameManager.driftCash);
        }
        finally
        {
            DuelRelay.Shutdown();
            GameManager.ResetSession();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
    /// <summary>The fitted tyre's health in the game's copy of the inventory.</summary>
    static int TyreHealth()
    {
        // Walks the inventory by tyre number and then tyre index. A missing level gives -1, and a
        // fractional health is cut to a whole number, so 99.6 reads as 99.
        var bike = GameManager.bikeListFromServer[GameManager.selectedBikeId];
        var node = Customization.inventory?["bike_tires"]?["-1_tire_" + bike.tireNo]?[bike.tireIndexNo.ToString(System.Globalization.CultureInfo.InvariantCulture)]?["currentHealth"];
        return node == null ? -1 : (int)double.Parse(node.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task The_countdown_waits_for_the_rivals_start_and_a_surrender_from_the_pause_panel_loses_the_stake_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sideslip-duelgiveup-" + Guid.NewGuid().ToString("N"));
        await using var host = await BackendHost.StartAsync(new BackendOptions { DataFolder = folder, PasswordIterations = 1000 });
        using var relay = new RelayServer();
        relay.Start();
        try
        {
            // The bot presses start four seconds after the race scene opens; it would ride for a minute.
            var (bot, botOut, botErr, mm) = await SignInAndMatch(host, relay, "--ride", "60", "--ready-after", "4", "--report");
            using var _bot = bot;
            using var _mm = mm;
            NetworkManager.EnterDuel(mm);
            Assert.Equal(4500, GameManager.driftCash);
            int tyre = TyreHealth();
            // The loss costs one point of tyre health, so the tyre must start above 1 to have some
            // left afterwards; this also rules out the -1 for a missing tyre.
            Assert.True(tyre > 1, "the fitted tyre is in the inventory");

            using var race = new HeadlessRace();
            var rt = race.Runtime;
            // One tick with the key down and one with it up make a single full press, so the next
            // call with the same key counts as a new one.
            void Key(KeyCode k) { race.Keys.Press(k); rt.Tick(Clock.FixedStep); race.Keys.Release(k); rt.Tick(Clock.FixedStep); }
            race.Manager.BeginRace();
            race.Keys.Press(KeyCode.UpArrow);
            int waitedTicks = 0;
            var until = DateTime.UtcNow.AddSeconds(40);
            while (!GameSceneManager.raceStarted && DateTime.UtcNow < until)
            {
                rt.Tick(Clock.FixedStep);
                Thread.Sleep(2);
                var rival = DuelRelay.Client?.Room?.Players.FirstOrDefault(p => !p.IsLocal);
                // The start flag is checked again because the tick above may have begun the race
                // after the loop's own check.
                if (rival != null && !rival.Bool("isReady") && !GameSceneManager.raceStarted)
                {
                    waitedTicks++;
                    Assert.True(GameObject.Find("WaitingForRival")?.activeSelf, "the player is told the rival is not ready");
                    Assert.True(race.Bike.shouldStopBike, "the bike is held while the rival is not ready");
                }
            }
            Assert.True(GameSceneManager.raceStarted, "the countdown started once both were ready");
            // Without this the test could pass with the bot ready from the outset, and the waiting
            // checks inside the loop would never have run.
            Assert.True(waitedTicks > 20, $"the game pressed start before the bot and waited ({waitedTicks} frames)");
            Assert.True(DuelRelay.Client!.Room!.Players.All(p => p.Bool("isReady")));

            // Ride a little, then give up from the pause panel: its way out asks first; Escape keeps racing.
            for (int i = 0; i < 150; i++) { rt.Tick(Clock.FixedStep); Thread.Sleep(2); }
            var pause = race.Manager.pausePopUp!;
            var way = pause.transform.FindDeep("MainMenu")!.gameObject;
            // The pause panel's main menu button is reused as the surrender button in a duel;
            // inactive children are searched because the panel is still closed.
            Assert.Equal("SURRENDER", way.GetComponentInChildren<Sideslip.Engine.UI.Text>(includeInactive: true)!.text);
            Assert.False(pause.transform.FindDeep("Restart")!.gameObject.activeSelf, "a duel has no restart");
            Key(KeyCode.Escape);
            rt.Tick(Clock.FixedStep);
            Assert.True(pause.activeSelf);
            Assert.Equal(1f, Time.timeScale);        // the duel goes on behind the pause panel
            way.GetComponent<Sideslip.Engine.UI.Button>()!.onClick.Invoke();
            var ask = race.Manager.surrenderPopUp!;
            // The question replaces the pause panel, so only one of them is open at a time.
            Assert.True(ask.activeSelf && !pause.activeSelf);
            Assert.Equal(1f, Time.timeScale);
            Key(KeyCode.Escape);
            // Escape must close both panels and leave the race running; it may neither surrender
            // nor fall back to the pause panel.
            Assert.False(ask.activeSelf || pause.activeSelf || GameSceneManager.gameOver);
            // F opens the question directly from the race, and Return confirms it, which ends the
            // race at once.
            Key(KeyCode.F);
            Assert.True(ask.activeSelf);
            Key(KeyCode.Return);
            Assert.True(GameSceneManager.gameOver);

            // Looked up only once, so the end component must already exist when the confirmed
            // surrender has been handled.
            DuelRaceEnd? end = GameObject.FindObjectsOfType<DuelRaceEnd>().FirstOrDefault();
            var settle = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < settle && end?.Verdict == null && !(end?.Report.GaveUp ?? false)) { rt.Tick(Clock.FixedStep); Thread.Sleep(2); }
            var v = end!.Verdict;
            Assert.True(v is { Settled: true, Won: false }, "verdict: " + v);
            Assert.Equal(1, end.Report.Attempts);
            Assert.Equal("YOU CHICKENED OUT.", end.Hud!.Title.text);
            // The stake left the purse when the duel was entered, so losing takes nothing more: a
            // second charge would show 4000.
            Assert.Equal(4500, GameManager.driftCash);
            // The surrendered race still wears the fitted tyre by exactly one point.
            Assert.Equal(tyre - 1, TyreHealth());

            // The bot was told, won and was paid once; no coin was made or lost.
            Assert.True(bot.WaitForExit(60_000));
            Assert.True(bot.ExitCode == 0, botErr.Result);
            var other = (JsonObject)JsonNode.Parse((await botOut).Trim().Split('\n')[^1])!;
            Assert.True((bool)other["rivalSurrendered"]!, other.ToJsonString());
            Assert.True((bool)other["won"]!, other.ToJsonString());
            // The bot's gain equals this player's loss of 500; being paid twice would give 1000.
            Assert.Equal(500, (int)other["coinsAfter"]! - (int)other["coinsBefore"]!);
            // The game's purse and tyre are the server's.
            var data = BackendRequest.PostEmpty(WebUrl.sign_in);
            await data.Task;
            // Read before the server's profile replaces the local inventory, so the comparison
            // below is between the game's own figure and the server's.
            int tyreShown = TyreHealth();
            Assert.NotNull(ProfileLoad.Apply(data.Reply!));
            Assert.Equal(4500, GameManager.driftCash);
            Assert.Equal(tyreShown, TyreHealth());
        }
        finally
        {
            DuelRelay.Shutdown();
            GameManager.ResetSession();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
