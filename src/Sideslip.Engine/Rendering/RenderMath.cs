using System.Numerics;

using Sideslip.Engine.Core;

namespace Sideslip.Engine.Rendering;

/// <summary>View, projection and bounds arithmetic in the game's left-handed space, and the one mirror of z to the drawing library's space.</summary>
public static class RenderMath
{
    /// <summary>World to camera: camera space has x right, y up, z ahead (left-handed).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>Left-handed perspective (row vectors): depth 0 at near, 1 at far, w = distance ahead.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        float q = far / (far - near);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, q, 1,
            0, 0, -q * near, 0);
    }

    /// <summary>The z mirror between the game's left-handed space and the drawing library's right-handed space.</summary>
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A game-space object matrix as the drawing library takes it: mirrored once in z, laid out column-major.
    /// Meshes are uploaded unmirrored with reversed winding, so the mirror lives only here.</summary>
    public static Matrix4x4 ToLibraryMatrix(Matrix4x4 world) => Matrix4x4.Transpose(world * MirrorZ);

    public static (Vector3 min, Vector3 max) TransformBounds((Vector3 min, Vector3 max) b, Matrix4x4 m)
    {
        var c = (b.min + b.max) * 0.5f;
        var e = (b.max - b.min) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return (wc - we, wc + we);
    }

    /// <summary>The six planes (inward normals, ax+by+cz+d ≥ 0 inside) of a view-projection with depth 0..1.</summary>
    public static Vector4[] FrustumPlanes(Matrix4x4 viewProj)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3 };
    }

    /// <summary>Whether a box, or the shadow it casts along the light's direction, can lie inside the frustum: the box is
    /// swept along the light for as far as a shadow of its height reaches (at most maxLength metres) and that swept box
    /// is tested. A caster whose shadow falls wholly outside the view need not be drawn into the shadow map.</summary>
    public static bool ShadowReachesView(Vector4[] planes, Vector3 min, Vector3 max, Vector3 lightDir, float maxLength)
    {
        float down = -lightDir.Y;
        float length = down > 1e-3f ? MathF.Min((max.Y - min.Y + 1f) / down, maxLength) : maxLength;
        var shift = lightDir * length;
        return BoxInFrustum(planes, Vector3.Min(min, min + shift), Vector3.Max(max, max + shift));
    }

    /// <summary>The eight corners of a view-projection's volume (depth 0..1) in world space.</summary>
    public static Vector3[] FrustumCorners(Matrix4x4 viewProj)
    {
        var corners = new Vector3[8];
        if (!Matrix4x4.Invert(viewProj, out var inv)) return corners;
        int k = 0;
        for (int z = 0; z <= 1; z++)
            for (int y = -1; y <= 1; y += 2)
                for (int x = -1; x <= 1; x += 2)
                {
                    var p = Vector4.Transform(new Vector4(x, y, z, 1), inv);
                    corners[k++] = new Vector3(p.X, p.Y, p.Z) / p.W;
                }
        return corners;
    }

    /// <summary>The plane test, then the other way round: the frustum's corners against the box's faces. A box that stands
    /// beyond a corner of the view (a ground tile beside and beyond its far edge) passes every plane of the view, yet all
    /// eight corners lie beyond one of its faces.</summary>
    public static bool BoxInFrustum(Vector4[] planes, Vector3[] corners, Vector3 min, Vector3 max)
    {
        if (!BoxInFrustum(planes, min, max)) return false;
        int lowX = 0, highX = 0, lowY = 0, highY = 0, lowZ = 0, highZ = 0;
        foreach (var c in corners)
        {
            if (c.X < min.X) lowX++; else if (c.X > max.X) highX++;
            if (c.Y < min.Y) lowY++; else if (c.Y > max.Y) highY++;
            if (c.Z < min.Z) lowZ++; else if (c.Z > max.Z) highZ++;
        }
        int n = corners.Length;
        return lowX < n && highX < n && lowY < n && highY < n && lowZ < n && highZ < n;
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public static bool BoxInFrustum(Vector4[] planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0) return false;
        }
        return true;
    }
}
