namespace Brimwing.Engine.Rendering;

/// <summary>
/// An old television look: washed-out colour, grain, static and a static band, redrawn with new random pattern
/// offsets every frame. All amounts are 0 (none) to 1 (full).
/// </summary>
public sealed class OldTvEffect : ImageEffect
{
    /// <summary>How far the colours wash out toward grey: 0 untouched, 1 grey.</summary>
    public float Saturation { get; set; }

    /// <summary>Strength of the fine grain over the whole picture.</summary>
    public float Noise { get; set; }

    /// <summary>How much the picture is replaced by static, strongest in the band.</summary>
    public float StaticStrength { get; set; }

    /// <summary>Vertical position of the static band, 0 bottom to 1 top (it wraps around).</summary>
    public float StaticBandPosition { get; set; }

    /// <summary>Colour fringes: how far the red and blue channels split sideways.</summary>
    public float ChromaticAberration { get; set; }
}
