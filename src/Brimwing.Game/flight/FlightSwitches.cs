using Brimwing.Engine;
using Brimwing.Engine.Input;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Flight;

/// <summary>
/// The radio's switches and the gamepad's buttons in flight, as the switches page assigned them (<see cref="RadioSwitch"/>):
/// arming, the flight mode, reset, race start and abort, turtle mode and the OSD. Arm and turtle are states the flight
/// model reads on every step (USB input only: they belong with its sticks); the others act once when the switch is
/// flipped on or the button pressed, as their keys do. A switch already on when the scene starts does nothing until it
/// has been off, except the flight mode, whose switch position wins at once. Nothing is read while a replay flies.
/// </summary>
public sealed class FlightSwitches : Component
{
    /// <summary>The throttle at or below which an arm switch may arm.</summary>
    public const float ArmThrottle = 0.05f;

    public addforce? Vehicle;
    public GUImanager? FlightScreen;
    public FlightOsd? Osd;

    private readonly RadioSwitch[] _switches = new RadioSwitch[SwitchFunctions.Count];
    private readonly bool[] _was = new bool[SwitchFunctions.Count];
    private bool _armToggle, _turtleToggle;
    private int _modePosition = -1;

    /// <summary>True while an arm switch is assigned (for the USB controller): arming is the switch's, not the throttle's.</summary>
    public bool ArmAssigned { get; private set; }

    /// <summary>True while a turtle switch is assigned: lying on its back is no crash, so the quad can be flipped over.</summary>
    public bool TurtleAssigned { get; private set; }

    /// <summary>True while the arm switch has armed the quad.</summary>
    public bool Armed { get; private set; }

    /// <summary>True while turtle mode is on (and the quad armed).</summary>
    public bool Turtle { get; private set; }

    public RadioSwitch Switch(int function) => _switches[function];

    public override void Start()
    {
        Vehicle ??= Scene.Find("qav250")?.GetComponent<addforce>();
        FlightScreen ??= Scene.FindComponent<GUImanager>();
        Osd ??= Scene.FindComponent<FlightOsd>();
        var prefs = Runtime.Prefs;
        for (int f = 0; f < SwitchFunctions.Count; f++) _switches[f] = RadioSwitch.Read(prefs, SwitchFunctions.Keys[f]);
        bool usb = prefs.GetInt(PrefKeys.Keyboardinput, 1) == StickInput.UsbController;
        ArmAssigned = usb && _switches[SwitchFunctions.Arm].Assigned;
        TurtleAssigned = usb && _switches[SwitchFunctions.Turtle].Assigned;
        var input = Runtime.Input;
        for (int f = 0; f < SwitchFunctions.Count; f++) _was[f] = _switches[f].On(input);
        Read(input, starting: true);
    }

    public override void Update()
    {
        if (Vehicle?.StickFeed != null) return;
        Read(Runtime.Input, starting: false);
    }

    private void Read(Input input, bool starting)
    {
        // The flight mode: an axis switch's position sets it, a button steps to the next.
        var mode = _switches[SwitchFunctions.FlightMode];
        int position = mode.Position(input);
        if (position >= 0 && position != _modePosition)
        {
            _modePosition = position;
            if (Runtime.Prefs.GetInt(PrefKeys.Stabilizer, 0) != position)
            {
                Runtime.Prefs.SetInt(PrefKeys.Stabilizer, position);
                FlightScreen?.Setbutton();
            }
        }
        if (Pressed(SwitchFunctions.FlightMode, input) && position < 0) FlightScreen?.togglestabilizer();

        bool armOn = State(SwitchFunctions.Arm, input, ref _armToggle);
        bool turtleOn = State(SwitchFunctions.Turtle, input, ref _turtleToggle);
        if (!ArmAssigned) Armed = false;
        else if (!armOn) Armed = false;
        else if (!Armed && Vehicle != null && Vehicle.throttle <= ArmThrottle) Armed = true;
        Turtle = TurtleAssigned && turtleOn && (Armed || !ArmAssigned);

        bool reset = Pressed(SwitchFunctions.Reset, input), race = Pressed(SwitchFunctions.Race, input), osd = Pressed(SwitchFunctions.Osd, input);
        if (starting) return;
        if (osd) Osd?.Toggle();
        if (race) FlightScreen?.togglerace();
        else if (reset) FlightScreen?.resetta();
    }

    /// <summary>True on the frame a switch goes on (an axis past its threshold, a button or chord pressed).</summary>
    private bool Pressed(int function, Input input)
    {
        bool on = _switches[function].On(input);
        bool pressed = on && !_was[function];
        _was[function] = on;
        return pressed;
    }

    /// <summary>An on/off state: an axis switch is on while flipped; a button toggles it on each press.</summary>
    private bool State(int function, Input input, ref bool toggle)
    {
        var s = _switches[function];
        if (s.AxisNumber > 0)
        {
            _was[function] = s.On(input);
            return _was[function];
        }
        if (Pressed(function, input)) toggle = !toggle;
        return toggle;
    }
}
