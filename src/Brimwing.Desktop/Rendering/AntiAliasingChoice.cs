namespace Brimwing.Desktop.Rendering;

/// <summary>The choice between multisampling and the FXAA pass, from the quality's samples and what the driver offers.</summary>
public static class AntiAliasingChoice
{
    /// <summary>Multisampling with as many of the wanted samples as the driver allows; FXAA when it allows fewer than two.</summary>
    public static (AntiAliasingMode Mode, int Samples) For(int wantedSamples, int driverMaxSamples)
    {
        if (wantedSamples <= 1) return (AntiAliasingMode.None, 0);
        if (driverMaxSamples >= 2) return (AntiAliasingMode.Multisample, Math.Min(wantedSamples, driverMaxSamples));
        return (AntiAliasingMode.Fxaa, 0);
    }
}
