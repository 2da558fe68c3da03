using System.Buffers.Text;
using System.Data.Common;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sideslip.Server.Play;
using Sideslip.Server.Verify;

namespace Sideslip.Server.Play
{
    /// <summary>Time trials: each player's best run per track (its recorded ride kept for others to race as a ghost) and
    /// the board of the fastest. A run reaches them only once a verifier has ridden it again to the same time, and a
    /// player's best is replaced only by a faster verified run.</summary>
    public static class TrialRuns
    {
        public static readonly string[] Tables =
        {
            // Which uploaded rides are time trials, and of which track (the ticket's).
            "CREATE TABLE IF NOT EXISTS trial_rides (ride_id TEXT PRIMARY KEY, track INTEGER NOT NULL)",
            @"CREATE TABLE IF NOT EXISTS trial_best (user_id TEXT NOT NULL, track INTEGER NOT NULL, laps INTEGER NOT NULL,
                ride_id TEXT NOT NULL, time_ms BIGINT NOT NULL, score BIGINT NOT NULL, set_at BIGINT NOT NULL,
                PRIMARY KEY (user_id, track, laps))",
            "CREATE INDEX IF NOT EXISTS trial_board ON trial_best(track, laps, time_ms, set_at)",
        };

        /// <summary>Rows a page of the board holds.</summary>
        public const int PageSize = 10;

        /// <summary>What became of a verified trial run.</summary>
        public enum Offered { Best, Slower, NotATrial }

        public static void Add(DbConnection c, DbTransaction t, string rideId, int track) =>
            c.Execute("INSERT INTO trial_rides(ride_id, track) VALUES (@rideId, @track)", new { rideId, track }, t);

        /// <summary>A trial ride the verifier rode again to its claimed figures: it becomes the player's best on its track
        /// when it finished alone on the ticket's track and beats the best kept (an equal time keeps the older run).
        /// Runs inside the verifier's settling transaction.</summary>
        public static Offered Offer(DbConnection c, DbTransaction t, ClaimedRide ride, RideRerun rerun, long now)
        {
            var track = c.QueryFirstOrDefault<long?>("SELECT track FROM trial_rides WHERE ride_id=@id", new { id = ride.id }, t);
            if (track == null || !rerun.Finished || rerun.Rival != 0 || rerun.Track != track || rerun.Laps < 0) return Offered.NotATrial;
            int n = c.Execute(
                @"INSERT INTO trial_best(user_id, track, laps, ride_id, time_ms, score, set_at) VALUES (@user, @track, @laps, @id, @time, @score, @now)
                  ON CONFLICT (user_id, track, laps) DO UPDATE SET ride_id=excluded.ride_id, time_ms=excluded.time_ms, score=excluded.score, set_at=excluded.set_at
                  WHERE excluded.time_ms < trial_best.time_ms",
                new { user = ride.user_id, track = (long)track, laps = (long)rerun.Laps, id = ride.id, time = ride.time_ms, score = ride.score, now }, t);
            return n == 1 ? Offered.Best : Offered.Slower;
        }

        public sealed class Row
        {
            public string user_id { get; set; } = "";
            public string user_name { get; set; } = "";
            public string ride_id { get; set; } = "";
            public long time_ms { get; set; }
            public long score { get; set; }
            public long set_at { get; set; }
            public string ride { get; set; } = "";
        }

        /// <summary>A player's best on a track, with its ride; null when there is none.</summary>
        public static Row? Best(DbConnection c, DbTransaction? t, string userId, int track, int laps) =>
            c.QueryFirstOrDefault<Row>(
                @"SELECT b.user_id, COALESCE(p.user_name, '') AS user_name, b.ride_id, b.time_ms, b.score, b.set_at, r.ride
                  FROM trial_best b JOIN rides r ON r.id = b.ride_id LEFT JOIN players p ON p.user_id = b.user_id
                  WHERE b.user_id=@userId AND b.track=@track AND b.laps=@laps", new { userId, track = (long)track, laps = (long)laps }, t);

        /// <summary>A best run on the board, by its ride (a run that is nobody's best any more is not handed out).</summary>
        public static Row? Ghost(DbConnection c, DbTransaction? t, string rideId) =>
            c.QueryFirstOrDefault<Row>(
                @"SELECT b.user_id, COALESCE(p.user_name, '') AS user_name, b.ride_id, b.time_ms, b.score, b.set_at, r.ride
                  FROM trial_best b JOIN rides r ON r.id = b.ride_id LEFT JOIN players p ON p.user_id = b.user_id
                  WHERE b.ride_id=@rideId", new { rideId }, t);

        /// <summary>One page of a track's board, fastest first (the earlier run first on equal times).</summary>
        public static List<Row> Board(DbConnection c, DbTransaction? t, int track, int laps, int offset) =>
            c.Query<Row>(
                @"SELECT b.user_id, COALESCE(p.user_name, '') AS user_name, b.ride_id, b.time_ms, b.score, b.set_at, '' AS ride
                  FROM trial_best b LEFT JOIN players p ON p.user_id = b.user_id
                  WHERE b.track=@track AND b.laps=@laps ORDER BY b.time_ms, b.set_at, b.user_id LIMIT @size OFFSET @offset",
                new { track = (long)track, laps = (long)laps, size = (long)PageSize, offset = (long)offset }, t).ToList();

        public static long Count(DbConnection c, DbTransaction? t, int track, int laps) =>
            c.ExecuteScalar<long>("SELECT COUNT(*) FROM trial_best WHERE track=@track AND laps=@laps", new { track = (long)track, laps = (long)laps }, t);
    }
}

namespace Sideslip.Server.Api
{
    /// <summary>The time-trial paths: a trial's result goes up with its ride and waits for a verifier like any ride; the
    /// player reads his best with its ride, a track's board, and any board row's ride to race as a ghost.</summary>
    public sealed partial class GameApi
    {
        const int MaxTrack = 1000, MaxLaps = 50, MaxBoardOffset = 1_000_000;

        void MapTrials(WebApplication app)
        {
            Raw(app, "trial/ride", UploadTrial);
            Read(app, "trial/best", TrialBest);
            Read(app, "trial/board", TrialBoard);
            Read(app, "trial/ghost", TrialGhost);
        }

        // The trial's track is its ticket's; the ride's own set-up must agree when it is ridden again.
        Task<Reply> UploadTrial(HttpContext ctx, Form f) =>
            QueueRide(ctx, f, RideKinds.Trial, finishedOnly: true, (c, t, id, taken) => TrialRuns.Add(c, t, id, taken.Track));

        static bool TrackAndLaps(Form f, out int track, out int laps)
        {
            laps = 0;
            return f.Int("track", 0, MaxTrack, out track) && f.Int("laps", 0, MaxLaps, out laps);
        }

        static void WriteRun(System.Text.Json.Utf8JsonWriter w, TrialRuns.Row r, bool withRide)
        {
            w.WriteString("rideId", r.ride_id);
            w.WriteString("userName", r.user_name);
            w.WriteNumber("timeMs", r.time_ms);
            w.WriteNumber("score", r.score);
            if (withRide) w.WriteString("ride", r.ride);
        }

        static Reply TrialBest(PlayerCtx x)
        {
            if (!TrackAndLaps(x.F, out var track, out var laps)) return Reply.Error;
            var best = TrialRuns.Best(x.Conn, x.Tx, x.UserId, track, laps);
            if (best == null) return Reply.Ok();
            return Reply.Ok(w => { w.WriteStartObject("best"); WriteRun(w, best, true); w.WriteEndObject(); });
        }

        static Reply TrialBoard(PlayerCtx x)
        {
            if (!TrackAndLaps(x.F, out var track, out var laps) || !x.F.Int("offset", 0, MaxBoardOffset, out var offset)) return Reply.Error;
            var rows = TrialRuns.Board(x.Conn, x.Tx, track, laps, offset);
            var count = TrialRuns.Count(x.Conn, x.Tx, track, laps);
            return Reply.Ok(w =>
            {
                w.WriteNumber("count", count);
                w.WriteNumber("offset", offset);
                w.WriteStartArray("board");
                for (int i = 0; i < rows.Count; i++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("rank", offset + i + 1);
                    WriteRun(w, rows[i], false);
                    w.WriteBoolean("mine", rows[i].user_id == x.UserId);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            });
        }

        static Reply TrialGhost(PlayerCtx x)
        {
            var id = x.F.Str("ride");
            if (id is null or { Length: 0 or > 64 }) return Reply.Error;
            var row = TrialRuns.Ghost(x.Conn, x.Tx, id);
            if (row == null) return Reply.Error;
            return Reply.Ok(w => { w.WriteStartObject("ghost"); WriteRun(w, row, true); w.WriteEndObject(); });
        }
    }
}
