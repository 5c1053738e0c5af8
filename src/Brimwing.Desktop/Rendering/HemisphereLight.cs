using System.Numerics;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Ambient light from two sides: the sky's light on faces turned up, the light the sunlit ground throws back on faces
/// turned down. Both come from the scene's ambient colour, so each sky preset keeps its mood, lifted so that faces
/// away from the sun keep their form instead of going black.
/// </summary>
public static class HemisphereLight
{
    /// <param name="ambient">The scene's ambient colour.</param>
    /// <param name="zenith">The sky's colour overhead.</param>
    /// <param name="ground">The sky preset's colour of the ground below the horizon.</param>
    /// <param name="sun">The sun's colour × intensity (zero without a sun).</param>
    public static (Vector3 Sky, Vector3 Ground) From(Vector3 ambient, Vector3 zenith, Vector3 ground, Vector3 sun)
    {
        // From above: the ambient colour with some of the sky's own tint.
        var sky = ambient * 1.15f + zenith * 0.18f * Luminance(ambient + sun * 0.1f);
        // From below: sunlight bounced off the ground, in the ground's colour, and a little of the ambient.
        var bounce = ground * sun * 0.3f;
        var below = ambient * 0.55f + bounce;
        return (sky, below);
    }

    private static float Luminance(Vector3 c) => Math.Clamp(0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z, 0f, 1f);
}
