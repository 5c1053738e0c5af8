using System.Runtime.InteropServices;
using Brimwing.Desktop.Input;
using Brimwing.Engine;
using SDL;
using static SDL.SDL3;

namespace Brimwing.Tests.Window;

/// <summary>
/// A virtual SDL joystick plugged in for a test, with a handle of its own to drive its axes.
/// Disposing closes that handle and unplugs the device. Tests using it belong to the "SDL" collection.
/// </summary>
internal sealed unsafe class VirtualStick : IDisposable
{
    private readonly nint _name;
    private SDL_Joystick* _drive;

    public VirtualStick(string name, int axes, bool flightStick = true) : this(name, axes, flightStick ? SDL_JoystickType.SDL_JOYSTICK_TYPE_FLIGHT_STICK : null) { }

    /// <summary>A virtual gamepad: SDL maps its axes 0 to 3 to the left and right sticks (x, y), 4 and 5 to the triggers.</summary>
    public static VirtualStick Gamepad(string name, int axes = 6) => new(name, axes, SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD, buttons: 15);

    private VirtualStick(string name, int axes, SDL_JoystickType? type, int buttons = 0)
    {
        _name = Marshal.StringToCoTaskMemUTF8(name);
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        if (type is { } t) desc.type = (ushort)t;
        desc.naxes = (ushort)axes;
        desc.nbuttons = (ushort)buttons;
        desc.name = (byte*)_name;
        Id = SDL_AttachVirtualJoystick(&desc);
        if ((uint)Id == 0)
        {
            Marshal.FreeCoTaskMem(_name);
            throw new InvalidOperationException("SDL could not attach a virtual joystick: " + SDL_GetError());
        }
        _drive = SDL_OpenJoystick(Id);
    }

    public SDL_JoystickID Id { get; }

    /// <summary>Sets an SDL axis (0-based) to a raw value; the game sees it after the next SDL update.</summary>
    public void Set(int axis, short raw) => SDL_SetJoystickVirtualAxis(_drive, axis, raw);

    /// <summary>Presses or releases an SDL button (0-based; the game numbers it from 1).</summary>
    public void Press(int button, bool down) => SDL_SetJoystickVirtualButton(_drive, button, down);

    /// <summary>
    /// Runs frames as a window does with the devices: SDL takes the virtual devices' values, the game polls them
    /// (then <paramref name="afterPoll"/>, such as the window's controller set-up) and the frame runs on them.
    /// </summary>
    public static void Frames(HeadlessHost h, SdlJoysticks sticks, int count, Action? afterPoll = null)
    {
        for (int i = 0; i < count; i++)
        {
            SDL_UpdateJoysticks();
            sticks.Poll();
            afterPoll?.Invoke();
            sticks.WriteTo(h.Raw);
            h.RunFrame();
        }
    }

    public void Dispose()
    {
        if (_drive != null)
        {
            SDL_CloseJoystick(_drive);
            _drive = null;
            SDL_DetachVirtualJoystick(Id);
            Marshal.FreeCoTaskMem(_name);
        }
    }
}
