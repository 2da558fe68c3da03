using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Sideslip.Protocol.Backend;
using Sideslip.Server.Api;
using Sideslip.Server.Auth;
using Sideslip.Server.Storage;

namespace Sideslip.Server.Play;

/// <summary>
/// Race tickets: the server hands one out when a race starts and takes one result for it. A result without a
/// valid ticket of its kind is refused; the same result sent again (a reply lost on the way) gets the stored
/// reply; another result for a used ticket is refused. The time since the ticket is what the result is judged by.
/// </summary>
public static class RaceTickets
{
    /// <summary>Ticket states: waiting for its result, result taken, replaced by a newer race of the same player.</summary>
    const int Open = 0, Used = 1, Void = 2;

    internal sealed class Row
    {
        public string hash { get; set; } = "";
        public string user_id { get; set; } = "";
        public string kind { get; set; } = "";
        public long level { get; set; }
        public string room_id { get; set; } = "";
        public long issued { get; set; }
        public long state { get; set; }
        public string? body { get; set; }
        public string? reply { get; set; }
    }

    /// <summary>What a result's judge gets besides the request: the ticket and the seconds of race since it.</summary>
    public readonly record struct Race(string Kind, int Level, double Seconds);

    /// <summary>The key a ticket is kept under (the ticket itself is never stored).</summary>
    public static string KeyOf(string ticket) => Secrets.HashOf(ticket);

    static bool ValidTicket(string? t) => !string.IsNullOrEmpty(t) && t.Length <= 100;

    /// <summary>The seconds of race since the ticket was handed out (the sims' backends run races faster).</summary>
    static double SecondsSince(PlayerCtx x, long issued) => SecondsSince(x.Options, x.Now, issued);

    static double SecondsSince(Hosting.BackendOptions o, DateTimeOffset now, long issued) =>
        double.IsPositiveInfinity(o.SimulatedRaceSpeed) ? double.MaxValue
        : Math.Max(0, (now.ToUnixTimeMilliseconds() - issued) / 1000.0) * Math.Max(1, o.SimulatedRaceSpeed);

    /// <summary>The fastest bike the player owns: a finish can be no quicker than it allows.</summary>
    public static double TopSpeedKmh(PlayerState p)
    {
        double best = 0;
        foreach (var b in p.bikes) if (b.status > 0) best = Math.Max(best, b.maxSpeed);
        if (best <= 0) foreach (var b in p.bikes) best = Math.Max(best, b.maxSpeed);
        return best;
    }

    // The statements a race's ticket and result run on every race, kept prepared.
    const string VoidSoloSql = "UPDATE race_tickets SET state=@v WHERE user_id=@uid AND state=@o AND kind<>@duel";
    static readonly string[] VoidSoloNames = { "v", "uid", "o", "duel" };
    const string InsertSql = "INSERT INTO race_tickets(hash, user_id, kind, level, room_id, issued) VALUES (@hash, @uid, @mode, @level, @room, @now)";
    static readonly string[] InsertNames = { "hash", "uid", "mode", "level", "room", "now" };
    const string FindSql = "SELECT hash, user_id, kind, level, room_id, issued, state, body, reply FROM race_tickets WHERE hash=@h";
    static readonly string[] FindNames = { "h" };
    const string StateSql = "SELECT state FROM race_tickets WHERE hash=@h";
    const string TakeSql = "UPDATE race_tickets SET state=@u, body=@body, reply=@reply WHERE hash=@h AND state=@open";
    static readonly string[] TakeNames = { "u", "body", "reply", "h", "open" };

    static Row ReadRow(DbDataReader r) => new()
    {
        hash = r.GetString(0), user_id = r.GetString(1), kind = r.GetString(2), level = r.GetInt64(3), room_id = r.GetString(4),
        issued = r.GetInt64(5), state = r.GetInt64(6), body = r.IsDBNull(7) ? null : r.GetString(7), reply = r.IsDBNull(8) ? null : r.GetString(8),
    };

    /// <summary>"race/ticket": a new ticket for a story level ("story" and "level"), the arena ("boxwar"), a race outside
    /// the story ("race", its track in "level") or a duel seat the player holds ("duel" and "roomId"). A new solo race
    /// ends the player's earlier solo tickets. A duel seat may be asked for again (every device of the player in that room): each ticket carries the time of the seat's
    /// first one, so asking again never restarts its clock, and the seat still takes one result.</summary>
    public static Reply Issue(PlayerCtx x)
    {
        var mode = x.F.Str("mode");
        var now = x.Now.ToUnixTimeMilliseconds();
        var ticket = Secrets.New();
        var hash = KeyOf(ticket);
        int level = 0;
        string room = "";
        switch (mode)
        {
            case RaceTicketModes.Story:
                if (!x.F.Int("level", 1, x.C.Story.Levels.Count - 1, out level) || level > x.P.level + 1 || x.C.Races.Level(level) == null) return Reply.Error;
                break;
            case RaceTicketModes.BoxWar:
                break;
            case RaceTicketModes.FreeRace:
                // A race outside the story: "level" carries the track.
                if (!x.F.Int("level", 0, 1000, out level) || x.C.Races.LengthOf(level) <= 0) return Reply.Error;
                break;
            case RaceTicketModes.Duel:
                room = x.F.Str("roomId") ?? "";
                if (room.Length is 0 or > 100) return Reply.Error;
                var seated = x.Conn.ExecuteScalar<long>("SELECT COUNT(*) FROM duel_rooms WHERE room_id=@room AND user_id=@uid AND reply IS NULL",
                    new { room, uid = x.UserId }, x.Tx);
                if (seated == 0) return Reply.Error;
                var first = x.Conn.QueryFirstOrDefault<long?>("SELECT MIN(issued) FROM race_tickets WHERE user_id=@uid AND kind=@mode AND room_id=@room",
                    new { uid = x.UserId, mode, room }, x.Tx);
                if (first is { } f) now = f;
                break;
            default:
                return Reply.Error;
        }
        var uid = x.UserId;
        x.Apply((c, t) =>
        {
            if (mode != RaceTicketModes.Duel) Prepared.Execute(c, t, VoidSoloSql, VoidSoloNames, (long)Void, uid, (long)Open, RaceTicketModes.Duel);
            Prepared.Execute(c, t, InsertSql, InsertNames, hash, uid, mode, (long)level, room, now);
        });
        return new Reply { Result = Codes.Success, Body = w => w.WriteString(RaceTicketModes.Field, ticket), ChangesNothing = true };
    }

    static Row? Find(PlayerCtx x, string? ticket) => Find(x.Conn, x.Tx, x.Store.ForUpdate, x.UserId, ticket, x.Now, x.C.Races.TicketHours);

    static Row? Find(DbConnection c, DbTransaction? t, string forUpdate, string userId, string? ticket, DateTimeOffset now, double hours) =>
        !ValidTicket(ticket) ? null
        : Prepared.First(c, t, FindSql + forUpdate, FindNames, ReadRow, KeyOf(ticket!)) is { } r
          && r.user_id == userId && now.ToUnixTimeMilliseconds() - r.issued <= hours * 3_600_000 ? r : null;

    /// <summary>
    /// For a ride upload: takes the open ticket of a race outside the story ("race", its track in "level") once, inside
    /// the upload's own transaction. Null (and nothing taken) when the ticket is not an open one of this player and kind,
    /// or when the ride lasted longer than the time since the ticket (<paramref name="why"/> says so); otherwise the
    /// ticket's track and the seconds of race since it.
    /// </summary>
    public static (int Track, double Seconds)? TakeRide(DbConnection c, DbTransaction t, string forUpdate, string userId, string? ticket,
        DateTimeOffset now, Content.RaceData rules, Hosting.BackendOptions options, double rideSeconds, out string? why)
    {
        why = null;
        var row = Find(c, t, forUpdate, userId, ticket, now, rules.TicketHours);
        if (row == null || row.kind != RaceTicketModes.FreeRace || row.state != Open) return null;
        var seconds = SecondsSince(options, now, row.issued);
        if (rideSeconds > seconds + rules.ClockSlackSeconds) { why = $"a ride of {rideSeconds:0.#} s in {seconds:0.#} s since the ticket"; return null; }
        c.Execute("UPDATE race_tickets SET state=@u WHERE hash=@h", new { u = (long)Used, h = row.hash }, t);
        return ((int)row.level, seconds);
    }

    /// <summary>The fingerprint of a result: every field but the ones that differ between two sendings of it.</summary>
    internal static string BodyOf(Form f)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in f.All.Where(kv => kv.Key is not (RequestSignature.Field or RequestSignature.NonceField or RequestSignature.TimeField)).OrderBy(kv => kv.Key, StringComparer.Ordinal))
            sb.Append(k).Append('=').Append(v).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>
    /// A story or arena result: runs <paramref name="judge"/> once for the request's ticket and keeps its reply with
    /// the ticket. The same result again gets that reply and changes nothing; anything else for a used, replaced,
    /// unknown or other player's ticket is refused.
    /// </summary>
    public static Reply Take(PlayerCtx x, string kind, Func<PlayerCtx, Race, Reply> judge)
    {
        var row = Find(x, x.F.Str(RaceTicketModes.Field));
        if (row == null || row.kind != kind) return Reply.Error;
        var body = BodyOf(x.F);
        if (row.state == Used) return row.body == body && row.reply != null ? new Reply { Result = Codes.Success, Raw = row.reply, ChangesNothing = true } : Reply.Error;
        if (row.state != Open) return Reply.Error;
        var r = judge(x, new Race(row.kind, (int)row.level, SecondsSince(x, row.issued)));
        var forUpdate = x.Store.ForUpdate;
        if (!r.Keeps)
        {
            // A refusal stands only while the ticket is still open: the same result may have been taken meanwhile (on
            // another device, through another backend), and then it gets that result's reply.
            x.Apply((c, t) => { if (Prepared.First(c, t, StateSql + forUpdate, FindNames, s => (long?)s.GetInt64(0), row.hash) != Open) throw new StaleRead(); });
            return r;
        }
        var reply = r.ToJson();
        // The ticket is taken only while still open: a result of the same ticket, or a newer race, may have come first.
        x.Apply((c, t) => { if (Prepared.Execute(c, t, TakeSql, TakeNames, (long)Used, body, reply, row.hash, (long)Open) != 1) throw new StaleRead(); });
        return r;
    }

    /// <summary>A duel report's ticket: it must be for this room and this player; null when it is not. The seat keeps
    /// its own reply and takes one result, so the ticket only gives the seconds of race since it.</summary>
    internal static (double Seconds, string Key, long Issued)? DuelTicket(PlayerCtx x, string roomId)
    {
        var row = Find(x, x.F.Str(RaceTicketModes.Field));
        if (row == null || row.kind != RaceTicketModes.Duel || row.room_id != roomId) return null;
        return (SecondsSince(x, row.issued), row.hash, row.issued);
    }

    /// <summary>Whether another race of this player against the computer was settled after this ticket was handed out:
    /// one rider races one computer rival at a time, so two such races cannot overlap.</summary>
    internal static bool OverlapsComputerRace(PlayerCtx x, string roomId, long issued) =>
        x.Conn.ExecuteScalar<long>("SELECT COUNT(*) FROM race_tickets WHERE user_id=@uid AND kind=@duel AND room_id<>@roomId AND ended>@issued",
            new { uid = x.UserId, duel = RaceTicketModes.Duel, roomId, issued }, x.Tx) > 0;

    /// <summary>Marks the race of a duel ticket against the computer as settled now.</summary>
    internal static void EndComputerRace(PlayerCtx x, string key) =>
        x.Conn.Execute("UPDATE race_tickets SET state=@u, ended=@now WHERE hash=@key",
            new { u = (long)Used, now = Math.Max(1, x.Now.ToUnixTimeMilliseconds()), key }, x.Tx);

    /// <summary>Why a duel report cannot have come from its race, or null: more points than its time allows, or a win
    /// over the computer by finishing first sooner than the bike can ride the laps.</summary>
    internal static string? ImplausibleDuel(PlayerCtx x, double seconds, int score, bool vsComputer, bool lapFinished)
    {
        var rules = x.C.Races;
        if (score > rules.MostPoints(seconds)) return $"{score} points in {seconds:0.#} s";
        if (!vsComputer || !lapFinished) return null;
        var fastest = rules.FastestSeconds(rules.DuelFinishMetres(), TopSpeedKmh(x.P));
        return seconds < fastest ? $"a finish in {seconds:0.#} s, the fastest possible is {fastest:0.#} s" : null;
    }

    /// <summary>Forgets tickets past their lifetime.</summary>
    internal static int Sweep(DbConnection c, DbTransaction t, long now, double hours) =>
        c.Execute("DELETE FROM race_tickets WHERE issued < @cut", new { cut = now - (long)(hours * 3_600_000) }, t);
}
