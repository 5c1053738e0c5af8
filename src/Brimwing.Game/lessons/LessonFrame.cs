using System.Numerics;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Where a lesson is laid out: the start pad's ground point, the heading the quad starts with (flattened) and the
/// ground's height. Places are given as metres ahead of and to the right of the start.
/// </summary>
public sealed class LessonFrame
{
    private readonly Func<float, float, float> _groundHeight;

    /// <param name="origin">The start pad's ground point.</param>
    /// <param name="forward">The start heading; only its horizontal part counts.</param>
    /// <param name="groundHeight">The world height of the ground at x, z.</param>
    public LessonFrame(Vector3 origin, Vector3 forward, Func<float, float, float> groundHeight)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        Forward = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        Right = new Vector3(Forward.Z, 0, -Forward.X);
        Origin = origin;
        _groundHeight = groundHeight;
        Rotation = Heading(0);
    }

    /// <summary>A frame on flat ground at the origin's height.</summary>
    public static LessonFrame Flat(Vector3 origin, Vector3 forward) => new(origin, forward, (_, _) => origin.Y);

    public Vector3 Origin { get; }
    public Vector3 Forward { get; }
    public Vector3 Right { get; }

    /// <summary>The start heading as a rotation (no pitch or roll).</summary>
    public Quaternion Rotation { get; }

    /// <summary>The ground point that far ahead and to the right of the start.</summary>
    public Vector3 OnGround(float ahead, float right)
    {
        var p = Origin + Forward * ahead + Right * right;
        return new Vector3(p.X, Ground(p.X, p.Z), p.Z);
    }

    /// <summary>The point that far ahead and to the right, at a height above the start pad.</summary>
    public Vector3 AboveStart(float ahead, float right, float height) => Origin + Forward * ahead + Right * right + new Vector3(0, height, 0);

    public float Ground(float x, float z) => _groundHeight(x, z);

    /// <summary>The start heading turned right by <paramref name="degrees"/>, as a rotation.</summary>
    public Quaternion Heading(float degrees) =>
        MathUtil.FromYawPitchRoll(DetMath.Atan2(Forward.X, Forward.Z) + degrees * (MathF.PI / 180f), 0, 0);

    /// <summary>The start heading turned right by <paramref name="degrees"/>, as a direction.</summary>
    public Vector3 Direction(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return Forward * DetMath.Cos(a) + Right * DetMath.Sin(a);
    }

    /// <summary>Metres ahead and to the right of the start, of a world point (its height left out).</summary>
    public Vector2 Local(Vector3 p)
    {
        var d = p - Origin;
        return new Vector2(Vector3.Dot(d, Forward), Vector3.Dot(d, Right));
    }
}
