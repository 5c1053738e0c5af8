namespace Brimwing.Engine.Rendering;

/// <summary>Per-scene sky, fog and ambient light.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Sky { get; set; }
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Exponential fog: visibility = exp(−density × distance).</summary>
    public float FogDensity { get; set; }
    public Color AmbientColor { get; set; } = new(0.3f, 0.3f, 0.3f, 1);

    /// <summary>Incremented when something here changes, so a reflection capture can notice.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}
