using System.Globalization;
using Brimwing.Engine;
using Brimwing.Engine.Input;

namespace Brimwing.Game.Flight;

/// <summary>
/// A radio switch or gamepad button assigned to a function, as its preference stores it: 0 none; n (1 … 20) controller
/// axis n, on above +0.5; −n the same axis, on below −0.5; 100 + n controller button n (1 … 32), on while held;
/// 10000 + 100·a + b the two buttons a and b together (a gamepad's two shoulder buttons), on while both are held.
/// </summary>
public readonly record struct RadioSwitch(int Code)
{
    public const int ButtonBase = 100, ChordBase = 10000;

    /// <summary>An axis is past its switch threshold beyond this deflection.</summary>
    public const float Threshold = 0.5f;

    /// <summary>A three-position switch is at its middle between these.</summary>
    public const float MiddleBand = 1f / 3f;

    public static readonly RadioSwitch None = new(0);

    public static RadioSwitch Axis(int axis, bool high) => new(high ? axis : -axis);
    public static RadioSwitch Button(int button) => new(ButtonBase + button);
    public static RadioSwitch Chord(int a, int b) => new(ChordBase + 100 * Math.Min(a, b) + Math.Max(a, b));

    /// <summary>Whether the stored code names something the game can read; any other code is treated as none.</summary>
    public bool Assigned => AxisNumber > 0 || ButtonNumber > 0 || (ChordButtons is var (a, b) && a > 0);

    /// <summary>The axis number (1 … 20), or 0.</summary>
    public int AxisNumber => Math.Abs(Code) is var a && a >= 1 && a <= Input.JoystickAxisCount ? a : 0;

    /// <summary>True when the axis is on at its high end.</summary>
    public bool High => Code > 0;

    /// <summary>The button number (1 … 32), or 0.</summary>
    public int ButtonNumber => Code - ButtonBase is var b && b >= 1 && b <= Input.JoystickButtonCount ? b : 0;

    /// <summary>The two buttons of a chord, or (0, 0).</summary>
    public (int A, int B) ChordButtons
    {
        get
        {
            int c = Code - ChordBase, a = c / 100, b = c % 100;
            bool ok = c > 0 && a >= 1 && a < b && b <= Input.JoystickButtonCount;
            return ok ? (a, b) : (0, 0);
        }
    }

    /// <summary>Whether the switch is on in this frame's input.</summary>
    public bool On(Input input)
    {
        int axis = AxisNumber;
        if (axis > 0)
        {
            float v = input.GetAxis(Input.JoystickAxisNames[axis - 1]);
            return High ? v > Threshold : v < -Threshold;
        }
        int button = ButtonNumber;
        if (button > 0) return input.GetButton(button);
        var (a, b) = ChordButtons;
        return a > 0 && input.GetButton(a) && input.GetButton(b);
    }

    /// <summary>
    /// The position of an axis switch: 0 at its low end, 1 in the middle, 2 at its high end (read the other way round
    /// when assigned low); −1 for a button.
    /// </summary>
    public int Position(Input input)
    {
        int axis = AxisNumber;
        if (axis == 0) return -1;
        float v = input.GetAxis(Input.JoystickAxisNames[axis - 1]);
        if (!High) v = -v;
        return v < -MiddleBand ? 0 : v > MiddleBand ? 2 : 1;
    }

    /// <summary>What the switches page shows: "axis 5 high", "axis 6 low", "button 3", "buttons 5 + 6", or "none".</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        int axis = AxisNumber;
        if (axis > 0) return "axis " + axis.ToString(c) + (High ? " high" : " low");
        int button = ButtonNumber;
        if (button > 0) return "button " + button.ToString(c);
        var (a, b) = ChordButtons;
        return a > 0 ? "buttons " + a.ToString(c) + " + " + b.ToString(c) : "none";
    }

    public static RadioSwitch Read(PreferenceStore prefs, string key) => new(prefs.GetInt(key, 0));
}

/// <summary>The functions a switch or button can be assigned to, with their preference keys and their names on the switches page.</summary>
public static class SwitchFunctions
{
    public const int Arm = 0, FlightMode = 1, Reset = 2, Race = 3, Turtle = 4, Osd = 5, Count = 6;

    public static readonly string[] Keys = { "armswitch", "modeswitch", "resetswitch", "raceswitch", "turtleswitch", "osdswitch" };

    public static readonly string[] Names = { "Arm", "Flight mode", "Reset", "Race start / abort", "Turtle", "OSD on / off" };

    /// <summary>What each does, one line each on the switches page.</summary>
    public static readonly string[] Notes =
    {
        "on arms (throttle low); off disarms",
        "low self-levelling, middle acro, high 3D; a button steps through them",
        "restarts the flight",
        "starts a timed race, or aborts it",
        "on after landing upside down: the sticks flip the quad over",
        "shows or hides the on-screen display",
    };
}
