namespace Brimwing.Game.Flight;

/// <summary>Stick conditioning shared by the vehicle and the controller set-up screens.</summary>
public static class StickMath
{
    /// <summary>
    /// One controller slot: raw ÷ (scale ÷ 100) — for the yaw slot ÷ (scale ÷ −100) — then inversion, then trim ÷ 100, then clamp to [−1, 1].
    /// </summary>
    public static float ConditionSlot(float raw, int scalePercent, int inverse, int trimHundredths, bool yawSlot)
    {
        float v = ScaleOnly(raw, scalePercent, yawSlot);
        return InvertTrimClamp(v, inverse, trimHundredths);
    }

    /// <summary>Step 1 of the slot conditioning: the scaled raw value.</summary>
    public static float ScaleOnly(float raw, int scalePercent, bool yawSlot) =>
        raw / (scalePercent / (yawSlot ? -100f : 100f));

    /// <summary>Steps 2 to 4: inversion, trim, clamp.</summary>
    public static float InvertTrimClamp(float v, int inverse, int trimHundredths)
    {
        if (inverse == 1) v = -v;
        v += trimHundredths / 100f;
        return Math.Clamp(v, -1f, 1f);
    }
}
