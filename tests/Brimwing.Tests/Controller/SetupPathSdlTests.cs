using Brimwing.Desktop.Input;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Controller;
using Brimwing.Game.Flight;
using Brimwing.Tests.Menu;
using Brimwing.Tests.Window;
using SDL;
using static SDL.SDL3;

namespace Brimwing.Tests.Controller;

/// <summary>
/// The whole set-up path with a virtual SDL transmitter: menu → USB input → set-up → the wizard assigns four axes as
/// they are moved → trim screen → OK → fly, where the flight model reads the assigned axes with their inversion, scale and trim.
/// </summary>
[Collection("SDL")]
public sealed class SetupPathSdlTests
{
    // The transmitter: SDL axis 0 yaw (left −1), 1 throttle (centred for the set-up), 2 roll (rests a little off centre), 3 pitch.
    private const short RollRest = 1638;

    [Fact]
    public void A_virtual_radio_is_assigned_trimmed_and_flown()
    {
        var log = new Log(null, echoToStderr: false);
        using var sticks = new SdlJoysticks(log);
        using var stick = new VirtualStick("Brimwing Test Radio", 8);
        var h = ScreenHost.Create(log: log);
        short[] axes = { 0, 0, RollRest, 0, 0, 0, 0, 0 };
        void Frame()
        {
            for (int a = 0; a < axes.Length; a++) stick.Set(a, axes[a]);
            SDL_UpdateJoysticks();
            sticks.Poll();
            sticks.WriteTo(h.Raw);
            h.RunFrame();
        }
        void Frames(int count) { for (int i = 0; i < count; i++) Frame(); }
        void Sweep(int axis, short to)
        {
            int from = axes[axis];
            for (int i = 1; i <= 20; i++) { axes[axis] = (short)(from + (to - from) * i / 20); Frame(); }
        }
        void Click(string button)
        {
            Frame();
            Assert.True(h.Click(button), button);
            Frame();
        }

        // Menu: switch the input from the touch sticks (the empty store's) past the keyboard to the USB controller, then open the set-up.
        h.Load(SceneTable.MainMenu);
        Frames(3);
        Assert.Contains("Brimwing Test Radio", h.TextOf("Controllerstatus"));
        Click("button_inputselect");
        Click("button_inputselect");
        Assert.Equal(0, h.Pref("keyboardinput"));
        Click("button_setup");
        Assert.Equal(SceneTable.AxisAssignment, h.Scene.Number);

        // Wizard: introduction, then each stick in turn to its asked direction, held, and OK.
        Frames(25);
        Click("Button_ok");
        Frames(22);
        (int Axis, short To, short Back)[] moves = { (0, short.MinValue, 0), (1, short.MaxValue, 0), (2, short.MinValue, RollRest), (3, short.MaxValue, 0) };
        foreach (var (axis, to, back) in moves)
        {
            Sweep(axis, to);
            Click("Button_ok");
            Sweep(axis, back);
        }
        Assert.Equal((1, 1, 100, 0), Slot(h, "lefthoriz"));
        Assert.Equal((2, 0, 100, 0), Slot(h, "leftvert"));
        Assert.Equal((3, 1, 104, 4), Slot(h, "righthoriz"));
        Assert.Equal((4, 0, 100, 0), Slot(h, "rightvert"));

        // Trim screen: at rest the dots sit at their centres (within the truncated trim).
        Frames(70);
        Assert.Equal(SceneTable.TrimScale, h.Scene.Number);
        Frames(2);
        var trim = h.Script<joystick_trim>();
        Assert.Equal(0f, trim.throttle, 4);
        Assert.InRange(trim.aileron, -0.01f, 0.01f);
        // Trim the roll by 3 hundredths, then OK.
        h.Slider("righthorizontaltrim").Value = 7;
        Click("button_OK");
        Assert.Equal(SceneTable.MainMenu, h.Scene.Number);
        Assert.Equal(7, h.Pref("righthoriz_trim"));

        // Fly: the flight model reads the assigned axes through their inversion, scale and trim.
        h.Prefs.SetInt("stabilizer", 1);
        SceneTable.Install(h.Runtime);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Load(SceneTable.FlightSceneName);
        var quad = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
        h.RunSteps(25);
        axes[0] = short.MinValue / 2;
        axes[2] = short.MaxValue;
        axes[3] = short.MinValue / 4;
        axes[1] = short.MinValue;
        Frames(3);
        Assert.Equal(0f, quad.throttle);
        axes[1] = 0;
        Frames(6);
        Assert.Equal(StickMath.ConditionSlot(-0.5f, 100, 1, 0, yawSlot: true), quad.yaw, 3);
        Assert.Equal(-0.5f, quad.yaw, 2);
        Assert.Equal(-(1f / 1.04f) + 0.07f, quad.aileron, 3);
        Assert.Equal(-0.25f, quad.pitch, 2);
        // Throttle stick at its middle: half throttle (zero at the bottom); at the top, full.
        Assert.Equal(0.5f, quad.throttle, 2);
        axes[1] = short.MaxValue;
        Frames(3);
        Assert.Equal(1f, quad.throttle, 3);
    }

    private static (int, int, int, int) Slot(HeadlessHost h, string slot) =>
        (h.Pref(slot), h.Pref(slot + "_invertera"), h.Pref(slot + "_multiplicera"), h.Pref(slot + "_trim"));
}
