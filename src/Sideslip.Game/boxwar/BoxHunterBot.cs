using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Riding;

namespace Sideslip.Game.BoxWar;

/// <summary>A scripted rider for the box war, the bike's control source: rides to the nearest blue box (a green box
/// or a box clearer when no blue one is near), swerving round red boxes in its way, backing off when stuck.</summary>
public sealed class BoxHunterBot : Behaviour
{
    public MotorcycleScript? bike;
    /// <summary>What the bot pushes; the bike reads it as its controls.</summary>
    public BotControls controls = new();
    /// <summary>Fastest the bot rides, km/h; it slows for sharp turns toward its target.</summary>
    public float topSpeed = 75f;
    /// <summary>Red boxes closer than this ahead push the aim aside (metres).</summary>
    public float avoidRange = 9f;
    /// <summary>Degrees off the aim before the bot steers.</summary>
    public float deadZone = 4f;
    float stuckFor, reverseFor, retargetIn;
    Transform? target;

    public static BoxHunterBot Attach(MotorcycleScript bike)
    {
        var bot = bike.gameObject.AddComponent<BoxHunterBot>();
        bot.bike = bike;
        bike.ControlSource = bot.controls;
        return bot;
    }

    /// <summary>The box the bot rides for: the nearest blue one, else the nearest green box or clearer.</summary>
    Transform? Pick(Vector3 p)
    {
        Transform? best = null, fallback = null;
        float bestD = float.MaxValue, fallD = float.MaxValue;
        foreach (var box in GameObject.FindGameObjectsWithTag("BlueGate"))
        {
            float d = Vector3.DistanceSquared(box.transform.position, p);
            if (d < bestD) { bestD = d; best = box.transform; }
        }
        foreach (var box in GameObject.FindGameObjectsWithTag("NormalGate"))
        {
            float d = Vector3.DistanceSquared(box.transform.position, p);
            if (d < fallD && d > 9f) { fallD = d; fallback = box.transform; }
        }
        return best ?? fallback;
    }

    public override void FixedUpdate()
    {
        if (bike == null) return;
        var keys = controls;
        keys.ReleaseAll();
        if (bike.shouldStopBike || bike.crashed) return;
        float dt = Time.fixedDeltaTime;
        var p = bike.transform.position;
        retargetIn -= dt;
        if (target == null || !target.gameObject.activeInHierarchy || retargetIn <= 0) { target = Pick(p); retargetIn = 1f; }
        var aim = target != null ? target.position : Vector3.Zero;
        var fwd = Flat(bike.transform.forward);
        // Red boxes in the way push the aim to the side away from them.
        foreach (var red in GameObject.FindGameObjectsWithTag("RedGate"))
        {
            var to = Flat(red.transform.position - p);
            float d = to.Length();
            if (d > avoidRange || d < 0.1f || Vector3.Dot(to / d, fwd) < 0.55f) continue;
            float side = MathX.SignedAngle(fwd, to, Vector3.UnitY) >= 0 ? -1f : 1f;
            aim += Vector3.Cross(Vector3.UnitY, fwd) * side * (avoidRange - d) * 1.4f;
        }
        float angle = MathX.SignedAngle(fwd, Flat(aim - p), Vector3.UnitY);
        stuckFor = bike.Speed < 3f ? stuckFor + dt : 0f;
        if (stuckFor > 1.5f) { reverseFor = 1.2f; stuckFor = 0f; }
        if (reverseFor > 0f)
        {
            reverseFor -= dt;
            keys.Brake();
            if (angle > 0) keys.SteerLeft(); else keys.SteerRight();
            return;
        }
        float targetSpeed = MathF.Max(28f, topSpeed - MathF.Abs(angle) * 0.9f);
        if (bike.Speed < targetSpeed) keys.Throttle();
        else if (bike.Speed > targetSpeed + 10f) keys.Brake();
        if (angle > deadZone) keys.SteerRight();
        else if (angle < -deadZone) keys.SteerLeft();
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
