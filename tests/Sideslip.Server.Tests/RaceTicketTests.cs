/*
 * Plays races over HTTP in the order a game does: sign in, ask for a ticket, let time pass, post
 * the result, then look at what the player owns. Story, BoxWar and Duel build the result fields,
 * and Purse packs what a result could change into one string, so a refusal is proved by equal
 * strings before and after. Tests that depend on elapsed time give the server a ManualTime and
 * move it by hand between ticket and result, so minutes pass without waiting. The row lists go
 * through Stores.With, which puts the store's name first.
 */
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Sideslip.Server.Tests;

/// <summary>Race tickets and what a race can give, against the real backend: results without their race, a ticket
/// used twice, a retried result, and results the time since the ticket cannot hold.</summary>
public class RaceTicketTests
{
    /// <summary>
    /// The manual clocks start at this fixed noon. The tests move them by minutes only, so the date
    /// does not change during a run.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Returns the inventory index of the first bike's tire, which result forms send under the name
    /// tireNo. The bike's own tireNo is another number: it selects the inventory group.
    /// </summary>
    static int FittedTire(JsonObject p) => (int)J.L(p["bikes"]![0]!["tireIndexNo"]);

    /// <summary>
    /// The green box count is fixed at 3, so two story results differ only in what the caller
    /// passes.
    /// </summary>
    static (string, string)[] Story(int level, int score, string missions, int tire, string ticket) =>
        new[] { ("level", level.ToString()), ("score", score.ToString()), ("greenBoxCount", "3"), ("tireNo", tire.ToString()), ("jsonMissions", missions), ("ticket", ticket) };

    /// <summary>
    /// The time is the survival time the result claims, in seconds. It is independent of the
    /// server's clock, which lets a test claim 320 s when only 200 s have passed.
    /// </summary>
    static (string, string)[] BoxWar(int time, int score, int tire, string ticket) =>
        new[] { ("time", time.ToString()), ("score", score.ToString()), ("tireNo", tire.ToString()), ("ticket", ticket) };

    /// <summary>
    /// The player's form reports the bot's side too. Duel(room, 9000, 1, 1, 0, 0, ticket) claims
    /// 9000 points and a finished lap against a bot with no points and no lap.
    /// </summary>
    static (string, string)[] Duel(string room, int score, int lap, int isBot, int botScore, int botLap, string ticket) =>
        new[] { ("score", score.ToString()), ("roomId", room), ("lapFinished", lap.ToString()), ("isBot", isBot.ToString()), ("botScore", botScore.ToString()),
            ("botLapFinished", botLap.ToString()), ("greenBoxCount", "2"), ("ticket", ticket) };

    /// <summary>What a result could change: the balances, the story progress, the best box war and the fitted tyre.</summary>
    static async Task<string> Purse(Client c)
    {
        var p = await c.Profile();
        // If the inventory has no entry at the fitted index, the health is null and prints as
        // nothing, so Purse still returns a string that can be compared.
        var tire = p["inventory"]!["bike_tires"]!["-1_tire_0"]![FittedTire(p).ToString()]?["currentHealth"];
        return $"{J.Coin(p)}/{J.Coupon(p)}/{p["userInfo"]!["level"]}/{p["userInfo"]!["reputation"]}/{tire}";
    }

    /// <summary>
    /// These texts are also the keys of the switch in the test below. A text changed in one place
    /// only falls to the default arm and sends an empty ticket, so its case would no longer be
    /// tested.
    /// </summary>
    public static IEnumerable<object[]> NoRace() => Stores.With(new[]
    {
        new object[] { "no ticket field" }, new object[] { "an empty ticket" }, new object[] { "a made-up ticket" },
        new object[] { "another player's ticket" }, new object[] { "a box-war ticket" }, new object[] { "a ticket for level 2" },
        new object[] { "a ticket replaced by a newer race" },
    });

    [Theory, MemberData(nameof(NoRace))]
    public async Task A_story_result_without_its_race_is_refused_and_changes_nothing(string store, string how)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        using var other = await s.Guest();
        int tire = FittedTire(await c.Profile());
        // Without this edit the request for level 2 would return an empty string, and that case
        // would only repeat the empty ticket.
        await s.Edit(c.Uid, p => p.level = 1);          // level 2 open too
        // Read after the edit, because the level it changes is part of the purse.
        var before = await Purse(c);
        string ticket = how switch
        {
            "an empty ticket" => "",
            "a made-up ticket" => "Zm9yZ2VkLXRpY2tldC1mb3ItbGV2ZWwtb25lLWFuZC1tb3Jl",
            "another player's ticket" => await other.Ticket("story", 1),
            "a box-war ticket" => await c.Ticket("boxwar"),
            "a ticket for level 2" => await c.Ticket("story", 2),
            "a ticket replaced by a newer race" => await c.Ticket("story", 1),
            _ => "",
        };
        // The newer race is what retires the story ticket, so the test first makes sure that a
        // box-war ticket really was handed out.
        if (how == "a ticket replaced by a newer race") Assert.NotEqual("", await c.Ticket("boxwar"));
        var fields = Story(1, 9000, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket);
        if (how == "no ticket field") fields = fields.Where(f => f.Item1 != "ticket").ToArray();
        var r = how == "no ticket field"
            ? await c.PostRaw("story/score_update", c.SignNow("story/score_update", fields))   // past the helper that would ask for one
            : await c.Post("story/score_update", fields);
        Assert.Equal("error", J.R(r));
        Assert.Equal(before, await Purse(c));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_ticket_takes_one_result_and_a_resent_result_gets_the_stored_reply_without_a_second_payment(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        var ticket = await c.Ticket("story", 1);
        Assert.False(string.IsNullOrEmpty(ticket));
        // Kept in a variable because it is posted twice. Post signs each call anew with its own
        // nonce, so the second one is not refused as a repeated request but gets as far as the
        // ticket, which answers with the stored reply.
        var result = Story(1, 9000, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket);
        var first = await c.Post("story/score_update", result);
        Assert.Equal("success", J.R(first));
        var paid = await Purse(c);

        // The reply was lost and the game sends the same result again: the same reply, paid once, worn once.
        var again = await c.Post("story/score_update", result);
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        Assert.Equal(paid, await Purse(c));

        // Another result for the used ticket is no retry.
        Assert.Equal("error", J.R(await c.Post("story/score_update", Story(1, 9500, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket))));
        Assert.Equal(paid, await Purse(c));

        // The box war the same way: one result per ticket, the same result again gets the same reply.
        var box = await c.Ticket("boxwar");
        var won = await c.Post("challenge/boxwar/score_update", BoxWar(320, 4000, tire, box));
        Assert.Equal("success", J.R(won));
        var afterBox = await Purse(c);
        Assert.Equal(won.ToJsonString(), (await c.Post("challenge/boxwar/score_update", BoxWar(320, 4000, tire, box))).ToJsonString());
        // Only the survival time differs, 330 against 320, and that already makes it another
        // result.
        Assert.Equal("error", J.R(await c.Post("challenge/boxwar/score_update", BoxWar(330, 4000, tire, box))));
        Assert.Equal(afterBox, await Purse(c));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Tickets_are_handed_out_only_for_races_the_player_can_start(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        // A refused ticket shows as an empty string from the helper. A new guest has only level 1
        // open, so levels 2 and 0 both give nothing.
        Assert.Equal("", await c.Ticket("story", 2));          // level 2 is still locked
        Assert.Equal("", await c.Ticket("story", 0));
        Assert.Equal("", await c.Ticket("drag race"));
        Assert.Equal("", await c.Ticket("duel", 0, "no-such-room"));   // no seat in that room
        // The same guest does get tickets here, so the refusals above come from the races asked
        // for and not from the player.
        Assert.NotEqual("", await c.Ticket("story", 1));
        Assert.NotEqual("", await c.Ticket("boxwar"));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_free_race_ticket_is_taken_once_by_a_ride_upload(string store)
    {
        await using var s = await TestServer.Start(store);
        using var c = await s.Guest();
        Assert.Equal("", await c.Ticket("race", 4));            // the arena is no track to race on
        var story = await c.Ticket("story", 1);
        var ticket = await c.Ticket("race", 1);
        Assert.NotEqual("", ticket);
        // The parameter store is only a name; store_ is the host's store object. Take uses it to
        // call TakeRide directly inside a write, past the HTTP path, so the test sees what a
        // ticket yields: the track as first item, or null if the ticket is not taken.
        var store_ = s.Host.Store;
        var races = Sideslip.Server.Content.GameContent.LoadEmbedded().Races;
        (int, double)? Take(string t) => store_.WriteAsync((db, tx) =>
            Sideslip.Server.Play.RaceTickets.TakeRide(db, tx, store_.ForUpdate, c.Uid, t, DateTimeOffset.UtcNow, races, s.Host.Options, 60, out _)).Result;
        // The ticket was asked for track 1, so that is the number that comes back. A null from
        // Take stays null through the ?. and fails the assert instead of throwing.
        Assert.Equal(1, Take(ticket)?.Item1);
        Assert.Null(Take(ticket));                                // once
        Assert.Null(Take(story));                                 // a story ticket (replaced by the free race anyway)
        Assert.Null(Take("not-a-ticket"));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_ride_goes_up_once_per_ticket_and_not_longer_than_the_time_since_it(string store)
    {
        var clock = new ManualTime(Start);
        await using var s = await TestServer.Start(store, time: clock, raceSpeed: 1);
        using var c = await s.Guest();
        // The ride's content is arbitrary text, since the ticket and the claimed time are what
        // decide here.
        var ride = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("a ride"));
        (string, string)[] Upload(string ticket, int ms) =>
            new[] { ("score", "5000"), ("time", ms.ToString()), ("finished", "1"), ("ride", ride), ("ticket", ticket) };
        Assert.Equal("error", J.R(await c.Post("race/ride", Upload("", 60_000))));             // no race behind it
        var ticket = await c.Ticket("race", 1);
        // With 61 s on the clock a claim of 90,000 ms is too long and one of 60,000 ms fits. The
        // refused claim goes first, so the success after it also shows that a refusal does not use
        // up the ticket.
        clock.Now += TimeSpan.FromSeconds(61);
        Assert.Equal("error", J.R(await c.Post("race/ride", Upload(ticket, 90_000))));         // longer than the time since the ticket
        Assert.Equal("success", J.R(await c.Post("race/ride", Upload(ticket, 60_000))));
        Assert.Equal("error", J.R(await c.Post("race/ride", Upload(ticket, 60_000))));         // the same ride again
        // Counted in the table itself: four uploads were posted and one was accepted, so one row
        // must be there.
        var waiting = await s.Host.Store.ReadAsync(db => db.ExecuteScalar<long>("SELECT COUNT(*) FROM rides"));
        Assert.Equal(1, waiting);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Bot_duel_wins_without_their_races_are_refused(string store)
    {
        var clock = new ManualTime(Start);
        await using var s = await TestServer.Start(store, time: clock, raceSpeed: 1);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        long coupons = J.Coupon(await c.Profile());

        // The farm: a seat at the five-coupon stake, a win reported at once, again and again.
        for (int i = 0; i < 3; i++)
        {
            var room = "farm-" + i;
            // Creating the room takes the stake of five coupons before anything is ridden. A
            // guest's 20 coupons cover the three rounds and leave 5.
            Assert.Equal("success", J.R(await c.Post("multiplayer/duo/create_room", ("roomId", room), ("stakeId", "4"), ("tireNo", tire.ToString()))));
            Assert.Equal("error", J.R(await c.Post("multiplayer/duo/score_update", Duel(room, 9000, 1, 1, 0, 0, ""))));   // no ticket
            var ticket = await c.Ticket("duel", 0, room);
            clock.Now += TimeSpan.FromSeconds(3);
            Assert.Equal("error", J.R(await c.Post("multiplayer/duo/score_update", Duel(room, 9000, 1, 1, 0, 0, ticket))));   // no race fits in 3 s
        }
        // Three stakes taken, nothing won.
        Assert.Equal(coupons - 15, J.Coupon(await c.Profile()));

        // Asking for the seat's ticket again does not restart its clock; a real race's length later the win stands.
        var last = await c.Ticket("duel", 0, "farm-2");
        // The seat's clock began with the first request, 3 s before this one, so 63 s have passed
        // when the win is posted.
        clock.Now += TimeSpan.FromSeconds(60);
        var win = await c.Post("multiplayer/duo/score_update", Duel("farm-2", 9000, 1, 1, 0, 0, last));
        Assert.Equal("success", J.R(win));
        // The win pays twice the five-coupon stake, so the balance goes from 5 to 15.
        Assert.Equal(10, J.L(win["stakeChange"]));
        Assert.Equal(coupons - 15 + 10, J.Coupon(await c.Profile()));
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Races_against_the_computer_ridden_at_the_same_time_win_once(string store)
    {
        var clock = new ManualTime(Start);
        await using var s = await TestServer.Start(store, time: clock, raceSpeed: 1);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        long coupons = J.Coupon(await c.Profile());
        // Three seats at once, each with its ticket, all reported as won a whole race later: one rider, one race.
        var tickets = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("success", J.R(await c.Post("multiplayer/duo/create_room", ("roomId", "side-" + i), ("stakeId", "4"), ("tireNo", tire.ToString()))));
            tickets.Add(await c.Ticket("duel", 0, "side-" + i));
        }
        // Each ticket alone would pass the time check, as 90 s lie behind all three. The second
        // and third are refused because they overlap the race that the first result settled.
        clock.Now += TimeSpan.FromSeconds(90);
        var results = new List<string>();
        // Posted one after another and not in parallel, so it is certain that the first seat wins.
        for (int i = 0; i < 3; i++) results.Add(J.R(await c.Post("multiplayer/duo/score_update", Duel("side-" + i, 9000, 1, 1, 0, 0, tickets[i]))));
        Assert.Equal(new[] { "success", "error", "error" }, results);
        // 20 - 15 + 10 = 15: the refused seats do not get their stakes back. What is left covers
        // the stake of the room created next.
        Assert.Equal(coupons - 15 + 10, J.Coupon(await c.Profile()));

        // A race started after that one was settled is a race of its own.
        Assert.Equal("success", J.R(await c.Post("multiplayer/duo/create_room", ("roomId", "next"), ("stakeId", "4"), ("tireNo", tire.ToString()))));
        var next = await c.Ticket("duel", 0, "next");
        clock.Now += TimeSpan.FromSeconds(90);
        Assert.Equal("success", J.R(await c.Post("multiplayer/duo/score_update", Duel("next", 9000, 1, 1, 0, 0, next))));
    }

    public static IEnumerable<object[]> Impossible() => Stores.With(new[]
    {
        // kind, seconds since the ticket, the result; every one refused at that time and taken a race's length later.
        new object[] { "level 1 finished in 10 s", 10, "story" },
        new object[] { "level 1 scored 3,000,000 in 10 s", 10, "story-points" },
        new object[] { "the arena level survived 170 s in 120 s", 120, "arena" },
        new object[] { "the box war survived 320 s in 200 s", 200, "boxwar" },
        new object[] { "the box war scored 90,000,000 in 320 s", 320, "boxwar-points" },
    });

    [Theory, MemberData(nameof(Impossible))]
    public async Task Results_the_time_since_the_ticket_cannot_hold_are_refused(string store, string what, int seconds, string kind)
    {
        // Only labels the case in the test's name; kind selects the ticket and the result.
        _ = what;
        var clock = new ManualTime(Start);
        await using var s = await TestServer.Start(store, time: clock, raceSpeed: 1);
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        await s.Edit(c.Uid, p => p.level = 5);           // level 6 (the arena, beat_time goals) open
        var before = await Purse(c);
        // Each kind gets a ticket for the very race it reports: box war for both box-war kinds,
        // level 6 for the arena and level 1 for the rest. A wrong ticket would be refused as well
        // and would hide the check on time. The local function is not async, so it blocks on
        // Result.
        string Ticket() => kind.StartsWith("boxwar") ? c.Ticket("boxwar").Result : c.Ticket("story", kind == "arena" ? 6 : 1).Result;
        (string Path, (string, string)[] Fields) Result(string ticket) => kind switch
        {
            "story" => ("story/score_update", Story(1, 9000, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket)),
            "story-points" => ("story/score_update", Story(1, 3_000_000, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket)),
            "arena" => ("story/score_update", Story(6, 170, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket)),
            "boxwar" => ("challenge/boxwar/score_update", BoxWar(320, 4000, tire, ticket)),
            _ => ("challenge/boxwar/score_update", BoxWar(320, 90_000_000, tire, ticket)),
        };
        // Taken before the clock moves, so exactly the row's seconds lie between ticket and
        // result. In the arena the score is the survival time: 170 s are claimed with 120 s
        // passed.
        var t = Ticket();
        clock.Now += TimeSpan.FromSeconds(seconds);
        var (path, fields) = Result(t);
        Assert.Equal("error", J.R(await c.Post(path, fields)));
        Assert.Equal(before, await Purse(c));

        // The refusal left the ticket as it was: the same result, once a race can have given it, is taken (the box war
        // judges its points by the survival time it claims, so those stay refused however long it took).
        clock.Now += TimeSpan.FromSeconds(400);
        // With the extra 400 s the ticket is now 410 s old for level 1, 520 s for the arena, and
        // 600 s or 720 s for the box war.
        var later = await c.Post(path, fields);
        Assert.Equal(kind == "boxwar-points" ? "error" : "success", J.R(later));
    }

    [Fact]
    public async Task The_operator_sees_each_refusal_with_its_reason_in_the_log()
    {
        var logs = new CaptureLogs();
        var clock = new ManualTime(Start);
        // The capturing provider is added through the server's own logging options, so the
        // warnings read below are those the running host writes.
        await using var s = await TestServer.Start("sqlite", time: clock, raceSpeed: 1, configure: o => o.Logging = b => b.AddProvider(logs));
        using var c = await s.Guest();
        int tire = FittedTire(await c.Profile());
        var ticket = await c.Ticket("story", 1);
        // These four seconds are the number that the first expected warning quotes.
        clock.Now += TimeSpan.FromSeconds(4);
        Assert.Equal("error", J.R(await c.Post("story/score_update", Story(1, 9000, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket))));
        // Signed once and sent raw twice, so both requests carry the same nonce and the second is
        // the one refused as sent again. The replies are ignored because the log is what is
        // tested.
        var paint = c.SignNow("purchase/paint", new[] { ("purchaseType", "coin"), ("paintId", "1"), ("count", "1") });
        await c.PostRaw("purchase/paint", paint);
        await c.PostRaw("purchase/paint", paint);
        var warnings = logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.StartsWith("story/score_update refused: a finish in 4 s", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("purchase/paint refused: a signed request sent again", StringComparison.Ordinal));
        // A refusal must be explained without quoting the ticket, so a message that includes its
        // value fails here.
        Assert.DoesNotContain(warnings, w => w.Contains(ticket, StringComparison.Ordinal));
    }

    [PgFact]
    public async Task Two_backends_on_one_database_take_one_result_per_ticket()
    {
        await using var s = await TestServer.Start("postgres");
        await using var second = await s.AnotherBackend();
        using var a = await s.Guest();
        using var b = new Client(second.BaseUrl);
        // Client b has its own cookie jar, so a's cookies are copied into it for the second
        // backend's address. Both clients then act as the same player.
        foreach (System.Net.Cookie cookie in a.Cookies.GetAllCookies()) b.Cookies.Add(new Uri(second.BaseUrl), new System.Net.Cookie(cookie.Name, cookie.Value, "/"));
        int tire = FittedTire(await a.Profile());
        var ticket = await a.Ticket("story", 1);
        var result = Story(1, 9000, "{\"1\":1,\"2\":1,\"3\":1}", tire, ticket);
        // Eight posts at once, the even ones to the first backend and the odd ones to the second.
        // Whichever comes first is paid, and the others must get the same reply.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => (i % 2 == 0 ? a : b).Post("story/score_update", result)));
        Assert.All(replies, r => Assert.Equal(replies[0].ToJsonString(), r.ToJsonString()));
        // The race pays 230 + 340 + 450 = 1020 coins, so one payment leaves 6020 and a second
        // would leave 7040.
        Assert.Equal(5000 + 230 + 340 + 450, J.Coin(await a.Profile()));
        // The query counts the whole table and not one player's rows, so the test needs a database
        // without used tickets from elsewhere.
        var rows = await s.Host.Store.ReadAsync(c => c.ExecuteScalar<long>("SELECT COUNT(*) FROM race_tickets WHERE state=1"));
        Assert.Equal(1, rows);
    }
}
