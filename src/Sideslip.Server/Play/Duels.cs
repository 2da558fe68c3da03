using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Sideslip.Server.Api;
using Sideslip.Server.Content;
using Sideslip.Server.Hosting;
using Sideslip.Server.Storage;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Play;

/// <summary>
/// Duel rooms and their money: the stake is taken when the room is made, each player's result is
/// settled once (a repeated report gets the stored reply), and rooms nobody reports on are settled
/// as lost after a while so no stake stays in limbo.
/// </summary>
public sealed class Duels
{
    const int MaxScore = 100_000_000;
    readonly IStore _store;
    readonly GameContent _content;
    readonly BackendOptions _options;

    public Duels(IStore store, GameContent content, BackendOptions options) { _store = store; _content = content; _options = options; }

    internal sealed class Room
    {
        public string room_id { get; set; } = "";
        public string user_id { get; set; } = "";
        public string bot_name { get; set; } = "";
        public long stake_id { get; set; }
        public long tire_no { get; set; }
        public long created { get; set; }
        public long reported { get; set; }
        public long score { get; set; }
        public long lap { get; set; }
        public long outcome { get; set; }
        public long vs_bot { get; set; }
        public string? reply { get; set; }
    }

    public sealed record Season(int Index, string Id, string Name, DateTime EndUtc);

    public static Season SeasonAt(GameContent c, DateTimeOffset now)
    {
        var rule = c.Duels.Season;
        var start = DateTime.SpecifyKind(rule.FirstStartUtc, DateTimeKind.Utc);
        var len = TimeSpan.FromDays(Math.Max(1, rule.LengthDays));
        var index = (int)Math.Max(0, Math.Floor((now.UtcDateTime - start) / len));
        return new Season(index, "s" + index, rule.NamePrefix + (index + 1), start + len * (index + 1));
    }

    /// <summary>A new season starts the season counters and claims again.</summary>
    internal static void RollSeason(PlayerState p, Season s)
    {
        if (p.seasonId == s.Id) return;
        p.seasonId = s.Id;
        p.seasonalExp = 0;
        p.duelsPlayCount = 0;
        p.duelsWinCount = 0;
        p.claimed.Clear();
    }

    public static Reply SeasonData(PlayerCtx x)
    {
        var p = x.P;
        var s = SeasonAt(x.C, x.Now);
        RollSeason(p, s);
        return Reply.Ok(w =>
        {
            w.WriteStartArray("claimedRewards");
            foreach (var id in p.claimed) w.WriteNumberValue(id);
            w.WriteEndArray();
            w.WriteString("dualsWinCount", p.duelsWinCount.ToString(CultureInfo.InvariantCulture));
            w.WriteString("seasonName", s.Name);
            w.WriteString("seasonEndDate", s.EndUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteNumber("reputation", p.reputation);
            w.WriteNumber("seasonalExp", p.seasonalExp);
            w.WriteNumber("dualsPlayCount", p.duelsPlayCount);
        });
    }

    /// <summary>The seasonal experience at which a season reward becomes claimable.</summary>
    public static int RewardMark(GameContent c, int rewardId)
    {
        var bounds = c.Duels.ChapterUpperBounds;
        int chapter = (rewardId - 1) / 4, k = (rewardId - 1) % 4;
        int start = chapter == 0 ? 0 : bounds[chapter - 1];
        int length = bounds[chapter] - start;
        if (chapter == 0) return new[] { 400, 1400, 4400, 9400 }[k];
        double mark = k switch { 0 => length * 0.25, 1 => length * 0.5, 2 => length / 1.33, _ => length };
        return start + (int)Math.Ceiling(mark);
    }

    public static Reply ClaimReward(PlayerCtx x)
    {
        var p = x.P;
        int count = x.C.Duels.ChapterUpperBounds.Count * 4;
        if (!x.F.Int("rewardId", 1, count, out var id)) return Reply.Error;
        RollSeason(p, SeasonAt(x.C, x.Now));
        if (p.claimed.Contains(id) || p.seasonalExp < RewardMark(x.C, id)) return Reply.Error;
        var entry = x.C.Duels.SeasonRewards.FirstOrDefault(r => r.RewardId == id);
        if (entry == null) return Reply.Error;
        p.claimed.Add(id);
        var list = Rewards.GrantAll(p, x.C, entry.Rewards);
        return Reply.Ok(w => RewardRecord.WriteList(w, list));
    }

    public static Reply OpponentData(PlayerCtx x)
    {
        var opp = x.F.Str("oppId");
        if (string.IsNullOrEmpty(opp) || opp.Length > 64 || !x.F.Int("bikeNo", 0, x.C.Bikes.Count - 1, out var bikeNo)) return Reply.Error;
        var doc = x.Conn.QueryFirstOrDefault<string>("SELECT doc FROM players WHERE user_id=@opp", new { opp }, x.Tx);
        if (doc == null) return Reply.Error;
        var o = PlayerState.FromJson(doc);
        if (bikeNo >= o.bikes.Count) return Reply.Error;
        var bike = JsonSerializer.Serialize(o.bikes[bikeNo], BikeJson.Default.BikeObject);
        return Reply.Ok(w =>
        {
            w.WriteString("bike", bike);
            w.WritePropertyName("character");
            w.WriteRawValue(o.Outfit().ToJson());
        });
    }

    static bool ValidRoomId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 100) return false;
        foreach (var ch in id) if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>Stakes a rank may not play: the lowest ones for the top ranks.</summary>
    internal static int LockedUpTo(GameContent c, PlayerState p)
    {
        var rank = c.RankFor(p.reputation)?.Rank ?? "";
        int tier = rank is "Gold 1" or "Gold 2" ? 1 : rank is "Drift Master" or "Drift King" ? 2 : 0;
        return p.coin < 5000 && tier >= 2 ? 0 : tier - 1;
    }

    /// <summary>
    /// Locks the room's head row, which stands for the room as a whole: seats are counted, taken and
    /// settled only under it, so two requests never both see a free seat. False when the room was never made.
    /// </summary>
    bool LockRoom(DbConnection c, DbTransaction t, string roomId, long now, bool make)
    {
        if (make) c.Execute("INSERT INTO duel_room_heads(room_id, created) VALUES (@roomId, @now) ON CONFLICT (room_id) DO NOTHING", new { roomId, now }, t);
        if (c.QueryFirstOrDefault<string>("SELECT room_id FROM duel_room_heads WHERE room_id=@roomId" + _store.ForUpdate, new { roomId }, t) != null) return true;
        // A room from before heads were kept: give it one now.
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM duel_rooms WHERE room_id=@roomId", new { roomId }, t) == 0) return false;
        return LockRoom(c, t, roomId, now, true);
    }

    static List<Room> Seats(DbConnection c, DbTransaction t, string roomId) =>
        c.Query<Room>("SELECT * FROM duel_rooms WHERE room_id=@roomId ORDER BY user_id", new { roomId }, t).ToList();

    /// <summary>Takes a seat in a room, and the stake with it. Asked again by the same player, the first answer stands.</summary>
    public Task<Reply> CreateRoom(Form f, Func<DbConnection, DbTransaction, PlayerCtx?> load)
    {
        var roomId = f.Str("roomId");
        if (!ValidRoomId(roomId) || !f.Int("stakeId", 1, _content.Duels.Stakes.Count, out var stakeId) || !f.Int("tireNo", out var tire)) return Task.FromResult(Reply.Error);
        return _store.WriteAsync((c, t) =>
        {
            LockRoom(c, t, roomId!, _options.Time.GetUtcNow().ToUnixTimeMilliseconds(), true);
            var x = load(c, t);
            if (x == null) return Reply.Error;
            var p = x.P;
            var rows = Seats(c, t, roomId!);
            var mine = rows.FirstOrDefault(r => r.user_id == x.UserId);
            if (mine != null)
            {
                // Asked again: the stake was taken the first time.
                var bot = mine.bot_name;
                return mine.stake_id == stakeId ? Reply.Ok(w => { w.WriteString("botName", bot); Garage.Totals(w, p); }) : Reply.Error;
            }
            if (rows.Count >= 2 || rows.Any(r => r.reported != 0)) return Reply.Error;
            if (stakeId - 1 <= LockedUpTo(_content, p)) return Reply.Error;
            if (!p.tires.TryGetValue(tire, out var tireRow) || tireRow.health < 1) return Reply.Error;
            var stake = _content.Duels.Stakes[stakeId - 1];
            if (stake.Type == "coin") { if (p.coin < stake.Value) return Reply.NotEnoughCash; p.coin -= stake.Value; }
            else { if (p.coupon < stake.Value) return Reply.NotEnoughCash; p.coupon -= stake.Value; }
            var names = _content.Duels.BotNames;
            var botName = names.Count == 0 ? "Rival" : names[Random.Shared.Next(names.Count)];
            c.Execute("INSERT INTO duel_rooms(room_id, user_id, stake_id, tire_no, bot_name, created) VALUES (@roomId, @uid, @stakeId, @tire, @botName, @now)",
                new { roomId, uid = x.UserId, stakeId = (long)stakeId, tire = (long)tire, botName, now = x.Now.ToUnixTimeMilliseconds() }, t);
            GameApi.Save(c, t, x.UserId, p);
            return Reply.Ok(w => { w.WriteString("botName", botName); Garage.Totals(w, p); });
        });
    }

    sealed record Report(string RoomId, int Score, int Lap, bool VsBot, int BotScore, int BotLap);

    static Report? Parse(Form f)
    {
        var roomId = f.Str("roomId");
        if (!ValidRoomId(roomId)) return null;
        if (!f.Int("score", 0, MaxScore, out var score) || !f.Int("lapFinished", 0, 1, out var lap) || !f.Int("isBot", 0, 1, out var isBot)) return null;
        if (!f.Int("botScore", 0, MaxScore, out var botScore) || !f.Int("botLapFinished", 0, 1, out var botLap) || !f.Int("greenBoxCount", 0, 100_000, out _)) return null;
        return new Report(roomId!, score, lap, isBot == 1, botScore, botLap);
    }

    /// <summary>The outcome a duel report claims against its rival (+1 won, 0 drawn, -1 lost); null when unreadable.</summary>
    internal static int? ClaimedOutcome(Form f) => Parse(f) is { } r ? Compare(r.Lap, r.Score, r.BotLap, r.BotScore) : null;

    /// <summary>+1 when the first rider wins: a finished lap beats an unfinished one, then the higher score.</summary>
    internal static int Compare(long lapA, long scoreA, long lapB, long scoreB) =>
        lapA != lapB ? (lapA > lapB ? 1 : -1) : Math.Sign(scoreA - scoreB);

    int RepFor(long winner, long loser)
    {
        double margin = (double)winner / Math.Max(1, loser) - 1;
        foreach (var band in _content.Economy.DuelReputation) if (margin < band.MarginBelow) return band.Rep;
        return _content.Economy.DuelReputation.LastOrDefault()?.Rep ?? 0;
    }

    /// <summary>Pays one player's side of a finished duel into their record and returns the reply they are given.</summary>
    string Settle(DbConnection c, DbTransaction t, PlayerState p, Room me, int outcome, long myScore, long oppScore, int oppRep, DateTimeOffset now, bool vsBot = false)
    {
        RollSeason(p, SeasonAt(_content, now));
        var stake = _content.Duels.Stakes[(int)me.stake_id - 1];
        long payout = outcome > 0 ? 2L * stake.Value : outcome == 0 ? stake.Value : 0;
        if (stake.Type == "coin") p.AddCoin(payout); else p.AddCoupon(payout);
        // The coins won (not the stake coming back) may be doubled once by an advertisement; a lost duel leaves
        // nothing to double, not even an earlier race's coins.
        p.lastRaceCoin = outcome > 0 && stake.Type == "coin" ? stake.Value : 0;
        p.lastRaceDoubled = false;
        int rep = outcome > 0 ? RepFor(myScore, oppScore) : outcome < 0 ? -RepFor(oppScore, myScore) : 0;
        p.reputation = Math.Max(0, p.reputation + rep);
        p.highestReputation = Math.Max(p.highestReputation, p.reputation);
        p.seasonalExp += stake.Xp;
        p.duelsPlayCount++;
        if (outcome > 0) p.duelsWinCount++;
        p.WearTire((int)me.tire_no);
        return Store(c, t, me, outcome > 0, rep, oppRep, payout, vsBot);
    }

    string Store(DbConnection c, DbTransaction t, Room me, bool won, int rep, int oppRep, long payout, bool vsBot)
    {
        var reply = Reply.Ok(w =>
        {
            w.WriteNumber("winOrLose", won ? 1 : 0);
            w.WriteNumber("repChange", rep);
            w.WriteNumber("oppRep", oppRep);
            w.WriteNumber("stakeChange", payout);
            w.WriteNumber("coin", 0);
            w.WriteNumber("coupon", 0);
        }).ToJson();
        c.Execute("UPDATE duel_rooms SET outcome=@o, reply=@reply, vs_bot=@b WHERE room_id=@r AND user_id=@u",
            new { o = (long)(won ? 1 : 0), reply, b = vsBot ? 1L : 0L, r = me.room_id, u = me.user_id }, t);
        me.reply = reply;
        return reply;
    }

    /// <summary>
    /// A seat in a room that turned out to be someone's race against a computer rival: there was no duel
    /// between humans, so the stake goes back and nothing else changes.
    /// </summary>
    string Void(DbConnection c, DbTransaction t, PlayerState p, Room me)
    {
        var stake = _content.Duels.Stakes[(int)me.stake_id - 1];
        if (stake.Type == "coin") p.AddCoin(stake.Value); else p.AddCoupon(stake.Value);
        return Store(c, t, me, false, 0, p.reputation, stake.Value, false);
    }

    PlayerState? LoadOther(DbConnection c, DbTransaction t, string uid)
    {
        var doc = c.QueryFirstOrDefault<string>("SELECT doc FROM players WHERE user_id=@uid" + _store.ForUpdate, new { uid }, t);
        return doc == null ? null : PlayerState.FromJson(doc);
    }

    /// <summary>Settles both riders of a human duel in one go.</summary>
    string SettlePair(DbConnection c, DbTransaction t, PlayerCtx x, Room me, Room other, int outcome, DateTimeOffset now)
    {
        var op = LoadOther(c, t, other.user_id);
        int myRep = x.P.reputation, oppRep = op?.reputation ?? myRep;
        var mine = Settle(c, t, x.P, me, outcome, me.score, other.score, oppRep, now);
        if (op != null)
        {
            Settle(c, t, op, other, -outcome, other.score, me.score, myRep, now);
            GameApi.Save(c, t, other.user_id, op);
        }
        GameApi.Save(c, t, x.UserId, x.P);
        return mine;
    }

    /// <summary>Settles the other seats of a room a player raced alone against the computer: stakes back.</summary>
    void VoidOthers(DbConnection c, DbTransaction t, List<Room> rows, Room me)
    {
        foreach (var other in rows.Where(r => r.user_id != me.user_id && r.reply == null))
        {
            var op = LoadOther(c, t, other.user_id);
            if (op == null) continue;
            Void(c, t, op, other);
            GameApi.Save(c, t, other.user_id, op);
        }
    }

    /// <summary>
    /// My report meets a rival seat settled already: it raced the computer (no duel, stake back), or it
    /// won by default while I never reported in time (my loss).
    /// </summary>
    string LateAgainst(DbConnection c, DbTransaction t, PlayerCtx x, Room me, Room other)
    {
        var reply = other.vs_bot != 0 ? Void(c, t, x.P, me) : Settle(c, t, x.P, me, -1, me.score, other.score, x.P.reputation, x.Now);
        GameApi.Save(c, t, x.UserId, x.P);
        return reply;
    }

    static readonly Reply Waiting = Reply.Of("wait");

    /// <summary>How far apart the two seats of a real match are taken at most: both games report the match as it happens.</summary>
    static readonly TimeSpan MatchedSeatsWithin = TimeSpan.FromSeconds(15);

    static Reply Stored(string raw) => new() { Result = Codes.Success, Raw = raw };

    public async Task<Reply> ScoreUpdate(Form f, Func<DbConnection, DbTransaction, PlayerCtx?> load, CancellationToken ct)
    {
        var rep = Parse(f);
        if (rep == null) return Reply.Error;
        string? uid = null;
        var first = await _store.WriteAsync((c, t) =>
        {
            if (!LockRoom(c, t, rep.RoomId, 0, false)) return Reply.Error;
            var x = load(c, t);
            if (x == null) return Reply.Error;
            uid = x.UserId;
            var rows = Seats(c, t, rep.RoomId);
            var me = rows.FirstOrDefault(r => r.user_id == x.UserId);
            if (me == null) return Reply.Error;
            if (me.reply != null) return Stored(me.reply);
            // Held for its ride: the same report again gets the same answer.
            if (me.reported == Held) return HeldReply(c, t, me);
            // Only a race its ticket started can be reported, and only what that race can have given.
            if (RaceTickets.DuelTicket(x, rep.RoomId) is not { } ticket) return Reply.Error;
            var other = rows.FirstOrDefault(r => r.user_id != x.UserId);
            bool vsComputer = rep.VsBot || other == null;
            if (RaceTickets.ImplausibleDuel(x, ticket.Seconds, rep.Score, vsComputer, rep.Lap == 1) is { } why) return Reply.Refused(why);
            if (vsComputer && RaceTickets.OverlapsComputerRace(x, rep.RoomId, ticket.Issued))
                return Reply.Refused("another race against the computer was settled while this one ran");
            int claimed = Compare(rep.Lap, rep.Score, rep.BotLap, rep.BotScore);
            // Against the computer, a backend that holds rides keeps a claimed win or draw until its ride was ridden
            // again; a loss needs no check (nobody gains by claiming one) and is settled now.
            bool hold = vsComputer && _options.HoldsRides && claimed >= 0;
            (string Ride, int Score, int TimeMs, bool Finished) held = default;
            if (hold)
            {
                // A claimed win with no rival's seat to weigh it against is judged like one against the computer, whatever
                // the report says of its rival: without a ride there is nothing to check it by.
                if (GameApi.HeldRide(f) is not { } ride) return Reply.Refused("a duel won against the computer needs its ride");
                if (ride.Score != rep.Score) return Reply.Refused("the result's score is not its ride's");
                if (RideQueue.Waiting(c, t, x.UserId) >= RideQueue.MaxWaitingPerPlayer) return Reply.Refused("too many rides wait for their check");
                if (ride.TimeMs / 1000.0 > ticket.Seconds + _content.Races.ClockSlackSeconds) return Reply.Refused($"a ride of {ride.TimeMs / 1000.0:0.#} s in {ticket.Seconds:0.#} s since the ticket");
                held = ride;
            }
            me.score = rep.Score; me.lap = rep.Lap; me.reported = hold ? Held : 1;
            c.Execute("UPDATE duel_rooms SET reported=@rep, score=@s, lap=@l WHERE room_id=@r AND user_id=@u",
                new { rep = me.reported, s = (long)rep.Score, l = (long)rep.Lap, r = me.room_id, u = me.user_id }, t);
            if (hold)
            {
                RaceTickets.EndComputerRace(x, ticket.Key);
                VoidOthers(c, t, rows, me);
                var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (k, v) in f.All) if (k != "ride") fields[k] = v;
                RideQueue.AddHeld(c, t, Guid.NewGuid().ToString("N"), RideKinds.Duel, x.UserId, x.Now.ToUnixTimeMilliseconds(), held.Score, held.TimeMs, held.Finished,
                    HeldKey(me.room_id), held.Ride!, JsonSerializer.Serialize(fields), 0, ticket.Seconds);
                return HeldReply(c, t, me);
            }
            if (rep.VsBot || other == null)
            {
                // Against a computer rival: the two results the game sends decide it, and anyone else who
                // took a seat in this room by its name was never in a duel with this player.
                var reply = Settle(c, t, x.P, me, Compare(rep.Lap, rep.Score, rep.BotLap, rep.BotScore), rep.Score, rep.BotScore, x.P.reputation, x.Now, vsBot: true);
                RaceTickets.EndComputerRace(x, ticket.Key);
                VoidOthers(c, t, rows, me);
                GameApi.Save(c, t, x.UserId, x.P);
                return Stored(reply);
            }
            if (other.reply != null) return Stored(LateAgainst(c, t, x, me, other));
            if (other.reported == 1) return Stored(SettlePair(c, t, x, me, other, Compare(me.lap, me.score, other.lap, other.score), x.Now));
            return Waiting;
        });
        if (!ReferenceEquals(first, Waiting)) return first;

        // A human rival: wait for their report. One who never reports in time loses by default.
        var deadline = _options.Time.GetUtcNow() + _options.DuelReportWait;
        while (_options.Time.GetUtcNow() < deadline)
        {
            await Task.Delay(100, ct);
            var stored = await _store.ReadAsync(c => c.QueryFirstOrDefault<string>("SELECT reply FROM duel_rooms WHERE room_id=@r AND user_id=@u", new { r = rep.RoomId, u = uid }));
            if (stored != null) return Stored(stored);
        }
        return await _store.WriteAsync((c, t) =>
        {
            if (!LockRoom(c, t, rep.RoomId, 0, false)) return Reply.Error;
            var x = load(c, t);
            if (x == null) return Reply.Error;
            var rows = Seats(c, t, rep.RoomId);
            var me = rows.First(r => r.user_id == x.UserId);
            if (me.reply != null) return Stored(me.reply);
            var other = rows.First(r => r.user_id != x.UserId);
            if (other.reply != null) return Stored(LateAgainst(c, t, x, me, other));
            if (other.reported == 1) return Stored(SettlePair(c, t, x, me, other, Compare(me.lap, me.score, other.lap, other.score), x.Now));
            // Only my side is settled: the silent seat may still turn out to have raced the computer under
            // this room's name, and then its own report settles it; otherwise the clean-up takes its stake.
            // Two matched players take their seats together; seats taken far apart were no match, so
            // silence then earns no win by default, only the stake back.
            var mine = Math.Abs(me.created - other.created) > MatchedSeatsWithin.TotalMilliseconds
                ? Void(c, t, x.P, me)
                : Settle(c, t, x.P, me, 1, me.score, other.score, x.P.reputation, x.Now);
            GameApi.Save(c, t, x.UserId, x.P);
            return Stored(mine);
        });
    }

    /// <summary>A seat's report state: held for its ride (a win over the computer waiting for a verifier).</summary>
    const long Held = 2;

    /// <summary>The key a held duel's ride is kept under: its room (a seat takes one result).</summary>
    static string HeldKey(string roomId) => "duel:" + roomId;

    /// <summary>The answer to a report held for its ride: nothing settled yet, and the ride to ask after.</summary>
    static Reply HeldReply(DbConnection c, DbTransaction t, Room me)
    {
        var id = c.QueryFirstOrDefault<string>("SELECT id FROM rides WHERE user_id=@u AND kind=@kind AND ticket=@key ORDER BY created DESC LIMIT 1",
            new { u = me.user_id, kind = RideKinds.Duel, key = HeldKey(me.room_id) }, t);
        if (id == null) return Reply.Error;
        return Reply.Ok(w =>
        {
            w.WriteNumber("pending", 1);
            w.WriteString("ride", id);
            w.WriteNumber("winOrLose", 0);
            w.WriteNumber("repChange", 0);
            w.WriteNumber("stakeChange", 0);
            w.WriteNumber("coin", 0);
            w.WriteNumber("coupon", 0);
        });
    }

    /// <summary>
    /// Settles a duel against the computer that was held for its ride, once a verifier has ridden it: with the outcome
    /// the ride bore out; as lost when it did not (a tampered ride or a false claim forfeits the stake); with the stake
    /// back and nothing else when the ride could not be checked for a reason the player cannot have caused (it was
    /// ridden on another build's riding data). A seat already settled is left as it is. Returns the stake paid out and
    /// the seat's reply.
    /// </summary>
    public (long Payout, string Reply) SettleHeld(DbConnection c, DbTransaction t, string userId, string formJson, int? outcome, DateTimeOffset now)
    {
        var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(formJson) ?? new();
        var rep = Parse(new Form(fields));
        if (rep == null || !LockRoom(c, t, rep.RoomId, 0, false)) return (0, Reply.Error.ToJson());
        var me = Seats(c, t, rep.RoomId).FirstOrDefault(r => r.user_id == userId);
        if (me == null) return (0, Reply.Error.ToJson());
        if (me.reply != null) return (0, me.reply);
        var p = LoadOther(c, t, userId);
        if (p == null) return (0, Reply.Error.ToJson());
        var reply = outcome is { } o ? Settle(c, t, p, me, o, rep.Score, rep.BotScore, p.reputation, now, vsBot: true) : Void(c, t, p, me);
        GameApi.Save(c, t, userId, p);
        var stake = _content.Duels.Stakes[(int)me.stake_id - 1];
        long payout = outcome is { } won ? (won > 0 ? 2L * stake.Value : won == 0 ? stake.Value : 0) : stake.Value;
        return (stake.Type == "coin" ? payout : 0, reply);
    }

    /// <summary>Settles rooms left without a result: a rider who never reported loses their stake.</summary>
    public async Task<int> SettleStale()
    {
        var now = _options.Time.GetUtcNow();
        var cutoff = (now - _options.DuelRoomTimeout).ToUnixTimeMilliseconds();
        var rooms = await _store.ReadAsync(c => c.Query<string>("SELECT DISTINCT room_id FROM duel_rooms WHERE reply IS NULL AND created < @cutoff", new { cutoff }).ToList());
        int settled = 0;
        foreach (var roomId in rooms)
        {
            // One room per transaction, under its head like every other change to it (several backends may sweep at once).
            settled += await _store.WriteAsync((c, t) =>
            {
                if (!LockRoom(c, t, roomId, 0, false)) return 0;
                var rows = Seats(c, t, roomId);
                int n = 0;
                // A seat held for its ride waits for its verifier, which settles it.
                foreach (var me in rows.Where(r => r.reply == null && r.created < cutoff && r.reported != Held))
                {
                    var p = LoadOther(c, t, me.user_id);
                    if (p == null) continue;
                    var other = rows.FirstOrDefault(r => r.user_id != me.user_id);
                    int outcome = me.reported == 1 && other != null && other.reported == 0 ? 1 : -1;
                    Settle(c, t, p, me, outcome, me.score, other?.score ?? 0, p.reputation, now);
                    GameApi.Save(c, t, me.user_id, p);
                    n++;
                }
                return n;
            });
        }
        return settled;
    }
}
