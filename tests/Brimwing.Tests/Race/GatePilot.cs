using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Race;

/// <summary>
/// A scripted pilot for the flying scene: flies the quad through the next gate of the race on the USB axes,
/// in self-levelling mode with the default axis assignment (yaw joyaxis01, throttle joyaxis02, roll joyaxis04,
/// pitch joyaxis05, each inverted). Each gate is flown in two legs: to a point before it on its line, then
/// through it to a point behind it. Before GO it holds the throttle down.
/// </summary>
public sealed class GatePilot(HeadlessHost host)
{
    /// <summary>Cruise speed in units per second.</summary>
    public float Speed { get; set; } = 12f;

    /// <summary>Sideways offset from each gate's centre line (0 flies through the middle).</summary>
    public float LateralOffset { get; set; }

    private const float Gravity = 40f, Mass = 0.5f, FullThrust = 60f, MaxTiltDegrees = 45f;
    private int _gate = -1;
    private bool _throughLeg;

    public bool Flying { get; set; }

    /// <summary>Sets the four axes for the coming frame from the quad's state.</summary>
    public void Control()
    {
        var quad = host.Scene.Find("qav250");
        var flight = quad?.GetComponent<addforce>();
        if (quad == null || flight == null || !Flying || flight.currentgate < 1 || flight.diecounter > 0)
        {
            SetSticks(throttle: 0, yaw: 0, pitch: 0, roll: 0);
            return;
        }
        if (flight.currentgate != _gate)
        {
            _gate = flight.currentgate;
            _throughLeg = false;
        }
        var gate = flight.gate[_gate]!.Transform;
        var p = quad.Transform.Position;
        var v = quad.GetComponent<Rigidbody>()!.Velocity;
        var fwdGate = gate.Forward;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwdGate)) * LateralOffset;
        var centre = gate.Position + side;
        var approach = centre - fwdGate * 7f;
        var exit = centre + fwdGate * 6f;
        float along = Vector3.Dot(p - centre, fwdGate);
        if (!_throughLeg && (Vector3.Distance(p, approach) < 2.5f || (along > -7f && Lateral(p - centre, fwdGate) < 1.2f))) _throughLeg = true;
        // Missed the opening: come round to the approach point again.
        if (_throughLeg && along > 5.5f) _throughLeg = false;
        var target = _throughLeg ? exit : approach;

        // Desired velocity towards the target, slowing near the approach point; height held on the target's.
        var d = target - p;
        var dh = new Vector3(d.X, 0, d.Z);
        float dist = dh.Length();
        float speed = _throughLeg ? Speed : MathF.Min(Speed, 0.2f + dist * 0.9f);
        var vDes = dist > 1e-3f ? dh / dist * speed : Vector3.Zero;
        var vh = new Vector3(v.X, 0, v.Z);
        // Feed forward the drag (0.8 per second by default) so the speed is held without a standing error.
        var aH = (vDes - vh) * 2.5f + vDes * 0.8f;
        if (aH.Length() > 30f) aH = Vector3.Normalize(aH) * 30f;
        float vyDes = Math.Clamp(d.Y * 1.6f, -4f, 4f);
        float aY = Math.Clamp((vyDes - v.Y) * 4f, -25f, 30f);

        // Nose along the desired path (or the gate's line when slow).
        var headTo = vDes.LengthSquared() > 1f ? vDes : fwdGate;
        var f = quad.Transform.Forward;
        float err = Wrap(MathF.Atan2(headTo.X, headTo.Z) - MathF.Atan2(f.X, f.Z));
        float yaw = Math.Clamp(err * 1.6f, -1f, 1f);

        var fFlat = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var rFlat = new Vector3(fFlat.Z, 0, -fFlat.X);
        float tiltF = MathF.Atan2(Vector3.Dot(aH, fFlat), Gravity) * 180 / MathF.PI;
        float tiltR = MathF.Atan2(Vector3.Dot(aH, rFlat), Gravity) * 180 / MathF.PI;
        float pitch = Math.Clamp(tiltF / MaxTiltDegrees, -0.8f, 0.8f);
        float roll = Math.Clamp(-tiltR / MaxTiltDegrees, -0.8f, 0.8f);

        float cosTilt = MathF.Max(0.5f, quad.Transform.Up.Y);
        float throttle = Math.Clamp(Mass * (Gravity + aY) / (FullThrust * cosTilt), 0.05f, 1f);
        SetSticks(throttle, yaw, pitch, roll);
    }

    private static float Lateral(Vector3 offset, Vector3 along) => (offset - Vector3.Dot(offset, along) * along).Length();

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    /// <summary>Stick values as the flight model reads them (throttle 0..1, the rest −1..1) written as raw axes.</summary>
    private void SetSticks(float throttle, float yaw, float pitch, float roll)
    {
        // Inverted slots: throttle, pitch and roll are −raw; yaw is +raw. Throttle 0..1 spans the whole stick.
        host.SetAxis("joyaxis01", yaw);
        host.SetAxis("joyaxis02", -(2 * throttle - 1));
        host.SetAxis("joyaxis04", -roll);
        host.SetAxis("joyaxis05", -pitch);
    }
}
