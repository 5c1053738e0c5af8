using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Flight;

/// <summary>
/// Flight-controller rate profiles: the stick's rotation rate in deg/s per axis. System 0 is the tuned model (a stick
/// torque against angular drag), 1 classic, 2 actual. The three stored values of an axis are
/// classic: RC rate, super rate, expo (hundredths); actual: centre sensitivity, max rate (whole deg/s), expo (hundredths).
/// </summary>
public static class RateProfile
{
    public const int Tuned = 0, Classic = 1, Actual = 2;

    /// <summary>No profile asks for more than this, in deg/s.</summary>
    public const float LimitDegPerSecond = 1998f;

    /// <summary>Axis indices of <see cref="PrefKeys.RateAxes"/>.</summary>
    public const int Roll = 0, Pitch = 1, Yaw = 2;

    /// <summary>The stored values of one axis.</summary>
    public readonly record struct AxisSettings(int RcRate, int Rate, int Expo);

    /// <summary>A profile's defaults, the same for every axis: classic 1.00 / 0.70 / 0.00, actual 70 / 670 / 0.54.</summary>
    public static AxisSettings Defaults(int system) => system == Actual ? new AxisSettings(70, 670, 54) : new AxisSettings(100, 70, 0);

    /// <summary>Classic rates: RC rate, super rate and expo as plain numbers (1.00, 0.70, 0.00).</summary>
    public static float ClassicDegPerSecond(float stick, float rcRate, float superRate, float expo)
    {
        float x = Math.Clamp(stick, -1f, 1f), ax = MathF.Abs(x);
        float shaped = x * ax * ax * ax * expo + x * (1f - expo);
        float r = rcRate > 2f ? rcRate + 14.54f * (rcRate - 2f) : rcRate;
        float denominator = MathF.Max(0.01f, 1f - ax * superRate);
        return Math.Clamp(200f * r * shaped / denominator, -LimitDegPerSecond, LimitDegPerSecond);
    }

    /// <summary>
    /// Actual rates: centre sensitivity and max rate in deg/s, expo as a plain number. A max rate below the centre
    /// sensitivity adds nothing (the firmware clamps max − centre at 0), so the stick flies the centre's rate throughout.
    /// </summary>
    public static float ActualDegPerSecond(float stick, float centre, float max, float expo)
    {
        float x = Math.Clamp(stick, -1f, 1f), ax = MathF.Abs(x);
        float x5 = x * x * x * x * x;
        float rate = x * centre + MathF.Max(0f, max - centre) * ax * (x5 * expo + x * (1f - expo));
        return Math.Clamp(rate, -LimitDegPerSecond, LimitDegPerSecond);
    }

    /// <summary>The rate of a stick value under a profile's stored values (system 1 or 2; 0 for the tuned model).</summary>
    public static float DegPerSecond(int system, float stick, AxisSettings a) => system switch
    {
        Classic => ClassicDegPerSecond(stick, a.RcRate / 100f, a.Rate / 100f, a.Expo / 100f),
        Actual => ActualDegPerSecond(stick, a.RcRate, a.Rate, a.Expo / 100f),
        _ => 0f,
    };

    /// <summary>The stored values of an axis, with the profile's defaults for keys never written.</summary>
    public static AxisSettings Read(PreferenceStore prefs, int system, int axis)
    {
        var d = Defaults(system);
        string a = PrefKeys.RateAxes[axis];
        return new AxisSettings(prefs.GetInt(a + PrefKeys.RcRateSuffix, d.RcRate), prefs.GetInt(a + PrefKeys.RateSuffix, d.Rate),
            prefs.GetInt(a + PrefKeys.RateExpoSuffix, d.Expo));
    }

    /// <summary>"ratesystem" as stored; values other than 1 and 2 are the tuned model.</summary>
    public static int ReadSystem(PreferenceStore prefs)
    {
        int s = prefs.GetInt(PrefKeys.Ratesystem, Tuned);
        return s is Classic or Actual ? s : Tuned;
    }
}
