using System.Numerics;

namespace Brimwing.Game.Flight;

/// <summary>
/// The flight model's formulas: thrust, torques, ground effect, flight-area push-back and the motor and air sounds.
/// All torques and forces are continuous ones (per second); <c>deltatid</c> is the step length × 60.
/// </summary>
public static class FlightMath
{
    /// <summary>Rate factor k from the "rates" preference: 1 high (1.0), 0 low (0.5).</summary>
    public static float RateFactor(int rates) => (rates + 1) * 0.5f;

    /// <summary>Thrust along body up.</summary>
    public static float Thrust(float armed3d, float throttle, float throttlerate, float deltatid) =>
        armed3d * throttle * throttlerate * deltatid;

    /// <summary>Yaw torque about body y for the expo'd yaw stick.</summary>
    public static float YawTorque(float expoYaw, float yawrate, float k, float deltatid) =>
        expoYaw * yawrate * k * deltatid * 0.922f;

    /// <summary>Acro torque about body x (pitch) or z (roll) for an expo'd stick value.</summary>
    public static float AcroTorque(float expoStick, float cyclicrate, float k, float deltatid) =>
        expoStick * 0.4f * cyclicrate * k * deltatid;

    /// <summary>Signed angle in (−180, 180] from a local Euler angle in [0, 360).</summary>
    public static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Self-levelling torque about one tilt axis: proportional to the error between the target tilt
    /// (max angle × stick) and the current tilt, both in degrees.
    /// </summary>
    public static float SelfLevelTorque(float stick, float maxAngleDeg, float tiltDeg, float k, float deltatid) =>
        k * 0.15f * (maxAngleDeg * stick - SignedAngle(tiltDeg)) * deltatid;

    /// <summary>Ground-effect share of the thrust-like term at ray distance d: (1 − d)⁵ within 1, else 0.</summary>
    public static float GroundEffectFactor(float distance)
    {
        if (!(distance <= 1f)) return 0f;
        float x = 1f - distance;
        return x * x * x * x * x;
    }

    /// <summary>The world force that pushes the quad back into the flight area (the four edge tests add up).</summary>
    public static Vector3 PushBack(float x, float z, float txpos, float tzpos, float txsize, float tzsize)
    {
        var f = Vector3.Zero;
        if (x <= txpos + 10) f += new Vector3(100, 10, 0);
        if (x >= txpos + txsize - 10) f += new Vector3(-100, 10, 0);
        if (z <= tzpos + 10) f += new Vector3(0, 10, 100);
        if (z >= tzpos + tzsize - 10) f += new Vector3(0, 10, -100);
        return f;
    }

    /// <summary>Volume and pitch of motor sound 0 (pitch stick) for the thrust share t and the pitch stick.</summary>
    public static (float Volume, float Pitch) MotorSound0(float t, float pitch, float yaw)
    {
        float p = MathF.Abs(0.4f * pitch);
        float yPlus = MathF.Max(0f, 0.3f * yaw);
        return (0.5f * p + t * (0.5f * p + 0.5f), 0.7f * p + yPlus + 2f * t * (0.5f * p + 0.5f) + 0.7f);
    }

    /// <summary>Volume and pitch of motor sound 1 (roll stick).</summary>
    public static (float Volume, float Pitch) MotorSound1(float t, float aileron, float yaw)
    {
        float r = MathF.Abs(0.4f * aileron);
        float yMinus = MathF.Max(0f, -0.3f * yaw);
        return (0.5f * r + t * (0.5f * r + 0.5f), 0.7f * r + yMinus + 1.9f * t * (0.5f * r + 0.5f) + 0.8f);
    }

    /// <summary>
    /// Angle in degrees between the velocity and the thrust vector u = body up × throttle × 10; 0 while both are
    /// slow (|v| and |u| at most 0.7) or either is zero.
    /// </summary>
    public static float AirAngle(Vector3 velocity, Vector3 thrustVector)
    {
        float lv = velocity.Length(), lu = thrustVector.Length();
        if (lv <= 0.7f && lu <= 0.7f) return 0f;
        float denom = lv * lu;
        if (denom < 1e-15f) return 0f;
        float c = Math.Clamp(Vector3.Dot(velocity, thrustVector) / denom, -1f, 1f);
        return DetMath.Acos(c) * (180f / MathF.PI);
    }

    /// <summary>Volume and pitch of the air sound from the thrust share, the air angle and the angular velocities.</summary>
    public static (float Volume, float Pitch) AirSound(float t, float airAngleDeg, Vector3 angVelOld, Vector3 angVel)
    {
        float w = t * t * MathF.Max(0.01f * airAngleDeg, 0f);
        float s = 0.2f * MathF.Min((angVelOld - angVel).Length(), 3f) + 0.03f * angVel.Length();
        return (w + s, 0.5f * w + 0.3f + 1.1f * s);
    }

    /// <summary>q = |n − u|² = 2 − 2 cos φ between the contact normal and body up.</summary>
    public static float ContactAngleMeasure(Vector3 normal, Vector3 up) => (normal - up).LengthSquared();

    /// <summary>
    /// Whether a first contact breaks the quad: from the side or above (q ≥ 1.9) always; on the underside (q &lt; 1.2)
    /// never; in between when the horizontal relative speed has an x or z component above 25.
    /// </summary>
    public static bool IsCrashContact(Vector3 normal, Vector3 up, Vector3 relativeVelocity)
    {
        float q = ContactAngleMeasure(normal, up);
        if (q >= 1.9f) return true;
        if (q < 1.2f) return false;
        return MathF.Abs(relativeVelocity.X) > 25f || MathF.Abs(relativeVelocity.Z) > 25f;
    }
}
