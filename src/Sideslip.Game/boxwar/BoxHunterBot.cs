using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Input;
using Sideslip.Game.Riding;

namespace Sideslip.Game.BoxWar;

/// <summary>A scripted rider for the box war: presses the player's keys to ride to the nearest blue box (a green box
/// or a box clearer when no blue one is near), swerving round red boxes in its way, backing off when stuck.</summary>
public sealed class BoxHunterBot : Behaviour
{
    public MotorcycleScript? bike;
    public ScriptedInput? keys;
    /// <summary>Fastest the bot rides, km/h; it slows for sharp turns toward its target.</summary>
    public float topSpeed = 75f;
    /// <summary>Red boxes closer than this ahead push the aim aside (metres).</summary>
    public float avoidRange = 9f;
    /// <summary>Degrees off the aim before the bot steers.</summary>
    public float deadZone = 4f;
    float stuckFor, reverseFor, retargetIn;
    Transform? target;

    public static BoxHunterBot Attach(MotorcycleScript bike, ScriptedInput keys)
    {
        var bot = bike.gameObject.AddComponent<BoxHunterBot>();
        bot.bike = bike;
        bot.keys = keys;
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
        if (bike == null || keys == null) return;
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
            keys.Press(KeyCode.S);
            keys.Press(angle > 0 ? KeyCode.A : KeyCode.D);
            return;
        }
        float targetSpeed = MathF.Max(28f, topSpeed - MathF.Abs(angle) * 0.9f);
        if (bike.Speed < targetSpeed) keys.Press(KeyCode.W);
        else if (bike.Speed > targetSpeed + 10f) keys.Press(KeyCode.S);
        if (angle > deadZone) keys.Press(KeyCode.D);
        else if (angle < -deadZone) keys.Press(KeyCode.A);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
