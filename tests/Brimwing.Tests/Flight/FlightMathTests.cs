/*
 * Compares the pure functions of FlightMath with values worked out by hand, without a scene or
 * physics. Each test passes plain numbers and checks the returned force, torque, angle, crash
 * verdict or sound level. The force and torque tests share the time factor Dt; the theories place
 * their rows on and just beside the limits where a rule changes.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>Thrust, torques, ground effect, push-back, sounds and the crash rule against worked numbers.</summary>
public class FlightMathTests
{
    private const float Dt = 1.2f; // deltatid at the 0.02 s step

    [Fact]
    public void Hover_is_at_one_third_throttle_with_the_defaults()
    {
        // Mass 0.5 times gravity 40 gives a weight of 20. Full thrust is 50 × 1.2 = 60, so a third
        // of the throttle balances it.
        float weight = 0.5f * 40f;
        Assert.Equal(60f, FlightMath.Thrust(1, 1, 50, Dt), 4);
        Assert.Equal(weight, FlightMath.Thrust(1, 1f / 3f, 50, Dt), 4);
        Assert.Equal(-60f, FlightMath.Thrust(1, -1, 50, Dt), 4);
        Assert.Equal(0f, FlightMath.Thrust(0, 1, 50, Dt));
    }

    /// <summary>
    /// The target angle is stick × 45, and the torque is (target − tilt) × 0.15 × 1.2 at rates 1,
    /// half that at rates 0. For stick −0.5 and tilt 180 this is (−22.5 − 180) × 0.18 = −36.45, so
    /// exactly 180 is not wrapped to −180.
    /// </summary>
    [Theory]
    // stick, tilt in [0, 360), rates, expected torque
    [InlineData(0f, 10f, 1, -1.8f)]
    [InlineData(0f, 350f, 1, 1.8f)]      // 350 is read as −10
    [InlineData(0f, 10f, 0, -0.9f)]
    [InlineData(1f, 45f, 1, 0f)]         // full stick holds 45°
    [InlineData(1f, 0f, 1, 8.1f)]
    [InlineData(-0.5f, 180f, 1, -36.45f)]
    public void Self_levelling_torque(float stick, float tilt, int rates, float expected) =>
        Assert.Equal(expected, FlightMath.SelfLevelTorque(stick, 45, tilt, FlightMath.RateFactor(rates), Dt), 4);

    /// <summary>
    /// 16.79 × 1.2 = 20.148, of which rates 1 gives 0.4 and rates 0 gives 0.2. The sign follows the
    /// stick.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 8.0592f)]
    [InlineData(1f, 0, 4.0296f)]
    [InlineData(-1f, 1, -8.0592f)]
    public void Acro_torque(float expoStick, int rates, float expected) =>
        Assert.Equal(expected, FlightMath.AcroTorque(expoStick, 16.79f, FlightMath.RateFactor(rates), Dt), 4);

    [Fact]
    public void Yaw_torque_at_full_right_stick() =>
        Assert.Equal(14.99f, FlightMath.YawTorque(1, 13.55f, 1, Dt), 2);

    /// <summary>
    /// The share is (1 − distance)⁵, for example 0.8⁵ = 0.32768 at 0.2. From 1 upwards it must be
    /// held at 0, since the odd power would turn negative and pull the quad down; an infinite
    /// distance has to give 0 too.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.2f, 0.32768f)]
    [InlineData(0.5f, 0.03125f)]
    [InlineData(1f, 0f)]
    [InlineData(1.0001f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Ground_effect_share(float distance, float expected) =>
        Assert.Equal(expected, FlightMath.GroundEffectFactor(distance), 5);

    /// <summary>
    /// Within 10 of an edge, the limit included, the force is 100 inwards along that axis plus 10
    /// upwards. In a corner both axes act, so the lift adds up to 20; at 11 there is nothing.
    /// </summary>
    [Theory]
    // x, z relative to (txpos, tzpos) of a 1000 × 800 area; expected world force
    [InlineData(5f, 5f, 100f, 20f, 100f)]
    [InlineData(500f, 400f, 0f, 0f, 0f)]
    [InlineData(10f, 400f, 100f, 10f, 0f)]
    [InlineData(11f, 400f, 0f, 0f, 0f)]
    [InlineData(990f, 795f, -100f, 20f, -100f)]
    [InlineData(500f, 790f, 0f, 10f, -100f)]
    public void Flight_area_push_back(float x, float z, float fx, float fy, float fz)
    {
        // An area that does not start at the world origin shows that positions are measured from
        // its corner.
        const float tx = -300, tz = 200;
        Assert.Equal(new Vector3(fx, fy, fz), FlightMath.PushBack(tx + x, tz + z, tx, tz, 1000, 800));
    }

    /// <summary>
    /// Three bands appear. At 60° and below no speed crashes, at 88° and above any speed does, and
    /// at 70° only a horizontal speed above 25 does, in x or z alike. Vertical speed plays no part.
    /// </summary>
    [Theory]
    // name, angle between contact normal and body up in degrees, relative velocity, crash
    [InlineData("flat landing, fast", 0f, 0f, -80f, 0f, false)]
    [InlineData("skid on the belly", 30f, 60f, -10f, 0f, false)]
    [InlineData("wall, slow", 90f, 0.5f, 0f, 0f, true)]
    [InlineData("ceiling", 180f, 0f, 1f, 0f, true)]
    [InlineData("70° slope, slow", 70f, 10f, -30f, 0f, false)]
    [InlineData("70° slope, 26 sideways", 70f, 26f, 0f, 0f, true)]
    [InlineData("70° slope, 26 forward", 70f, 0f, 0f, -26f, true)]
    [InlineData("70° slope, 25 exactly", 70f, 25f, 0f, 0f, false)]
    [InlineData("70° slope, fast straight down", 70f, 0f, -80f, 0f, false)]
    [InlineData("60° slope, fast", 60f, 80f, 0f, 0f, false)]
    [InlineData("88° slope, slow", 88f, 1f, 0f, 0f, true)]
    public void First_contact_crash_rule(string name, float phiDeg, float vx, float vy, float vz, bool crash)
    {
        var normal = new Vector3(-MathF.Sin(phiDeg * MathUtil.Deg2Rad), MathF.Cos(phiDeg * MathUtil.Deg2Rad), 0);
        Assert.True(crash == FlightMath.IsCrashContact(normal, Vector3.UnitY, new Vector3(vx, vy, vz)), name);
    }

    [Fact]
    public void Air_angle_is_zero_while_slow_and_unpowered()
    {
        Assert.Equal(0f, FlightMath.AirAngle(new Vector3(0.7f, 0, 0), Vector3.UnitY * 0.7f));
        // Speed 0.7 with thrust 0.7 still counts as slow and unpowered, but 0.71 is past the limit
        // and the real angle between motion and thrust is returned.
        Assert.Equal(90f, FlightMath.AirAngle(new Vector3(0.71f, 0, 0), Vector3.UnitY * 0.7f), 3);
        Assert.Equal(180f, FlightMath.AirAngle(new Vector3(0, -5, 0), Vector3.UnitY * 10), 3);
        // Without thrust there is no direction to measure against, so the answer is 0 even at
        // speed 5.
        Assert.Equal(0f, FlightMath.AirAngle(new Vector3(0, -5, 0), Vector3.Zero));
    }

    [Fact]
    public void Sound_formulas()
    {
        // Hover-ish: T = 1/3, pitch stick 0.5 (P = 0.2), yaw right 0.5 (Y+ = 0.15).
        var (v0, p0) = FlightMath.MotorSound0(1f / 3f, 0.5f, 0.5f);
        Assert.Equal(0.1f + (1f / 3f) * 0.6f, v0, 5);
        // Adds up to 0.14 + 0.15 + 0.4 + 0.7 = 1.39; the 0.14 is the pitch stick's part, P × 0.7.
        Assert.Equal(0.14f + 0.15f + 2f / 3f * 0.6f + 0.7f, p0, 5);
        // Yaw right raises only source 0; yaw left only source 1.
        var (_, p1) = FlightMath.MotorSound1(1f / 3f, 0f, 0.5f);
        Assert.Equal(1.9f / 3f * 0.5f + 0.8f, p1, 5);
        var (v1, p1Left) = FlightMath.MotorSound1(1f, -1f, -1f);
        Assert.Equal(0.2f + 0.7f, v1, 5);
        // The pitch stick counts by its size, not its sign: full stick back gives 0.4 × 0.7 =
        // 0.28, twice the share of half stick forward.
        Assert.Equal(0.28f + 0.3f + 1.9f * 0.7f + 0.8f, p1Left, 5);
        // Air: full power falling straight down against the thrust (180°), a sudden change of rate of 5 rad/s (capped at 3).
        var (va, pa) = FlightMath.AirSound(1f, 180f, Vector3.Zero, new Vector3(5, 0, 0));
        // Only the first term of s is capped, so s = 0.6 + 0.15 = 0.75. The volume is then 2.55
        // and the pitch 0.9 + 0.3 + 0.825 = 2.025.
        float w = 1.8f, s = 0.2f * 3 + 0.03f * 5;
        Assert.Equal(w + s, va, 5);
        Assert.Equal(0.5f * w + 0.3f + 1.1f * s, pa, 5);
    }
}
