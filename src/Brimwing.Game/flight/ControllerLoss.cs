using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Flight;

/// <summary>
/// What consoles ask of a game when the controller in use goes away mid-flight: the flight pauses through the flight
/// screen's own pause, the four stick values go to rest (throttle 0, the others 0) and stay there, and the controller
/// notice says what happened and, once a controller is back, which one. The pilot resumes when ready.
/// </summary>
/// <remarks>
/// Only the USB input has a controller to lose. A loss is seen as the controller in use (name and connection)
/// changing to none or to another one; a scene that starts without a controller has lost nothing. The loss ends
/// when a controller is plugged in and the flight is not paused. Checks are made once a frame, from the first
/// physics step of the frame (before the sticks are read) or else from Update.
/// </remarks>
public sealed class ControllerLoss : Component
{
    public addforce? Vehicle;

    /// <summary>The flight screen whose pause this uses; found at start when not set.</summary>
    public GUImanager? FlightScreen;

    /// <summary>
    /// A pause of its own that the loss uses instead of the flight screen's (a replay's: its sticks are the
    /// recording's, so they are left alone, and its Play button resumes).
    /// </summary>
    public IPauseControl? OwnPause;

    private (string Name, int Connection)? _inUse;
    private long _checkedFrame = -1;

    /// <summary>True from the moment the controller in use went away until the pilot flies on with one.</summary>
    public bool Lost { get; private set; }

    /// <summary>While <see cref="Lost"/>, the name of a controller plugged in since, or null while there is none.</summary>
    public string? Replacement => Lost ? Runtime.Input.ControllerName : null;

    public override void Start()
    {
        FlightScreen ??= Scene.FindComponent<GUImanager>();
        Check();
    }

    public override void Update() => Check();

    /// <summary>Brings the state up to this frame's input and says whether the controller is lost.</summary>
    public bool Check()
    {
        long frame = Runtime.Time.FrameCount;
        if (frame == _checkedFrame || Vehicle == null) return Lost;
        _checkedFrame = frame;

        var input = Runtime.Input;
        (string Name, int Connection)? now = input.ControllerName is { } name ? (name, input.ControllerConnection) : null;
        if (Vehicle.keyb_input != 0)
        {
            _inUse = now;
            Lost = false;
            return false;
        }
        if (!Lost && _inUse != null && now != _inUse) Lose(_inUse.Value.Name);
        _inUse = now;
        bool paused = OwnPause?.Paused ?? FlightScreen?.paus ?? false;
        if (Lost && now != null && !paused)
        {
            Lost = false;
            Runtime.Log.Info("Flying on with controller " + now.Value.Name + ".");
        }
        return Lost;
    }

    private void Lose(string name)
    {
        Lost = true;
        if (OwnPause != null)
        {
            if (!OwnPause.Paused) OwnPause.Pause();
            Runtime.Log.Info("Controller " + name + " was disconnected: the replay is paused.");
            return;
        }
        var v = Vehicle!;
        v.throttle = 0;
        v.yaw = 0;
        v.pitch = 0;
        v.aileron = 0;
        if (FlightScreen != null && !FlightScreen.paus) FlightScreen.pausa();
        Runtime.Log.Info("Controller " + name + " was disconnected in flight: the flight is paused with the sticks at rest.");
    }
}
