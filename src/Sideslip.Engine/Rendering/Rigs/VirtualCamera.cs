using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering.Rigs;

/// <summary>A camera rig: it places itself at an offset from a follow target, aims at a look-at target and carries
/// a lens (field of view and roll). It renders nothing itself; the camera brain on the real camera copies the live
/// rig's state, blending when the live rig changes.</summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>The object the rig follows; without one the rig stays where it is.</summary>
    public Transform? follow;
    /// <summary>The object the rig aims at; without one it keeps the follow target's heading (or its own).</summary>
    public Transform? lookAt;
    /// <summary>Offset from the follow target, in the target's own axes (x right, y up, z forward) unless <see cref="worldOffset"/>.</summary>
    public Vector3 followOffset = new(0f, 2f, -5f);
    /// <summary>The offset is in world axes, so the rig does not swing round with the target.</summary>
    public bool worldOffset;
    /// <summary>Seconds to close about two thirds of the gap to the desired position; 0 is rigid.</summary>
    public float positionDamping;
    /// <summary>Seconds to close about two thirds of the turn toward the aim; 0 is rigid.</summary>
    public float aimDamping;
    /// <summary>Offset of the aim point from the look-at target, in world axes.</summary>
    public Vector3 lookAtOffset;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Roll about the view axis in degrees (the "dutch" angle).</summary>
    public float dutch;
    /// <summary>Among the active rigs the highest priority is live; on a tie, the one switched on last.</summary>
    public int priority = 10;

    internal long activation;
    bool placed;
    Quaternion aim = Quaternion.Identity;

    /// <summary>The rig's pose and lens as of its last update.</summary>
    public CameraState State => new(transform.position, transform.rotation, fieldOfView, dutch);

    public override void OnEnable()
    {
        var reg = RigRegistry.Of(gameObject.Runtime ?? Runtime.Current);
        activation = ++reg.counter;
        reg.rigs.Add(this);
        placed = false;
    }

    public override void OnDisable() => RigRegistry.Of(gameObject.Runtime ?? Runtime.Current).rigs.Remove(this);

    /// <summary>Places the rig on its targets at once, dropping any damping lag (after a teleport).</summary>
    public void Snap()
    {
        placed = false;
        UpdateRig(0f);
    }

    /// <summary>Moves the rig toward its targets; the brain calls this each frame for the rigs it may show.</summary>
    public void UpdateRig(float deltaTime)
    {
        var t = transform;
        if (follow != null)
        {
            var desired = follow.position + (worldOffset ? followOffset : Vector3.Transform(followOffset, follow.rotation));
            t.position = placed ? t.position + (desired - t.position) * Follow(positionDamping, deltaTime) : desired;
        }
        Quaternion target;
        if (lookAt != null)
        {
            var dir = lookAt.position + lookAtOffset - t.position;
            target = dir.LengthSquared() > 1e-10f ? MathX.LookRotation(dir, Vector3.UnitY) : aim;
        }
        else target = follow != null ? follow.rotation : aim;
        aim = placed ? MathX.Slerp(aim, target, Follow(aimDamping, deltaTime)) : target;
        t.rotation = aim * MathX.AngleAxis(dutch, Vector3.UnitZ);
        placed = true;
    }

    static float Follow(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);
}

/// <summary>The switched-on rigs of one runtime.</summary>
sealed class RigRegistry
{
    internal readonly List<VirtualCamera> rigs = new();
    internal long counter;

    internal static RigRegistry Of(Runtime rt) => rt.GetOrAddService(() => new RigRegistry());

    internal VirtualCamera? Live()
    {
        VirtualCamera? best = null;
        foreach (var r in rigs)
        {
            if (!r.isActiveAndEnabled) continue;
            if (best == null || r.priority > best.priority || (r.priority == best.priority && r.activation > best.activation)) best = r;
        }
        return best;
    }
}
