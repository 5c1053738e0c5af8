using System.Numerics;

namespace Brimwing.Game.Flight;

/// <summary>
/// Self-levelling on the tilt vector. The quad's orientation is split into a heading (its twist about world up) and
/// a tilt (the shortest rotation that takes world up to its body up). The tilt is held as a vector in the heading
/// frame: its direction is the axis the body is tipped about, its length the tilt angle in degrees, so a nose-down
/// pitch of θ is (θ, 0) and a left bank of θ is (0, θ), the same numbers as the local Euler angles of a quad tilted on
/// one axis only. The sticks ask for the tilt vector maxangle × min(1, |(pitch, roll)|) in the stick's direction, and
/// the torque is the gain of the per-axis law times the difference, about body x and z only: a pure pitch or roll
/// stick gives the per-axis law's torque and tilt, a diagonal stick tilts by the max angle along the diagonal and the
/// body never turns about its up axis, so it neither spins nor changes heading.
/// <para>
/// Far over (above <see cref="CommandedHeadingTilt"/> degrees) the twist heading is a poor frame: moving the tilt
/// sideways around world up turns it by (1 − cos tilt) of the move, and at 90° as much as the move itself, so the
/// target would run away from a quad that chases it. There the frame keeps a commanded heading instead: it turns only
/// with the yaw rate about body up (which only the yaw stick drives, since the levelling torque has no yaw part).
/// Back below that tilt the commanded heading eases back onto the measured one.
/// </para>
/// </summary>
public sealed class SelfLeveller
{
    /// <summary>Tilt in degrees above which the frame keeps a commanded heading.</summary>
    public const float CommandedHeadingTilt = 75f;

    /// <summary>Share of the commanded heading's offset kept per step below that tilt (about 0.2 s to fade).</summary>
    public const float OffsetFadePerStep = 0.9f;

    private float _lastHeading;
    private bool _hasHeading;

    /// <summary>Commanded heading minus measured heading, radians in (−π, π].</summary>
    public float HeadingOffset { get; private set; }

    /// <summary>
    /// The body torque (x, 0, z) of one step for the sticks (pitch nose down, aileron bank left, −1 … 1), the max angle
    /// in degrees and the gain factors of the per-axis law (rate factor k and the step factor).
    /// </summary>
    /// <param name="rotation">The body's rotation.</param>
    /// <param name="yawRate">The heading change the yaw stick makes, radians per second: the body's angular velocity about its own up axis, or the commanded yaw about world up.</param>
    /// <param name="dt">The physics step in seconds.</param>
    public Vector3 Torque(Quaternion rotation, float yawRate, float pitch, float aileron, float maxAngleDeg, float k, float deltatid, float dt)
    {
        var tilt = TiltVectorDeg(rotation, out float heading);
        TrackHeading(heading, yawRate * dt, tilt.Length());
        var target = TargetTiltDeg(pitch, aileron, maxAngleDeg);
        if (HeadingOffset != 0f) target = RotateHeading(target, HeadingOffset);
        // The per-axis law on each component: a target of (max angle × stick) against the tilt.
        return new Vector3(FlightMath.SelfLevelTorque(1f, target.X, tilt.X, k, deltatid), 0, FlightMath.SelfLevelTorque(1f, target.Y, tilt.Y, k, deltatid));
    }

    private void TrackHeading(float heading, float spin, float tiltDeg)
    {
        if (!_hasHeading)
        {
            _hasHeading = true;
            _lastHeading = heading;
            HeadingOffset = 0;
        }
        float change = WrapRadians(heading - _lastHeading);
        _lastHeading = heading;
        if (tiltDeg > CommandedHeadingTilt) HeadingOffset = WrapRadians(HeadingOffset - WrapRadians(change - spin));
        else HeadingOffset *= OffsetFadePerStep;
    }

    /// <summary>
    /// The tilt vector (degrees; x about the heading frame's x axis, nose down positive; y about its z axis, bank left
    /// positive) and the heading (radians, the twist about world up; the Euler yaw of a quad tilted on one axis).
    /// </summary>
    public static Vector2 TiltVectorDeg(Quaternion q, out float headingRad)
    {
        // q = twist(heading about y) · swing(about a horizontal axis of the heading frame); the swing's vector part is
        // (w·x − y·z, 0, w·z + y·x) / n with n = |(y, w)|, and its length is |(x, z)|.
        float n = MathF.Sqrt(q.Y * q.Y + q.W * q.W);
        float s = MathF.Sqrt(q.X * q.X + q.Z * q.Z);
        if (n < 1e-7f)
        {
            // Upside down: the heading is undefined; take the swing as the whole rotation.
            headingRad = 0;
            float f0 = s > 0f ? 180f / s : 0f;
            return new Vector2(q.X * f0, q.Z * f0);
        }
        headingRad = 2f * DetMath.Atan2(q.Y, q.W);
        float lx = (q.W * q.X - q.Y * q.Z) / n, lz = (q.W * q.Z + q.Y * q.X) / n;
        float angle = 2f * DetMath.Atan2(s, n);
        // angle / s tends to 2 / n for a level quad, so the vector is continuous through zero.
        float f = (s > 1e-6f ? angle / s : 2f / n) * (180f / MathF.PI);
        return new Vector2(lx * f, lz * f);
    }

    /// <summary>The target tilt vector: max angle × min(1, |(pitch, aileron)|) in the stick's direction.</summary>
    public static Vector2 TargetTiltDeg(float pitch, float aileron, float maxAngleDeg)
    {
        float len = MathF.Sqrt(pitch * pitch + aileron * aileron);
        if (len <= 1f) return new Vector2(maxAngleDeg * pitch, maxAngleDeg * aileron);
        float f = maxAngleDeg / len;
        return new Vector2(pitch * f, aileron * f);
    }

    /// <summary>A heading-frame vector of a frame turned by δ about world up, in the unturned frame.</summary>
    private static Vector2 RotateHeading(Vector2 v, float delta)
    {
        float c = DetMath.Cos(delta), s = DetMath.Sin(delta);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    private static float WrapRadians(float a)
    {
        if (a > MathF.PI) a -= 2f * MathF.PI * MathF.Floor((a + MathF.PI) / (2f * MathF.PI));
        else if (a <= -MathF.PI) a += 2f * MathF.PI * MathF.Floor((MathF.PI - a) / (2f * MathF.PI));
        return a;
    }
}
