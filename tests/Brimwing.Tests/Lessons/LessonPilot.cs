using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Lessons;

/// <summary>The three ways a pilot's sticks reach the flight model.</summary>
public enum PilotInput { Usb, Keyboard, Touch }

/// <summary>
/// A scripted pilot for the lessons: each frame it works out the four sticks that take the quad towards a goal point
/// (and, when set, a heading) in self-levelling, and moves them on the chosen input as a player would: the USB axes of
/// the default assignment, the keyboard (W and S held until the throttle is where it wants it; the keyboard axes for
/// yaw, pitch and roll), or two fingers on the touch sticks in mode 2.
/// </summary>
public sealed class LessonPilot(HeadlessHost host, PilotInput input)
{
    // The default flight model: gravity 40, mass 0.5, full thrust 60, 45° at full stick in self-levelling.
    private const float Gravity = 40f, Mass = 0.5f, FullThrust = 60f, MaxTiltDegrees = 45f;

    // The touch sticks: 45 pixels a unit of deflection at 720 lines, each centred 135 pixels from its lower corner.
    private const float TouchUnit = 45f;
    private static readonly Vector2 LeftStick = new(135, 135), RightStick = new(1280 - 135, 135);

    public Vector3? Goal { get; set; }

    /// <summary>The heading to hold, in radians about world up from +z (towards +x), or null to keep the nose where it is.</summary>
    public float? Heading { get; set; }

    /// <summary>Cruise speed (m/s) and climb limit (m/s).</summary>
    public float Speed { get; set; } = 4f;
    public float Climb { get; set; } = 4f;

    /// <summary>Sticks the pilot holds instead of flying to the goal (wrong sticks): throttle 0..1, then yaw, pitch, roll.</summary>
    public (float Throttle, float Yaw, float Pitch, float Roll)? Fixed { get; set; }

    /// <summary>Holds every stick at rest (throttle down) until this many physics steps have run: a USB throttle arms only when it moves after step 19.</summary>
    public int HoldUntilStep { get; set; } = 25;

    private bool _touching;

    public GameObject Quad => host.Scene.Find("qav250")!;
    public Vector3 Position => Quad.Transform.Position;

    /// <summary>Runs frames, flying, until the condition holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool FlyUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Control();
            host.RunFrame();
        }
        return condition();
    }

    /// <summary>Sets the sticks for the coming frame from the quad's state.</summary>
    public void Control()
    {
        var quad = host.Scene.Find("qav250");
        var flight = quad?.GetComponent<addforce>();
        if (quad == null || flight == null || flight.counter < HoldUntilStep || flight.diecounter > 0)
        {
            Sticks(0, 0, 0, 0);
            return;
        }
        if (Fixed is { } f)
        {
            Sticks(f.Throttle, f.Yaw, f.Pitch, f.Roll);
            return;
        }
        var p = quad.Transform.Position;
        var v = quad.GetComponent<Rigidbody>()!.Velocity;
        var target = Goal ?? p;
        var d = target - p;
        var dh = new Vector3(d.X, 0, d.Z);
        float dist = dh.Length();
        float speed = MathF.Min(Speed, dist * 0.9f);
        var vDes = dist > 1e-3f ? dh / dist * speed : Vector3.Zero;
        var vh = new Vector3(v.X, 0, v.Z);
        // Feed forward the drag (0.8 per second by default) so the speed is held without a standing error.
        var aH = (vDes - vh) * 2.5f + vDes * 0.8f;
        if (aH.Length() > 25f) aH = Vector3.Normalize(aH) * 25f;
        float vyDes = Math.Clamp(d.Y * 1.6f, -Climb, Climb);
        float aY = Math.Clamp((vyDes - v.Y) * 4f, -25f, 30f);

        var fwd = quad.Transform.Forward;
        float yaw = 0;
        if (Heading is { } h) yaw = Math.Clamp(Wrap(h - MathF.Atan2(fwd.X, fwd.Z)) * 1.6f, -1f, 1f);
        var fFlat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        var rFlat = new Vector3(fFlat.Z, 0, -fFlat.X);
        float tiltF = MathF.Atan2(Vector3.Dot(aH, fFlat), Gravity) * 180 / MathF.PI;
        float tiltR = MathF.Atan2(Vector3.Dot(aH, rFlat), Gravity) * 180 / MathF.PI;
        float pitch = Math.Clamp(tiltF / MaxTiltDegrees, -0.8f, 0.8f);
        float roll = Math.Clamp(-tiltR / MaxTiltDegrees, -0.8f, 0.8f);
        float cosTilt = MathF.Max(0.5f, quad.Transform.Up.Y);
        float throttle = Math.Clamp(Mass * (Gravity + aY) / (FullThrust * cosTilt), 0.02f, 1f);
        Sticks(throttle, yaw, pitch, roll);
    }

    /// <summary>The sticks as the flight model reads them (throttle 0..1, yaw, pitch and roll −1..1), on the input.</summary>
    private void Sticks(float throttle, float yaw, float pitch, float roll)
    {
        switch (input)
        {
            case PilotInput.Usb:
                // The default slots are inverted but yaw; throttle 0..1 spans the whole stick.
                host.SetAxis("joyaxis01", yaw);
                host.SetAxis("joyaxis02", -(2 * throttle - 1));
                host.SetAxis("joyaxis04", -roll);
                host.SetAxis("joyaxis05", -pitch);
                break;
            case PilotInput.Keyboard:
            {
                float now = Quad.GetComponent<addforce>()!.throttle;
                bool up = throttle > now + 0.01f, down = throttle < now - 0.01f;
                if (up) host.KeyDown(Key.W); else host.KeyUp(Key.W);
                if (down) host.KeyDown(Key.S); else host.KeyUp(Key.S);
                host.SetAxis("LeftHorizontal", yaw);
                host.SetAxis("RightVertical", pitch);
                host.SetAxis("RightHorizontal", -roll);
                break;
            }
            case PilotInput.Touch:
            {
                // Mode 2: the left stick throttle (bottom is zero) and yaw, the right stick pitch and roll.
                var left = LeftStick + new Vector2(yaw, 2 * throttle - 1) * TouchUnit;
                var right = RightStick + new Vector2(-roll, pitch) * TouchUnit;
                if (!_touching)
                {
                    host.TouchDown(0, LeftStick.X, LeftStick.Y);
                    host.TouchDown(1, RightStick.X, RightStick.Y);
                    _touching = true;
                    return;
                }
                host.TouchMove(0, left.X, left.Y);
                host.TouchMove(1, right.X, right.Y);
                break;
            }
        }
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
