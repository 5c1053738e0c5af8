using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>Rate profiles flown: the body's steady rate is the profile's deg/s for the stick.</summary>
public class RateProfileTests
{
    public static TheoryData<int, string, int, int, int, int, float, float, float> Table => new()
    {
        // system, axis, rc rate / centre, rate / max, expo, angular drag, deg/s at stick 0.25, 0.5, 1 (worked by hand)
        { 1, "roll", 100, 70, 0, 3000, 60.606f, 153.846f, 666.667f },
        { 1, "pitch", 120, 50, 30, 3000, 48.325f, 118.0f, 480f },
        { 1, "yaw", 250, 0, 0, 3000, 488.5f, 977f, 1954f },         // above 2.0 the RC rate grows 14.54 times faster
        { 1, "roll", 255, 80, 0, 3000, 659.19f, 1757.9f, 1998f },     // the limit at full stick
        { 1, "roll", 100, 70, 0, 5500, 60.606f, 153.846f, 666.667f }, // angular drag past the damping's knee
        { 2, "roll", 70, 670, 54, 3000, 34.829f, 109.063f, 670f },
        { 2, "pitch", 200, 1000, 0, 2310, 100f, 300f, 1000f },
        { 2, "yaw", 70, 670, 54, 6000, 34.829f, 109.063f, 670f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Steady_rate_is_the_profiles_rate_within_one_percent(int system, string axis, int rc, int rate, int expo, int angularDrag,
        float at25, float at50, float at100)
    {
        var h = FlightArena.Create(new Vector3(0, 3000, 0), Quaternion.Identity, Vector3.Zero, ("stabilizer", 1), ("ratesystem", system),
            (axis + "_rcrate", rc), (axis + "_rate", rate), (axis + "_expo", expo), ("angulardrag", angularDrag));
        var quad = h.Scene.Find("qav250")!;
        h.RunSteps(2);
        foreach (var (stick, expected) in new[] { (0.25f, at25), (0.5f, at50), (1f, at100) })
        {
            // Default inversion: pitch and roll read the negated axis, yaw the axis itself.
            h.SetAxis(axis switch { "roll" => "joyaxis04", "pitch" => "joyaxis05", _ => "joyaxis01" }, axis == "yaw" ? stick : -stick);
            h.RunSteps(40);
            var local = quad.Transform.InverseTransformDirection(quad.GetComponent<Rigidbody>()!.AngularVelocity) * MathUtil.Rad2Deg;
            float measured = axis switch { "roll" => local.Z, "pitch" => local.X, _ => local.Y };
            Assert.True(MathF.Abs(measured - expected) <= expected * 0.01f, $"stick {stick}: {measured} deg/s, expected {expected}");
        }
    }

    [Fact]
    public void Self_levelling_keeps_its_tilt_and_yaws_at_the_profiles_rate_low_rates_halve_it()
    {
        var h = FlightArena.Create(new Vector3(0, 3000, 0), Quaternion.Identity, Vector3.Zero, ("ratesystem", 2), ("rates", 0));
        var quad = h.Scene.Find("qav250")!;
        h.RunSteps(2);
        h.SetAxis("joyaxis05", -0.5f);
        h.RunSteps(60);
        var up = quad.Transform.Up;
        Assert.InRange(MathF.Acos(up.Y) * MathUtil.Rad2Deg, 21.5f, 23.5f);
        h.SetAxis("joyaxis05", 0f);
        h.SetAxis("joyaxis01", 1f);
        h.RunSteps(60);
        // 670 deg/s of the actual profile's defaults, halved by low rates.
        Assert.Equal(335f, Vector3.Dot(quad.GetComponent<Rigidbody>()!.AngularVelocity, quad.Transform.Up) * MathUtil.Rad2Deg, 3.35f);
    }
}
