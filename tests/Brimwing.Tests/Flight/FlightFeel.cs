using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>
/// Headless measurements of how the quad flies, each in the arena on the USB controller (zero at the bottom, default
/// inversion): shake in the wake, punch-out and climb speeds, thrust under full roll, the disarmed quad, wind drift,
/// angle mode in hard yaw and the rate at full stick. Angular speeds in deg/s, speeds in m/s.
/// </summary>
internal static class FlightFeel
{
    public const float Dt = 0.02f;

    public static HeadlessHost Fly(int preset, Vector3 at, Vector3 velocity, ulong seed = 1, params (string Key, int Value)[] prefs)
    {
        var all = new List<(string, int)>();
        if (preset >= 0) all.AddRange([("flightmodel", 1), ("flightmodel_preset", preset)]);
        all.AddRange(prefs);
        return FlightArena.Create(seed, at, Quaternion.Identity, velocity, all.ToArray());
    }

    public static addforce Quad(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<addforce>()!;
    public static Rigidbody Body(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<Rigidbody>()!;
    public static Transform Pose(HeadlessHost h) => h.Scene.Find("qav250")!.Transform;

    /// <summary>Throttle 0 … 1 on the stick that rests at the bottom.</summary>
    public static void Throttle(HeadlessHost h, float t) => h.SetAxis("joyaxis02", 1f - 2f * t);

    /// <summary>Pitch (+ nose down), roll (+ bank left) and yaw (+ nose right) sticks, −1 … 1.</summary>
    public static void Sticks(HeadlessHost h, float pitch, float roll, float yaw)
    {
        h.SetAxis("joyaxis05", -pitch);
        h.SetAxis("joyaxis04", -roll);
        h.SetAxis("joyaxis01", yaw);
    }

    /// <summary>Past the USB throttle's start-up hold, with the throttle moved so the quad is armed.</summary>
    public static void Arm(HeadlessHost h)
    {
        Throttle(h, 0);
        h.RunSteps(22);
        Throttle(h, 0.06f);
        h.RunSteps(1);
    }

    public static float DegPerSecond(Vector3 w) => w.Length() * MathUtil.Rad2Deg;

    public static float TiltDeg(HeadlessHost h) => MathF.Acos(Math.Clamp(Pose(h).Up.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>Mean and peak of |ω| over a number of steps.</summary>
    public static (float Mean, float Peak) Shake(HeadlessHost h, int steps, Action? eachStep = null)
    {
        float sum = 0, peak = 0;
        for (int i = 0; i < steps; i++)
        {
            eachStep?.Invoke();
            h.RunSteps(1);
            float w = DegPerSecond(Body(h).AngularVelocity);
            sum += w;
            peak = MathF.Max(peak, w);
        }
        return (sum / steps, peak);
    }

    /// <summary>The shake of an idle fall, from 2 s to 8 s after the throttle was cut from half throttle (self-levelling, hands off).</summary>
    public static (float Mean, float Peak, float FallSpeed) IdleFall(int preset)
    {
        var h = Fly(preset, new Vector3(0, 480, 0), Vector3.Zero);
        Arm(h);
        Throttle(h, 0.5f);
        h.RunSteps(50);
        Throttle(h, 0);
        h.RunSteps(100);
        var s = Shake(h, 300);
        return (s.Mean, s.Peak, -Body(h).Velocity.Y);
    }

    /// <summary>
    /// The shake of the level quad held at one velocity through the air (as in a wind tunnel: the velocity is set again
    /// every step), at a throttle, over 2 s after 1 s to settle.
    /// </summary>
    public static (float Mean, float Peak) HeldVelocityShake(int preset, Vector3 velocity, float throttle)
    {
        var h = Fly(preset, new Vector3(0, 300, 0), velocity);
        Arm(h);
        Throttle(h, throttle);
        var body = Body(h);
        void Hold() => body.Velocity = velocity;
        Shake(h, 50, Hold);
        return Shake(h, 100, Hold);
    }

    /// <summary>The throttle that holds the weight of a preset on a full pack.</summary>
    public static float HoverThrottle(int preset) => RealisticFlight.HoverThrottle(FlightModelPresets.All[preset]);

    /// <summary>The induced velocity of a preset's rotors at hover thrust, m/s.</summary>
    public static float HoverInducedVelocity(int preset)
    {
        var s = FlightModelPresets.All[preset];
        return RealisticFlight.InducedVelocity(s.MassKg * s.Gravity, s.PropRadius);
    }

    /// <summary>Full throttle straight up from a hover near the ground, self-levelling hands off: the peak climb speed within 12 s.</summary>
    public static float PunchOut(int preset, params (string Key, int Value)[] prefs)
    {
        var h = Fly(preset, new Vector3(0, 5, 0), Vector3.Zero, 1, prefs);
        Arm(h);
        Throttle(h, 1);
        float peak = 0;
        for (int i = 0; i < 600 && Pose(h).Position.Y < 480; i++)
        {
            h.RunSteps(1);
            peak = MathF.Max(peak, Body(h).Velocity.Y);
        }
        return peak;
    }

    /// <summary>
    /// Full throttle straight up on a small pack until it is spent: the vertical speed and the pack's voltage after
    /// 40 s (the quad starting over again low whenever it nears the ceiling).
    /// </summary>
    public static (float ClimbSpeed, float Volts) EmptyPackClimb(int preset, int packMah)
    {
        var h = Fly(preset, new Vector3(0, 5, 0), Vector3.Zero, 1, ("fm_battery", packMah));
        Arm(h);
        Throttle(h, 1);
        var body = Body(h);
        var pose = Pose(h);
        for (int i = 0; i < 2000; i++)
        {
            if (pose.Position.Y > 400) pose.Position = new Vector3(0, 50, 0);
            h.RunSteps(1);
        }
        // Measure from a standstill, so what it shows is the pack's, not the speed it had.
        pose.Position = new Vector3(0, 50, 0);
        body.Velocity = Vector3.Zero;
        h.RunSteps(100);
        return (body.Velocity.Y, Quad(h).BatteryVoltage);
    }

    /// <summary>
    /// Thrust along body up at full throttle with full roll stick (acro) over the thrust at full throttle alone, each
    /// the mean over the first 0.3 s of the stick (high above the ground, the motors spooled up).
    /// </summary>
    public static float FullRollThrustShare(int preset)
    {
        float Thrust(float roll)
        {
            var h = Fly(preset, new Vector3(0, 300, 0), Vector3.Zero, 1, ("stabilizer", 1), ("fm_battery", 0), ("fm_pitchspeed", 0), ("fm_gravity", 0));
            Arm(h);
            Throttle(h, 1);
            h.RunSteps(20);
            Sticks(h, 0, roll, 0);
            float sum = 0;
            for (int i = 0; i < 15; i++)
            {
                h.RunSteps(1);
                sum += Quad(h).Realistic!.ThrustPerMass;
            }
            return sum / 15;
        }
        return Thrust(1) / Thrust(0);
    }

    /// <summary>On the ground, the throttle never moved, full roll and pitch stick for 1 s in acro: the largest tilt reached.</summary>
    public static float DisarmedTilt(int preset)
    {
        var h = Fly(preset, new Vector3(0, 0.05f, 0), Vector3.Zero, 1, ("stabilizer", 1));
        Throttle(h, 0);
        h.RunSteps(30);
        Sticks(h, 1, 1, 1);
        float worst = 0;
        for (int i = 0; i < 50; i++)
        {
            h.RunSteps(1);
            worst = MathF.Max(worst, TiltDeg(h));
        }
        return worst;
    }

    /// <summary>
    /// Hands-off self-levelled hover at 10 m in a wind from 90° (no gusts unless asked), at the hover throttle with the
    /// motors spooled up: the horizontal ground speed after 10 s, and a hash of the flown poses (one seed, one flight).
    /// </summary>
    public static (float Drift, int Hash) WindDrift(int preset, int windMs, ulong seed = 1, int gusts = 0)
    {
        var h = Fly(preset, new Vector3(0, 10, 0), Vector3.Zero, seed, ("wind", windMs), ("winddir", 90), ("windgust", gusts));
        Arm(h);
        Throttle(h, preset >= 0 ? HoverThrottle(preset) : 1f / 3f);
        h.RunSteps(10);
        var pose = Pose(h);
        var body = Body(h);
        pose.Position = new Vector3(0, 10, 0);
        body.Velocity = Vector3.Zero;
        var hash = new HashCode();
        for (int i = 0; i < 500; i++)
        {
            h.RunSteps(1);
            hash.Add(pose.Position);
            hash.Add(pose.Rotation);
        }
        var v = body.Velocity;
        return (MathF.Sqrt(v.X * v.X + v.Z * v.Z), hash.ToHashCode());
    }

    /// <summary>Self-levelling at the hover throttle with full pitch stick and full yaw stick, high up: the mean tilt over the third second.</summary>
    public static float TiltAtFullYaw(int preset, int maxAngle)
    {
        var h = Fly(preset, new Vector3(0, 400, 0), Vector3.Zero, 1, ("selflevelingmaxangle", maxAngle), ("fm_battery", 0));
        Arm(h);
        Throttle(h, preset >= 0 ? HoverThrottle(preset) : 1f / 3f);
        Sticks(h, 1, 0, 1);
        h.RunSteps(100);
        float sum = 0;
        for (int i = 0; i < 50; i++)
        {
            h.RunSteps(1);
            sum += TiltDeg(h);
        }
        return sum / 50;
    }

    /// <summary>
    /// Level flight at a tilt: self-levelling with the max angle at the tilt and full pitch stick, the throttle held by a
    /// height-keeping loop of the test's own: the horizontal speed after 15 s.
    /// </summary>
    public static float LevelSpeed(int preset, int tiltDeg, params (string Key, int Value)[] prefs)
    {
        var all = new List<(string, int)> { ("selflevelingmaxangle", tiltDeg), ("fm_battery", 0) };
        all.AddRange(prefs);
        var h = Fly(preset, new Vector3(0, 200, -2000), Vector3.Zero, 1, all.ToArray());
        Arm(h);
        Sticks(h, 1, 0, 0);
        var body = Body(h);
        var pose = Pose(h);
        float hover = HoverThrottle(preset), integral = 0;
        for (int i = 0; i < 750; i++)
        {
            float error = 200 - pose.Position.Y;
            integral = Math.Clamp(integral + error * Dt, -20, 20);
            Throttle(h, Math.Clamp(hover + 0.05f * error - 0.08f * body.Velocity.Y + 0.02f * integral + 0.5f * (1 / MathF.Cos(tiltDeg * MathUtil.Deg2Rad) - 1) * hover, 0, 1));
            h.RunSteps(1);
        }
        var v = body.Velocity;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }

    /// <summary>The roll rate at full stick in acro, after 1 s, with an actual-rates profile on roll.</summary>
    public static float ActualRollRate(int preset, int centre, int max, int expo)
    {
        var h = Fly(preset, new Vector3(0, 400, 0), Vector3.Zero, 1, ("stabilizer", 1), ("ratesystem", RateProfile.Actual),
            ("roll_rcrate", centre), ("roll_rate", max), ("roll_expo", expo), ("fm_battery", 0), ("fm_gravity", 0), ("gravity", 0));
        Arm(h);
        Throttle(h, preset >= 0 ? HoverThrottle(preset) : 1f / 3f);
        Sticks(h, 0, 1, 0);
        h.RunSteps(50);
        var local = Vector3.Transform(Body(h).AngularVelocity, Quaternion.Conjugate(Pose(h).Rotation));
        return MathF.Abs(local.Z) * MathUtil.Rad2Deg;
    }
}
