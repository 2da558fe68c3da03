using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;

namespace Sideslip.Game.Content;

/// <summary>Rides a bot once round a track's "AI_PATH" route through the real trigger volumes, headless, and reports
/// the checkpoints it crossed in order, its lap time and its time off the road.</summary>
[Command("sim", "lap", Help = "--track N  ride a bot one lap along the track's route; prints checkpoints, checkpointsCrossed, lapTimeS, offTrack")]
public sealed class SimLapCommand : ICommand
{
    public int Run(CommandArgs args)
    {
        int id = args.GetInt("track", 1);
        if (!TrackLibrary.All.ContainsKey(id)) throw new UsageException($"no track {id}; tracks: {string.Join(", ", TrackLibrary.Ids)}");
        if (TrackLibrary.Get(id).Kind == TrackKind.Arena) throw new UsageException($"track {id} is the arena: it has no route to lap");
        var result = LapBot.Ride(id);
        CommandRegistry.PrintJson(result);
        return 0;
    }
}

/// <summary>The result of one bot lap.</summary>
public sealed record LapResult(int track, string name, string kind, int checkpoints, int checkpointsCrossed, bool finished,
    double lapTimeS, double offTrack, double lengthM, double avgSpeedKmh);

/// <summary>A kinematic bot that follows a route at a speed the corners allow, and counts the checkpoints it leaves the
/// way the lap tracker does: only the live one counts, then the next one goes live.</summary>
public static class LapBot
{
    /// <summary>Lateral grip the bot rides to, m/s², and its top speed, m/s.</summary>
    public const float CornerGrip = 7f, TopSpeed = 38f, Braking = 6f;

    public static LapResult Ride(int id)
    {
        using var rt = new Runtime(headless: true);
        GameObject? track = null;
        rt.Scenes.Register("lap", _ => { track = TrackBuilder.Instantiate(id); });
        rt.Scenes.Load("lap");
        var def = TrackLibrary.Get(id);
        var layout = TrackLibrary.Layout(id)!;
        var t = track!.transform;

        var route = t.Find("AI_PATH")!.Children.Select(c => c.position).ToList();
        var line = CenterLine.Build(route, route.Select(_ => 1f).ToList(), route.Select(_ => 0f).ToList(), layout.Line.Closed, 1f);
        var counter = new LapCount();
        var chain = t.Find("LapTracker");
        if (chain != null)
        {
            for (int i = 0; i < chain.childCount; i++)
            {
                var probe = chain.GetChild(i).gameObject.AddComponent<CheckpointProbe>();
                probe.Counter = counter; probe.Index = i;
                counter.Volumes.Add(chain.GetChild(i).gameObject);
            }
            counter.Arm();
        }
        var gate = t.Find("wingate");
        if (gate != null) gate.gameObject.AddComponent<CheckpointProbe>().Counter = counter;

        var spawn = t.Find("Spawn")!;
        var bot = new GameObject("Bot") { tag = "Player" };
        bot.transform.SetPositionAndRotation(spawn.position + Vector3.UnitY * 0.5f, spawn.rotation);
        // A weightless dynamic body driven by its velocity: it meets triggers the way a bike does.
        var body = bot.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = 200f;
        var ball = bot.AddComponent<SphereCollider>();
        ball.radius = 0.4f;
        ball.center = new Vector3(0, 0.6f, 0);

        float s = line.Locate(bot.transform.position).distance;
        float startLat = line.Locate(bot.transform.position).lateral, travelled = 0;
        float dt = Clock.FixedStep;
        // Once round from the start line, plus the run-up from the grid; sprints end at the gate.
        float limit = line.Length * 2 + 100;
        double offTrack = 0;
        int hint = -1;
        int maxSteps = (int)(limit / 3f / dt);
        for (int step = 0; step < maxSteps && !counter.Done; step++)
        {
            float v = SpeedAt(line, s);
            s += v * dt; travelled += v * dt;
            if (!line.Closed && s >= line.Length) break;
            var p = line.At(s);
            float lat = startLat * MathF.Max(0, 1 - travelled / 25f);
            var want = p.Position + p.Right * lat;
            body.velocity = (want - bot.transform.position) / dt;
            body.angularVelocity = Vector3.Zero;
            rt.RunSteps(1);
            counter.Time += dt;
            var (d, off, idx) = layout.Line.Locate(bot.transform.position - Vector3.UnitY * TrackLayout.RouteLift, hint);
            hint = idx;
            if (MathF.Abs(off) > layout.Line.At(d).Width / 2) offTrack += dt;
            // The tutorial loop has no chain: one loop of the route is the lap.
            if (chain == null && gate == null && travelled >= line.Length) { counter.GateTime = counter.Time; counter.Done = true; }
        }
        int cps = chain?.childCount ?? 0;
        double lapTime = counter.LapStart >= 0 && counter.LapEnd > 0 ? counter.LapEnd - counter.LapStart : 0;
        if (chain == null && counter.GateTime > 0) lapTime = counter.GateTime;
        return new LapResult(id, def.Name, TrackLibrary.KindName(def.Kind), cps, counter.Crossed, counter.Done,
            Math.Round(lapTime, 2), Math.Round(offTrack, 2), Math.Round(layout.Line.Length, 1),
            Math.Round(travelled / Math.Max(counter.Time, 1e-6) * 3.6, 1));
    }

    /// <summary>The speed that lets the bot take every corner within the next stretch, braking in time.</summary>
    static float SpeedAt(CenterLine line, float s)
    {
        float v = TopSpeed;
        for (float a = 0; a <= 80f; a += 4f)
        {
            if (!line.Closed && s + a > line.Length) break;
            float r = line.At(s + a).Radius;
            float corner = MathF.Sqrt(CornerGrip * MathF.Min(r, 1e4f));
            v = MathF.Min(v, MathF.Sqrt(corner * corner + 2 * Braking * a));
        }
        return MathF.Max(v, 6f);
    }

    /// <summary>The lap count of the bot: the live checkpoint, the crossings after the first start-line crossing.</summary>
    sealed class LapCount
    {
        public readonly List<GameObject> Volumes = new();
        public int Live, Crossed;
        public double Time, LapStart = -1, LapEnd, GateTime;
        public bool Done;

        public void Arm()
        {
            for (int i = 0; i < Volumes.Count; i++) Volumes[i].SetActive(i == 0);
            Live = 0;
        }

        public void Left(int index)
        {
            if (index != Live) return;
            Volumes[Live].SetActive(false);
            if (LapStart >= 0) Crossed++;
            if (Live == 0)
            {
                if (LapStart < 0) LapStart = Time;
                else { LapEnd = Time; Done = true; }
            }
            Live = (Live + 1) % Volumes.Count;
            Volumes[Live].SetActive(true);
        }

        public void Gate() { if (!Done) { GateTime = Time; Done = true; } }
    }

    sealed class CheckpointProbe : Behaviour, ITriggerListener
    {
        public LapCount? Counter;
        public int Index;

        public void OnTriggerExit(Collider other)
        {
            if (other.gameObject.tag != "Player" || Counter == null) return;
            if (gameObject.name == "wingate") return;
            Counter.Left(Index);
        }

        public void OnTriggerEnter(Collider other)
        {
            if (other.gameObject.tag == "Player" && gameObject.name == "wingate") Counter?.Gate();
        }
    }
}
