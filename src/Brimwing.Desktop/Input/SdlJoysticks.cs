using Brimwing.Engine;
using Brimwing.Game.Controller;
using SDL;
using static SDL.SDL3;

namespace Brimwing.Desktop.Input;

/// <summary>
/// Joysticks, RC transmitters and gamepads through SDL3's joystick subsystem (never SDL video: the window is raylib's).
/// The first connected joystick is used; others are ignored until it goes away. Works without a window.
/// </summary>
public sealed unsafe class SdlJoysticks : IDisposable
{
    /// <summary>Axes the engine knows ("joyaxis01" … "joyaxis020").</summary>
    public const int AxisCount = Engine.Input.Input.JoystickAxisCount;

    private readonly Log _log;
    private readonly float[] _axes = new float[AxisCount];
    private readonly bool[] _buttons = new bool[Engine.Input.Input.JoystickButtonCount + 1];
    private int _deviceButtons;
    private SDL_Joystick* _joystick;
    private SDL_JoystickID _id;
    private int _connection, _connections;
    private bool _initialised;

    public SdlJoysticks(Log log)
    {
        _log = log;
        SDL_SetHint(SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        try
        {
            _initialised = SDL_Init(SDL_InitFlags.SDL_INIT_JOYSTICK | SDL_InitFlags.SDL_INIT_GAMEPAD);
            if (!_initialised) _log.Warning("Controllers are unavailable: SDL could not start its joystick support (" + SDL_GetError() + ").");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log.Warning("Controllers are unavailable: the SDL library could not be loaded (" + e.Message + ").");
        }
    }

    public bool Available => _initialised;

    /// <summary>Name of the joystick in use, or null.</summary>
    public string? Name { get; private set; }
    public int DeviceAxisCount { get; private set; }
    public bool Connected => _joystick != null;

    /// <summary>Where the sticks of the joystick in use are, when SDL knows it as a gamepad; null otherwise.</summary>
    public GamepadSticks? Gamepad { get; private set; }

    /// <summary>Axis n (0-based) of the joystick in use in [−1, 1]; 0 for axes the device does not have.</summary>
    public float GetAxis(int index) => (uint)index < AxisCount ? _axes[index] : 0f;

    /// <summary>Handles hot-plug events and reads the axes. Call once per frame.</summary>
    public void Poll()
    {
        if (!_initialised) return;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            var type = (SDL_EventType)e.type;
            if (type == SDL_EventType.SDL_EVENT_JOYSTICK_ADDED)
            {
                if (_joystick == null) Open(e.jdevice.which);
            }
            else if (type == SDL_EventType.SDL_EVENT_JOYSTICK_REMOVED)
            {
                if (_joystick != null && e.jdevice.which == _id) Close(removed: true);
            }
        }
        if (_joystick == null)
        {
            Array.Clear(_axes);
            Array.Clear(_buttons);
            return;
        }
        int n = Math.Min(DeviceAxisCount, AxisCount);
        for (int i = 0; i < n; i++) _axes[i] = ScaleAxis(SDL_GetJoystickAxis(_joystick, i));
        for (int i = n; i < AxisCount; i++) _axes[i] = 0;
        // Buttons by number from 1, as the switches page names them (SDL's button 0 is button 1).
        int b = Math.Min(_deviceButtons, Engine.Input.Input.JoystickButtonCount);
        for (int i = 0; i < b; i++) _buttons[i + 1] = SDL_GetJoystickButton(_joystick, i);
        for (int i = b + 1; i < _buttons.Length; i++) _buttons[i] = false;
    }

    /// <summary>SDL's signed 16-bit axis value to [−1, 1], reaching both ends exactly.</summary>
    public static float ScaleAxis(short v) => v < 0 ? v / 32768f : v / 32767f;

    /// <summary>Writes the axes and the controller's name into the frame's raw input.</summary>
    public void WriteTo(RawInput raw)
    {
        var names = Engine.Input.Input.JoystickAxisNames;
        for (int i = 0; i < AxisCount; i++) raw.Axes[names[i]] = _axes[i];
        Array.Copy(_buttons, raw.ButtonsHeld, _buttons.Length);
        raw.ControllerName = Name;
        raw.ControllerAxisCount = DeviceAxisCount;
        raw.ControllerConnection = _joystick == null ? 0 : _connection;
    }

    private void Open(SDL_JoystickID id)
    {
        var j = SDL_OpenJoystick(id);
        if (j == null)
        {
            _log.Warning("A controller was connected but could not be opened: " + SDL_GetError());
            return;
        }
        _joystick = j;
        _id = id;
        _connection = ++_connections;
        Name = SDL_GetJoystickName(j) ?? "Joystick";
        DeviceAxisCount = Math.Max(0, SDL_GetNumJoystickAxes(j));
        _deviceButtons = Math.Max(0, SDL_GetNumJoystickButtons(j));
        Gamepad = SDL_IsGamepad(id) ? ReadGamepadSticks(id) : null;
        _log.Info($"Controller connected: {Name} ({DeviceAxisCount} axes{(Gamepad != null ? ", a gamepad" : "")})");
    }

    /// <summary>The joystick axes SDL's gamepad mapping binds to the two sticks, or null when a stick is not on an axis.</summary>
    private static GamepadSticks? ReadGamepadSticks(SDL_JoystickID id)
    {
        var pad = SDL_OpenGamepad(id);
        if (pad == null) return null;
        try
        {
            Span<int> axis = stackalloc int[4];
            Span<bool> inverted = stackalloc bool[4];
            // The joystick buttons (numbered from 1) behind A, B, Y and the two shoulder buttons; 0 for none.
            Span<int> buttons = stackalloc int[5];
            axis.Fill(-1);
            using var bindings = SDL_GetGamepadBindings(pad);
            if (bindings == null) return null;
            for (int i = 0; i < bindings.Count; i++)
            {
                var b = bindings[i];
                if (b.output_type == SDL_GamepadBindingType.SDL_GAMEPAD_BINDTYPE_BUTTON && b.input_type == SDL_GamepadBindingType.SDL_GAMEPAD_BINDTYPE_BUTTON)
                {
                    int which = b.output.button switch
                    {
                        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => 0,
                        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => 1,
                        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => 2,
                        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => 3,
                        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => 4,
                        _ => -1,
                    };
                    if (which >= 0) buttons[which] = b.input.button + 1;
                    continue;
                }
                if (b.output_type != SDL_GamepadBindingType.SDL_GAMEPAD_BINDTYPE_AXIS || b.input_type != SDL_GamepadBindingType.SDL_GAMEPAD_BINDTYPE_AXIS) continue;
                int stick = b.output.axis.axis switch
                {
                    SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX => 0,
                    SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY => 1,
                    SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX => 2,
                    SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY => 3,
                    _ => -1,
                };
                if (stick < 0) continue;
                axis[stick] = b.input.axis.axis;
                // A mapping such as "lefty:a1~" runs the joystick axis backwards.
                inverted[stick] = b.input.axis.axis_min > b.input.axis.axis_max;
            }
            foreach (int a in axis) if (a < 0) return null;
            return new GamepadSticks(axis[0], axis[1], axis[2], axis[3], inverted[0], inverted[1], inverted[2], inverted[3],
                new GamepadButtons(buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]));
        }
        finally
        {
            SDL_CloseGamepad(pad);
        }
    }

    private void Close(bool removed)
    {
        if (_joystick == null) return;
        if (removed) _log.Info($"Controller removed: {Name}");
        SDL_CloseJoystick(_joystick);
        _joystick = null;
        Name = null;
        DeviceAxisCount = 0;
        _deviceButtons = 0;
        Gamepad = null;
        Array.Clear(_axes);
        Array.Clear(_buttons);
        if (!removed) return;
        // Fall back to another joystick that is still plugged in.
        using var ids = SDL_GetJoysticks();
        if (ids != null && ids.Count > 0) Open(ids[0]);
    }

    public void Dispose()
    {
        if (!_initialised) return;
        Close(removed: false);
        SDL_Quit();
        _initialised = false;
    }
}
