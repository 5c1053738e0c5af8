namespace Brimwing.Game.Touch;

/// <summary>The left on-screen stick; it carries the throttle in touch modes 2 and 4.</summary>
public sealed class TouchJoystick_left : TouchStick
{
    protected override bool IsThrottleMode(int modeTouch) => modeTouch is 2 or 4;
}
