using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>
/// Self-levelling high above the arena (no thrust above the ceiling, so only the torques act): every max angle holds
/// a full diagonal stick at that angle without turning, and far over the heading does not run away.
/// </summary>
public class SelfLevellingTests
{
    private static HeadlessHost Quad(int maxAngle, Quaternion start = default) =>
        FlightArena.Create(new Vector3(0, 3000, 0), start == default ? Quaternion.Identity : start, Vector3.Zero, ("selflevelingmaxangle", maxAngle));

    private static Transform Pose(HeadlessHost h) => h.Scene.Find("qav250")!.Transform;
    private static Rigidbody Body(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<Rigidbody>()!;

    private static float TiltDeg(HeadlessHost h) => MathF.Acos(Math.Clamp(Pose(h).Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>The twist about world up, degrees: the heading a tilt on its own leaves alone.</summary>
    private static float HeadingDeg(HeadlessHost h)
    {
        var q = Pose(h).Rotation;
        return 2f * MathF.Atan2(q.Y, q.W) * MathUtil.Rad2Deg;
    }

    /// <summary>USB sticks with the default inversion: +1 is nose down and bank left.</summary>
    private static void Sticks(HeadlessHost h, float pitch, float roll, float yaw = 0)
    {
        h.SetAxis("joyaxis05", -pitch);
        h.SetAxis("joyaxis04", -roll);
        h.SetAxis("joyaxis01", -yaw);
    }

    [Theory]
    [InlineData(5, 1, 1)]
    [InlineData(15, 1, -1)]
    [InlineData(30, -1, 1)]
    [InlineData(45, 1, 1)]
    [InlineData(45, -1, -1)]
    [InlineData(60, 1, 1)]
    [InlineData(65, 1, -1)]
    [InlineData(75, 1, 1)]
    [InlineData(80, -1, 1)]
    [InlineData(90, 1, 1)]
    [InlineData(90, -1, -1)]
    public void Full_diagonal_stick_settles_at_the_max_angle_without_spin_or_heading_change(int maxAngle, float pitch, float roll)
    {
        var h = Quad(maxAngle, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        h.RunSteps(2);
        float heading = HeadingDeg(h);
        Sticks(h, pitch, roll);
        float worstHeading = 0;
        for (int i = 0; i < 200; i++)
        {
            h.RunSteps(1);
            worstHeading = MathF.Max(worstHeading, MathF.Abs(HeadingDeg(h) - heading));
        }
        Assert.InRange(TiltDeg(h), maxAngle - 1f, maxAngle + 1f);
        Assert.True(worstHeading < 1f, $"heading moved {worstHeading}°");
        Assert.True(Body(h).AngularVelocity.Length() * MathUtil.Rad2Deg < 1f, $"still turning at {Body(h).AngularVelocity.Length() * MathUtil.Rad2Deg} deg/s");
        // Tipped along the stick's diagonal: body up leans as far towards the nose as to the side.
        var up = Pose(h).Up;
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var local = Vector3.Transform(up, Quaternion.Inverse(forward));
        Assert.Equal(MathF.Abs(local.Z), MathF.Abs(local.X), 2);
    }

    [Theory]
    // max angle, pitch stick, roll stick: one axis at a time gives the per-axis tilt
    [InlineData(45, 0.5f, 0f, 22.5f, 0f)]
    [InlineData(45, 0f, -1f, 0f, -45f)]
    [InlineData(60, -0.25f, 0f, -15f, 0f)]
    public void One_axis_at_a_time_tilts_to_max_angle_times_stick(int maxAngle, float pitch, float roll, float pitchDeg, float rollDeg)
    {
        var h = Quad(maxAngle);
        h.RunSteps(2);
        Sticks(h, pitch, roll);
        h.RunSteps(150);
        var e = Pose(h).LocalEulerAngles;
        Assert.Equal(pitchDeg, FlightMath.SignedAngle(e.X), 1);
        Assert.Equal(rollDeg, FlightMath.SignedAngle(e.Z), 1);
    }

    [Fact]
    public void Far_over_the_heading_follows_the_yaw_stick_and_stops_with_it()
    {
        var h = Quad(90);
        h.RunSteps(2);
        Sticks(h, 1, 0);
        h.RunSteps(100);
        Sticks(h, 1, 0, yaw: 1);
        h.RunSteps(50);
        Sticks(h, 0, 1);         // a quarter turn of the stick while on edge
        h.RunSteps(100);
        Sticks(h, 1, 1);
        h.RunSteps(200);
        Assert.InRange(TiltDeg(h), 89f, 91f);
        Assert.True(Body(h).AngularVelocity.Length() * MathUtil.Rad2Deg < 1f, $"still turning at {Body(h).AngularVelocity.Length() * MathUtil.Rad2Deg} deg/s");
        Sticks(h, 0, 0);
        h.RunSteps(150);
        Assert.True(TiltDeg(h) < 1f, $"levelled to {TiltDeg(h)}°");
    }
}
