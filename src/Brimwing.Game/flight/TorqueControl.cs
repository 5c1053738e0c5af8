using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Flight;

/// <summary>
/// The torques the sticks ask for on one step, in body axes: yaw through the expo curve (or at the rate profile's rate),
/// pitch and roll as acro torques, or the self-leveller's torques toward the stick's tilt. Owns the rate profile read
/// at scene start and the self-leveller's heading.
/// </summary>
public sealed class TorqueControl
{
    private readonly SelfLeveller _leveller = new();

    /// <summary>0 the tuned torques, 1 classic rates, 2 actual rates.</summary>
    public int RateSystem;

    /// <summary>The profile's stored values per axis (roll, pitch, yaw).</summary>
    public readonly RateProfile.AxisSettings[] RateAxes = new RateProfile.AxisSettings[3];

    public SelfLeveller Leveller => _leveller;

    public void ReadSettings(PreferenceStore prefs)
    {
        RateSystem = RateProfile.ReadSystem(prefs);
        for (int a = 0; a < RateAxes.Length; a++) RateAxes[a] = RateProfile.Read(prefs, RateSystem, a);
    }

    /// <summary>
    /// The body torque of the step: x pitch, y yaw, z roll. The yaw's expo lookup comes before pitch and roll's.
    /// </summary>
    /// <param name="mode">0 self-levelling; any other mode flies the acro torques.</param>
    /// <param name="k">The rate factor (1 high, 0.5 low).</param>
    /// <param name="dt">The physics step, s.</param>
    public Vector3 Torques(StickInput sticks, Rigidbody body, Transform pose, int mode, float k, in TorqueTuning tuning, float deltatid, float dt)
    {
        float yaw = RateSystem != RateProfile.Tuned
            ? RateTorque(body, pose, RateProfile.Yaw, sticks.Yaw, 1, k, dt)
            : FlightMath.YawTorque(sticks.Expo(sticks.Yaw), tuning.YawRate, k, deltatid);
        if (mode == 0)
        {
            if (yaw == 0f)
            {
                float yawRate = Vector3.Dot(body.AngularVelocity, pose.Up);
                var level = _leveller.Torque(pose.LocalRotation, yawRate, sticks.Pitch, sticks.Roll, tuning.MaxAngle, k, deltatid, dt);
                return new Vector3(level.X, 0f, level.Z);
            }
            // Self-levelling yaws about world up, not about the tilted body's up, so the tilt holds through the turn; the
            // leveller's heading turns with that commanded yaw.
            float rate = YawRateOf(body, yaw, sticks, k, dt);
            var levelled = _leveller.Torque(pose.LocalRotation, rate, sticks.Pitch, sticks.Roll, tuning.MaxAngle, k, deltatid, dt);
            return new Vector3(levelled.X, 0f, levelled.Z) + YawAboutWorldUp(body, pose, rate, dt);
        }
        if (RateSystem != RateProfile.Tuned)
            return new Vector3(RateTorque(body, pose, RateProfile.Pitch, sticks.Pitch, 0, k, dt), yaw, RateTorque(body, pose, RateProfile.Roll, sticks.Roll, 2, k, dt));
        float p = sticks.Expo(sticks.Pitch);
        float r = sticks.Expo(sticks.Roll);
        return new Vector3(FlightMath.AcroTorque(p, tuning.CyclicRate, k, deltatid), yaw, FlightMath.AcroTorque(r, tuning.CyclicRate, k, deltatid));
    }

    /// <summary>The yaw rate (rad/s about the body's up) that the yaw torque of this step holds: the profile's, or the tuned torque's steady rate.</summary>
    private float YawRateOf(Rigidbody body, float yawTorque, StickInput sticks, float k, float dt) =>
        RateSystem != RateProfile.Tuned
            ? k * RateProfile.DegPerSecond(RateSystem, sticks.Yaw, RateAxes[RateProfile.Yaw]) * MathUtil.Deg2Rad
            : QuadPhysics.SteadyRate(yawTorque, body.InertiaTensor.Y, body.AngularDrag, dt);

    /// <summary>The body torque that holds a rotation at <paramref name="rate"/> about world up, axis by axis under the body's damping.</summary>
    private static Vector3 YawAboutWorldUp(Rigidbody body, Transform pose, float rate, float dt)
    {
        if (!float.IsFinite(rate)) return Vector3.Zero;
        var inverse = Quaternion.Conjugate(pose.Rotation);
        var target = Vector3.Transform(new Vector3(0, rate, 0), inverse);
        var current = Vector3.Transform(body.AngularVelocity, inverse);
        var inertia = body.InertiaTensor;
        float c = body.AngularDrag;
        return new Vector3(QuadPhysics.TorqueForRate(target.X, current.X, inertia.X, c, dt), QuadPhysics.TorqueForRate(target.Y, current.Y, inertia.Y, c, dt),
            QuadPhysics.TorqueForRate(target.Z, current.Z, inertia.Z, c, dt));
    }

    /// <summary>
    /// The torque about one body axis (0 x, 1 y, 2 z) that turns the body at the profile's rate for the stick (times the
    /// rate factor k): the steady rate under the body's angular drag is exactly the profile's.
    /// </summary>
    private float RateTorque(Rigidbody body, Transform pose, int axis, float stick, int bodyAxis, float k, float dt)
    {
        float target = k * RateProfile.DegPerSecond(RateSystem, stick, RateAxes[axis]) * MathUtil.Deg2Rad;
        var local = Vector3.Transform(body.AngularVelocity, Quaternion.Conjugate(pose.Rotation));
        var inertia = body.InertiaTensor;
        float current = bodyAxis == 0 ? local.X : bodyAxis == 1 ? local.Y : local.Z;
        float i = bodyAxis == 0 ? inertia.X : bodyAxis == 1 ? inertia.Y : inertia.Z;
        return QuadPhysics.TorqueForRate(target, current, i, body.AngularDrag, dt);
    }
}

/// <summary>The tuning the torques are made with: yaw and cyclic rates, and the self-levelling max angle in degrees.</summary>
public readonly record struct TorqueTuning(float YawRate, float CyclicRate, float MaxAngle);
