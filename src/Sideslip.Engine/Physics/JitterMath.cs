/*
 * Copies vectors and quaternions component by component between the two math libraries, and
 * supplies a mutable 3×3 matrix for inertia arithmetic. A typical path unpacks a symmetric matrix
 * with From, combines, projects or inverts it as a Mat3, and packs it again with ToSymmetric.
 * Vectors are treated as columns throughout, so Mul takes the dot product of each row with the
 * vector.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Sideslip.Engine.Physics;

/// <summary>Conversions between the game's System.Numerics values and the physics library's own.</summary>
internal static class JitterMath
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Normalizes first because only a unit quaternion yields a pure rotation matrix. A zero
    /// quaternion has no direction and comes out as NaN.
    /// </summary>
    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(Quaternion.Normalize(q).J());

    /// <summary>Applies a symmetric 3×3 matrix given in a rotated frame to a world vector.</summary>
    public static Vector3 ApplyLocal(in Mat3 m, Quaternion frame, Vector3 v)
    {
        // The conjugate undoes the rotation only for a unit quaternion, so frame must be
        // normalized. The vector goes world to local, through the matrix, then back to world.
        var local = Vector3.Transform(v, Quaternion.Conjugate(frame));
        return Vector3.Transform(m.Mul(local), frame);
    }

    public static Vector3 ClampLength(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        // Comparing squares spares the square root for short vectors. With max 2.5, (3, 4, 0) has
        // l2 25 against 6.25 and is scaled by 0.5 to (1.5, 2, 0).
        if (l2 <= max * max || l2 <= 0f) return v;
        return v * (max / MathF.Sqrt(l2));
    }
}

/// <summary>A small symmetric-or-not 3×3 matrix (row major) for inertia sums.</summary>
internal struct Mat3
{
    public float M11, M12, M13, M21, M22, M23, M31, M32, M33;

    public static Mat3 Diagonal(Vector3 d) => new() { M11 = d.X, M22 = d.Y, M33 = d.Z };
    public static readonly Mat3 Identity = Diagonal(Vector3.One);

    public readonly Vector3 Mul(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);

    public static Mat3 From(in JSymmetricMatrix s) => new()
    {
        M11 = s.M11, M12 = s.M12, M13 = s.M13,
        M21 = s.M12, M22 = s.M22, M23 = s.M23,
        M31 = s.M13, M32 = s.M23, M33 = s.M33,
    };

    /// <summary>
    /// Averages each mirrored pair, so 2 and 4 both become 3; any antisymmetric part is lost.
    /// </summary>
    public readonly JSymmetricMatrix ToSymmetric() =>
        new(M11, 0.5f * (M12 + M21), 0.5f * (M13 + M31), M22, 0.5f * (M23 + M32), M33);

    public static Mat3 operator +(Mat3 a, Mat3 b) => new()
    {
        M11 = a.M11 + b.M11, M12 = a.M12 + b.M12, M13 = a.M13 + b.M13,
        M21 = a.M21 + b.M21, M22 = a.M22 + b.M22, M23 = a.M23 + b.M23,
        M31 = a.M31 + b.M31, M32 = a.M32 + b.M32, M33 = a.M33 + b.M33,
    };

    public static Mat3 operator *(Mat3 a, float s) => new()
    {
        M11 = a.M11 * s, M12 = a.M12 * s, M13 = a.M13 * s,
        M21 = a.M21 * s, M22 = a.M22 * s, M23 = a.M23 * s,
        M31 = a.M31 * s, M32 = a.M32 * s, M33 = a.M33 * s,
    };

    public readonly float Determinant =>
        M11 * (M22 * M33 - M23 * M32) - M12 * (M21 * M33 - M23 * M31) + M13 * (M21 * M32 - M22 * M31);

    /// <summary>
    /// Divides the adjugate by the determinant. On failure inv is all zeros; it must not be the
    /// same variable as this matrix, since it is cleared before the entries are read.
    /// </summary>
    public readonly bool TryInvert(out Mat3 inv)
    {
        float det = Determinant;
        inv = default;
        // The negated comparison also rejects NaN. The threshold is absolute and the determinant
        // grows with the cube of the entries: a diagonal of 1e-7 gives 1e-21 and is refused.
        if (!(MathF.Abs(det) > 1e-20f) || !float.IsFinite(det)) return false;
        float d = 1f / det;
        inv.M11 = (M22 * M33 - M23 * M32) * d;
        inv.M12 = (M13 * M32 - M12 * M33) * d;
        inv.M13 = (M12 * M23 - M13 * M22) * d;
        inv.M21 = (M23 * M31 - M21 * M33) * d;
        inv.M22 = (M11 * M33 - M13 * M31) * d;
        inv.M23 = (M13 * M21 - M11 * M23) * d;
        inv.M31 = (M21 * M32 - M22 * M31) * d;
        inv.M32 = (M12 * M31 - M11 * M32) * d;
        inv.M33 = (M11 * M22 - M12 * M21) * d;
        return true;
    }

    /// <summary>P·M·P with P the projection that removes the direction n (unit): M loses all response along n.</summary>
    public readonly Mat3 ProjectOut(Vector3 n)
    {
        // P = I - n nᵀ; compute P M P column by column.
        var r = new Mat3();
        Span<Vector3> cols = stackalloc Vector3[3];
        for (int c = 0; c < 3; c++)
        {
            var e = c == 0 ? Vector3.UnitX : c == 1 ? Vector3.UnitY : Vector3.UnitZ;
            // Works only for unit n; at length 2 this would subtract four times the component. For
            // n = Y, diag(2, 3, 4) becomes diag(2, 0, 4), which TryInvert refuses until something
            // is added along n.
            var pe = e - n * Vector3.Dot(n, e);
            var mpe = Mul(pe);
            cols[c] = mpe - n * Vector3.Dot(n, mpe);
        }
        r.M11 = cols[0].X; r.M21 = cols[0].Y; r.M31 = cols[0].Z;
        r.M12 = cols[1].X; r.M22 = cols[1].Y; r.M32 = cols[1].Z;
        r.M13 = cols[2].X; r.M23 = cols[2].Y; r.M33 = cols[2].Z;
        return r;
    }
}
