/*
 * Follows what happens to a flight when its controller is unplugged and plugged in again, using
 * FlyingScene on the headless host. Climbing brings the quad into a steady climb on USB input; the
 * tests then disconnect, reconnect, pause or resume and read the pause state, the quad's stick
 * values and the notice text. Connection changes are made between frames, so at least one frame
 * has to run before their effect can be checked. The last tests cover the other input modes and
 * many repeated rounds.
 */
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Flight;

/// <summary>The controller in use pulled out in flight: pause, sticks at rest, the notice in every view, then back.</summary>
public class ControllerLossTests
{
    /// <summary>
    /// Finds the text even while its object is inactive, so a test can read Enabled and Value
    /// whether or not the notice is showing.
    /// </summary>
    private static Text Notice(FlyingScene f) => f.Scene.FindIncludingInactive("ControllerNoticeText")!.GetComponent<Text>()!;

    private static GUImanager FlightScreen(FlyingScene f) => f.Scene.FindComponent<GUImanager>()!;

    /// <summary>A USB flight in FPV view, climbing at throttle 0.7 with some yaw, pitch and roll.</summary>
    private static FlyingScene Climbing()
    {
        // "keyboardinput" 0 selects the USB controller and "aktivkamera" 1 the FPV view. Both are
        // stored before the scene loads.
        var f = new FlyingScene("field", ("keyboardinput", 0), ("aktivkamera", 1));
        f.Host.ConnectController("Test Transmitter", 8);
        f.UsbThrottle(0);
        f.Steps(25);
        f.UsbThrottle(0.7f);
        f.Host.SetAxis("joyaxis01", 0.3f);
        f.Host.SetAxis("joyaxis04", -0.2f);
        f.Host.SetAxis("joyaxis05", 0.2f);
        f.Steps(60);
        // Guards the tests that follow: with a controller connected the notice must be off, so a
        // later notice can only come from the unplugging.
        Assert.False(Notice(f).Enabled);
        return f;
    }

    [Fact]
    public void Pulled_out_in_flight_the_flight_pauses_with_the_sticks_at_rest_and_says_how_to_go_on()
    {
        var f = Climbing();

        f.Host.UnplugController();
        // One frame lets the loss be noticed and the pause take hold. The height is taken only
        // then, because it must not change from here on.
        f.Host.RunFrames(1);
        float height = f.Position.Y;
        f.Host.RunFrames(120);

        var screen = FlightScreen(f);
        Assert.True(screen.paus);
        // Time scale 0 is what holds the quad still, which is why the height can be compared below
        // without a tolerance.
        Assert.Equal(0f, f.Host.Runtime.Time.TimeScale);
        Assert.Equal(GUImanager.ResumeLabel, f.Scene.Find("Pausbutton")!.FindChild("Text")!.GetComponent<Text>()!.Value);
        Assert.Equal((0f, 0f, 0f, 0f), (f.Quad.throttle, f.Quad.yaw, f.Quad.pitch, f.Quad.aileron));
        Assert.Equal(height, f.Position.Y);
        Assert.True(Notice(f).Enabled, "the notice shows in the FPV view too");
        Assert.Equal(ControllerNotice.DisconnectedText, Notice(f).Value);

        // Plugged in again: the notice names it and the flight waits for the pilot.
        f.Host.ConnectController("Spare Gamepad", 6);
        f.UsbThrottle(0.7f);
        // The stick already stands at 0.7, but while paused the quad must keep throttle 0.
        // Reconnecting alone never resumes the flight; the click below does.
        f.Host.RunFrames(10);
        Assert.True(screen.paus);
        Assert.Equal(ControllerNotice.ReconnectedPrefix + "Spare Gamepad" + ControllerNotice.ReconnectedSuffix, Notice(f).Value);
        Assert.Equal(0f, f.Quad.throttle);

        f.Host.Click("Pausbutton");
        f.Steps(5);
        Assert.False(screen.paus);
        Assert.Equal(0.7f, f.Quad.throttle, 4);
        Assert.False(Notice(f).Enabled);
    }

    [Fact]
    public void Resumed_without_a_controller_the_sticks_stay_at_rest_and_the_quad_does_not_climb()
    {
        var f = Climbing();
        f.Host.UnplugController();
        f.Host.RunFrames(2);
        // pausa() toggles. The loss has already paused the flight, so this call resumes it; on a
        // running flight the same call pauses.
        FlightScreen(f).pausa();
        float height = f.Position.Y;

        // 150 steps of 0.02 s are 3 s of flight, time enough for the climb speed left from before
        // the pause to run out and the quad to sink below its starting height.
        f.Steps(150);

        Assert.False(FlightScreen(f).paus);
        Assert.Equal(0f, f.Quad.throttle);
        Assert.True(f.Position.Y < height, $"climbed from {height} to {f.Position.Y}");
        Assert.Equal(ControllerNotice.DisconnectedText, Notice(f).Value);
        Assert.True(Notice(f).Enabled);

        // Plugged in while flying: it takes over at once.
        f.Host.ConnectController("Test Transmitter", 8);
        f.UsbThrottle(0.7f);
        f.Steps(2);
        Assert.Equal(0.7f, f.Quad.throttle, 4);
        Assert.False(Notice(f).Enabled);
    }

    [Fact]
    public void Pulled_out_while_paused_it_stays_paused_and_another_under_the_same_name_counts_as_a_change()
    {
        var f = Climbing();
        FlightScreen(f).pausa();
        f.Host.RunFrames(2);

        f.Host.UnplugController();
        // No frame runs between the two calls, so neither a missing controller nor a new name
        // could be seen by looking once per frame. The change must still be noticed and named.
        f.Host.ConnectController("Test Transmitter", 8); // out and in again between two frames
        f.Host.RunFrames(2);

        Assert.True(FlightScreen(f).paus);
        Assert.Equal(0f, f.Quad.throttle);
        Assert.Equal(ControllerNotice.ReconnectedPrefix + "Test Transmitter" + ControllerNotice.ReconnectedSuffix, Notice(f).Value);
    }

    /// <summary>
    /// In these modes the controller does not fly the quad, so losing it must neither pause the
    /// flight nor show the disconnected text.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void With_touch_or_keyboard_input_a_controller_coming_and_going_changes_nothing(int input)
    {
        var f = new FlyingScene("field", ("keyboardinput", input));
        f.Host.ConnectController("Test Transmitter", 8);
        f.Steps(30);

        f.Host.UnplugController();
        f.Steps(5);

        Assert.False(FlightScreen(f).paus);
        Assert.NotEqual(ControllerNotice.DisconnectedText, Notice(f).Value);
    }

    [Fact]
    public void Two_hundred_unplugs_and_replugs_pause_and_resume_cleanly()
    {
        var f = Climbing();
        var screen = FlightScreen(f);
        // Each round goes through the whole cycle: unplug and pause, reconnect, then resume with
        // pausa(). A pause that failed to register, or a toggle that fell out of step, would show
        // up in the round named by the message.
        for (int i = 0; i < 200; i++)
        {
            f.Host.UnplugController();
            f.Host.RunFrames(1);
            Assert.True(screen.paus, $"round {i}");
            f.Host.ConnectController("Test Transmitter", 8);
            f.UsbThrottle(0.5f);
            f.Host.RunFrames(1);
            screen.pausa();
            f.Host.RunFrames(1);
            Assert.False(screen.paus, $"round {i}");
        }
        f.Steps(3);
        // 0.5 differs from the 0.7 set in Climbing, so this value can only have come from the
        // reconnected controller.
        Assert.Equal(0.5f, f.Quad.throttle, 4);
        Assert.Equal(0, f.Host.Log.ErrorCount);
    }
}
