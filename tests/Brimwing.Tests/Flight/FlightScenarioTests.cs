using System.Numerics;
using static Brimwing.Tests.Support.HeadlessTrace;

namespace Brimwing.Tests.Flight;

/// <summary>
/// The executable flies field-flight.scenario headless: take-off from the start marker on a scripted USB throttle,
/// hover, a yaw, forward flight in self-levelling, a full roll in acro, and a power dive upside down into the ground.
/// </summary>
public sealed class FlightScenarioTests
{
    [Fact]
    public void Field_flight_takes_off_hovers_turns_flies_and_crashes_into_a_reload()
    {
        var lines = Run("Flight/field-flight.scenario", "field");

        var start = Vec(lines[0], "pos:qav250");
        Assert.Equal(25, lines[0].GetProperty("field:qav250.addforce.counter").GetInt32());

        // Hover at 1/3 throttle: well up, the climb nearly stopped.
        var hoverPos = Vec(lines[1], "pos:qav250");
        Assert.True(hoverPos.Y > start.Y + 30, $"hover height {hoverPos.Y - start.Y}");
        Assert.InRange(Vec(lines[1], "vel:qav250").Y, -2f, 2f);
        Assert.True(new Vector2(hoverPos.X - start.X, hoverPos.Z - start.Z).Length() < 0.1f, "straight up");

        // Full right yaw: about 650 deg/s about world up.
        var yawRate = Vec(lines[2], "angvel:qav250");
        Assert.InRange(yawRate.Y * 180 / MathF.PI, 630f, 670f);

        // Forward at 0.6 stick in self-levelling: 27° nose down, flying forward.
        Assert.InRange(Vec(lines[3], "rot:qav250").X, 26f, 28f);
        var v = Vec(lines[3], "vel:qav250");
        Assert.True(new Vector2(v.X, v.Z).Length() > 10, $"forward speed {v}");

        // Full acro roll: about 700 deg/s.
        Assert.InRange(Vec(lines[4], "angvel:qav250").Length() * 180 / MathF.PI, 690f, 710f);

        // The dive: the crash, then the reload 99 steps later with the quad back on the start marker.
        var watch = lines.Skip(5).ToList();
        int crash = watch.FindIndex(l => l.GetProperty("field:qav250.addforce.diecounter").GetInt32() == 100);
        Assert.True(crash >= 0, "crashed");
        int crashStep = watch[crash].GetProperty("step").GetInt32();
        var reload = watch.First(l => l.GetProperty("field:qav250.addforce.counter").GetInt32() == 0);
        Assert.Equal(crashStep + 99, reload.GetProperty("step").GetInt32());
        Assert.True(Vector3.Distance(start, Vec(reload, "pos:qav250")) < 0.1f);
        // The throttle stick stayed up through the reload: the new scene holds the quad on the ground.
        var last = watch[^1];
        Assert.True(last.GetProperty("field:qav250.addforce.counter").GetInt32() > 50);
        Assert.True(Vector3.Distance(start, Vec(last, "pos:qav250")) < 0.1f);
    }

    [Fact]
    public void A_controller_pulled_out_in_flight_pauses_it_at_rest_until_one_is_back_and_the_pilot_resumes()
    {
        var lines = Run("Flight/controller-unplug.scenario", "field");

        var climbing = Vec(lines[0], "pos:qav250");
        Assert.True(climbing.Y > 30, $"only {climbing.Y} m up");
        Assert.Equal(0.4f, lines[0].GetProperty("field:qav250.addforce.throttle").GetSingle(), 4);
        // Five seconds after the cable went: not a metre higher, paused, the sticks at rest, the notice up.
        Assert.InRange(Vec(lines[1], "pos:qav250").Y, climbing.Y - 1, climbing.Y + 1);
        Assert.True(lines[1].GetProperty("field:ControllerNoticeText.Text.Enabled").GetBoolean());
        // Resumed with the spare: climbing again under the pilot's throttle.
        Assert.False(lines[2].GetProperty("field:Canvas.GUImanager.paus").GetBoolean());
        Assert.True(Vec(lines[2], "pos:qav250").Y > climbing.Y + 3);
    }
}
