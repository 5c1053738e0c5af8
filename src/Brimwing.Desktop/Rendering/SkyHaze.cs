using System.Numerics;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The sky's gradient as the shaders draw it (skyGradient in <see cref="Shaders"/>, without the sun's glow), for the
/// few heights the fog of the lit pass needs, worked out once a frame instead of on every pixel.
/// </summary>
public static class SkyHaze
{
    /// <param name="y">Height of the direction looked in, the sine of its elevation (0 at the horizon, 1 overhead).</param>
    public static Vector3 At(float y, Vector3 zenith, Vector3 horizon, Vector3 fog)
    {
        y = Math.Clamp(y, 0f, 1f);
        var c = Vector3.Lerp(horizon, zenith, MathF.Sqrt(y));
        float t = Math.Clamp(y / 0.35f, 0f, 1f);
        float band = 1 - t * t * (3 - 2 * t);
        return Vector3.Lerp(c, fog, 0.45f * band);
    }
}
