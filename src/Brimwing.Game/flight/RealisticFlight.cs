using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>What the realistic model is given on one step.</summary>
/// <param name="Throttle">The conditioned throttle times the 3D arming, −1 … 1 (negative only in 3D mode).</param>
/// <param name="Demand">The angular acceleration the sticks ask for, body axes, rad/s² (x pitch, y yaw, z roll).</param>
/// <param name="AirVelocityBody">The body's velocity through the air, in body axes, m/s.</param>
/// <param name="ClimbAlongUp">The climb speed through the air (world up) taken along body up, m/s: what the inflow loses thrust to.</param>
/// <param name="GroundDistance">Distance from the rotors to the ground along body down; infinity when none is near.</param>
/// <param name="ThrustOn">False at or above the ceiling: the motors spin, but give no thrust.</param>
/// <param name="Armed">False while the quad is disarmed: the motors stand still.</param>
/// <param name="Reversible">3D mode: the motors run either way, with no idle.</param>
/// <param name="Turtle">Turtle mode: the motors the pitch and roll sticks pick spin reversed at low power, nothing else.</param>
public readonly record struct RealisticInput(float Throttle, Vector3 Demand, Vector3 AirVelocityBody, float ClimbAlongUp, float GroundDistance,
    bool ThrustOn, bool Armed, bool Reversible = false, bool Turtle = false, float TurtlePitch = 0, float TurtleRoll = 0);

/// <summary>
/// The realistic flight model's state and forces: four motors that spool, mixed from the throttle and the sticks'
/// torques with air mode; a thrust curve; the inflow that takes thrust away in a climb; a battery that sags and runs
/// out; ground effect; quadratic body drag and rotor drag on the speed through the air; and propwash. All forces come
/// out per unit of mass and the torques as angular accelerations, so the figures depend on the thrust-to-weight ratio,
/// the drag sizes and the authority, not on the mass setting (which still sets the inertia, and so the damping's feel).
/// One instance lives for one flight: a scene reload makes a new one with a full pack.
/// </summary>
public sealed class RealisticFlight
{
    public const float PackFullVolts = LipoPack.PackFullVolts;

    /// <summary>Air density at sea level, kg/m³.</summary>
    public const float AirDensity = 1.225f;

    /// <summary>Descent speeds (over the induced velocity) where the wake builds up: from the first to the second, full to the third, gone at the fourth.</summary>
    public const float WakeStart = 0.1f, WakeFull = 0.3f, WakeFullEnd = 1.5f, WakeEnd = 2f;

    /// <summary>Speed across the rotors (over the induced velocity) that starts to leave the wake behind, and that has left it.</summary>
    public const float CrossflowStart = 1f, CrossflowEnd = 2f;

    /// <summary>Thrust lost in a fully developed vortex ring, at propwash strength 1.</summary>
    public const float VortexRingThrustLoss = 0.3f;

    /// <summary>Peak angular acceleration of the wake's shake at full severity, rad/s² (some 20 to 40 deg/s of wobble at angular drag 30).</summary>
    public const float PropwashShake = 60f;

    /// <summary>Share of new noise per step: a low-pass near 3 Hz at the 0.02 s step.</summary>
    public const float PropwashNoiseBlend = 0.35f;

    /// <summary>A motor closer than this to its target output is on it: the spool never creeps into subnormal numbers.</summary>
    public const float SpoolSnap = 1e-6f;

    /// <summary>Share of power turtle mode spins the motors at.</summary>
    public const float TurtlePower = 0.35f;

    private readonly GameRandom _random;
    private readonly float _upBlend, _downBlend;
    private readonly LipoPack? _pack;
    private readonly float[] _output = new float[MotorMixer.Motors];
    private readonly float[] _target = new float[MotorMixer.Motors];
    private readonly float[] _thrust = new float[MotorMixer.Motors];
    private Vector3 _noise;
    private float _authorityFactor = 1f;

    public FlightModelSettings Settings { get; }

    /// <param name="seed">Seed of the propwash noise: one seed, one trace.</param>
    /// <param name="dt">The physics step, s.</param>
    public RealisticFlight(FlightModelSettings settings, ulong seed, float dt)
    {
        Settings = settings;
        _random = new GameRandom(seed);
        _upBlend = SpoolBlend(dt, settings.SpoolUpSeconds);
        _downBlend = SpoolBlend(dt, settings.SpoolDownSeconds);
        if (settings.BatteryMah > 0) _pack = new LipoPack(settings.BatteryMah, settings.BatteryOhms);
        BatteryVoltage = _pack != null ? PackFullVolts : float.NaN;
    }

    /// <summary>The motors' mean output (−1 … 1), following the mix with the spool lag.</summary>
    public float MotorOutput => 0.25f * (_output[0] + _output[1] + _output[2] + _output[3]);

    /// <summary>One motor's output, 0 … 3.</summary>
    public float Motor(int index) => _output[index];

    /// <summary>The pack's voltage under the present load; NaN when the battery term is off.</summary>
    public float BatteryVoltage { get; private set; }

    /// <summary>True while the pack is low enough for the OSD's warning.</summary>
    public bool LowBattery => _pack != null && _pack.Low;

    /// <summary>Current drawn in the last step, amperes.</summary>
    public float Current => _pack?.Current ?? 0f;

    /// <summary>Charge drawn since the pack was full, mAh.</summary>
    public float UsedMah => _pack?.UsedMah ?? 0f;

    /// <summary>How deep the quad sits in its own wake, 0 … 1.</summary>
    public float PropwashSeverity { get; private set; }

    /// <summary>Share of the static thrust the inflow of the climb left, 0 … 1.</summary>
    public float InflowFactor { get; private set; } = 1f;

    /// <summary>Thrust per unit of mass of the last step, m/s², with every factor on it.</summary>
    public float ThrustPerMass { get; private set; }

    // ---- the step ---------------------------------------------------------------------------------------

    /// <summary>
    /// One step: mixes the throttle and the demanded angular acceleration into the four motors, spools them, draws on
    /// the battery and returns the body-axis acceleration from thrust, ground effect, propwash, inflow, air drag and
    /// rotor drag (gravity is the world's); the motors' torques and the wake's shake come out as an angular acceleration
    /// in body axes.
    /// </summary>
    public Vector3 Step(in RealisticInput input, float dt, out Vector3 angularAcceleration)
    {
        var s = Settings;
        SetTargets(input);
        float reach = 0f, amps = 0f;
        for (int i = 0; i < MotorMixer.Motors; i++)
        {
            float o = _output[i], t = _target[i];
            o += (t - o) * (MathF.Abs(t) > MathF.Abs(o) ? _upBlend : _downBlend);
            if (MathF.Abs(t - o) < SpoolSnap) o = t;
            _output[i] = o;
            float share = ThrustCurve(o, s.ThrustLinearShare);
            _thrust[i] = share;
            float a = MathF.Abs(share);
            reach += a;
            amps += a * MathF.Sqrt(a);
        }
        float sag = 1f;
        if (_pack != null)
        {
            float v = _pack.Draw(s.FullThrottleAmps * amps * 0.25f, dt) / PackFullVolts;
            BatteryVoltage = _pack.Voltage;
            sag = v * v;
        }

        // Per motor: its full-pack thrust per unit of mass times the pack's sag, ground effect and the climb's inflow,
        // whose pitch speed follows the motors' mean thrust share (the throttle's, after the mix).
        float motorFull = s.ThrustToWeight * FlightModelSettings.StandardGravity * 0.25f;
        float ground = GroundEffectFactor(input.GroundDistance, s.PropRadius);
        float inflow = Inflow(input.ClimbAlongUp, 0.25f * reach, s.PitchSpeed, s.InflowExponent);
        InflowFactor = inflow;
        float total = 0f, magnitude = 0f;
        for (int i = 0; i < MotorMixer.Motors; i++)
        {
            float share = _thrust[i];
            float t = input.ThrustOn ? motorFull * share * sag * ground * (share > 0 ? inflow : 1f) : 0f;
            _thrust[i] = t;
            total += t;
            magnitude += MathF.Abs(t);
        }

        var air = input.AirVelocityBody;
        PropwashSeverity = s.Propwash > 0 && total > 0
            ? WakeSeverity(total, s.HoverThrustPerMass, -air.Y, MathF.Sqrt(air.X * air.X + air.Z * air.Z), InducedVelocity(total * s.MassKg, s.PropRadius))
            : 0f;
        float wake = 1f - VortexRingThrustLoss * MathF.Min(1f, s.Propwash) * PropwashSeverity;
        for (int i = 0; i < MotorMixer.Motors; i++) _thrust[i] *= wake;
        total *= wake;
        magnitude *= wake;
        ThrustPerMass = total;

        // The commands of the next step make up for what the pack, the ground, the inflow and the wake take (as a
        // flight controller's loop does), so the sticks turn the quad at their rates while the motors have the range.
        float spent = reach * motorFull;
        if (spent > 0 && magnitude > 0) _authorityFactor = magnitude / spent;
        var differential = MotorMixer.Differential(_thrust, motorFull);
        // Without a mixer (authority 0) the demand turns the quad as asked, once it is armed.
        var direct = input.Armed && !input.Turtle ? input.Demand : Vector3.Zero;
        var turn = new Vector3(s.Authority > 0 ? differential.X * s.Authority : direct.X, s.YawAuthority > 0 ? differential.Y * s.YawAuthority : direct.Y,
            s.Authority > 0 ? differential.Z * s.Authority : direct.Z);
        angularAcceleration = turn + WakeShake(PropwashSeverity * s.Propwash);
        return new Vector3(0, total, 0) + DragAcceleration(air, total, s);
    }

    private void SetTargets(in RealisticInput input)
    {
        var s = Settings;
        Span<float> shares = stackalloc float[MotorMixer.Motors];
        if (!input.Armed)
        {
            // Disarmed, the motors stop at once.
            for (int i = 0; i < MotorMixer.Motors; i++) _output[i] = _target[i] = 0f;
            return;
        }
        if (input.Turtle) MotorMixer.Turtle(input.TurtlePitch, input.TurtleRoll, TurtlePower, shares);
        else
        {
            float low = input.Reversible ? -1f : ThrustCurve(Math.Clamp(s.MotorIdle, 0f, 1f), s.ThrustLinearShare);
            float collective = ThrustCurve(Math.Clamp(input.Throttle, -1f, 1f), s.ThrustLinearShare);
            float f = _authorityFactor;
            var command = new Vector3(s.Authority > 0 ? input.Demand.X / (s.Authority * f) : 0f, s.YawAuthority > 0 ? input.Demand.Y / (s.YawAuthority * f) : 0f,
                s.Authority > 0 ? input.Demand.Z / (s.Authority * f) : 0f);
            MotorMixer.Mix(collective, command, low, shares);
        }
        for (int i = 0; i < MotorMixer.Motors; i++) _target[i] = OutputFor(shares[i], s.ThrustLinearShare);
    }

    /// <summary>Body-axis acceleration of the quadratic body drag and the rotor drag, for the speed through the air and a thrust per unit of mass.</summary>
    public static Vector3 DragAcceleration(Vector3 airBody, float thrustPerMass, FlightModelSettings s)
    {
        float speed = airBody.Length();
        float top = s.DragTop * speed, front = s.DragFront * speed;
        // The rotors drag against the air's velocity across their plane, with the square root of their thrust (the
        // induced velocity's scale): k·g at hover thrust.
        float rotor = s.RotorDrag * MathF.Sqrt(MathF.Abs(thrustPerMass) * s.HoverThrustPerMass);
        return new Vector3(-(front + rotor) * airBody.X, -top * airBody.Y, -(front + rotor) * airBody.Z);
    }

    private Vector3 WakeShake(float amount)
    {
        if (amount <= 0f)
        {
            // PERF: no random numbers out of the wake; the filtered noise dies away.
            _noise *= 1f - PropwashNoiseBlend;
            if (_noise.LengthSquared() < 1e-12f) _noise = Vector3.Zero;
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

    /// <summary>The motor output that gives a share of full thrust: the thrust curve's inverse, signed.</summary>
    public static float OutputFor(float share, float linearShare)
    {
        float t = MathF.Min(1f, MathF.Abs(share));
        float b = 1f - linearShare;
        float u = b > 1e-6f ? (MathF.Sqrt(linearShare * linearShare + 4f * b * t) - linearShare) / (2f * b) : t / MathF.Max(linearShare, 1e-6f);
        u = MathF.Min(1f, u);
        return share < 0 ? -u : u;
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

    /// <summary>
    /// Share of the static thrust left by the inflow of a climb: max(0, 1 − V_ax / V_p)^n, with the pitch speed V_p
    /// growing with the square root of the throttle's thrust share up to <paramref name="pitchSpeed"/> at full. 1 when
    /// not climbing along body up, or with the term off.
    /// </summary>
    public static float Inflow(float climbAlongUp, float thrustShare, float pitchSpeed, float exponent)
    {
        if (!(pitchSpeed > 0) || !(climbAlongUp > 0) || !(exponent > 0)) return 1f;
        float vp = pitchSpeed * MathF.Sqrt(Math.Clamp(thrustShare, 0f, 1f));
        if (!(vp > climbAlongUp)) return 0f;
        return DetMath.Pow(1f - climbAlongUp / vp, exponent);
    }

    /// <summary>Induced velocity of four rotors of radius R carrying a total thrust, m/s: √(T / (2ρ·4πR²)).</summary>
    public static float InducedVelocity(float thrustNewtons, float radius)
    {
        float r = radius > 0 ? radius : 0.0635f;
        return MathF.Sqrt(MathF.Max(0f, thrustNewtons) / (2f * AirDensity * 4f * MathF.PI * r * r));
    }

    /// <summary>
    /// How deep the quad sits in its own wake, 0 … 1: the thrust's share of the hover thrust (no thrust, no wake), times
    /// how slowly the air crosses the rotors (gone by twice the induced velocity), times the descent's profile (building
    /// from 0.1 to 0.3 of the induced velocity, full to 1.5, gone by 2).
    /// </summary>
    public static float WakeSeverity(float thrustPerMass, float hoverThrustPerMass, float descentSpeed, float crossSpeed, float inducedVelocity)
    {
        if (!(inducedVelocity > 0f) || !(thrustPerMass > 0f) || !(hoverThrustPerMass > 0f)) return 0f;
        float thrust = MathF.Min(1f, thrustPerMass / hoverThrustPerMass);
        float cross = 1f - Smooth((crossSpeed / inducedVelocity - CrossflowStart) / (CrossflowEnd - CrossflowStart));
        float x = descentSpeed / inducedVelocity;
        float descent = Smooth((x - WakeStart) / (WakeFull - WakeStart)) * (1f - Smooth((x - WakeFullEnd) / (WakeEnd - WakeFullEnd)));
        return thrust * cross * descent;
    }

    /// <summary>Smoothstep of x clamped to 0 … 1.</summary>
    private static float Smooth(float x)
    {
        if (!(x > 0f)) return 0f;
        if (x >= 1f) return 1f;
        return x * x * (3f - 2f * x);
    }

    /// <summary>The pack's voltage at a charge share (0 … 1) under a current, for a full pack's resistance; never below 0.</summary>
    public static float PackVoltage(float charge, float current, float ohms) => LipoPack.PackVoltage(charge, current, ohms);

    // ---- the settings page's figures ---------------------------------------------------------------------

    /// <summary>Thrust per unit of mass of all four motors at a throttle on a full pack (the sag under that throttle's current).</summary>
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
    /// Speed (m/s) that full throttle at a steady tilt settles at on a full pack, out of ground effect and in still air,
    /// and its horizontal part: the point mass stepped at 0.02 s for 30 s, with the inflow of its climb. Infinite
    /// without drag.
    /// </summary>
    public static (float Total, float Horizontal) SteadySpeed(FlightModelSettings s, float tiltDeg, float throttle = 1f)
    {
        if (s.DragTop <= 0 && s.RotorDrag <= 0) return (float.PositiveInfinity, float.PositiveInfinity);
        const float dt = 0.02f;
        var q = MathUtil.AxisAngle(Vector3.UnitX, tiltDeg * MathUtil.Deg2Rad);
        var inverse = Quaternion.Conjugate(q);
        float upY = Vector3.Transform(Vector3.UnitY, q).Y;
        float share = ThrustCurve(throttle, s.ThrustLinearShare);
        float thrust = FullPackThrustPerMass(s, throttle);
        var v = Vector3.Zero;
        for (int i = 0; i < 1500; i++)
        {
            var vb = Vector3.Transform(v, inverse);
            float t = thrust * Inflow(v.Y * upY, share, s.PitchSpeed, s.InflowExponent);
            var a = Vector3.Transform(new Vector3(0, t, 0) + DragAcceleration(vb, t, s), q) - new Vector3(0, s.Gravity, 0);
            v += a * dt;
        }
        return (v.Length(), MathF.Sqrt(v.X * v.X + v.Z * v.Z));
    }
}
