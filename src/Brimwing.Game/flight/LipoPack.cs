namespace Brimwing.Game.Flight;

/// <summary>
/// The realistic model's 6S LiPo pack: the charge drawn, the open-circuit voltage of the charge left (a discharge curve
/// that falls steeply below about 10 %), and the drop over an internal resistance that rises as the pack empties, so a
/// spent pack sags too far under load to lift the quad. The motors draw their current in proportion to the voltage
/// they get, so the voltage under load is V_oc / (1 + I_full·R / V_full) for the current I_full they would draw from a
/// full pack's voltage. One instance is one pack, full when made.
/// </summary>
public sealed class LipoPack
{
    public const int Cells = 6;
    public const float CellFullVolts = 4.20f;
    public const float PackFullVolts = Cells * CellFullVolts;

    /// <summary>The OSD warns when the pack's voltage, filtered over about a second, is below this per cell.</summary>
    public const float WarningCellVolts = 3.5f;

    /// <summary>Seconds of the warning voltage's filter: a punch-out's short sag does not set it off.</summary>
    public const float WarningFilterSeconds = 1f;

    /// <summary>Below this charge the internal resistance rises, to <see cref="EmptyResistanceFactor"/> times when empty.</summary>
    public const float ResistanceRiseCharge = 0.15f, EmptyResistanceFactor = 20f;

    // Open-circuit voltage of one cell at rest by charge: flat through the middle, steep below 10 %.
    private static readonly float[] CurveCharge = { 0.00f, 0.03f, 0.06f, 0.10f, 0.20f, 0.30f, 0.40f, 0.50f, 0.60f, 0.70f, 0.80f, 0.90f, 1.00f };
    private static readonly float[] CurveVolts = { 3.00f, 3.30f, 3.45f, 3.55f, 3.66f, 3.71f, 3.75f, 3.79f, 3.84f, 3.90f, 3.98f, 4.08f, 4.20f };

    private readonly float _capacityMah, _fullOhms;
    private float _filtered = PackFullVolts;

    public LipoPack(float capacityMah, float fullOhms)
    {
        _capacityMah = capacityMah;
        _fullOhms = fullOhms;
        Voltage = PackFullVolts;
    }

    /// <summary>Charge drawn since the pack was full, mAh.</summary>
    public float UsedMah { get; private set; }

    /// <summary>The charge left, 0 … 1.</summary>
    public float Charge => _capacityMah > 0 ? Math.Clamp(1f - UsedMah / _capacityMah, 0f, 1f) : 0f;

    /// <summary>The voltage under the last step's load, never below 0.</summary>
    public float Voltage { get; private set; }

    /// <summary>The current of the last step, A.</summary>
    public float Current { get; private set; }

    /// <summary>True while the filtered voltage is below the warning level.</summary>
    public bool Low => _filtered < Cells * WarningCellVolts;

    /// <summary>
    /// One step of a load that would draw <paramref name="fullVoltageAmps"/> from a full pack's voltage: returns the
    /// voltage under it; the current drawn falls with that voltage.
    /// </summary>
    public float Draw(float fullVoltageAmps, float dt)
    {
        Voltage = PackVoltage(Charge, fullVoltageAmps, _fullOhms);
        Current = fullVoltageAmps * Voltage / PackFullVolts;
        UsedMah += Current * dt / 3.6f;
        // A first-order filter without a transcendental: the share dt / (τ + dt) of the gap per step.
        _filtered += (Voltage - _filtered) * (dt / (WarningFilterSeconds + dt));
        return Voltage;
    }

    /// <summary>Open-circuit voltage of one cell at a charge (0 … 1).</summary>
    public static float CellVolts(float charge)
    {
        float c = Math.Clamp(charge, 0f, 1f);
        int i = 1;
        while (i < CurveCharge.Length - 1 && CurveCharge[i] < c) i++;
        float t = (c - CurveCharge[i - 1]) / (CurveCharge[i] - CurveCharge[i - 1]);
        return CurveVolts[i - 1] + (CurveVolts[i] - CurveVolts[i - 1]) * t;
    }

    /// <summary>The internal resistance at a charge: the full pack's, rising below 15 % to twenty times when empty.</summary>
    public static float Resistance(float charge, float fullOhms)
    {
        float x = Math.Clamp((ResistanceRiseCharge - charge) / ResistanceRiseCharge, 0f, 1f);
        return fullOhms * (1f + (EmptyResistanceFactor - 1f) * x * x);
    }

    /// <summary>The pack's voltage at a charge under a load that would draw this current from a full pack's voltage.</summary>
    public static float PackVoltage(float charge, float fullVoltageAmps, float fullOhms) =>
        Cells * CellVolts(charge) / (1f + MathF.Max(0f, fullVoltageAmps) * Resistance(charge, fullOhms) / PackFullVolts);
}
