using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Controller;

/// <summary>
/// The input a desktop player gets on the first start in a window: the controller when one is plugged in, else the
/// keyboard (the touch sticks, the readers' default, are for touch screens). Chosen once, when no input is stored;
/// scripted and headless runs keep the stored-or-default input.
/// </summary>
public static class FirstStartInput
{
    public const int Usb = 0, Keyboard = 2;

    public static int Choose(bool controllerConnected) => controllerConnected ? Usb : Keyboard;

    /// <summary>Stores the choice when "keyboardinput" is not stored; false (changing nothing) when it is.</summary>
    public static bool Apply(PreferenceStore prefs, Log log, bool controllerConnected)
    {
        if (prefs.HasKey(PrefKeys.Keyboardinput)) return false;
        int input = Choose(controllerConnected);
        prefs.SetInt(PrefKeys.Keyboardinput, input);
        // A first keyboard flight holds its height: W and S climb and sink, letting go hovers.
        prefs.SetInt(PrefKeys.KeyboardAssist, input == Keyboard ? 1 : 0);
        log.Info(input == Usb ? "First start: a controller is connected, so the input is the USB controller."
            : "First start: no controller is connected, so the input is the keyboard (W/S climb and sink with the keyboard assist, A/D yaw, arrow keys pitch and roll).");
        return true;
    }
}
