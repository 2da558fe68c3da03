using System.Numerics;
using Sideslip.Engine.Core;
using Sideslip.Engine.Rendering.Rigs;

namespace Sideslip.Game.Cameras;

/// <summary>The start view: a rig that circles the standing bike in real time (the start window freezes the game),
/// from in front of the rider round toward behind, where the riding camera takes over at the release.</summary>
public sealed class StartCamRig : Behaviour
{
    public IChasedBike? bike;
    public VirtualCamera? vcam;
    public float radius = 5.5f, height = 1.5f, fromDegrees = 150f, degreesPerSecond = 14f;
    float started;

    /// <summary>Points the rig at a bike and starts its swing from the beginning.</summary>
    public void Aim(IChasedBike b)
    {
        bike = b;
        started = Time.unscaledTime;
        Place();
        vcam?.Snap();
    }

    public override void LateUpdate() => Place();

    void Place()
    {
        if (bike == null || vcam == null) return;
        // Swing round until straight behind, then hold there.
        float a = MathF.Max(0f, fromDegrees - (Time.unscaledTime - started) * degreesPerSecond);
        var root = bike.chassis.root;
        var at = root.position;
        var dir = Vector3.Transform(-Vector3.UnitZ, root.rotation * MathX.Euler(0, a, 0));
        dir.Y = 0;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
        transform.position = at + dir * radius + Vector3.UnitY * height;
        vcam.follow = null;
        vcam.lookAt = bike.camAT;
    }
}

/// <summary>An end-of-race view: a trackside camera that stands ahead of the finished bike and pans with it through a
/// long lens, or a low circle round the bike.</summary>
public sealed class CinematicCamRig : Behaviour
{
    public enum Kind { Trackside, Orbit }
    public Kind kind;
    public IChasedBike? bike;
    public VirtualCamera? vcam;
    public float ahead = 22f, side = 7f, height = 1.3f;
    public float radius = 4.8f, orbitHeight = 1.1f, degreesPerSecond = 24f;
    float angle;

    public void Aim(IChasedBike b)
    {
        bike = b;
        var root = b.chassis.root;
        angle = 140f;
        if (kind == Kind.Trackside)
        {
            // Stand where the bike is heading, off to one side, low, as a trackside camera would.
            var f = root.forward; f.Y = 0;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, f);
            transform.position = root.position + f * ahead + right * side + Vector3.UnitY * height;
        }
        LateUpdate();
        vcam?.Snap();
    }

    public override void LateUpdate()
    {
        if (bike == null || vcam == null) return;
        vcam.follow = null;
        vcam.lookAt = bike.camAT;
        if (kind != Kind.Orbit) return;
        angle += degreesPerSecond * Time.unscaledDeltaTime;
        var root = bike.chassis.root;
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, angle, 0) * root.rotation);
        dir.Y = 0;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        transform.position = root.position + dir * radius + Vector3.UnitY * orbitHeight;
    }
}

/// <summary>A race camera that watches a bike from one of its camera anchors, closing a fixed share of the distance to
/// the anchor each physics step, stopping at walls between the anchor and the bike, and looking at the bike.</summary>
public sealed class SpectatorCamScript : Behaviour
{
    public Transform? target;
    public IChasedBike? bikeScript;
    public int collisionLayer;
    public float followDamping = 8f;
    public bool shouldOrbit;
    public float orbitSpeed = 10f;
    public ICameraObstacles? obstacles;

    public override void FixedUpdate()
    {
        if (target == null || bikeScript == null) return;
        var bikeAt = bikeScript.chassis.root.position;
        if (shouldOrbit)
        {
            var turn = MathX.AngleAxis(orbitSpeed, Vector3.UnitY);
            target.position = bikeAt + Vector3.Transform(target.position - bikeAt, turn);
            target.rotation = turn * target.rotation;
        }
        var desired = target.position;
        if (obstacles != null && obstacles.Linecast(target.position, bikeAt + Vector3.UnitY, collisionLayer, out var hit)) desired = hit;
        transform.position += (desired - transform.position) / MathF.Max(1f, followDamping);
        var look = bikeAt - transform.position;
        if (look.LengthSquared() > 1e-6f) transform.rotation = MathX.LookRotation(look, Vector3.UnitY);
    }
}
