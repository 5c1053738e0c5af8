using System.Numerics;

namespace Brimwing.Engine.Core;

/// <summary>
/// Rotation helpers in the game's frame (left-handed, y up, z forward; Euler order z, x, y), and the deterministic
/// forms of the System.Numerics helpers that are not the same on every machine: those that call the C library's
/// sine and cosine, and those that fuse a multiply and an add only where the processor can (Lerp, the matrix
/// transforms, Invert). These round every step the same everywhere.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees: roll about z first, then pitch about x, then yaw about y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        FromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees (x pitch, y yaw, z roll), each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        float sinPitch = Math.Clamp(-f.Y, -1f, 1f);
        float pitch = DetMath.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = DetMath.Atan2(f.X, f.Z);
            roll = DetMath.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis, put it all in yaw.
            roll = 0;
            yaw = DetMath.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>A rotation that maps +z onto <paramref name="forward"/> and +y as near as possible onto <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
            r = Vector3.Cross(r, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the basis vectors (row-vector convention of System.Numerics).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle between two vectors in degrees, 0 to 180.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return DetMath.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

    /// <summary>Rotation from yaw about y, pitch about x and roll about z, in radians (roll first, yaw last).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = DetMath.Sin(roll * 0.5f), cr = DetMath.Cos(roll * 0.5f);
        float sp = DetMath.Sin(pitch * 0.5f), cp = DetMath.Cos(pitch * 0.5f);
        float sy = DetMath.Sin(yaw * 0.5f), cy = DetMath.Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>Rotation by <paramref name="radians"/> about <paramref name="axis"/> (a unit vector).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        float s = DetMath.Sin(radians * 0.5f), c = DetMath.Cos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>Spherical interpolation from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1) the short way round.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cos < 0;
        if (flip) cos = -cos;
        float sa, sb;
        if (cos > 1 - 1e-6f)
        {
            // Nearly the same rotation: the sines vanish, a straight blend is exact enough.
            sa = 1 - t;
            sb = t;
        }
        else
        {
            float omega = DetMath.Acos(cos), inverseSin = 1 / DetMath.Sin(omega);
            sa = DetMath.Sin((1 - t) * omega) * inverseSin;
            sb = DetMath.Sin(t * omega) * inverseSin;
        }
        if (flip) sb = -sb;
        return new Quaternion(sa * a.X + sb * b.X, sa * a.Y + sb * b.Y, sa * a.Z + sb * b.Z, sa * a.W + sb * b.W);
    }

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>)·t, t not clamped.</summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a * (1 - t) + b * t;

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>)·t, t not clamped.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a * (1 - t) + b * t;

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>)·t, t not clamped.</summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a * (1 - t) + b * t;

    /// <summary>Rotation matrix about x by <paramref name="radians"/> (row vectors, as System.Numerics).</summary>
    public static Matrix4x4 RotationX(float radians)
    {
        float c = DetMath.Cos(radians), s = DetMath.Sin(radians);
        return new Matrix4x4(1, 0, 0, 0, 0, c, s, 0, 0, -s, c, 0, 0, 0, 0, 1);
    }

    /// <summary>Rotation matrix about z by <paramref name="radians"/> (row vectors, as System.Numerics).</summary>
    public static Matrix4x4 RotationZ(float radians)
    {
        float c = DetMath.Cos(radians), s = DetMath.Sin(radians);
        return new Matrix4x4(c, s, 0, 0, -s, c, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
    }

    /// <summary>The product <paramref name="a"/>·<paramref name="b"/>: <paramref name="a"/>'s transform first, then <paramref name="b"/>'s.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The point <paramref name="p"/> through <paramref name="m"/> (row vector, translation applied).</summary>
    public static Vector3 TransformPoint(Vector3 p, Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>The direction <paramref name="n"/> through <paramref name="m"/>'s upper 3×3 (no translation).</summary>
    public static Vector3 TransformNormal(Vector3 n, Matrix4x4 m) => new(
        n.X * m.M11 + n.Y * m.M21 + n.Z * m.M31,
        n.X * m.M12 + n.Y * m.M22 + n.Z * m.M32,
        n.X * m.M13 + n.Y * m.M23 + n.Z * m.M33);

    /// <summary>
    /// The inverse of an affine matrix (last column 0, 0, 0, 1: rotation, scale, shear and translation); false, with
    /// NaN in <paramref name="inverse"/>, when its 3×3 part is singular.
    /// </summary>
    public static bool InvertAffine(Matrix4x4 m, out Matrix4x4 inverse)
    {
        // The adjugate over the determinant; the translation goes back through the inverted 3×3.
        float c11 = m.M22 * m.M33 - m.M23 * m.M32, c12 = m.M23 * m.M31 - m.M21 * m.M33, c13 = m.M21 * m.M32 - m.M22 * m.M31;
        float det = m.M11 * c11 + m.M12 * c12 + m.M13 * c13;
        if (MathF.Abs(det) < float.Epsilon)
        {
            inverse = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float k = 1 / det;
        var r = new Matrix4x4(
            c11 * k, (m.M13 * m.M32 - m.M12 * m.M33) * k, (m.M12 * m.M23 - m.M13 * m.M22) * k, 0,
            c12 * k, (m.M11 * m.M33 - m.M13 * m.M31) * k, (m.M13 * m.M21 - m.M11 * m.M23) * k, 0,
            c13 * k, (m.M12 * m.M31 - m.M11 * m.M32) * k, (m.M11 * m.M22 - m.M12 * m.M21) * k, 0,
            0, 0, 0, 1);
        var t = TransformNormal(new Vector3(m.M41, m.M42, m.M43), r);
        r.M41 = -t.X;
        r.M42 = -t.Y;
        r.M43 = -t.Z;
        inverse = r;
        return true;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }
}
