using System.Numerics;

namespace Brimwing.Game.Content.Textures;

/// <summary>
/// Noise that wraps: every function takes texture coordinates u, v in [0, 1) and a whole number of lattice cells across
/// the texture, so the pattern continues seamlessly across the edges of a repeating texture.
/// </summary>
internal static class TileNoise
{
    private static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 13;
        h *= 0x5BD1E995u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A hash of a lattice point as a number in [0, 1).</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) / 16777216f;

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Value noise in [0, 1) with <paramref name="cells"/> lattice cells across the texture.</summary>
    public static float Value(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = Fade(x - x0), ty = Fade(y - y0);
        int xa = Wrap(x0, cells), xb = Wrap(x0 + 1, cells), ya = Wrap(y0, cells), yb = Wrap(y0 + 1, cells);
        float a = Hash01(xa, ya, seed), b = Hash01(xb, ya, seed), c = Hash01(xa, yb, seed), d = Hash01(xb, yb, seed);
        return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> value-noise layers, each with twice the cells of the last; in [0, 1].</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u, v, cells << o, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
        }
        return sum / norm;
    }

    /// <summary>Cellular noise: distance to the nearest and second-nearest feature point (in cell units) and the nearest cell's hash.</summary>
    public static (float F1, float F2, float Id) Cells(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue, id = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                var p = new Vector2(gx + Hash01(wx, wy, seed), gy + Hash01(wx, wy, seed + 7));
                float d = Vector2.Distance(p, new Vector2(x, y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    id = Hash01(wx, wy, seed + 13);
                }
                else if (d < f2) f2 = d;
            }
        return (f1, f2, id);
    }
}
