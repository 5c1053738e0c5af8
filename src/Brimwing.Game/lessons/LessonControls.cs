namespace Brimwing.Game.Lessons;

/// <summary>The line under a lesson's guidance that names the controls of the input in use.</summary>
public static class LessonControls
{
    public const string Keyboard = "Keyboard: W/S throttle, A/D yaw, arrow keys pitch and roll. R starts again.";
    public const string Controller = "Controller: left stick throttle and yaw, right stick pitch and roll. R starts again.";

    /// <summary>For "keyboardinput" 0 (USB), 1 (touch, in "mode_touch" 1 to 4, default 2) or 2 (keyboard).</summary>
    public static string For(int keyboardInput, int modeTouch) => keyboardInput switch
    {
        0 => Controller,
        2 => Keyboard,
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
