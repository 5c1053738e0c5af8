namespace Brimwing.Engine.Rendering;

/// <summary>Darkens creases and corners from the depth buffer.</summary>
public sealed class AmbientOcclusionEffect : ImageEffect
{
    public float Intensity { get; set; } = 1f;
    public float Radius { get; set; } = 0.5f;
}
