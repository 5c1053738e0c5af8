/*
 * Holds the flight models to numeric limits on shake, climb, thrust, drift, tilt and roll rate.
 * The theories run over model indices and pass each to a FlightFeel method, which builds its own
 * arena, flies it for a fixed number of steps and returns the measurement to compare. The last
 * test instead drives two hosts itself and checks that stepping them allocates no memory.
 */
using System.Numerics;
using Brimwing.Game.Flight;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Flight;

/// <summary>How each realistic preset flies, measured headless (see <see cref="FlightFeel"/>); −1 is the tuned model.</summary>
public class FlightFeelTests
{
    /// <summary>
    /// Leaves out -1 because these tests rely on values of a realistic preset, such as
    /// HoverThrottle, which uses the number as an index into FlightModelPresets.All.
    /// </summary>
    public static TheoryData<int> Presets => new() { 0, 1, 2 };
    /// <summary>
    /// For -1, Fly stores no flight model preferences, and the measurements use a throttle of one
    /// third in place of a preset's hover throttle.
    /// </summary>
    public static TheoryData<int> Models => new() { -1, 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Propwash_needs_thrust_stays_behind_in_fast_forward_flight_and_shakes_a_vertical_descent_into_the_wake(int preset)
    {
        var idle = FlightFeel.IdleFall(preset);
        Assert.True(idle.Mean < 0.5f, $"idle fall shakes {idle.Mean} deg/s");
        float hover = FlightFeel.HoverThrottle(preset), vi = FlightFeel.HoverInducedVelocity(preset);
        // This is about 22.1 m/s on a path some 20.6 degrees below the horizon, fast enough
        // forward to leave the wake behind.
        var forward = FlightFeel.HeldVelocityShake(preset, new Vector3(0, -7.8f, 20.7f), hover);
        Assert.True(forward.Mean < 1f, $"forward descent shakes {forward.Mean} deg/s");
        foreach (float share in new[] { 0.5f, 1f, 1.5f })
        {
            var down = FlightFeel.HeldVelocityShake(preset, new Vector3(0, -share * vi, 0), hover);
            Assert.True(down.Mean > 5f, $"a descent at {share} of the induced velocity shakes only {down.Mean} deg/s");
        }
    }

    [Fact]
    public void A_vertical_punch_out_tops_out_with_the_inflow_while_level_flight_keeps_its_speed()
    {
        Assert.InRange(FlightFeel.PunchOut(0), 30f, 38f);
        Assert.True(FlightFeel.PunchOut(0, ("fm_pitchspeed", 0)) > 40f, "without the inflow the punch-out is the old one");
        foreach (int tilt in new[] { 45, 80 })
        {
            float with = FlightFeel.LevelSpeed(0, tilt), without = FlightFeel.LevelSpeed(0, tilt, ("fm_pitchspeed", 0));
            // The tolerance is relative: if the speed without the inflow is 40 m/s, the other may
            // differ by 2 m/s.
            Assert.Equal(without, with, without * 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void An_empty_pack_cannot_climb_and_the_osd_is_told(int preset)
    {
        var (climb, volts) = FlightFeel.EmptyPackClimb(preset, 60);
        // EmptyPackClimb measures from a standstill after 40 s at full throttle, so a negative
        // value means the thrust no longer carries the weight.
        Assert.True(climb < 0, $"a spent pack still climbs at {climb} m/s");
        Assert.True(volts < 6 * 3.3f, $"{volts} V under full throttle");
    }

    /// <summary>
    /// The share compares two separate flights, with and without roll stick; 1 would mean that
    /// rolling costs nothing, so at least 5 % has to be lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void Full_roll_at_full_throttle_costs_thrust(int preset) =>
        Assert.InRange(FlightFeel.FullRollThrustShare(preset), 0.5f, 0.95f);

    [Theory]
    [MemberData(nameof(Presets))]
    public void Disarmed_on_the_pad_full_stick_moves_nothing(int preset) =>
        Assert.Equal(0f, FlightFeel.DisarmedTilt(preset), 0.1f);

    [Theory]
    [MemberData(nameof(Models))]
    public void A_hands_off_hover_drifts_with_the_wind_and_one_seed_flies_one_flight(int preset)
    {
        Assert.Equal(5f, FlightFeel.WindDrift(preset, 5).Drift, 0.2f);
        var a = FlightFeel.WindDrift(preset, 5, seed: 3, gusts: 2);
        // The tuple comparison covers both the drift and the hash of the poses at each step.
        // HashCode is seeded per process, so hashes can be compared within a run but not stored as
        // expected values.
        Assert.Equal(a, FlightFeel.WindDrift(preset, 5, seed: 3, gusts: 2));
        Assert.NotEqual(a.Hash, FlightFeel.WindDrift(preset, 5, seed: 4, gusts: 2).Hash);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Angle_mode_holds_its_tilt_at_full_yaw(int preset)
    {
        Assert.Equal(45f, FlightFeel.TiltAtFullYaw(preset, 45), 2f);
        Assert.Equal(90f, FlightFeel.TiltAtFullYaw(preset, 90), 2f);
    }

    /// <summary>
    /// The centre rate of 500 deg/s exceeds the maximum of 300, and the centre has to win; a result
    /// near 300 would mean the maximum had capped it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Actual_rates_with_the_centre_above_the_max_fly_the_centres_rate(int preset) =>
        Assert.Equal(500f, FlightFeel.ActualRollRate(preset, 500, 300, 20), 5f);

    [Fact]
    public void Gusty_flight_with_switches_and_with_the_keyboard_assist_allocates_nothing_per_step()
    {
        var usb = FlightFeel.Fly(0, new Vector3(0, 30, 0), Vector3.Zero, 1, ("wind", 6), ("windgust", 3), ("armswitch", 6), ("modeswitch", 7),
            ("resetswitch", 101), ("osdswitch", 10203));
        usb.SetAxis("joyaxis06", 1);
        FlightFeel.Arm(usb);
        FlightFeel.Throttle(usb, FlightFeel.HoverThrottle(0));
        usb.RunSteps(60);
        // Guards the measurement below: without it, zero allocations could come from a quad that
        // never got armed.
        Assert.False(FlightFeel.Quad(usb).Disarmed);
        Assert.Equal(0L, Allocations.Least(() => usb.RunSteps(200)));

        // This overload does not choose the USB controller, so the callback has to store the input
        // preference itself before the arena loads.
        var keyboard = FlightArena.Create(new Vector3(0, 0.05f, 0), Quaternion.Identity, Vector3.Zero, rt =>
        {
            rt.Prefs.SetInt("keyboardinput", 2);
            rt.Prefs.SetInt("keyboardassist", 1);
            rt.Prefs.SetInt("wind", 4);
        });
        keyboard.KeyDown(Brimwing.Engine.Input.Key.W);
        keyboard.RunSteps(60);
        keyboard.KeyUp(Brimwing.Engine.Input.Key.W);
        // Key down, key up and the steps after each run before the measurement, so the 200
        // measured steps have no key held.
        keyboard.RunSteps(60);
        Assert.Equal(0L, Allocations.Least(() => keyboard.RunSteps(200)));
    }
}
