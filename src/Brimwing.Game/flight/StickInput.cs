using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Prefs;
using Brimwing.Game.Touch;

namespace Brimwing.Game.Flight;

/// <summary>
/// The flight model's stick input: the four stick values of each physics step from the one source chosen at scene start
/// (a USB controller through its four stick slots, the two touch sticks, or the keyboard), with the USB throttle's
/// start-up hold and arming, the 3D mapping, the keyboard's integrating throttle, the dead zone and the expo table.
/// Owned by <see cref="addforce"/>, whose stick fields read and write the values here.
/// </summary>
public sealed class StickInput
{
    public const int UsbController = 0, TouchSticks = 1, Keyboard = 2;

    /// <summary>This step's sticks: throttle 0 … 1 (−1 … 1 in 3D mode), yaw, pitch and roll −1 … 1.</summary>
    public float Throttle, Yaw, Pitch, Roll;

    /// <summary>The thrust enable: 0 in 3D mode until the throttle has once been above centre.</summary>
    public float Armed3d = 1;

    /// <summary>The USB throttle axis (scaled only) taken on step 19, and whether the stick has since moved 0.1 from it.</summary>
    public float OldThrottle;
    public bool ThrottleMoved;

    /// <summary>"keyboardinput": 0 USB controller, 1 touch sticks, 2 keyboard.</summary>
    public int Source;

    /// <summary>"deadzone": 0 off, 1 large, 2 medium, 3 small.</summary>
    public int DeadZone;

    public TouchAbstractController? TouchLeft, TouchRight;

    /// <summary>The keyboard assist, when it is on: in self-levelling it works the keyboard's throttle (see <see cref="KeyboardAssist"/>).</summary>
    public KeyboardAssist? Assist;

    /// <summary>Holds the USB sticks at rest while the controller in use is gone.</summary>
    public ControllerLoss? ControllerLoss;

    /// <summary>The slot keys in their fixed order: yaw, throttle, roll, pitch.</summary>
    public readonly string[] SlotKeys = (string[])PrefKeys.StickSlots.Clone();

    public const int YawSlot = 0, ThrottleSlot = 1, RollSlot = 2, PitchSlot = 3;

    /// <summary>The four slots as read at scene start (defaults until then).</summary>
    public readonly StickSlot[] Slots = new StickSlot[4];

    /// <summary>Whether the replay fed this step disarmed, and in turtle mode; null when the step's sticks came from the devices.</summary>
    public bool? FedDisarmed, FedTurtle;

    public readonly float[] ExpoTable = new float[StickMath.ExpoTableLength];
    public int ExpoIndex;
    public float ExpoNy = 0.5f, Superexpo = 0.5f;

    public StickInput()
    {
        for (int s = 0; s < Slots.Length; s++)
            Slots[s] = new StickSlot(StickSlot.DefaultAxes[s], StickSlot.DefaultInvert, StickSlot.DefaultScale, StickSlot.DefaultTrim);
    }

    /// <summary>The settings read once at scene start: the source, the dead zone, the expo curve and the four slots.</summary>
    public void ReadSettings(PreferenceStore prefs, Log log)
    {
        ExpoNy = prefs.GetInt(PrefKeys.ExpoNy, 50) / 100f;
        Superexpo = prefs.GetInt(PrefKeys.Superexpo, 50) / 100f;
        FillExpo(log);
        DeadZone = prefs.GetInt(PrefKeys.Deadzone, 0);
        Source = prefs.GetInt(PrefKeys.Keyboardinput, 1);
        for (int s = 0; s < Slots.Length; s++) Slots[s] = StickSlot.Read(prefs, SlotKeys[s], s);
    }

    /// <summary>Builds the expo table from <see cref="ExpoNy"/> and <see cref="Superexpo"/>.</summary>
    public void FillExpo(Log log)
    {
        float s = Superexpo;
        if (s > StickMath.MaxSuperexpo)
        {
            // At 1 the table's ends would be 0 ÷ 0 and every torque through them not a number.
            log.Warning($"addforce: superexpo {s.ToString(CultureInfo.InvariantCulture)} is 1 or more; the stick curve uses {StickMath.MaxSuperexpo.ToString(CultureInfo.InvariantCulture)}.");
            s = StickMath.MaxSuperexpo;
        }
        StickMath.FillExpoTable(ExpoTable, ExpoNy, s);
    }

    /// <summary>The expo table's value for a stick value (keeps the index in <see cref="ExpoIndex"/>).</summary>
    public float Expo(float stick)
    {
        ExpoIndex = StickMath.ExpoIndex(stick);
        return ExpoTable[ExpoIndex];
    }

    /// <summary>
    /// Takes the sticks of one flying step: from the feed when one is set (a replay, all four as recorded), at rest while
    /// the USB controller in use is gone, or else from the source, in the order throttle (source, 3D mapping, keyboard
    /// throttle), yaw, pitch and roll.
    /// </summary>
    /// <param name="step">The flying step's number after its increment (1 on the first).</param>
    /// <param name="mode">The flight mode: 0 self-levelling, 1 acro, 2 3D.</param>
    public void Read(EngineRuntime runtime, int step, int mode, IStickFeed? feed)
    {
        if (feed != null)
        {
            var f = feed.NextSticks();
            FedDisarmed = f.Disarmed;
            FedTurtle = f.Turtle;
            Throttle = f.Throttle;
            Armed3d = f.Armed3d;
            Yaw = f.Yaw;
            Pitch = f.Pitch;
            Roll = f.Roll;
            return;
        }
        FedDisarmed = FedTurtle = null;
        // A controller pulled out in flight leaves its sticks at rest, not at the raw axes' rest (half throttle).
        if (Source == UsbController && ControllerLoss != null && ControllerLoss.Check())
        {
            Throttle = Yaw = Pitch = Roll = 0;
            return;
        }
        var input = runtime.Input;
        var prefs = runtime.Prefs;
        ReadThrottle(input, prefs, step, mode);
        if (mode == 2)
        {
            Throttle = StickMath.Map3D(Throttle);
            if (Throttle > 0) Armed3d = 1;
        }
        if (Source == Keyboard)
        {
            if (Assist != null && mode == 0) Throttle = Assist.Throttle(input, runtime.Time.FixedDeltaTime);
            else KeyboardThrottle(input);
        }
        ReadYaw(input, prefs);
        ReadPitchRoll(input, prefs);
    }

    private static int ModeTouch(PreferenceStore prefs) => prefs.GetInt(PrefKeys.ModeTouch, 2);

    private void ReadThrottle(Input input, PreferenceStore prefs, int step, int mode)
    {
        switch (Source)
        {
            case UsbController:
                UsbThrottle(input, prefs, step, mode);
                break;
            case TouchSticks:
            {
                int m = ModeTouch(prefs);
                var stick = m is 2 or 4 ? TouchLeft : TouchRight;
                if (stick == null) break;
                float v = Math.Clamp(stick.GetAxis(TouchAbstractController.AxisNameVertical), -1f, 1f);
                Throttle = 0.5f * v + 0.5f;
                break;
            }
        }
    }

    /// <summary>
    /// The USB throttle: held at 0 for the first 20 steps (the stick's rest value is taken on step 19), and after that
    /// until the stick has moved 0.1 from that rest value, so a stick left up while the scene loads launches nothing.
    /// </summary>
    private void UsbThrottle(Input input, PreferenceStore prefs, int step, int mode)
    {
        var slot = Slots[ThrottleSlot];
        if (step < 21)
        {
            Throttle = 0;
            if (step == 19) OldThrottle = StickMath.ScaleOnly(input.GetAxis(slot.AxisName), slot.Scale, yawSlot: false);
            return;
        }
        float v = StickMath.ScaleOnly(input.GetAxis(slot.AxisName), slot.Scale, yawSlot: false);
        if (v >= OldThrottle + 0.1f || v <= OldThrottle - 0.1f) ThrottleMoved = true;
        v = StickMath.InvertTrimClamp(v, slot.Invert, slot.Trim);
        int z = prefs.GetInt(PrefKeys.Throttlezero, 1);
        v = StickMath.MapThrottle(v, zeroAtBottom: z == 1, mode3d: mode == 2);
        if (!ThrottleMoved) v = 0;
        Throttle = v;
    }

    /// <summary>W adds and S takes 0.02 a step; the throttle keeps its value between steps.</summary>
    private void KeyboardThrottle(Input input)
    {
        if (input.GetKey(Key.W) && Throttle < 1) Throttle += 0.02f;
        if (input.GetKey(Key.S) && Throttle > 0) Throttle -= 0.02f;
    }

    private float UsbSlot(Input input, int slot, bool yawSlot) =>
        StickMath.ApplyDeadZone(Slots[slot].Condition(input.GetAxis(Slots[slot].AxisName), yawSlot), DeadZone);

    private void ReadYaw(Input input, PreferenceStore prefs)
    {
        switch (Source)
        {
            case UsbController:
                Yaw = UsbSlot(input, YawSlot, yawSlot: true);
                break;
            case TouchSticks:
            {
                var stick = ModeTouch(prefs) is 1 or 2 ? TouchLeft : TouchRight;
                if (stick != null) Yaw = Math.Clamp(stick.GetAxis(TouchAbstractController.AxisNameHorizontal), -1f, 1f);
                break;
            }
            case Keyboard:
                Yaw = input.GetAxis("LeftHorizontal");
                break;
        }
    }

    private void ReadPitchRoll(Input input, PreferenceStore prefs)
    {
        switch (Source)
        {
            case UsbController:
                Pitch = UsbSlot(input, PitchSlot, yawSlot: false);
                Roll = UsbSlot(input, RollSlot, yawSlot: false);
                break;
            case TouchSticks:
            {
                int m = ModeTouch(prefs);
                var pitchStick = m is 2 or 4 ? TouchRight : TouchLeft;
                var rollStick = m is 1 or 2 ? TouchRight : TouchLeft;
                if (pitchStick != null) Pitch = Math.Clamp(pitchStick.GetAxis(TouchAbstractController.AxisNameVertical), -1f, 1f);
                if (rollStick != null) Roll = -Math.Clamp(rollStick.GetAxis(TouchAbstractController.AxisNameHorizontal), -1f, 1f);
                break;
            }
            case Keyboard:
                Pitch = input.GetAxis("RightVertical");
                Roll = -input.GetAxis("RightHorizontal");
                break;
        }
    }
}
