namespace Brimwing.Game.Controller;

/// <summary>The wizards' instruction lines for each step, and the order of the slots.</summary>
public static class SetupSteps
{
    /// <summary>Slot labels written on the chosen axis button: yaw, throttle, roll, pitch.</summary>
    public static readonly string[] ButtonText = { "yaw", "thr", "roll", "pitch" };

    public const string MoveFurther = "No axis moved far enough: move the stick all the way and press OK again.";

    /// <summary>Line 1 (top), line 3 (middle) and line 2 (bottom) for the introduction (index 0), the four slots and the end.</summary>
    public static readonly (string Line1, string Line3, string Line2)[] Lines =
    {
        ("Centre both sticks, the throttle stick too, and hold them still.",
         "The bars below show every axis of your controller live.",
         "Press OK to begin, or Cancel to keep the set-up you have."),
        ("Step 1 of 4: YAW. Move the LEFT stick fully to the LEFT.",
         "Hold it there and press OK.",
         "Or tap the bar of the axis that moved."),
        ("Step 2 of 4: THROTTLE. Move the LEFT stick fully UP.",
         "Hold it there and press OK.",
         "Or tap the bar of the axis that moved."),
        ("Step 3 of 4: ROLL. Move the RIGHT stick fully to the LEFT.",
         "Hold it there and press OK.",
         "Or tap the bar of the axis that moved."),
        ("Step 4 of 4: PITCH. Move the RIGHT stick fully UP.",
         "Hold it there and press OK.",
         "Or tap the bar of the axis that moved."),
        ("All four sticks are assigned.",
         "Next: check, flip, scale and trim them.",
         "Opening the trim screen..."),
    };
}
