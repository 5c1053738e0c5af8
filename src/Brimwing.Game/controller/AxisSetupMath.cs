namespace Brimwing.Game.Controller;

/// <summary>The arithmetic of the axis-assignment wizards: axis names, counted movement, scale and trim of a slot.</summary>
public static class AxisSetupMath
{
    /// <summary>Number of candidate controller axes (1 to 20).</summary>
    public const int AxisCount = 20;

    /// <summary>"joyaxis0" + n for n = 1 to 20 (index 0 is unused).</summary>
    public static readonly string[] AxisNames = CreateAxisNames();

    /// <summary>The axis name of an axis number, or null outside 1 to 20.</summary>
    public static string? NameOf(int axis) => axis >= 1 && axis <= AxisCount ? AxisNames[axis] : null;

    /// <summary>
    /// Movement counted between two frames: changes of 0.01 or less (noise) and of 0.95 or more (a jump, such as a
    /// controller being plugged in or switching mode) count nothing.
    /// </summary>
    public static float CountedMovement(float previous, float now)
    {
        float d = MathF.Abs(previous - now);
        return d > 0.01f && d < 0.95f ? d : 0f;
    }

    /// <summary>
    /// The stored scale of a slot: the deflection in hundredths, truncated in single precision, raised to
    /// <paramref name="minimum"/> when at or below it (the readers divide by it).
    /// </summary>
    public static int Multiplicera(float deflection, int minimum)
    {
        float hundredths = deflection * 100f;
        int m = (int)hundredths;
        return m <= minimum ? minimum : m;
    }

    /// <summary>
    /// The trim that brings the captured rest value back to zero through the readers' conditioning
    /// (raw ÷ (m/100), negated for the yaw slot and again when inverted, plus trim/100), truncated to hundredths.
    /// </summary>
    public static int Trim(float rest, int multiplicera, int slot, bool inverted)
    {
        float t = rest * 100f / (multiplicera / 100f);
        int trim = (int)t;
        if (slot != 0) trim = -trim;
        if (inverted) trim = -trim;
        return trim;
    }

    private static string[] CreateAxisNames()
    {
        var names = new string[AxisCount + 1];
        names[0] = "";
        for (int n = 1; n <= AxisCount; n++) names[n] = "joyaxis0" + n;
        return names;
    }
}
