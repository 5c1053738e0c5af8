namespace Brimwing.Game.Flight;

/// <summary>Simulated analogue video static on the FPV picture.</summary>
public sealed partial class addforce
{
    public float distamount;
    public float verticaldistposition;

    /// <summary>One disturbance step: distance and line of sight to the pilot drive the old-TV filters.</summary>
    public void videostatic()
    {
    }
}
