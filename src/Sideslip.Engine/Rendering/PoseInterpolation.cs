using System.Numerics;
using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>Something that can say where its object should be drawn between two physics steps (a rigid body, a <see cref="PoseInterpolator"/>).</summary>
public interface IInterpolatedPose
{
    Transform PoseTransform { get; }
    /// <summary>The pose to draw at the given fraction (0 = previous step, 1 = last step); false to draw the transform as it is.</summary>
    bool TryGetDrawPose(float stepFraction, out Vector3 position, out Quaternion rotation);
}

/// <summary>Draws its object (and its children) between the poses of the last two physics steps, so motion looks smooth at any frame rate.
/// A pose set outside a physics step (a teleport, an update-time move) is drawn at once.</summary>
public sealed class PoseInterpolator : Behaviour, IInterpolatedPose
{
    Vector3 prevPos, curPos;
    Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    bool hasPose;

    public Transform PoseTransform => transform;

    public override void OnEnable()
    {
        Snap();
        RenderWorld.Of(gameObject)?.AddPoseSource(this);
    }

    public override void OnDisable() => RenderWorld.Of(gameObject)?.RemovePoseSource(this);

    /// <summary>Forgets the previous pose: the next frame draws the transform as it stands.</summary>
    public void Snap()
    {
        prevPos = curPos = transform.position;
        prevRot = curRot = transform.rotation;
        hasPose = true;
    }

    /// <summary>Called by the renderer after every physics step.</summary>
    internal void RecordStep()
    {
        if (!hasPose) { Snap(); return; }
        prevPos = curPos; prevRot = curRot;
        curPos = transform.position; curRot = transform.rotation;
    }

    public bool TryGetDrawPose(float stepFraction, out Vector3 position, out Quaternion rotation)
    {
        var p = transform.position; var r = transform.rotation;
        if (!hasPose || p != curPos || r != curRot)
        {
            // Moved since the last step: that move was not a physics step, so show it now and restart from here.
            prevPos = curPos = p; prevRot = curRot = r; hasPose = true;
            position = p; rotation = r;
            return false;
        }
        position = Vector3.Lerp(prevPos, curPos, stepFraction);
        rotation = Quaternion.Slerp(prevRot, curRot, stepFraction);
        return true;
    }
}
