using System.Numerics;
using Brimwing.Desktop.Input;
using Brimwing.Engine;
using Brimwing.Game.Controller;
using Brimwing.Game.Flight;
using Brimwing.Tests.Flight;
using SDL;
using static SDL.SDL3;

namespace Brimwing.Tests.Window;

/// <summary>A window run's first start and a controller the player never set up, through SDL's virtual devices.</summary>
[Collection("SDL")]
public class ControllerSetupSdlTests
{
    /// <summary>
    /// The fallback is a number no mapping stores, so a key that was never written fails the
    /// comparison instead of passing as 0.
    /// </summary>
    private static int Pref(HeadlessHost h, string key) => h.Prefs.GetInt(key, int.MinValue);

    [Fact]
    public void A_gamepad_at_first_start_is_the_input_mapped_without_the_wizard_and_flies_on_its_sticks()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        using var pad = VirtualStick.Gamepad("Brimwing Test Pad");
        ControllerSetup? setup = null;
        var h = FlightArena.Create(new Vector3(0, 0.06f, 0), Quaternion.Identity, default, rt =>
        {
            setup = new ControllerSetup(rt, sticks);
            setup.Start(inputOnCommandLine: false);
        });
        Assert.NotNull(sticks.Gamepad);
        Assert.Equal(0, Pref(h, "keyboardinput"));
        // Mode 2 as the wizard stores it: yaw left x, throttle left y, roll right x, pitch right y; zero at the centre.
        Assert.Equal((1, 2, 3, 4), (Pref(h, "lefthoriz"), Pref(h, "leftvert"), Pref(h, "righthoriz"), Pref(h, "rightvert")));
        foreach (var slot in new[] { "lefthoriz", "leftvert", "righthoriz", "rightvert" })
            Assert.Equal((1, 100, 0), (Pref(h, slot + "_invertera"), Pref(h, slot + "_multiplicera"), Pref(h, slot + "_trim")));
        Assert.Equal(0, Pref(h, "throttlezero"));

        var quad = h.Scene.Find("qav250")!;
        var q = quad.GetComponent<addforce>()!;
        var body = quad.GetComponent<Rigidbody>()!;
        void Frames(int count) => VirtualStick.Frames(h, sticks, count, setup!.Check);
        // Sticks at rest: no throttle, and the pilot is told how the pad was mapped.
        Frames(30);
        var notice = h.Scene.FindIncludingInactive("ControllerNoticeText")!.GetComponent<Text>()!;
        Assert.Equal("Controller: Brimwing Test Pad, mapped as a gamepad; run Controller set-up to change", notice.Value);
        Assert.Equal(0f, q.throttle);
        // A reset, B race, Y flight mode, and the shoulder buttons together arm: until then the quad is disarmed.
        var b = sticks.Gamepad!.Value.Buttons;
        Assert.Equal((RadioSwitch.Button(b.A).Code, RadioSwitch.Button(b.B).Code, RadioSwitch.Button(b.Y).Code, RadioSwitch.Chord(b.LeftShoulder, b.RightShoulder).Code),
            (Pref(h, "resetswitch"), Pref(h, "raceswitch"), Pref(h, "modeswitch"), Pref(h, "armswitch")));
        Assert.True(q.Disarmed);
        pad.Press(b.LeftShoulder - 1, true);
        pad.Press(b.RightShoulder - 1, true);
        Frames(2);
        pad.Press(b.LeftShoulder - 1, false);
        pad.Press(b.RightShoulder - 1, false);
        Frames(2);
        Assert.False(q.Disarmed);

        float ground = quad.Transform.Position.Y;
        pad.Set(1, -19661);   // left stick 0.6 up: 0.6 of throttle
        Frames(60);
        Assert.Equal(0.6f, q.throttle, 2);
        Assert.True(quad.Transform.Position.Y > ground + 2, $"climbed {quad.Transform.Position.Y - ground}");
        Assert.False(notice.Enabled);
        Assert.True(setup!.AutoMap.Told);

        pad.Set(0, short.MaxValue);   // left stick right: yaw right
        pad.Set(2, short.MaxValue);   // right stick right: roll right
        pad.Set(3, short.MinValue);   // right stick up: nose down
        Frames(5);
        Assert.Equal((1f, -1f, 1f), (q.yaw, q.aileron, q.pitch));
        Assert.True(body.AngularVelocity.Y > 5, $"yaw rate {body.AngularVelocity.Y}");
    }

    [Fact]
    public void The_gamepad_mapping_sdl_holds_is_followed_axis_for_axis_and_inverted_axes_flip_their_slot()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        using var pad = VirtualStick.Gamepad("Brimwing Odd Pad");
        string mapping = SDL_GetGamepadMappingForID(pad.Id)!;
        // The GUID and name stay; the sticks move to other axes, the left one's y runs backwards.
        string head = string.Join(',', mapping.Split(',').Take(2));
        Assert.True((bool)SDL_SetGamepadMapping(pad.Id, head + ",a:b0,leftx:a0,lefty:a1~,rightx:a3,righty:a4,lefttrigger:a2,righttrigger:a5,"));
        sticks.Poll();
        Assert.Equal(new GamepadSticks(0, 1, 3, 4, LeftYInverted: true, Buttons: new GamepadButtons(1, 0, 0, 0, 0)), sticks.Gamepad);

        var prefs = new PreferenceStore(null, log);
        Assert.True(new ControllerAutoMap().TryMap(prefs, log, sticks.Name, sticks.DeviceAxisCount, sticks.Gamepad));
        Assert.Equal((1, 2, 4, 5), (prefs.GetInt("lefthoriz", 0), prefs.GetInt("leftvert", 0), prefs.GetInt("righthoriz", 0), prefs.GetInt("rightvert", 0)));
        Assert.Equal(0, prefs.GetInt("leftvert_invertera", -1));
        Assert.Equal(1, prefs.GetInt("rightvert_invertera", -1));
    }

    [Fact]
    public void An_eight_axis_radio_is_mapped_aetr_a_twenty_axis_joystick_and_a_set_up_controller_are_left_alone()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        var prefs = new PreferenceStore(null, log);
        var runtime = new EngineRuntime(prefs, log);
        var setup = new ControllerSetup(runtime, sticks);

        // Leaving the using block unplugs the device; the Poll and Check that follow let the
        // set-up see the gap before the next one is connected.
        using (new VirtualStick("Brimwing Test Transmitter", 20))
        {
            setup.Start(inputOnCommandLine: false);
            // Twenty axes still make the controller the input, but no slots are guessed and no
            // notice is raised.
            Assert.Equal(0, prefs.GetInt("keyboardinput", -1));
            Assert.False(ControllerAutoMap.HasStoredSlots(prefs));
            Assert.Null(setup.AutoMap.Notice);
        }
        sticks.Poll();
        setup.Check();

        using (new VirtualStick("Brimwing Radio", 8))
        {
            sticks.Poll();
            setup.Check();
            // AETR puts aileron, elevator, throttle and rudder on axes 1 to 4, so yaw reads 4,
            // throttle 3, roll 1 and pitch 2.
            Assert.Equal((4, 3, 1, 2), (prefs.GetInt("lefthoriz", 0), prefs.GetInt("leftvert", 0), prefs.GetInt("righthoriz", 0), prefs.GetInt("rightvert", 0)));
            Assert.Equal(1, prefs.GetInt("throttlezero", -1));
            Assert.Equal("Controller: Brimwing Radio, mapped as a radio (AETR); run Controller set-up to change", setup.AutoMap.Notice);
        }
        sticks.Poll();
        setup.Check();

        // Stored slots (here the radio's) are the player's: another pad changes nothing.
        prefs.SetInt("leftvert", 7);
        using (VirtualStick.Gamepad("Brimwing Later Pad"))
        {
            sticks.Poll();
            setup.Check();
            // Neither the radio's mapping (3) nor a gamepad's (2) would store 7 here, so an
            // overwrite by the new pad would show.
            Assert.Equal(7, prefs.GetInt("leftvert", 0));
            Assert.Null(setup.AutoMap.PendingNotice("Brimwing Later Pad"));
        }
    }
}
