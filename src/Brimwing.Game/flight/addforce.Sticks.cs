using Brimwing.Game.Touch;

namespace Brimwing.Game.Flight;

/// <summary>
/// The four stick values and the thrust enable, as the dynamics of one physics step use them, and whether the flight
/// controller was disarmed, or in turtle mode, on that step.
/// </summary>
public readonly record struct StickFrame(float Throttle, float Yaw, float Pitch, float Roll, float Armed3d, bool Disarmed = false, bool Turtle = false);

/// <summary>Gives the flight model its sticks for each step in place of the input devices: a replay.</summary>
public interface IStickFeed
{
    /// <summary>The sticks of the step being run; asked once per flying step, where the devices would be read.</summary>
    StickFrame NextSticks();
}

/// <summary>Told the sticks of every flying step, once they are all conditioned: the replay recorder.</summary>
public interface IStickTap
{
    void OnSticks(in StickFrame sticks);
}

/// <summary>
/// The stick fields of the vehicle script, by the names scripts, scenarios and traces read: the values and state live
/// in its <see cref="StickInput"/>.
/// </summary>
public sealed partial class addforce
{
    private readonly StickInput _sticks = new();

    /// <summary>The stick input this vehicle flies with.</summary>
    public StickInput Sticks => _sticks;

    /// <summary>When set, every flying step takes its sticks from here instead of the input devices (a replay).</summary>
    public IStickFeed? StickFeed;

    /// <summary>When set, told every flying step's sticks right after they are taken (the replay recorder).</summary>
    public IStickTap? StickTap;

    public float throttle { get => _sticks.Throttle; set => _sticks.Throttle = value; }
    public float yaw { get => _sticks.Yaw; set => _sticks.Yaw = value; }
    public float pitch { get => _sticks.Pitch; set => _sticks.Pitch = value; }
    public float aileron { get => _sticks.Roll; set => _sticks.Roll = value; }
    public float armed3d { get => _sticks.Armed3d; set => _sticks.Armed3d = value; }
    public float oldthrottle => _sticks.OldThrottle;
    public bool throttlemoved { get => _sticks.ThrottleMoved; set => _sticks.ThrottleMoved = value; }
    public int keyb_input => _sticks.Source;
    public int deadzone => _sticks.DeadZone;

    /// <summary>The on-screen sticks, set with the scene.</summary>
    public TouchAbstractController? MovementJoystick { get => _sticks.TouchLeft; set => _sticks.TouchLeft = value; }
    public TouchAbstractController? MovementJoystickright { get => _sticks.TouchRight; set => _sticks.TouchRight = value; }

    /// <summary>Holds the USB sticks at rest while the controller in use is gone (set with the scene).</summary>
    public ControllerLoss? ControllerLoss { get => _sticks.ControllerLoss; set => _sticks.ControllerLoss = value; }

    public string[] joystick_spak_namn => _sticks.SlotKeys;
    public string lefthoriz => _sticks.Slots[StickInput.YawSlot].AxisName;
    public string leftvert => _sticks.Slots[StickInput.ThrottleSlot].AxisName;
    public string righthoriz => _sticks.Slots[StickInput.RollSlot].AxisName;
    public string rightvert => _sticks.Slots[StickInput.PitchSlot].AxisName;
    public int lefthoriz_inverse => _sticks.Slots[StickInput.YawSlot].Invert;
    public int leftvert_inverse => _sticks.Slots[StickInput.ThrottleSlot].Invert;
    public int righthoriz_inverse => _sticks.Slots[StickInput.RollSlot].Invert;
    public int rightvert_inverse => _sticks.Slots[StickInput.PitchSlot].Invert;
    public int lefthoriz_mul => _sticks.Slots[StickInput.YawSlot].Scale;
    public int leftvert_mul => _sticks.Slots[StickInput.ThrottleSlot].Scale;
    public int righthoriz_mul => _sticks.Slots[StickInput.RollSlot].Scale;
    public int rightvert_mul => _sticks.Slots[StickInput.PitchSlot].Scale;
    public int lefthoriz_trim => _sticks.Slots[StickInput.YawSlot].Trim;
    public int leftvert_trim => _sticks.Slots[StickInput.ThrottleSlot].Trim;
    public int righthoriz_trim => _sticks.Slots[StickInput.RollSlot].Trim;
    public int rightvert_trim => _sticks.Slots[StickInput.PitchSlot].Trim;

    public float[] expovalue => _sticks.ExpoTable;
    public int expovalueindex => _sticks.ExpoIndex;
    public float expo_ny { get => _sticks.ExpoNy; set => _sticks.ExpoNy = value; }
    public float superexpo { get => _sticks.Superexpo; set => _sticks.Superexpo = value; }

    /// <summary>Builds the expo table from <see cref="expo_ny"/> and <see cref="superexpo"/>.</summary>
    public void precalculate_expo() => _sticks.FillExpo(Runtime.Log);

    /// <summary>The expo table's value for a stick value (keeps the index in <see cref="expovalueindex"/>).</summary>
    public float Expo(float stick) => _sticks.Expo(stick);
}
