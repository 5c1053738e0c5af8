using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// The realistic flight model's state and forces: motors that spool, a thrust curve, a battery that sags, ground
/// effect, quadratic body drag, rotor drag and propwash. All forces come out per unit of mass, so the figures depend
/// on the thrust-to-weight ratio and the drag sizes, not on the mass setting (which still sets the inertia and so the
/// feel of the rates). One instance lives for one flight: a scene reload makes a new one with a full pack.
/// </summary>
public sealed class RealisticFlight
{
    public const float PackFullVolts = 25.2f, PackEmptyVolts = 21.0f;
    public const int Cells = 6;

    /// <summary>Air density at sea level, kg/m³.</summary>
    public const float AirDensity = 1.225f;

    /// <summary>Descending into the wake faster than this share of the induced velocity starts propwash.</summary>
    public const float PropwashOnset = 0.3f;

    /// <summary>Thrust lost in a fully developed vortex ring, at propwash strength 1.</summary>
    public const float VortexRingThrustLoss = 0.3f;

    /// <summary>Peak angular acceleration of the wake's shake at full severity, rad/s² (some 20 to 40 deg/s of wobble at angular drag 30).</summary>
    public const float PropwashShake = 60f;

    /// <summary>Share of new noise per step: a low-pass near 3 Hz at the 0.02 s step.</summary>
    public const float PropwashNoiseBlend = 0.35f;

    // Open-circuit voltage of one LiPo cell at 100 %, 90 %, … 0 % charge.
    private static readonly float[] CellCurve = { 3.50f, 3.58f, 3.66f, 3.71f, 3.75f, 3.79f, 3.84f, 3.90f, 3.98f, 4.08f, 4.20f };

    private readonly GameRandom _random;
    private readonly float _upBlend, _downBlend;
    private Vector3 _noise;

    public FlightModelSettings Settings { get; }

    /// <summary>The motors' output u_eff (−1 … 1), following the throttle with the spool lag.</summary>
    public float MotorOutput { get; private set; }

    /// <summary>The pack's voltage under the present load; NaN when the battery term is off.</summary>
    public float BatteryVoltage { get; private set; }

    /// <summary>Current drawn in the last step, amperes.</summary>
    public float Current { get; private set; }

    /// <summary>Charge drawn since the pack was full, mAh.</summary>
    public float UsedMah { get; private set; }

    /// <summary>How deep the quad sits in its own wake, 0 … 1 (0 when not descending into it).</summary>
    public float PropwashSeverity { get; private set; }

    /// <summary>Thrust per unit of mass of the last step, m/s², with every factor on it.</summary>
    public float ThrustPerMass { get; private set; }

    /// <param name="seed">Seed of the propwash noise: one seed, one trace.</param>
    /// <param name="dt">The physics step, s.</param>
    public RealisticFlight(FlightModelSettings settings, ulong seed, float dt)
    {
        Settings = settings;
        _random = new GameRandom(seed);
        _upBlend = SpoolBlend(dt, settings.SpoolUpSeconds);
        _downBlend = SpoolBlend(dt, settings.SpoolDownSeconds);
        BatteryVoltage = settings.BatteryMah > 0 ? PackFullVolts : float.NaN;
    }

    // ---- the step ---------------------------------------------------------------------------------------

    /// <summary>
    /// One step: spools the motors towards the throttle, draws on the battery and returns the body-axis acceleration
    /// from thrust, ground effect, propwash, air drag and rotor drag (gravity is the world's). The wake's shake comes out
    /// as an angular acceleration in body axes.
    /// </summary>
    /// <param name="throttle">The conditioned throttle, −1 … 1 (negative only in 3D mode).</param>
    /// <param name="velocityBody">The body's velocity in body axes, m/s.</param>
    /// <param name="groundDistance">Distance from the rotors to the ground along body down; infinity when none is near.</param>
    /// <param name="thrustOn">False at or above the ceiling: the motors spin, but give no thrust.</param>
    public Vector3 Step(float throttle, Vector3 velocityBody, float groundDistance, bool thrustOn, float dt, out Vector3 shake)
    {
        var s = Settings;
        float u = Math.Clamp(throttle, -1f, 1f);
        MotorOutput += (u - MotorOutput) * (MathF.Abs(u) > MathF.Abs(MotorOutput) ? _upBlend : _downBlend);
        float share = ThrustCurve(MotorOutput, s.ThrustLinearShare);
        float sag = DrawBattery(MathF.Abs(share), dt);

        float thrust = thrustOn ? s.ThrustToWeight * FlightModelSettings.StandardGravity * share * sag : 0f;
        thrust *= GroundEffectFactor(groundDistance, s.PropRadius);
        PropwashSeverity = s.Propwash > 0 && thrust > 0 ? WakeSeverity(-velocityBody.Y, InducedVelocity(thrust * s.MassKg, s.PropRadius)) : 0f;
        thrust *= 1f - VortexRingThrustLoss * MathF.Min(1f, s.Propwash) * PropwashSeverity;
        ThrustPerMass = thrust;
        shake = WakeShake(PropwashSeverity * s.Propwash);
        return new Vector3(0, thrust, 0) + DragAcceleration(velocityBody, thrust, s);
    }

    /// <summary>Body-axis acceleration of the quadratic body drag and the rotor drag for a thrust per unit of mass.</summary>
    public static Vector3 DragAcceleration(Vector3 velocityBody, float thrustPerMass, FlightModelSettings s)
    {
        float speed = velocityBody.Length();
        float top = s.DragTop * speed, front = s.DragFront * speed;
        // The rotors drag against the velocity across their plane, in proportion to their thrust.
        float rotor = s.RotorDrag * MathF.Abs(thrustPerMass);
        return new Vector3(-(front + rotor) * velocityBody.X, -top * velocityBody.Y, -(front + rotor) * velocityBody.Z);
    }

    private float DrawBattery(float share, float dt)
    {
        var s = Settings;
        if (s.BatteryMah <= 0)
        {
            Current = 0;
            return 1f;
        }
        Current = s.FullThrottleAmps * share * MathF.Sqrt(share);
        UsedMah += Current * dt / 3.6f;
        BatteryVoltage = PackVoltage(1f - UsedMah / s.BatteryMah, Current, s.BatteryOhms);
        float v = BatteryVoltage / PackFullVolts;
        return v * v;
    }

    private Vector3 WakeShake(float amount)
    {
        if (amount <= 0f)
        {
            // PERF: no random numbers out of the wake; the filtered noise dies away.
            _noise *= 1f - PropwashNoiseBlend;
            return Vector3.Zero;
        }
        var white = new Vector3(_random.Range(-1f, 1f), _random.Range(-1f, 1f) * 0.3f, _random.Range(-1f, 1f));
        _noise += (white - _noise) * PropwashNoiseBlend;
        return _noise * (PropwashShake * amount);
    }

    // ---- the terms as functions -----------------------------------------------------------------------

    /// <summary>Share of full thrust for a motor output: a·u + (1 − a)·u², signed.</summary>
    public static float ThrustCurve(float output, float linearShare)
    {
        float u = MathF.Abs(output);
        float t = linearShare * u + (1f - linearShare) * u * u;
        return output < 0 ? -t : t;
    }

    /// <summary>Share of the gap to the throttle closed in one step of a first-order lag with time constant tau (1 without lag).</summary>
    public static float SpoolBlend(float dt, float tau) => tau > 0 ? 1f - DetMath.Exp(-dt / tau) : 1f;

    /// <summary>
    /// Thrust in ground effect over thrust out of it for a rotor of radius R at height z: 1 / (1 − (R / 4z)²), taken at
    /// z = R/2 below that, and 1 beyond 4R (or with no prop size).
    /// </summary>
    public static float GroundEffectFactor(float height, float radius)
    {
        if (!(radius > 0f) || !(height <= 4f * radius)) return 1f;
        float z = MathF.Max(height, 0.5f * radius);
        float r = radius / (4f * z);
        return 1f / (1f - r * r);
    }

    /// <summary>Induced velocity of four rotors of radius R carrying a total thrust, m/s: √(T / (2ρ·4πR²)).</summary>
    public static float InducedVelocity(float thrustNewtons, float radius)
    {
        float r = radius > 0 ? radius : 0.0635f;
        return MathF.Sqrt(MathF.Max(0f, thrustNewtons) / (2f * AirDensity * 4f * MathF.PI * r * r));
    }

    /// <summary>How deep a descent at this speed sits in the wake: 0 up to 0.3 of the induced velocity, rising to 1 at the induced velocity.</summary>
    public static float WakeSeverity(float descentSpeed, float inducedVelocity)
    {
        if (!(inducedVelocity > 0f)) return 0f;
        float x = (descentSpeed / inducedVelocity - PropwashOnset) / (1f - PropwashOnset);
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return x * x * (3f - 2f * x);
    }

    /// <summary>Open-circuit voltage of the pack at a charge share (0 … 1) less the drop over its resistance, never below 0.</summary>
    public static float PackVoltage(float charge, float current, float ohms)
    {
        float c = Math.Clamp(charge, 0f, 1f) * (CellCurve.Length - 1);
        int i = Math.Min((int)c, CellCurve.Length - 2);
        float cell = CellCurve[i] + (CellCurve[i + 1] - CellCurve[i]) * (c - i);
        return MathF.Max(0f, Cells * cell - current * ohms);
    }

    // ---- the settings page's figures ---------------------------------------------------------------------

    /// <summary>Thrust share of the battery at full pack for a throttle (the sag under that throttle's current).</summary>
    private static float FullPackThrustPerMass(FlightModelSettings s, float throttle)
    {
        float share = ThrustCurve(throttle, s.ThrustLinearShare);
        float sag = 1f;
        if (s.BatteryMah > 0)
        {
            float v = PackVoltage(1f, s.FullThrottleAmps * share * MathF.Sqrt(share), s.BatteryOhms) / PackFullVolts;
            sag = v * v;
        }
        return s.ThrustToWeight * FlightModelSettings.StandardGravity * share * sag;
    }

    /// <summary>The throttle that holds the weight on a full pack (0 without gravity, NaN when full throttle cannot).</summary>
    public static float HoverThrottle(FlightModelSettings s)
    {
        if (s.Gravity <= 0) return 0;
        if (FullPackThrustPerMass(s, 1f) < s.Gravity) return float.NaN;
        float lo = 0, hi = 1;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (FullPackThrustPerMass(s, mid) < s.Gravity) lo = mid; else hi = mid;
        }
        return 0.5f * (lo + hi);
    }

    /// <summary>
    /// Speed (m/s) that full throttle at a steady tilt settles at on a full pack, out of ground effect, and its horizontal
    /// part: the point mass stepped at 0.02 s for 30 s. Infinite without drag.
    /// </summary>
    public static (float Total, float Horizontal) SteadySpeed(FlightModelSettings s, float tiltDeg, float throttle = 1f)
    {
        if (s.DragTop <= 0 && s.RotorDrag <= 0) return (float.PositiveInfinity, float.PositiveInfinity);
        const float dt = 0.02f;
        var q = MathUtil.AxisAngle(Vector3.UnitX, tiltDeg * MathUtil.Deg2Rad);
        var inverse = Quaternion.Conjugate(q);
        float thrust = FullPackThrustPerMass(s, throttle);
        var v = Vector3.Zero;
        for (int i = 0; i < 1500; i++)
        {
            var vb = Vector3.Transform(v, inverse);
            var a = Vector3.Transform(new Vector3(0, thrust, 0) + DragAcceleration(vb, thrust, s), q) - new Vector3(0, s.Gravity, 0);
            v += a * dt;
        }
        return (v.Length(), MathF.Sqrt(v.X * v.X + v.Z * v.Z));
    }
}
