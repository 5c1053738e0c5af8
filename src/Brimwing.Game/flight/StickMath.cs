namespace Brimwing.Game.Flight;

/// <summary>Stick conditioning shared by the vehicle and the controller set-up screens.</summary>
public static class StickMath
{
    /// <summary>Entries of the expo table in use: stick −1 … +1 in steps of 0.001.</summary>
    public const int ExpoEntries = 2001;

    /// <summary>Allocated length of the expo table; the entries above 2000 stay 0 and are never read.</summary>
    public const int ExpoTableLength = 2012;

    /// <summary>Highest superexpo the table is built with: at 1 the ends divide zero by zero.</summary>
    public const float MaxSuperexpo = 0.99f;

    /// <summary>
    /// One controller slot: raw ÷ (scale ÷ 100) — for the yaw slot ÷ (scale ÷ −100) — then inversion, then trim ÷ 100, then clamp to [−1, 1].
    /// </summary>
    public static float ConditionSlot(float raw, int scalePercent, int inverse, int trimHundredths, bool yawSlot)
    {
        float v = ScaleOnly(raw, scalePercent, yawSlot);
        return InvertTrimClamp(v, inverse, trimHundredths);
    }

    /// <summary>
    /// Step 1 of the slot conditioning: the scaled raw value. A scale of 0 (never stored by the set-up screens)
    /// would turn the smallest noise into full deflection; such an axis reads 0 instead.
    /// </summary>
    public static float ScaleOnly(float raw, int scalePercent, bool yawSlot) =>
        scalePercent == 0 ? 0f : raw / (scalePercent / (yawSlot ? -100f : 100f));

    /// <summary>Steps 2 to 4: inversion, trim, clamp. A value that is not a number (a broken axis) reads 0.</summary>
    public static float InvertTrimClamp(float v, int inverse, int trimHundredths)
    {
        if (inverse == 1) v = -v;
        v += trimHundredths / 100f;
        if (float.IsNaN(v)) return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>Half width of the dead zone for a "deadzone" level: 0 off, 1 large, 2 medium, 3 small.</summary>
    public static double DeadZoneWidth(int level) => level switch { 1 => 0.09, 2 => 0.05, 3 => 0.02, _ => 0.0 };

    /// <summary>
    /// Zero inside the open interval (−w, +w), compared in double precision; values outside pass unchanged, so the
    /// output jumps from 0 to w at the edge.
    /// </summary>
    public static float ApplyDeadZone(float v, int level)
    {
        double w = DeadZoneWidth(level);
        if (w == 0.0) return v;
        double d = v;
        return d > -w && d < w ? 0f : v;
    }

    /// <summary>
    /// Maps the conditioned throttle stick (−1 … +1) to the throttle before the 3D mapping. In 3D mode or with
    /// zero at the bottom the whole travel gives 0 … 1; with zero at the centre the lower half is idle.
    /// </summary>
    public static float MapThrottle(float conditioned, bool zeroAtBottom, bool mode3d)
    {
        float v = conditioned;
        if (mode3d || zeroAtBottom) v = 0.5f * v + 0.5f;
        if (!mode3d && !zeroAtBottom && v <= 0f) v = 0f;
        return v;
    }

    /// <summary>The 3D mapping: 0 … 1 back to −1 … +1 with centre 0.</summary>
    public static float Map3D(float throttle) => 2f * throttle - 1f;

    /// <summary>
    /// One entry of the expo curve at stick value a: (1 − s)(e·a³ + (1 − e)·a) ÷ (1 − |a|·s), in single precision.
    /// </summary>
    public static float ExpoCurve(float a, float expo, float superexpo) =>
        (1f - superexpo) * (expo * a * a * a + (1f - expo) * a) / (1f - MathF.Abs(a) * superexpo);

    /// <summary>Fills the expo table: entry i is the curve at (i − 1000) ÷ 1000.</summary>
    public static void FillExpoTable(float[] table, float expo, float superexpo)
    {
        for (int i = 0; i < ExpoEntries; i++)
        {
            float a = (i - 1000) / 1000f;
            table[i] = ExpoCurve(a, expo, superexpo);
        }
    }

    /// <summary>
    /// Table index of a stick value: the value × 1000 in single precision, truncated toward zero, + 1000, clamped to
    /// 0 … 2000. Values within 0.001 of zero land on the centre entry.
    /// </summary>
    public static int ExpoIndex(float stick)
    {
        float scaled = stick * 1000f;
        int index = (int)scaled + 1000;
        if (index < 0) index = 0;
        if (index > 2000) index = 2000;
        return index;
    }
}
