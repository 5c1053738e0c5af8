namespace Brimwing.Game.Touch;

/// <summary>The right on-screen stick; it carries the throttle in touch modes 1 and 3.</summary>
public sealed class TouchJoystick : TouchStick
{
    protected override bool IsThrottleMode(int modeTouch) => modeTouch is 1 or 3;
}
