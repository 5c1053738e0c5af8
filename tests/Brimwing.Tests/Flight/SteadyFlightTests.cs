/*
 * Flies a quad in a headless scene to check two things: that settled flight and a running race
 * allocate no memory, and that the controller notice shows the right text for as long as it
 * should. Each test builds its own FlyingScene from a level name and preference pairs, moves the
 * controls, and lets steps pass before it reads a result. The allocation tests warm up first and
 * then measure a stretch in which nothing new should happen.
 */
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Flight;

/// <summary>Steady flight allocates nothing; the controller notice tells which input is in use until the pilot flies.</summary>
public class SteadyFlightTests
{
    [Fact]
    public void Steady_flight_on_the_largest_level_allocates_nothing_per_step()
    {
        var f = new FlyingScene("tall_bando", ("keyboardinput", 0));
        f.UsbThrottle(0);
        f.Steps(25);
        f.UsbThrottle(0.6f);
        f.Steps(100);
        f.UsbThrottle(0.35f);
        f.Host.SetAxis("joyaxis05", -0.3f);
        f.Host.SetAxis("joyaxis01", 0.3f);
        f.Steps(300);
        // The 425 steps flown so far stay outside the measurement, so first-use allocations do not
        // count against steady flight.
        long bytes = Allocations.Least(() => f.Steps(250));
        // Checked before the bytes, since a zero measured after this counter had moved would say
        // nothing about steady flight.
        Assert.Equal(0, f.Quad.diecounter);
        Assert.Equal(0L, bytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_race_with_the_osd_clock_and_gate_marker_running_allocates_nothing_per_frame(int sbs)
    {
        var f = new FlyingScene("field", ("keyboardinput", 2), ("race", 1), ("aktivkamera", 1), ("sbs", sbs));
        // Still through the countdown (moving then is a false start), then up after GO.
        f.Steps(100);
        f.Host.KeyDown(Key.W);
        f.Steps(30);
        f.Host.KeyUp(Key.W);
        f.Steps(30);
        // Gate count and marker are checked before measuring; otherwise the zero could come from
        // frames in which no race was running.
        Assert.True(f.Quad.currentgate >= 1, "the race is on");
        var marker = f.Scene.FindIncludingInactive("osd_arrow")!.ActiveSelf || f.Scene.FindIncludingInactive("osd_gatenumber")!.ActiveSelf;
        Assert.True(marker, "the next gate is marked");
        long bytes = Allocations.Least(() => f.Host.RunFrames(120));
        Assert.Equal(0L, bytes);
    }

    [Fact]
    public void Controller_notice_names_the_controller_follows_hot_plug_and_goes_at_the_first_flight_input()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0));
        f.Scene.Find("CameraGround")!.GetComponent<Camera>()!.Enabled = true;
        f.Steps(2);
        var label = f.Scene.FindIncludingInactive("ControllerNoticeText")!.GetComponent<Text>()!;
        Assert.True(label.Enabled);
        Assert.Equal(ControllerNotice.NoControllerText, label.Value);
        // The name appears only after the notice has already reported no controller, and one step
        // has to be enough to pick it up.
        f.Host.Raw.ControllerName = "Test Transmitter";
        f.Steps(1);
        Assert.Equal("Controller: Test Transmitter", label.Value);
        // Zero throttle held for 25 steps does not count as flying, so the label stays; 0.2 for
        // two steps removes it.
        f.UsbThrottle(0);
        f.Steps(25);
        Assert.True(label.Enabled);
        f.UsbThrottle(0.2f);
        f.Steps(2);
        Assert.False(label.Enabled);
        f.UsbThrottle(0);
        f.Steps(2);
        Assert.False(label.Enabled);   // once gone it stays gone
    }

    [Theory]
    [InlineData(1, ControllerNotice.TouchText)]
    [InlineData(2, ControllerNotice.KeyboardText)]
    public void Controller_notice_for_touch_and_keyboard(int input, string text)
    {
        var f = new FlyingScene("field", ("keyboardinput", input));
        f.Steps(2);
        Assert.Equal(text, f.Scene.FindIncludingInactive("ControllerNoticeText")!.GetComponent<Text>()!.Value);
    }
}
