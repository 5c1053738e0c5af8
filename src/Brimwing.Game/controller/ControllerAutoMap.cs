using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// Which of a recognised gamepad's axes (0-based, as the platform numbers them) its two sticks are, by the platform's
/// gamepad mapping; an inverted axis reads its stick's up or left as positive.
/// </summary>
public readonly record struct GamepadSticks(int LeftX, int LeftY, int RightX, int RightY,
    bool LeftXInverted = false, bool LeftYInverted = false, bool RightXInverted = false, bool RightYInverted = false,
    GamepadButtons Buttons = default);

/// <summary>The controller buttons (numbered from 1; 0 where the mapping has none) behind a gamepad's A, B, Y and shoulder buttons.</summary>
public readonly record struct GamepadButtons(int A, int B, int Y, int LeftShoulder, int RightShoulder);

/// <summary>
/// The four stick slots as the axis wizard stores them: axis number (1 to 20) and inversion flag each, and the throttle's zero.
/// The gamepad's buttons, when it has them, give the switches their defaults.</summary>
public readonly record struct StickMapping(string Kind, int Yaw, int YawInvert, int Throttle, int ThrottleInvert,
    int Roll, int RollInvert, int Pitch, int PitchInvert, int ThrottleZero, GamepadButtons Buttons = default);

/// <summary>
/// Maps a controller the player has never set up, so it flies without the axis wizard: a recognised gamepad by the
/// platform's gamepad mapping (mode 2: left stick throttle and yaw, right stick pitch and roll, throttle zero at the
/// centre), and the USB joystick of a hobby radio (8 axes in channel order AETR) by its axis layout. The mapping is
/// stored as the wizard stores it, so the wizard and the trim screen change it as they would their own.
/// Owned by the window's run; the menu and the flight screen say once which mapping was made.
/// </summary>
public sealed class ControllerAutoMap
{
    public const string GamepadKind = "a gamepad", RadioKind = "a radio (AETR)";

    /// <summary>Axes of a hobby radio's USB joystick: four sticks and four switches or knobs.</summary>
    public const int RadioAxisCount = 8;

    /// <summary>What the player is told about the mapping just made, until told; null when none was made in this run.</summary>
    public string? Notice { get; private set; }

    /// <summary>The controller the notice is about.</summary>
    public string? NoticeController { get; private set; }

    /// <summary>Set once the player has seen the notice in flight; it is not shown again.</summary>
    public bool Told { get; private set; }

    /// <summary>The notice for this controller, while it has not been told.</summary>
    public string? PendingNotice(string? controller) => !Told && controller != null && controller == NoticeController ? Notice : null;

    public void MarkTold() => Told = true;

    /// <summary>The sentence that tells the player which mapping was made.</summary>
    public static string NoticeText(string controller, string kind) => $"Controller: {controller}, mapped as {kind}; run Controller set-up to change";

    /// <summary>The mapping for a controller, or null when it is neither a recognised gamepad nor a radio's 8-axis joystick.</summary>
    public static StickMapping? For(int axisCount, GamepadSticks? gamepad)
    {
        if (gamepad is { } g)
        {
            int lx = g.LeftX + 1, ly = g.LeftY + 1, rx = g.RightX + 1, ry = g.RightY + 1;
            if (!InRange(lx) || !InRange(ly) || !InRange(rx) || !InRange(ry)) return null;
            // The stick's up reads negative on a gamepad, right positive: the slots' usual inversion (1) flies it
            // right way round (yaw +raw; throttle, pitch and roll −raw), and an inverted axis flips its slot.
            return new StickMapping(GamepadKind,
                Yaw: lx, YawInvert: g.LeftXInverted ? 0 : 1,
                Throttle: ly, ThrottleInvert: g.LeftYInverted ? 0 : 1,
                Roll: rx, RollInvert: g.RightXInverted ? 0 : 1,
                Pitch: ry, PitchInvert: g.RightYInverted ? 0 : 1,
                ThrottleZero: 0, Buttons: g.Buttons);
        }
        // A radio's channels: 1 aileron (roll), 2 elevator (pitch), 3 throttle, 4 rudder (yaw), each stick's up and
        // right reading positive; throttle runs the whole travel from its bottom.
        if (axisCount == RadioAxisCount)
            return new StickMapping(RadioKind, Yaw: 4, YawInvert: 1, Throttle: 3, ThrottleInvert: 0, Roll: 1, RollInvert: 1, Pitch: 2, PitchInvert: 0,
                ThrottleZero: 1);
        return null;
    }

    /// <summary>True when any stick slot key (axis, inversion, scale or trim) is stored: the wizard or a mapping was there first.</summary>
    public static bool HasStoredSlots(PreferenceStore prefs) => StickSlot.AnyStored(prefs);

    /// <summary>
    /// Maps the connected controller when no stick slot is stored, and keeps the notice. False (storing nothing) when
    /// there is no controller, the slots are stored, or the controller is of no known layout.
    /// </summary>
    public bool TryMap(PreferenceStore prefs, Log log, string? controller, int axisCount, GamepadSticks? gamepad)
    {
        if (controller == null || HasStoredSlots(prefs)) return false;
        if (For(axisCount, gamepad) is not { } m) return false;
        Store(prefs, m);
        Notice = NoticeText(controller, m.Kind);
        NoticeController = controller;
        Told = false;
        log.Info($"Controller {controller} mapped as {m.Kind}: yaw axis {m.Yaw}, throttle {m.Throttle}, roll {m.Roll}, pitch {m.Pitch}.");
        return true;
    }

    /// <summary>Writes the four slots as the wizard does (axis, inversion, scale 100, trim 0) and the throttle's zero.</summary>
    public static void Store(PreferenceStore prefs, StickMapping m)
    {
        var slots = PrefKeys.StickSlots;
        Slot(prefs, slots[0], m.Yaw, m.YawInvert);
        Slot(prefs, slots[1], m.Throttle, m.ThrottleInvert);
        Slot(prefs, slots[2], m.Roll, m.RollInvert);
        Slot(prefs, slots[3], m.Pitch, m.PitchInvert);
        prefs.SetInt(PrefKeys.Throttlezero, m.ThrottleZero);
        StoreSwitches(prefs, m.Buttons);
    }

    /// <summary>
    /// A gamepad's switches, where its mapping has the buttons and nothing is assigned yet: A resets, B starts or aborts a
    /// race, Y steps the flight mode, and the two shoulder buttons pressed together arm and disarm.
    /// </summary>
    public static void StoreSwitches(PreferenceStore prefs, GamepadButtons b)
    {
        foreach (string key in SwitchFunctions.Keys)
            if (prefs.HasKey(key)) return;
        if (b.A > 0) prefs.SetInt(SwitchFunctions.Keys[SwitchFunctions.Reset], RadioSwitch.Button(b.A).Code);
        if (b.B > 0) prefs.SetInt(SwitchFunctions.Keys[SwitchFunctions.Race], RadioSwitch.Button(b.B).Code);
        if (b.Y > 0) prefs.SetInt(SwitchFunctions.Keys[SwitchFunctions.FlightMode], RadioSwitch.Button(b.Y).Code);
        if (b.LeftShoulder > 0 && b.RightShoulder > 0 && b.LeftShoulder != b.RightShoulder)
            prefs.SetInt(SwitchFunctions.Keys[SwitchFunctions.Arm], RadioSwitch.Chord(b.LeftShoulder, b.RightShoulder).Code);
    }

    private static void Slot(PreferenceStore prefs, string slot, int axis, int invert) =>
        new StickSlot(axis, invert, StickSlot.DefaultScale, StickSlot.DefaultTrim).Write(prefs, slot);

    private static bool InRange(int axis) => axis >= 1 && axis <= AxisSetupMath.AxisCount;
}
