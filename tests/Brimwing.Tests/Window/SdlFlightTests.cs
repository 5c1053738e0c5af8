using Brimwing.Desktop.Input;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Tests.Flight;
using SDL;
using static SDL.SDL3;

namespace Brimwing.Tests.Window;

/// <summary>A virtual SDL joystick flies the quad through the same path as a real transmitter: SDL → raw input → axes.</summary>
[Collection("SDL")]
public class SdlFlightTests
{
    /// <summary>Frames as the window runs them: SDL's events and axes into the raw input, then the engine frame.</summary>
    private static void Run(SdlJoysticks sticks, HeadlessHost h, int frames) => VirtualStick.Frames(h, sticks, frames);

    [Fact]
    public void Virtual_transmitter_arms_climbs_and_yaws_the_quad_and_is_named_in_the_los_corner()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        Assert.True(sticks.Available);
        using var stick = new VirtualStick("Brimwing Flight Transmitter", 8);
        // The arena, not a built-in level: the level loader's defaults belong to another test collection.
        var h = FlightArena.Create(new System.Numerics.Vector3(0, 0.06f, 0), System.Numerics.Quaternion.Identity, default);
        var quad = h.Scene.Find("qav250")!;
        var q = quad.GetComponent<addforce>()!;
        var body = quad.GetComponent<Rigidbody>()!;
        void Frames(int count) => Run(sticks, h, count);
        // SDL axis 1 is joyaxis02, the throttle: +32767 at the bottom.
        stick.Set(1, short.MaxValue);
        Frames(30);
        var label = h.Scene.FindIncludingInactive("ControllerNoticeText")!.GetComponent<Text>()!;
        Assert.Equal("Controller: Brimwing Flight Transmitter", label.Value);
        float ground = quad.Transform.Position.Y;
        Assert.Equal(0f, q.throttle);

        stick.Set(1, -13107);   // −0.4: 0.7 of throttle
        Frames(60);
        Assert.Equal(0.7f, q.throttle, 3);
        Assert.True(quad.Transform.Position.Y > ground + 3, $"climbed {quad.Transform.Position.Y - ground}");
        Assert.False(label.Enabled);

        stick.Set(0, short.MaxValue);   // yaw right
        Frames(15);
        Assert.Equal(1f, q.yaw, 3);
        Assert.True(body.AngularVelocity.Y > 10, $"yaw rate {body.AngularVelocity.Y}");
    }

    [Fact]
    public void Pulling_the_transmitter_out_rests_the_sticks_and_two_hundred_replugs_stay_harmless()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        Assert.True(sticks.Available);
        var h = FlightArena.Create(new System.Numerics.Vector3(0, 0.06f, 0), System.Numerics.Quaternion.Identity, default);
        var q = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
        var loss = h.Scene.FindComponent<ControllerLoss>()!;
        var label = h.Scene.FindIncludingInactive("ControllerNoticeText")!.GetComponent<Text>()!;
        void Frames(int count) => Run(sticks, h, count);

        var stick = new VirtualStick("Brimwing Flight Transmitter", 8);
        try
        {
            stick.Set(1, short.MaxValue);
            Frames(30);
            stick.Set(1, -13107);   // 0.7 of throttle
            Frames(20);
            Assert.Equal(0.7f, q.throttle, 3);

            for (int round = 0; round < 200; round++)
            {
                stick.Dispose();
                Frames(1);
                Assert.True(loss.Lost, $"round {round}");
                Assert.Equal(0f, q.throttle);     // not the 0.5 of a raw axis at rest
                Assert.Equal(ControllerNotice.DisconnectedText, label.Value);
                stick = new VirtualStick("Brimwing Flight Transmitter", 8);
                stick.Set(1, -13107);
                Frames(2);
                Assert.False(loss.Lost, $"round {round}");   // the arena has no pause: it flies on at once
            }
            Assert.Equal(0.7f, q.throttle, 3);
            Assert.Equal(0, log.ErrorCount + h.Log.ErrorCount);
        }
        finally
        {
            stick.Dispose();
        }
    }
}
