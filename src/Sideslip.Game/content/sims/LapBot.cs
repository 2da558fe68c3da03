using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Physics;

namespace Sideslip.Game.Content;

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
        // The track's own lap tracker counts; the bot only watches it.
        var tracker = chain?.gameObject.GetComponent<Sideslip.Game.Race.LapTracker>();
        int lastCp = tracker?.currentCheckPoint ?? 0, lastLap = 0;
        var gate = t.Find("wingate");
        if (gate != null) gate.gameObject.AddComponent<GateProbe>().Counter = counter;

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
            if (tracker != null) counter.Watch(tracker.lapNo, tracker.currentCheckPoint, ref lastLap, ref lastCp);
            var (d, off, idx) = layout.Line.Locate(bot.transform.position - Vector3.UnitY * TrackLayout.RouteLift, hint);
            hint = idx;
            if (MathF.Abs(off) > layout.Line.At(d).Width / 2) offTrack += dt;
            // The tutorial loop has no chain: one loop of the route is the lap.
            if (chain == null && gate == null && travelled >= line.Length) { counter.GateTime = counter.Time; counter.Done = true; }
        }
        int cps = tracker?.checkPointColliders.Count ?? 0;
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

    /// <summary>What the bot saw of the lap tracker: crossings after the first start-line crossing, lap times.</summary>
    sealed class LapCount
    {
        public int Crossed;
        public double Time, LapStart = -1, LapEnd, GateTime;
        public bool Done;

        public void Watch(int lapNo, int live, ref int lastLap, ref int lastLive)
        {
            if (live != lastLive && lastLap >= 1) Crossed++;
            if (lapNo != lastLap)
            {
                if (lapNo == 1) LapStart = Time;
                if (lapNo == 2) { LapEnd = Time; Done = true; }
            }
            lastLap = lapNo; lastLive = live;
        }

        public void Gate() { if (!Done) { GateTime = Time; Done = true; } }
    }

    /// <summary>Tells the bot it went through the finish gate.</summary>
    sealed class GateProbe : Behaviour, ITriggerListener
    {
        public LapCount? Counter;
        public void OnTriggerEnter(Collider other) { if (other.gameObject.CompareTag("Player")) Counter?.Gate(); }
    }
}
