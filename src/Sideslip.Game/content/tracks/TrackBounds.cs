using System.Numerics;

namespace Sideslip.Game.Content.Race;

/// <summary>Where a bike may be on a road track: between the barriers' inner faces (the road and both verges, with
/// half a metre of slack) and not far below the road surface. A bike on top of a barrier, beyond it or fallen through
/// the ground is out of bounds.</summary>
public static class TrackBounds
{
    /// <summary>Metres of slack past the barriers' inner faces.</summary>
    const float Slack = 0.5f;
    /// <summary>Metres below the road at which a bike has fallen out of the world.</summary>
    const float Depth = 20f;

    /// <summary>The test for a track, or null for one without a road line (the arena), where anywhere goes.</summary>
    public static Func<Vector3, bool>? For(int trackId)
    {
        if (!TrackLibrary.All.ContainsKey(trackId)) return null;
        var layout = TrackLibrary.Layout(trackId);
        if (layout == null) return null;
        var line = layout.Line;
        float verge = layout.Definition.Verge;
        int hint = -1;
        return p =>
        {
            var (_, lateral, i) = line.Locate(p, hint);
            hint = i;
            var s = line[i];
            float below = Vector3.Dot(s.Position - p, s.Up);
            return MathF.Abs(lateral) <= s.Width / 2 + verge + Slack && below < Depth;
        };
    }
}
