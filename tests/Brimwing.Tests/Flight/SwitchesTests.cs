/*
 * Checks radio switch codes as plain values, then flies a headless quad to see what arming,
 * disarming, reset and turtle switches do to it. One flight replays a scenario and judges its
 * trace lines in order; the others move stick and switch axes by hand, run physics steps and read
 * the quad's state and pose. Order matters in those flights, because arming depends on where the
 * throttle is when the switch is on.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using static Brimwing.Tests.Support.HeadlessTrace;

namespace Brimwing.Tests.Flight;

/// <summary>Switches and buttons: their codes, arming on a switch in both models, turtle mode, and the scenario command.</summary>
public class SwitchesTests
{
    [Theory]
    // code → what the page shows
    [InlineData(0, "none")]
    [InlineData(5, "axis 5 high")]
    [InlineData(-7, "axis 7 low")]
    [InlineData(103, "button 3")]
    [InlineData(10910, "buttons 9 + 10")]
    [InlineData(21, "none")]
    [InlineData(133, "none")]
    [InlineData(11009, "none")]       // a chord is written low button first
    public void Codes_name_their_switch_and_anything_else_is_none(int code, string shown)
    {
        var s = new RadioSwitch(code);
        Assert.Equal(shown, s.Describe());
        Assert.Equal(shown != "none", s.Assigned);
        // Given the high button first, Chord still puts the low one first: 10000 + 9 * 100 + 10 =
        // 10910.
        Assert.Equal(new RadioSwitch(10910), RadioSwitch.Chord(10, 9));
    }

    [Fact]
    public void A_switch_arms_only_with_the_throttle_low_and_the_scenario_command_presses_buttons()
    {
        var lines = Run("Flight/switches.scenario", "field");
        var start = lines[0];
        // Disarmed, the quad sat still under full throttle and full sticks.
        Assert.Equal(0f, Vec(start, "rot:qav250").X, 0.01f);
        var armedAndClimbing = Vec(lines[1], "pos:qav250");
        Assert.True(armedAndClimbing.Y > Vec(start, "pos:qav250").Y + 2, "armed, it climbed");
        Assert.True(Vec(lines[2], "vel:qav250").Y < -5, "disarmed, it fell");
        // The counter grows with the physics steps flown, so a value under 5 this late in the
        // trace can only come from a fresh start.
        Assert.True(lines[3].GetProperty("field:qav250.addforce.counter").GetInt32() < 5, "the reset button restarted the flight");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void Disarmed_by_the_switch_nothing_moves_and_armed_the_quad_flies(int preset)
    {
        // Code 6 means axis 6 high, so the switch is off at -1 and on at 1.
        var h = FlightFeel.Fly(preset, new Vector3(0, 0.05f, 0), Vector3.Zero, 1, ("armswitch", 6), ("stabilizer", 1));
        h.SetAxis("joyaxis06", -1);
        FlightFeel.Throttle(h, 0);
        h.RunSteps(30);
        FlightFeel.Throttle(h, 1);
        FlightFeel.Sticks(h, 1, 1, 1);
        h.RunSteps(50);
        Assert.True(FlightFeel.Quad(h).Disarmed);
        Assert.Equal(0f, FlightFeel.TiltDeg(h), 0.1f);
        Assert.True(FlightFeel.Pose(h).Position.Y < 0.2f);

        h.SetAxis("joyaxis06", 1);
        FlightFeel.Sticks(h, 0, 0, 0);
        h.RunFrames(3);
        Assert.True(FlightFeel.Quad(h).Disarmed, "the throttle is up");
        // The switch stays on throughout: lowering the throttle is enough to arm, with no second
        // flick.
        FlightFeel.Throttle(h, 0);
        h.RunFrames(3);
        Assert.False(FlightFeel.Quad(h).Disarmed);
        FlightFeel.Throttle(h, 0.6f);
        h.RunSteps(50);
        Assert.True(FlightFeel.Pose(h).Position.Y > 1, "armed, it flies");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void Turtle_mode_flips_a_quad_that_landed_on_its_back(int preset)
    {
        var upsideDown = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // Preset -1 leaves the flight model preferences unset, while 0 selects model 1 with preset
        // 0.
        var h = FlightArena.Create(1, new Vector3(0, 0.3f, 0), upsideDown, Vector3.Zero,
            (preset >= 0 ? new[] { ("flightmodel", 1), ("flightmodel_preset", preset) } : Array.Empty<(string, int)>())
                .Concat(new[] { ("turtleswitch", 8), ("stabilizer", 1) }).ToArray());
        FlightFeel.Throttle(h, 0);
        h.RunSteps(60);
        var quad = FlightFeel.Quad(h);
        // A zero here shows the upside-down landing did not start the crash countdown, which would
        // reload the scene.
        Assert.Equal(0, quad.diecounter);
        Assert.True(FlightFeel.Pose(h).Up.Y < -0.9f, "it lies on its back");
        FlightFeel.Throttle(h, 0.06f);
        h.RunSteps(2);
        FlightFeel.Throttle(h, 0);
        h.SetAxis("joyaxis08", 1);
        FlightFeel.Sticks(h, 0, 1, 0);
        bool flipped = false;
        // Stops at the first step within 60° of upright (cos 60° = 0.5), since the held roll stick
        // could carry the quad past it.
        for (int i = 0; i < 150 && !flipped; i++)
        {
            h.RunSteps(1);
            flipped = FlightFeel.Pose(h).Up.Y > 0.5f;
        }
        Assert.True(flipped, $"up is {FlightFeel.Pose(h).Up}");
        Assert.Equal(0, quad.diecounter);
    }
}
