using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Riding;

namespace Sideslip.Game.Content.Race;

/// <summary>A scripted rider for headless races: follows the track's "AI_PATH" route, easing off the gas when the next
/// bend is sharp. It is the bike's control source and pushes throttle and steering the way keys do.</summary>
public sealed class FollowBot : Behaviour
{
    public MotorcycleScript? bike;
    /// <summary>What the bot pushes: its own controls, which the bike reads, unless it rides a scripted keyboard.</summary>
    public IBotPad controls = new BotControls();
    public List<Transform> route = new();
    /// <summary>False for a sprint: the route ends instead of running back to its start.</summary>
    public bool closed = true;
    /// <summary>How far ahead along the route the bot aims, in metres.</summary>
    public float lookAhead = 14f;
    /// <summary>Degrees off the aim point before the bot steers.</summary>
    public float deadZone = 2.5f;
    /// <summary>Fastest the bot rides on a straight, km/h.</summary>
    public float topSpeed = 150f;
    /// <summary>Slowest target speed in the tightest bend, km/h.</summary>
    public float slowestCorner = 32f;
    /// <summary>km/h taken off the target speed per degree of bend ahead.</summary>
    public float speedPerDegree = 1.6f;
    int index;
    float stuckFor, reverseFor, wedgedFor;
    readonly Queue<float> crashTimes = new();
    int crashesSeen;
    /// <summary>Seconds without moving, backing off included, before the bot puts the bike back on the route.</summary>
    public float giveUpAfter = 8f;

    /// <summary>Puts the bot on the bike as its control source.</summary>
    public static FollowBot Attach(MotorcycleScript bike, Transform? path, bool closed) => Attach(bike, path, closed, null);

    /// <summary>Puts the bot on the bike; with keys it presses them instead, and the bike reads the player's controls.</summary>
    public static FollowBot Attach(MotorcycleScript bike, Transform? path, bool closed, ScriptedInput? keys)
    {
        var bot = bike.gameObject.AddComponent<FollowBot>();
        bot.bike = bike;
        if (keys != null) bot.controls = new KeyPad(keys);
        else if (bot.controls is BotControls own) bike.ControlSource = own;
        bot.closed = closed;
        if (path != null) bot.route = path.Children.ToList();
        return bot;
    }

    public override void Start()
    {
        if (bike == null || route.Count == 0) return;
        var p = bike.transform.position;
        float best = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(route[i].position, p);
            if (d < best) { best = d; index = i; }
        }
    }

    public override void FixedUpdate()
    {
        if (bike == null || route.Count == 0) return;
        var keys = controls;
        var p = bike.transform.position;
        // After a reset the bike may stand far from where it was: find its place on the route again.
        if (Vector3.Distance(Flat(route[index].position), Flat(p)) > 30f) Start();
        // Move the index on while the next point is closer, so the bot never chases a point behind it.
        for (int n = 0; n < route.Count; n++)
        {
            if (!closed && index + 1 >= route.Count) break;
            int next = (index + 1) % route.Count;
            if (Vector3.DistanceSquared(Flat(route[next].position), Flat(p)) < Vector3.DistanceSquared(Flat(route[index].position), Flat(p))) index = next;
            else break;
        }
        var aim = Ahead(index, lookAhead);
        var to = Flat(aim - p);
        float angle = MathX.SignedAngle(Flat(bike.transform.forward), to, Vector3.UnitY);
        var far = Flat(Ahead(index, lookAhead * 2.5f) - aim);
        float bend = MathX.Angle(to, far);
        keys.ReleaseAll();
        float dt = Time.fixedDeltaTime;
        // Stuck against something: back off for a moment, steering the other way.
        stuckFor = bike.Speed < 3f && !bike.shouldStopBike ? stuckFor + dt : 0f;
        wedgedFor = bike.Speed < 3f && !bike.shouldStopBike ? wedgedFor + dt : wedgedFor > giveUpAfter ? wedgedFor : 0f;
        // A run of crashes in one place (reset into the same obstacle): move on along the route.
        while (crashesSeen < bike.crashCount) { crashesSeen++; crashTimes.Enqueue(Time.time); }
        while (crashTimes.Count > 0 && Time.time - crashTimes.Peek() > 10f) crashTimes.Dequeue();
        if (crashTimes.Count >= 3 && !bike.crashed)
        {
            crashTimes.Clear();
            index = closed ? (index + 3) % route.Count : Math.Min(index + 3, route.Count - 1);
            wedgedFor = giveUpAfter + 1f;
        }
        if (wedgedFor > giveUpAfter)
        {
            // Wedged for good (on a barrier, in a prop): back onto the route, facing along it.
            wedgedFor = 0f;
            int next = closed ? (index + 1) % route.Count : Math.Min(index + 1, route.Count - 1);
            var dir = Flat(route[next].position - route[index].position);
            float yaw = dir.LengthSquared() > 0 ? MathX.SignedAngle(Vector3.UnitZ, dir, Vector3.UnitY) : 0f;
            bike.FindFreeSpace(route[index].position + Vector3.UnitY * 0.5f, new Vector3(0, yaw, 0));
            return;
        }
        if (stuckFor > 2f) { reverseFor = 1.5f; stuckFor = 0f; }
        if (reverseFor > 0f)
        {
            reverseFor -= dt;
            keys.Brake();
            if (angle > 0) keys.SteerLeft(); else keys.SteerRight();
            return;
        }
        float target = MathF.Max(slowestCorner, topSpeed - MathF.Max(bend, MathF.Abs(angle)) * speedPerDegree);
        if (bike.Speed < target) keys.Throttle();
        else if (bike.Speed > target + 12f) keys.Brake();
        if (angle > deadZone) keys.SteerRight();
        else if (angle < -deadZone) keys.SteerLeft();
    }

    Vector3 Ahead(int from, float metres)
    {
        var at = route[from].position;
        float left = metres;
        for (int i = 1; i < route.Count && left > 0; i++)
        {
            if (!closed && from + i >= route.Count) break;
            var next = route[(from + i) % route.Count].position;
            float d = Vector3.Distance(at, next);
            if (d >= left) return Vector3.Lerp(at, next, left / d);
            left -= d;
            at = next;
        }
        return at;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
