namespace Brimwing.Engine.Rendering;

/// <summary>Sky colours of a procedural gradient sky.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "sky";
    public Color Zenith { get; init; } = new(0.25f, 0.45f, 0.8f);
    public Color Horizon { get; init; } = new(0.7f, 0.8f, 0.9f);
    public Color Ground { get; init; } = new(0.35f, 0.33f, 0.3f);
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.8f);

    /// <summary>Amount of cloud streaks, 0 to 1.</summary>
    public float Clouds { get; init; } = 0.3f;

    /// <summary>Show stars (night skies).</summary>
    public bool Stars { get; init; }
}
