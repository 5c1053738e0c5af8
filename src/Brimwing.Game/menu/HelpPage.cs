/*
 * Holds the help wording as compile-time constants, in pairs of title and body, with no logic of
 * its own. The text repeats by hand what menu_guimanagerscript does with its buttons and captions,
 * so a change there does not reach it.
 */
namespace Brimwing.Game.Menu;

/// <summary>The texts of the menu's help page: the flying scene's keys, the input modes, and setting up a radio.</summary>
public static class HelpPage
{
    public const string KeysTitle = "Keys while flying";

    /// <summary>
    /// Plain text that binds no key; the last piece has no "\n", so no blank line trails.
    /// </summary>
    public const string Keys =
        "C or Space   next view\n" +
        "1 / 2 / 3   LOS / FPV / ghost FPV\n" +
        "S   put the LOS camera here\n" +
        "L   cycle flight mode\n" +
        "U / I / O   self-level / acro / 3D\n" +
        "P   pause and resume\n" +
        "R   reset the flight\n" +
        "T   start or end a race\n" +
        "F1   record a ghost\n" +
        "F2   play the ghost\n" +
        "V   hide or show the overlay\n" +
        "H   hide or show the OSD\n" +
        "Esc   back to this menu\n" +
        "F12 ten times   wipe all settings";

    public const string InputTitle = "Input modes";

    /// <summary>
    /// The modes follow the input button's cycle: 0 USB, 1 touch, 2 keyboard, then 0 again.
    /// </summary>
    public const string Input =
        "USB controller: a radio or gamepad.\n" +
        "A gamepad (mode 2) or an 8-axis\n" +
        "radio (AETR) works at once;\n" +
        "Set-up assigns the sticks anew.\n\n" +
        "Touchscreen: two on-screen sticks.\n" +
        "Mode 1  yaw+pitch | throttle+roll\n" +
        "Mode 2  throttle+yaw | pitch+roll\n" +
        "Mode 3  pitch+roll | throttle+yaw\n" +
        "Mode 4  throttle+roll | yaw+pitch\n\n" +
        "Keyboard (chosen on a first start\n" +
        "without a controller):\n" +
        "W / S throttle, A / D yaw,\n" +
        "arrow keys pitch and roll.\n" +
        "3D mode is not available.";

    public const string RadioTitle = "Setting up a radio";

    /// <summary>
    /// Step 2 has to come before step 3, because the menu ignores "setup" unless the stored input
    /// is 0; from touch (1) that takes two presses, 1 to 2 to 0. The throttle-zero and dead-zone
    /// buttons depend on the same value.
    /// </summary>
    public const string Radio =
        "1. Connect the radio by USB (or its\n" +
        "    dongle) and switch it to joystick.\n" +
        "2. Press Input until it says\n" +
        "    USB Controller.\n" +
        "3. Press Controller set-up. Centre\n" +
        "    both sticks (throttle too), OK;\n" +
        "    then move each stick the way the\n" +
        "    picture shows and press OK.\n" +
        "4. Check the dots on the trim screen;\n" +
        "    flip, scale or trim an axis there.\n" +
        "5. Throttle zero at bottom: the whole\n" +
        "    throttle travel is 0 to full.\n" +
        "6. A dead zone hides a worn stick.";
}
