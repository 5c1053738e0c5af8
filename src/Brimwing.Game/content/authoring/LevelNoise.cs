namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// Seeded value noise built from integer hashing and polynomial smoothing only (no sines or
/// exponentials), so every platform computes the same bits.
/// </summary>
public sealed class LevelNoise
{
    private readonly ulong _seed;

    public LevelNoise(ulong seed) => _seed = seed;

    /// <summary>Smooth noise in [-1, 1] with features about one unit apart.</summary>
    public double Sample(double x, double z)
    {
        double fx = Math.Floor(x), fz = Math.Floor(z);
        long ix = (long)fx, iz = (long)fz;
        double tx = Fade(x - fx), tz = Fade(z - fz);
        double a = Lattice(ix, iz), b = Lattice(ix + 1, iz);
        double c = Lattice(ix, iz + 1), d = Lattice(ix + 1, iz + 1);
        double top = a + (b - a) * tx, bottom = c + (d - c) * tx;
        return top + (bottom - top) * tz;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice as fine and half as strong; about [-1, 1].</summary>
    public double Fbm(double x, double z, int octaves)
    {
        double sum = 0, amplitude = 1, norm = 0, frequency = 1;
        for (int o = 0; o < octaves; o++)
        {
            // The offset keeps the octaves' lattice points from lining up.
            sum += amplitude * Sample(x * frequency + o * 17.31, z * frequency - o * 11.17);
            norm += amplitude;
            amplitude *= 0.5;
            frequency *= 2;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal noise in about [0, 1]: sharp crests, as on wind-blown dunes.</summary>
    public double Ridged(double x, double z, int octaves)
    {
        double sum = 0, amplitude = 1, norm = 0, frequency = 1;
        for (int o = 0; o < octaves; o++)
        {
            double n = 1 - Math.Abs(Sample(x * frequency + o * 5.7, z * frequency + o * 9.3));
            sum += amplitude * n * n;
            norm += amplitude;
            amplitude *= 0.5;
            frequency *= 2;
        }
        return sum / norm;
    }

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private double Lattice(long x, long z)
    {
        ulong h = _seed ^ ((ulong)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)z * 0xC2B2AE3D27D4EB4FUL);
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return (h >> 11) * (2.0 / (1UL << 53)) - 1.0;
    }
}
