using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Sideslip.Engine.Core;
using Sideslip.Game.Content;
using Sideslip.Game.Recording;
using Sideslip.Game.Trial;
using Sideslip.Server.Checks;
using Sideslip.Server.Content;
using Sideslip.Server.Hosting;
using Sideslip.Server.Verify;


namespace Sideslip.App.Commands
{
    /// <summary>A time trial headless, as a player rides it: one account kept in a data folder of its own (a backend
    /// there too), the best run on the track fetched and made into a ghost, the trial ridden by a bot against it with the
    /// gap read at every timing gate, then the run sent up with its ride, ridden again by the server's verifier and kept
    /// as the best when faster. Run it twice on the same folder and the second run races the first one's ghost.</summary>
    [Command("sim", "trial", Seeded = true, Help = "--track N [--bot follow|none] [--data DIR] [--ghost best|none|RIDE] [--max-seconds N]  ride a time trial against the ghost of the account's best run (or a board row's RIDE id) on an embedded backend kept in DIR (default: a folder in the temporary directory), send it up, let the verifier ride it again and keep it when faster; JSON with the run's and the ghost's times and lap times and the gap at each gate")]
    public sealed class SimTrialCommand : ICommand
    {
        public int Run(CommandArgs args)
        {
            int track = args.GetInt("track", 1);
            if (!TrialRules.IsTrialTrack(track)) throw new UsageException($"track {track} has no time trial; trial tracks: {string.Join(", ", TrialRules.Tracks)}");
            var bot = args.Get("bot", "follow");
            if (bot is not ("follow" or "none")) throw new UsageException($"unknown bot '{bot}': follow, none");
            var ghostOf = args.Get("ghost", "best");
            var data = Path.GetFullPath(args.Get("data") ?? Path.Combine(Path.GetTempPath(), "sideslip-trial"));
            int seed = args.GetInt("seed", GameRandom.DefaultSeed);
            float maxSeconds = (float)args.GetDouble("max-seconds", 900);
            Log.Quiet = true;
            TrackBuilder.DrawnParts = false;
            Directory.CreateDirectory(data);
            var figures = Ride(track, bot == "follow", ghostOf, data, seed, maxSeconds);
            CommandRegistry.PrintJson(figures);
            return 0;
        }

        static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();

        static Dictionary<string, object?> Ride(int track, bool ridePlayer, string ghostOf, string data, int seed, float maxSeconds)
        {
            var host = Wait(BackendHost.StartAsync(new BackendOptions
            {
                DataFolder = data, PasswordIterations = 1000,
                // The trial is ridden headless far faster than real time: the time since its ticket says nothing about it.
                SimulatedRaceSpeed = double.PositiveInfinity,
            }));
            try
            {
                using var client = new CheckClient(host.BaseUrl, host.SigningKey);
                var figures = new Dictionary<string, object?> { ["track"] = track, ["laps"] = TrialRules.LapsOf(track), ["seed"] = seed, ["data"] = data };
                figures["account"] = SignIn(client, data);

                // The ghost: the account's best on this track, or a board row's run.
                GhostTrack? ghost = null;
                if (ghostOf != "none")
                {
                    var reply = ghostOf == "best"
                        ? Wait(client.Post("trial/best", ("track", track.ToString()), ("laps", TrialRules.LapsOf(track).ToString())))["best"]
                        : Wait(client.Post("trial/ghost", ("ride", ghostOf)))["ghost"];
                    if (TrialService.RunOf(reply) is { } run)
                    {
                        var made = GhostBuilder.Build(run.Ride ?? Array.Empty<byte>(), run.Outcome, ghostOf == "best" ? "your best" : run.UserName, track);
                        ghost = made.Ghost;
                        figures["ghost"] = made.Ghost is { } g
                            ? new Dictionary<string, object?> { ["owner"] = g.Owner, ["ride"] = run.RideId, ["timeS"] = g.Seconds, ["score"] = g.Outcome.Score, ["lapTimesS"] = Rounded(g.LapTimes) }
                            : new Dictionary<string, object?> { ["ride"] = run.RideId, ["refused"] = made.Problem };
                    }
                    else figures["ghost"] = null;
                }

                // The trial itself, against the ghost, with the race's ticket asked first as the race set-up does.
                var ticket = Wait(client.Ticket(Sideslip.Protocol.Backend.RaceTicketModes.FreeRace, track));
                Sideslip.Game.Shell.GameManager.ResetSession();
                Sideslip.Game.Shell.OfflineProfile.Apply();
                TrialSession.Prepare(track, ghost);
                GameRandom.Seed(seed);
                Dictionary<string, object> race;
                try { race = SimRaceCommand.Race(maxSeconds, !TrialRules.IsSprint(track), ridePlayer); }
                finally { TrialSession.End(); }
                var trial = TrialRace.Last ?? throw new InvalidOperationException("the race scene did not start the time trial");
                var rec = RideRecorder.Latest ?? throw new InvalidOperationException("the race was not recorded");
                var o = rec.Outcome ?? rec.Finish();
                var splits = trial.watch?.Splits ?? new List<float>();
                figures["run"] = new Dictionary<string, object?>
                {
                    ["finished"] = o.Finished, ["timeS"] = o.TimeMs / 1000.0, ["score"] = o.Score,
                    ["lapTimesS"] = Rounded(GhostTrack.LapTimesOf(splits, trial.watch?.Gates.PerLap ?? 0)),
                    ["gates"] = splits.Count, ["crashes"] = race["crashes"],
                };
                figures["gapsS"] = Rounded(trial.Gaps);
                if (!o.Finished) { figures["upload"] = "none: the trial was not finished"; return figures; }

                // Up it goes with its ride; the server's verifier rides it again before it may become the best.
                var up = Wait(client.Post("trial/ride", ("score", o.Score.ToString()), ("time", o.TimeMs.ToString()), ("finished", "1"),
                    ("ride", Convert.ToBase64String(rec.Record.Encode())), ("ticket", ticket)));
                var upload = new Dictionary<string, object?> { ["reply"] = CheckClient.Result(up) };
                figures["upload"] = upload;
                if (up["ride"] is not { } idNode) return figures;
                var id = (string)idNode!;
                upload["ride"] = id;
                var verifier = new RideVerifier(host.Store, GameContent.LoadEmbedded(), new GameRideReplayer(), NullLogger.Instance, RideVerifier.NewName());
                while (Wait(verifier.CheckOne()) != null) { }
                upload["state"] = (string?)Wait(client.Post("race/ride_state", ("ride", id)))["state"];
                var best = TrialService.RunOf(Wait(client.Post("trial/best", ("track", track.ToString()), ("laps", TrialRules.LapsOf(track).ToString())))["best"]);
                upload["newBest"] = best?.RideId == id;
                upload["bestTimeS"] = best == null ? null : best.Outcome.TimeMs / 1000.0;
                upload["bestRide"] = best?.RideId;
                return figures;
            }
            finally { host.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }

        static List<double> Rounded(IEnumerable<float> xs) => xs.Select(x => Math.Round(x, 2)).ToList();

        /// <summary>Signs in as the account this folder remembers (its refresh token, renewed at each sign-in), or as a new
        /// guest the first time.</summary>
        static Dictionary<string, object?> SignIn(CheckClient client, string data)
        {
            var file = Path.Combine(data, "trial-rider.json");
            bool known = false;
            if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file))?["refreshToken"] is JsonValue token)
            {
                var r = Wait(client.Auth("token", new JsonObject { ["refreshToken"] = (string?)token }));
                known = r["idToken"] != null && Wait(client.Login());
            }
            if (!known && !Wait(client.Guest())) throw new InvalidOperationException("the guest could not sign in to the embedded backend");
            File.WriteAllText(file, new JsonObject { ["refreshToken"] = client.RefreshToken }.ToJsonString());
            return new Dictionary<string, object?> { ["uid"] = client.Uid, ["new"] = !known };
        }
    }
}
