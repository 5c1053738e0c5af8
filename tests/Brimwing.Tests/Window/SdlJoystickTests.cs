/*
 * Plugs virtual joysticks into SDL and checks how SdlJoysticks reports them, so no hardware is
 * needed. Data goes from VirtualStick.Set through SDL_UpdateJoysticks and sticks.Poll to GetAxis
 * and WriteTo. Both steps must follow a Set, in that order, before a value is read back.
 */
using Brimwing.Desktop.Input;
using Brimwing.Engine;
using SDL;
using static SDL.SDL3;

namespace Brimwing.Tests.Window;

/// <summary>SDL's state is process-wide: these tests never run in parallel with each other.</summary>
[CollectionDefinition("SDL", DisableParallelization = true)]
public sealed class SdlGroup;

[Collection("SDL")]
public class SdlJoystickTests
{
    [Fact]
    public void Virtual_joystick_is_detected_on_plug_read_on_all_twenty_axes_and_dropped_on_unplug()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        Assert.True(sticks.Available, "SDL joystick support should start without a display");

        // The inner block unplugs the stick at its closing brace while sticks lives on, so the
        // next Poll can notice the removal.
        using (var stick = new VirtualStick("Brimwing Test Transmitter", 20))
        {
            sticks.Poll();
            Assert.True(sticks.Connected);
            Assert.Equal("Brimwing Test Transmitter", sticks.Name);
            Assert.Equal(20, sticks.DeviceAxisCount);
            Assert.Contains(log.Lines, l => l.Message == "Controller connected: Brimwing Test Transmitter (20 axes)");

            // The game opened its own handle; the stick's second one drives the virtual device.
            (int Axis, short Raw, float Expected)[] cases =
            {
                (0, short.MinValue, -1f), (1, short.MaxValue, 1f), (2, 0, 0f), (3, 16384, 16384 / 32767f),
                (4, -16384, -0.5f), (19, short.MaxValue, 1f), (18, -1, -1 / 32768f),
            };
            // Negative values are expected over 32768 and positive ones over 32767, so both ends
            // reach exactly 1 in size: -16384 gives -0.5, while 16384 gives slightly more than
            // 0.5.
            foreach (var c in cases) stick.Set(c.Axis, c.Raw);
            SDL_UpdateJoysticks();
            sticks.Poll();
            foreach (var c in cases) Assert.Equal(c.Expected, sticks.GetAxis(c.Axis), 6);

            var raw = new RawInput();
            sticks.WriteTo(raw);
            // The names count axes from one after the "joyaxis0" prefix: SDL axis 19 is
            // "joyaxis020" and SDL axis 0 is "joyaxis01".
            Assert.Equal(1f, raw.Axes["joyaxis020"], 6);
            Assert.Equal(-1f, raw.Axes["joyaxis01"], 6);
            Assert.Equal("Brimwing Test Transmitter", raw.ControllerName);
            Assert.Equal(20, raw.ControllerAxisCount);
        }
        sticks.Poll();
        Assert.False(sticks.Connected);
        Assert.Null(sticks.Name);
        Assert.Equal(0f, sticks.GetAxis(19));
        Assert.Contains(log.Lines, l => l.Message == "Controller removed: Brimwing Test Transmitter");
    }

    [Fact]
    public void Axes_beyond_a_small_devices_count_read_zero()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        using var stick = new VirtualStick("", 4, flightStick: false);
        sticks.Poll();
        Assert.Equal(4, sticks.DeviceAxisCount);
        for (int a = 0; a < 4; a++) stick.Set(a, short.MaxValue);
        SDL_UpdateJoysticks();
        sticks.Poll();
        for (int a = 0; a < 4; a++) Assert.Equal(1f, sticks.GetAxis(a), 6);
        // Indices 4 to 19 don't exist on this device and must give zero, not an exception.
        for (int a = 4; a < 20; a++) Assert.Equal(0f, sticks.GetAxis(a));
    }
}
