/*
 * Drives bursts of simultaneous requests at the backends and then audits the outcome. Run signs in
 * one player on many devices plus a few rivals and calls Round once per round. Round resets every
 * account through Prepare, notes the opening Balance, releases all requests through one gate,
 * reads the seats from the database, releases the duel reports through a second gate, and finally
 * compares replies, seats and balances. Concurrent tasks write only to concurrent collections; the
 * shared Tally is changed in Round's own flow, so its plain fields need no locking.
 */
using Sideslip.Protocol.Backend;
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Dapper;
using Sideslip.Server.Api;
using Sideslip.Server.Content;
using Sideslip.Server.Hosting;
using Sideslip.Server.Play;

namespace Sideslip.Server.Checks;

/// <summary>What a contention run found.</summary>
public sealed record ContentionResult(int clients, int backends, int rounds, int requests, int overfilledRooms, int doublePayouts, int refusedValid, int negativeBalances, bool ledgerExact);

/// <summary>
/// One player on many devices at once, each firing purchases, advertisement rewards, the race-coin double,
/// season claims, room joins and duel results together, while rival players race for the same rooms.
/// Afterwards the rooms, the replies and the stored balances are held against each other: the stored
/// coins must be the start plus what the replies said, to the coin.
/// </summary>
public static class ContentionCheck
{
    /// <summary>
    /// Each round starts from these again. They must cover every purchase and stake of a round,
    /// because Round counts any refused purchase as a valid request refused.
    /// </summary>
    const long StartCoin = 1_000_000, StartCoupon = 100_000;
    /// <summary>
    /// The player and three rivals make four contenders for the two seats of a room. Device d asks
    /// for room d % 4, so with fewer than four devices some rooms see rivals only.
    /// </summary>
    const int Rivals = 3, RoomsPerRound = 4, PurchasesPerDevice = 6;

    sealed class Tally
    {
        public int Requests, RefusedValid, DoublePayouts, Overfilled, Negative;
        /// <summary>
        /// Starts true and is only ever set to false, so one mismatch in one round decides the
        /// whole run.
        /// </summary>
        public bool LedgerExact = true;
    }

    public static async Task<ContentionResult> Run(int clients, string? db, int backends = 1, int rounds = 3, int seed = 1)
    {
        // A device sends its requests one after another, so the player needs at least two of them
        // to race against himself.
        if (clients < 2) throw new ArgumentException("--clients must be at least 2");
        if (rounds < 1) throw new ArgumentException("--rounds must be at least 1");
        await using var b = await CheckBackends.Start("contention", db, backends);
        // All direct reads and resets go through the first host's store, so the audit relies on
        // every backend sharing one database.
        var store = b.Hosts[0].Store;
        var content = GameContent.LoadEmbedded();
        // Spreads clients round-robin: with two backends, clients 0 and 2 reach the first and
        // client 1 the second.
        string UrlFor(int i) => b.Hosts[i % b.Hosts.Count].BaseUrl;

        // Supplies the identity token and the uid that the devices share; it sends none of the
        // racing requests itself.
        using var main = new CheckClient(UrlFor(0), b.Key);
        if (!await main.Guest()) throw new InvalidOperationException("the player could not sign in");
        var devices = new List<CheckClient>();
        for (int i = 0; i < clients; i++)
        {
            devices.Add(new CheckClient(UrlFor(i), b.Key));
        }
        var rivals = new List<CheckClient>();
        for (int i = 0; i < Rivals; i++) { var r = new CheckClient(UrlFor(i + 1), b.Key); await r.Guest(); rivals.Add(r); }
        // Each device signs in on its own: one player, many sessions.
        foreach (var d in devices) if (!await LoginAs(d, main)) throw new InvalidOperationException("a device could not sign in");

        var tally = new Tally();
        // One generator serves all rounds and shuffles only the order of each device's steps. The
        // seed therefore repeats those orders, but not the timing or the room names.
        var rng = new Random(seed);
        try
        {
            for (int round = 0; round < rounds; round++) await Round(round, rng, store, content, main, devices, rivals, tally);
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
            foreach (var r in rivals) r.Dispose();
        }
        return new ContentionResult(clients, b.Hosts.Count, rounds, tally.Requests, tally.Overfilled, tally.DoublePayouts, tally.RefusedValid, tally.Negative, tally.LedgerExact);
    }

    static async Task<bool> LoginAs(CheckClient device, CheckClient player)
    {
        var r = await device.Post("user/auth/login", ("idToken", player.IdToken), ("deviceId", "device"), ("platform", "Linux"), ("country", "x"), ("systemLanguage", "English"), ("version", "1.0"));
        return CheckClient.Result(r) == Codes.Success;
    }

    /// <summary>
    /// Puts an account back to a known state inside one write transaction, with the store's
    /// ForUpdate clause on the read, so that each round can expect the same number of successes as
    /// the first.
    /// </summary>
    static Task Prepare(Storage.IStore store, GameContent content, string uid) =>
        store.WriteAsync((c, t) =>
        {
            var p = PlayerState.FromJson(c.QueryFirst<string>("SELECT doc FROM players WHERE user_id=@uid" + store.ForUpdate, new { uid }, t));
            p.coin = StartCoin; p.coupon = StartCoupon;
            var season = Duels.SeasonAt(content, DateTimeOffset.UtcNow);
            // The season is rolled first, so that the claims and experience set below have the
            // last word whatever the roll does to them.
            Duels.RollSeason(p, season);
            p.claimed.Clear();
            p.seasonalExp = 10_000;
            // Round expects a full daily allowance of advertisement rewards and one race doubling
            // every time, so what the previous round left of them is wiped here.
            p.adsDay = ""; p.lastRaceCoin = 500; p.lastRaceDoubled = false;
            foreach (var tire in p.tires.Values) tire.health = 100;
            GameApi.Save(c, t, uid, p);
            return 0;
        });

    /// <summary>
    /// Reads the stored columns directly, past the game API, so that the API's own figures can be
    /// checked against them.
    /// </summary>
    static Task<(long Coin, long Coupon)> Balance(Storage.IStore store, string uid) =>
        store.ReadAsync(c => c.QueryFirst<(long, long)>("SELECT coin, coupon FROM players WHERE user_id=@uid", new { uid }));

    static async Task<int> Tire(CheckClient c) => (int)CheckClient.Number((await c.Post("user/auth/get_data"))["bikes"]?[0]?["tireIndexNo"]);

    static async Task Round(int round, Random rng, Storage.IStore store, GameContent content, CheckClient main, List<CheckClient> devices, List<CheckClient> rivals, Tally tally)
    {
        await Prepare(store, content, main.Uid);
        foreach (var r in rivals) await Prepare(store, content, r.Uid);
        // Must come after Prepare and before the gate opens: these are the opening figures of the
        // ledger worked out at the end.
        var (coin0, coupon0) = await Balance(store, main.Uid);
        int mainTire = await Tire(devices[0]);
        var rivalTires = new List<int>();
        foreach (var r in rivals) rivalTires.Add(await Tire(r));
        var ads = content.Economy.Ads;
        // The ids sent below map to the lists differently: stakeId "1" is taken as Stakes[0], but
        // paintId "1" as Paints[1]. Changing an id in a request means changing its index here too.
        var stake = content.Duels.Stakes[0];
        var paintPrice = content.Paints[1].PriceInCoin;
        // The Guid keeps names clear of rooms left in the same database. ToArray matters: a
        // deferred query would make new names each time it was enumerated.
        var rooms = Enumerable.Range(0, RoomsPerRound).Select(k => $"cont-{Guid.NewGuid():N}-{round}-{k}").ToArray();

        // Everything the devices and rivals do this round, fired together in a random order.
        var replies = new ConcurrentBag<(string Path, string Key, JsonObject Reply)>();
        var work = new List<Func<Task>>();
        int opCount = 0;
        for (int d = 0; d < devices.Count; d++)
        {
            var dev = devices[d];
            var mine = new List<(string Path, string Key, (string, string)[] Fields)>();
            for (int i = 0; i < PurchasesPerDevice; i++) mine.Add(("purchase/paint", "", new[] { ("purchaseType", "coin"), ("paintId", "1"), ("count", "1") }));
            mine.Add(("rewards/ads/coin", "", Array.Empty<(string, string)>()));
            mine.Add(("rewards/ads/coin", "", Array.Empty<(string, string)>()));
            mine.Add(("rewards/ads/coupon", "", Array.Empty<(string, string)>()));
            mine.Add(("rewards/ads/double_coin", "", Array.Empty<(string, string)>()));
            // Device 0 claims reward 1, device 3 reward 4 and device 4 reward 1 again. With eight
            // devices each reward is claimed twice and may be paid once.
            var rewardId = (d % 4 + 1).ToString();
            mine.Add(("multiplayer/duo/claim_rewards", rewardId, new[] { ("rewardId", rewardId) }));
            var room = rooms[d % RoomsPerRound];
            // The room join goes out in the first burst, against the rivals' joins of the same room.
            var ordered = mine.OrderBy(_ => rng.Next()).Prepend(("multiplayer/duo/create_room", room, new[] { ("roomId", room), ("stakeId", "1"), ("tireNo", mainTire.ToString()) }));
            // ToList fixes the shuffle here, on one thread. Left deferred, it would run inside the
            // racing tasks, which would then share a Random that is not thread-safe.
            List<(string Path, string Key, (string, string)[] Fields)> steps = ordered.ToList();
            // Twelve steps per device: six purchases, three advertisement rewards, one doubling,
            // one claim and one join.
            opCount += steps.Count;
            // One device sends one request after another, as a game does; the devices race each other.
            work.Add(async () => { foreach (var op in steps) replies.Add((op.Path, op.Key, await dev.Post(op.Path, op.Fields))); });
        }
        var rivalJoins = new ConcurrentDictionary<(int Rival, string Room), string>();
        for (int r = 0; r < rivals.Count; r++)
            foreach (var room in rooms)
            {
                // A for loop has a single r for all its passes, so the delegate needs a copy; read
                // later, r would already equal rivals.Count.
                int ri = r;
                var rc = rivals[r];
                var tire = rivalTires[r].ToString();
                opCount++;
                // Each join is a work item of its own, so a rival asks for all four rooms at the
                // same time, unlike a device.
                work.Add(async () => rivalJoins[(ri, room)] = CheckClient.Result(await rc.Post("multiplayer/duo/create_room", ("roomId", room), ("stakeId", "1"), ("tireNo", tire))));
            }
        // All of it waits at one gate and then goes at once.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var running = work.Select(w => Task.Run(async () => { await gate.Task; await w(); })).ToList();
        // Gives the tasks time to reach the gate. One that arrives late finds it open and goes
        // straight on, so the delay only affects how tight the burst is.
        await Task.Delay(50);
        gate.SetResult();
        await Task.WhenAll(running);
        tally.Requests += opCount;

        // Who sits where, from the database.
        var seats = await store.ReadAsync(c => rooms.SelectMany(room => c.Query<(string Room, string User)>("SELECT room_id, user_id FROM duel_rooms WHERE room_id=@room", new { room })).ToList());
        foreach (var room in rooms)
        {
            // Judged both ways: three rows make one overfilled room, one row makes one refusal,
            // and no rows make two.
            var n = seats.Count(s => s.Room == room);
            if (n > 2) tally.Overfilled++;
            if (n < 2) tally.RefusedValid += 2 - n;                     // four players asked for two seats
        }

        // Duel results: every device of the player reports each of his rooms at once; a rival seated reports too.
        var results = new ConcurrentBag<(string Room, string User, JsonObject Reply)>();
        var reports = new List<Func<Task>>();
        foreach (var room in rooms)
        {
            var users = seats.Where(s => s.Room == room).Select(s => s.User).ToList();
            bool mainSeated = users.Contains(main.Uid);
            // A user alone in a room reports against a bot, whose 5000 is below every score sent
            // here.
            bool vsBot = users.Count == 1;
            // Gives each device another score: 7000, 7001 and so on. The replies must still be
            // identical, so a second settlement of the same duel can show up as a differing reply.
            int k = 0;
            // Uses the same modulo as the joins, so only devices that asked for this room report
            // on it: with eight devices, room 1 gets devices 1 and 5.
            if (mainSeated)
                foreach (var dev in devices.Where((_, i) => i % RoomsPerRound == Array.IndexOf(rooms, room)))
                {
                    var score = (7000 + k++).ToString();
                    // Tickets are fetched before the gate opens, one by one, so that the burst
                    // holds nothing but the reports.
                    var ticket = await dev.Ticket(RaceTicketModes.Duel, 0, room);
                    reports.Add(async () => results.Add((room, main.Uid, await dev.Post("multiplayer/duo/score_update", ("score", score), ("roomId", room), ("lapFinished", "1"),
                        ("isBot", vsBot ? "1" : "0"), ("botScore", "5000"), ("botLapFinished", "0"), ("greenBoxCount", "1"), (RaceTicketModes.Field, ticket)))));
                }
            foreach (var rc in rivals.Where(r => users.Contains(r.Uid)))
            {
                var ticket = await rc.Ticket(RaceTicketModes.Duel, 0, room);
                reports.Add(async () => results.Add((room, rc.Uid, await rc.Post("multiplayer/duo/score_update", ("score", "7500"), ("roomId", room), ("lapFinished", "1"),
                    ("isBot", users.Count == 1 ? "1" : "0"), ("botScore", "5000"), ("botLapFinished", "0"), ("greenBoxCount", "1"), (RaceTicketModes.Field, ticket)))));
            }
        }
        // Asynchronous continuations keep SetResult from running the waiting tasks inline, one
        // after another, on this thread.
        var reportGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var reporting = reports.Select(w => Task.Run(async () => { await reportGate.Task; await w(); })).ToList();
        await Task.Delay(50);
        reportGate.SetResult();
        await Task.WhenAll(reporting);
        tally.Requests += reports.Count * 2;   // each report and the ticket asked for it

        // Replies against what was valid.
        var all = replies.ToList();
        // The key must match exactly, so an empty one finds only operations recorded without a
        // reward or room.
        int Succeeded(string path, string key = "") => all.Count(r => r.Path == path && r.Key == key && CheckClient.Result(r.Reply) == Codes.Success);
        // Compares successes with the smaller of cap and attempts. With 16 attempts and a cap of
        // 10, nine successes are one refusal and eleven are one double payout.
        void Expect(string path, int attempts, int cap, string key = "")
        {
            int want = Math.Min(cap, attempts), got = Succeeded(path, key);
            if (got < want) tally.RefusedValid += want - got;
            if (got > want) tally.DoublePayouts += got - want;
        }
        Expect("purchase/paint", devices.Count * PurchasesPerDevice, int.MaxValue);
        Expect("rewards/ads/coin", devices.Count * 2, ads.PerDay);
        Expect("rewards/ads/coupon", devices.Count, ads.PerDay);
        // There is one race to double, so one success is right however many doublings a day
        // allows.
        Expect("rewards/ads/double_coin", devices.Count, ads.DoubleCoinPerDay > 0 ? 1 : 0);
        // Counts the devices that chose each reward. With two devices, rewards 3 and 4 have no
        // attempts and so expect no success.
        for (int id = 1; id <= 4; id++) Expect("multiplayer/duo/claim_rewards", devices.Count(d => devices.IndexOf(d) % 4 + 1 == id), 1, id.ToString());
        foreach (var room in rooms)
        {
            bool mainSeated = seats.Contains((room, main.Uid));
            var asks = all.Where(r => r.Path == "multiplayer/duo/create_room" && r.Key == room).ToList();
            // Every device of a seated player is told success (the stake is taken once); none of an unseated one is.
            int wrong = asks.Count(r => (CheckClient.Result(r.Reply) == Codes.Success) != mainSeated);
            // A mismatch means opposite things: a seated player was refused, or one without a seat
            // was told success.
            if (mainSeated) tally.RefusedValid += wrong; else tally.DoublePayouts += wrong;
        }

        // Builds the balance that the replies imply. Purchases are charged at the listed price,
        // and the cast to long keeps the product from overflowing an int.
        long coin = coin0 - Succeeded("purchase/paint") * (long)paintPrice, coupon = coupon0;
        foreach (var r in all.Where(r => CheckClient.Result(r.Reply) == Codes.Success))
        {
            switch (r.Path)
            {
                // The reply's figure is added as the amount granted, not read as a new balance.
                case "rewards/ads/coin" or "rewards/ads/double_coin": coin += CheckClient.Number(r.Reply["coin"]); break;
                case "rewards/ads/coupon": coupon += CheckClient.Number(r.Reply["coupon"]); break;
                // Only "ingame" rewards in coin or coupon move the ledger; a reply without a
                // rewards list adds nothing.
                case "multiplayer/duo/claim_rewards":
                    foreach (var g in r.Reply["rewards"]?.AsArray() ?? new JsonArray())
                        if ((string?)g?["type"] == "ingame")
                        {
                            if ((string?)g?["key"] == "coin") coin += CheckClient.Number(g?["count"]);
                            if ((string?)g?["key"] == "coupon") coupon += CheckClient.Number(g?["count"]);
                        }
                    break;
            }
        }
        foreach (var room in rooms)
        {
            var roomResults = results.Where(r => r.Room == room).ToList();
            long paid = 0;
            foreach (var seat in roomResults.GroupBy(r => r.User))
            {
                // Replies are compared as text for each user in the room, and each variant beyond
                // the first counts as a double payout.
                var distinct = seat.Select(r => r.Reply.ToJsonString()).Distinct().ToList();
                if (seat.Any(r => CheckClient.Result(r.Reply) != Codes.Success)) tally.RefusedValid += seat.Count(r => CheckClient.Result(r.Reply) != Codes.Success);
                if (distinct.Count > 1) tally.DoublePayouts += distinct.Count - 1;
                // One reply stands for the seat, so that repeated reports of one duel enter the
                // ledger once.
                var first = seat.First(r => true).Reply;
                paid += CheckClient.Number(first["stakeChange"]);
                if (seat.Key == main.Uid)
                {
                    // The join took the stake, and stakeChange is what came back. With a stake of
                    // 100, a change of 200 nets plus 100 and a change of 0 nets minus 100.
                    if (stake.Type == "coin") coin += CheckClient.Number(first["stakeChange"]) - stake.Value;
                    else coupon += CheckClient.Number(first["stakeChange"]) - stake.Value;
                }
            }
            // A duel between two players pays out at most the two stakes.
            if (roomResults.Select(r => r.User).Distinct().Count() == 2 && paid > 2L * stake.Value) tally.DoublePayouts++;
        }

        var (coinNow, couponNow) = await Balance(store, main.Uid);
        // Any difference fails, upwards or downwards: a lost charge is as wrong as a lost reward.
        if (coinNow != coin || couponNow != coupon) tally.LedgerExact = false;
        var profile = await devices[0].Post("user/auth/get_data");
        if (CheckClient.Number(profile["userInfo"]?["coin"]) != coinNow || CheckClient.Number(profile["userInfo"]?["coupon"]) != couponNow) tally.LedgerExact = false;
        // Covers every row in players, rivals included, and runs each round, so a balance that
        // stays negative is counted again.
        tally.Negative += await store.ReadAsync(c => c.ExecuteScalar<int>("SELECT COUNT(*) FROM players WHERE coin<0 OR coupon<0"));
        // Reshapes the duel results to match the other replies and looks at both. Values that are
        // missing or not whole numbers are passed over.
        tally.Negative += all.Concat(results.Select(r => (r.Room, r.User, r.Reply)))
            .Count(r => r.Reply["coin"] is JsonValue v && v.TryGetValue<long>(out var x) && x < 0 || r.Reply["coupon"] is JsonValue u && u.TryGetValue<long>(out var y) && y < 0);
    }
}
