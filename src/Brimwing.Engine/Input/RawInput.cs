using System.Numerics;

namespace Brimwing.Engine.Input;

/// <summary>
/// What the host saw of the devices during one frame. The host fills it before each frame;
/// <see cref="Input"/> turns it into the frame's snapshot. Screen positions are pixels, origin bottom-left, y up.
/// </summary>
public sealed class RawInput
{
    /// <summary>Keys held at the moment of polling.</summary>
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];

    /// <summary>Keys that went down since the last poll, including taps released before the poll.</summary>
    public readonly List<Key> KeysPressed = new();

    /// <summary>Controller and scripted axis values by name ("joyaxis01" … "joyaxis020", or any axis a script overrides).</summary>
    public readonly Dictionary<string, float> Axes = new();

    /// <summary>Controller buttons held at the moment of polling, by number 1 … <see cref="Input.JoystickButtonCount"/> (index 0 unused).</summary>
    public readonly bool[] ButtonsHeld = new bool[Input.JoystickButtonCount + 1];

    /// <summary>Controller buttons that went down since the last poll, including presses released before it.</summary>
    public readonly List<int> ButtonsPressed = new();

    public Vector2 PointerPosition;
    public bool PointerHeld;

    /// <summary>The primary button went down since the last poll (kept even when released again before the poll).</summary>
    public bool PointerPressed;
    public bool PointerSecondaryHeld;
    public float ScrollDelta;

    /// <summary>Fingers on the screen now (id, position). Desktop hosts report none; the mouse serves as finger 0.</summary>
    public readonly List<(int Id, Vector2 Position)> Touches = new();

    /// <summary>Characters typed this frame, for text fields.</summary>
    public readonly List<char> Chars = new();

    /// <summary>Gyroscope rotation rate in radians per second (zero on desktop).</summary>
    public Vector3 GyroRate;

    /// <summary>Name of the connected controller, or null when none is.</summary>
    public string? ControllerName;
    public int ControllerAxisCount;

    /// <summary>
    /// The connection of the controller in use: a new number each time one is plugged in (0 when none is), so a
    /// controller pulled out and another put in between two polls is still seen as a change, even under one name.
    /// </summary>
    public int ControllerConnection;

    public void ClearFrameEvents()
    {
        KeysPressed.Clear();
        ButtonsPressed.Clear();
        PointerPressed = false;
        ScrollDelta = 0;
        Chars.Clear();
    }
}
