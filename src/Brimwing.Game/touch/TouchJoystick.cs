namespace Brimwing.Game.Touch;

/// <summary>
/// The right on-screen stick; it carries the throttle in touch modes 1 and 3. A stray mode value is flown as mode 3
/// (the flight model reads the throttle from this stick then), so it rests at the bottom in those too.
/// </summary>
public sealed class TouchJoystick : TouchStick
{
    protected override bool IsThrottleMode(int modeTouch) => modeTouch is not (2 or 4);
}
