using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Lessons;

/// <summary>The line under a lesson's guidance that names the controls of the input in use.</summary>
public static class LessonControls
{
    public const string Keyboard = "Keyboard: W/S throttle, A/D yaw, arrow keys pitch and roll. R starts again.";
    public const string KeyboardAssisted = "Keyboard: W/S climb and descend, A/D yaw, arrow keys pitch and roll. R starts again.";
    public const string Controller = "Controller: left stick throttle and yaw, right stick pitch and roll. R starts again.";

    /// <summary>The keyboard assist's preference: 1 makes W and S a climb and a descent in self-levelling.</summary>
    public const string KeyboardAssistKey = "keyboardassist";

    /// <summary>The line for the input the preferences choose.</summary>
    public static string For(PreferenceStore prefs) => For(prefs.GetInt(PrefKeys.Keyboardinput, 1), prefs.GetInt(PrefKeys.ModeTouch, 2),
        prefs.GetInt(KeyboardAssistKey, 0) == 1 && prefs.GetInt(PrefKeys.Stabilizer, 0) == 0);

    /// <summary>For "keyboardinput" 0 (USB), 1 (touch, in "mode_touch" 1 to 4, default 2) or 2 (keyboard, W and S assisted or not).</summary>
    public static string For(int keyboardInput, int modeTouch, bool keyboardAssisted = false) => keyboardInput switch
    {
        0 => Controller,
        2 => keyboardAssisted ? KeyboardAssisted : Keyboard,
        _ => modeTouch switch
        {
            1 => "Touch sticks, mode 1: left stick pitch and yaw, right stick throttle and roll.",
            2 => "Touch sticks, mode 2: left stick throttle and yaw, right stick pitch and roll.",
            4 => "Touch sticks, mode 4: left stick throttle and roll, right stick pitch and yaw.",
            // Any other mode flies as mode 3.
            _ => "Touch sticks, mode 3: left stick pitch and roll, right stick throttle and yaw.",
        },
    };
}
