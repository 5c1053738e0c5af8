using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// The realistic flight model's parameters, in plain units. Each term has its own parameter, and 0 turns that term off:
/// gravity, thrust (thrust-to-weight), the thrust curve's linear share, motor spool, air drag (through the speed of an
/// idle fall), rotor drag, ground effect (through the prop size), propwash, the battery, the inflow that takes thrust
/// away in a climb (through the props' pitch speed), the motors' idle and the mixer's authority.
/// </summary>
public readonly record struct FlightModelSettings(
    float Gravity,              // m/s²
    float ThrustToWeight,       // full-throttle thrust over the weight at 9.81 m/s², full pack
    float ThrustLinearShare,    // a of T = Tmax·(a·u + (1 − a)·u²)
    float SpoolUpSeconds,       // first-order lag of the motors, throttle rising
    float SpoolDownSeconds,     // and falling
    float FallSpeed,            // m/s: terminal speed of a level idle fall, which sizes the quadratic drag
    float DragRatio,            // top area over front area (the drag along body up over the drag across it)
    float RotorDrag,            // k of the force −k·√(T·g)·v across the rotor plane at thrust T per unit mass, s/m (k·g·v at hover)
    float PropDiameterInches,   // ground effect and the rotors' wake
    float Propwash,             // strength of the wake's shake and thrust loss, 1 = as measured on the preset quads
    float BatteryMah,           // 6S pack capacity
    float BatteryOhms,          // pack internal resistance when full
    float FullThrottleAmps,     // current at full thrust from a full pack's voltage
    float MassKg,               // all-up weight, for the rotors' induced velocity
    float PitchSpeed,           // m/s: climb speed at which full throttle's thrust is gone (V_p at full throttle)
    float InflowExponent,       // n of T = T_static·(1 − V_ax / V_p)^n
    float MotorIdle,            // motor output of an armed quad at zero throttle, 0 … 1
    float Authority,            // rad/s²: angular acceleration of a full pitch or roll differential, full pack
    float YawAuthority)         // rad/s²: the same about the yaw axis
{
    /// <summary>Standard gravity: thrust-to-weight is measured against it whatever the gravity term is set to.</summary>
    public const float StandardGravity = 9.81f;

    /// <summary>Quadratic drag coefficient along body up, per unit of mass (1/m): an idle fall settles at <see cref="FallSpeed"/>.</summary>
    public float DragTop => FallSpeed > 0 ? StandardGravity / (FallSpeed * FallSpeed) : 0f;

    /// <summary>Quadratic drag coefficient across body up (1/m).</summary>
    public float DragFront => DragRatio > 0 ? DragTop / DragRatio : DragTop;

    /// <summary>Prop radius in metres (0.0635 for 5-inch props).</summary>
    public float PropRadius => PropDiameterInches * 0.0254f * 0.5f;

    /// <summary>The thrust per unit of mass that holds the weight: the gravity term, or standard gravity without one.</summary>
    public float HoverThrustPerMass => Gravity > 0 ? Gravity : StandardGravity;
}

/// <summary>The presets of the realistic model and their storage in the preference store.</summary>
public static class FlightModelPresets
{
    public const string FlightModelKey = "flightmodel";
    public const string PresetKey = "flightmodel_preset";

    public const int Arcade = 0, Realistic = 1;

    /// <summary>Preset names as the settings page shows them, in preset order.</summary>
    public static readonly string[] Names = { "5-inch freestyle", "5-inch race", "3-inch" };

    /// <summary>The presets: a 650 g 5-inch freestyle quad, a lighter and stronger 5-inch racer, a 3-inch on a small pack.</summary>
    public static readonly FlightModelSettings[] All =
    {
        new(9.81f, 8f, 0.40f, 0.030f, 0.060f, 21f, 3.0f, 0.040f, 5.0f, 1f, 1300f, 0.030f, 120f, 0.65f, 65f, 0.75f, 0.050f, 3000f, 1200f),
        new(9.81f, 10f, 0.35f, 0.020f, 0.040f, 24f, 3.5f, 0.040f, 5.1f, 1f, 1100f, 0.025f, 140f, 0.55f, 70f, 0.75f, 0.045f, 3500f, 1300f),
        new(9.81f, 6f, 0.45f, 0.020f, 0.040f, 19f, 2.5f, 0.045f, 3.0f, 1f, 550f, 0.050f, 60f, 0.42f, 50f, 0.75f, 0.055f, 3500f, 1400f),
    };

    /// <summary>One stored key per parameter, with its scale (the stored integer is value × scale).</summary>
    public static readonly (string Key, float Scale, string Unit)[] Keys =
    {
        ("fm_gravity", 100, "hundredths of m/s²"),
        ("fm_twr", 100, "hundredths"),
        ("fm_thrustlinear", 100, "hundredths"),
        ("fm_spoolup", 1000, "ms"),
        ("fm_spooldown", 1000, "ms"),
        ("fm_fallspeed", 100, "hundredths of m/s"),
        ("fm_dragratio", 100, "hundredths"),
        ("fm_rotordrag", 10000, "ten-thousandths of s/m"),
        ("fm_propsize", 100, "hundredths of an inch"),
        ("fm_propwash", 100, "percent"),
        ("fm_battery", 1, "mAh"),
        ("fm_batteryres", 1000, "milliohms"),
        ("fm_current", 1, "A"),
        ("fm_mass", 1000, "grams"),
        ("fm_pitchspeed", 100, "hundredths of m/s"),
        ("fm_inflow", 100, "hundredths"),
        ("fm_idle", 1000, "tenths of a percent"),
        ("fm_authority", 1, "rad/s²"),
        ("fm_yawauthority", 1, "rad/s²"),
    };

    private static float[] Values(FlightModelSettings s) =>
        new[] { s.Gravity, s.ThrustToWeight, s.ThrustLinearShare, s.SpoolUpSeconds, s.SpoolDownSeconds, s.FallSpeed, s.DragRatio, s.RotorDrag,
            s.PropDiameterInches, s.Propwash, s.BatteryMah, s.BatteryOhms, s.FullThrottleAmps, s.MassKg, s.PitchSpeed, s.InflowExponent, s.MotorIdle,
            s.Authority, s.YawAuthority };

    /// <summary>The parameters in the order of <see cref="Keys"/>.</summary>
    public static float[] ValuesOf(FlightModelSettings s) => Values(s);

    /// <summary>Settings from values in the order of <see cref="Keys"/>.</summary>
    public static FlightModelSettings FromValues(ReadOnlySpan<float> v) =>
        new(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15], v[16], v[17], v[18]);

    /// <summary>The stored preset number, 0 when it is out of range.</summary>
    public static int ReadPreset(PreferenceStore prefs)
    {
        int p = prefs.GetInt(PresetKey, 0);
        return p >= 0 && p < All.Length ? p : 0;
    }

    /// <summary>The parameters as stored, each key falling back to the stored preset's value.</summary>
    public static FlightModelSettings Read(PreferenceStore prefs)
    {
        var d = Values(All[ReadPreset(prefs)]);
        var v = new float[d.Length];
        for (int i = 0; i < d.Length; i++)
        {
            var (key, scale, _) = Keys[i];
            v[i] = MathF.Max(0f, prefs.GetInt(key, (int)MathF.Round(d[i] * scale)) / scale);
        }
        return FromValues(v);
    }

    /// <summary>Stores a preset: its number and every parameter.</summary>
    public static void Store(PreferenceStore prefs, int preset)
    {
        prefs.SetInt(PresetKey, preset);
        var v = Values(All[preset]);
        for (int i = 0; i < v.Length; i++) prefs.SetInt(Keys[i].Key, (int)MathF.Round(v[i] * Keys[i].Scale));
    }
}
