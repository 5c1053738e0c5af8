using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Textures;

/// <summary>
/// The terrain layer textures, in the order level files index them: 0 grass, 1 dirt, 2 sand, 3 rock, 4 concrete,
/// 5 dry grass, 6 gravel. Each is a seamless, repeating 128 × 128 picture made from wrapping noise, the same on every run;
/// built on first use and shared.
/// </summary>
/// <remarks>
/// Level files are untrusted and store −1 for a texture missing from the set: <see cref="Get"/>, <see cref="Name"/> and
/// <see cref="AverageColor"/> answer an index outside the set with grass (index 0), so such a layer still draws.
/// </remarks>
public static class TerrainTextureSet
{
    public const int Size = 128;

    private static readonly string[] Names = { "grass", "dirt", "sand", "rock", "concrete", "dry grass", "gravel" };
    private static readonly Func<float, float, Vector3>[] Painters = { Grass, Dirt, Sand, Rock, Concrete, DryGrass, Gravel };
    // Painted once on first use and never changed after: every terrain of the process shares them.
    private static readonly Lazy<PixelTexture>[] Textures = CreateLazies();
    private static readonly Lazy<Color>[] Averages = CreateAverages();

    public static int Count => Names.Length;

    public static bool IsValid(int index) => (uint)index < (uint)Names.Length;

    public static string Name(int index) => Names[Fallback(index)];

    public static PixelTexture Get(int index) => Textures[Fallback(index)].Value;

    /// <summary>
    /// The texture a level's layer asks for, or null for an index outside the set: a missing texture, which the terrain
    /// builder reports and leaves out (unlike <see cref="Get"/>, which draws grass in its place).
    /// </summary>
    public static PixelTexture? Lookup(int index) => IsValid(index) ? Get(index) : null;

    /// <summary>The texture's mean colour: what the terrain looks like from far away (and a fallback tint).</summary>
    public static Color AverageColor(int index) => Averages[Fallback(index)].Value;

    private static int Fallback(int index) => IsValid(index) ? index : 0;

    private static Lazy<PixelTexture>[] CreateLazies()
    {
        var l = new Lazy<PixelTexture>[Names.Length];
        for (int i = 0; i < l.Length; i++)
        {
            int index = i;
            l[i] = new Lazy<PixelTexture>(() => Paint(index));
        }
        return l;
    }

    private static Lazy<Color>[] CreateAverages()
    {
        var l = new Lazy<Color>[Names.Length];
        for (int i = 0; i < l.Length; i++)
        {
            int index = i;
            l[i] = new Lazy<Color>(() => Average(Get(index)));
        }
        return l;
    }

    private static PixelTexture Paint(int index)
    {
        var tex = new PixelTexture("terrain " + Names[index], Size, Size) { Repeat = true };
        var painter = Painters[index];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Vector3.Clamp(painter(x / (float)Size, y / (float)Size), Vector3.Zero, Vector3.One);
                tex.Pixels[y * Size + x] = new Color(c.X, c.Y, c.Z).ToColor32();
            }
        tex.Apply();
        return tex;
    }

    private static Color Average(PixelTexture t)
    {
        double r = 0, g = 0, b = 0;
        foreach (var p in t.Pixels)
        {
            r += p.R;
            g += p.G;
            b += p.B;
        }
        double n = t.Pixels.Length * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Per-pixel grain: the hash of the pixel itself, wrapping with the texture.</summary>
    private static float Grain(float u, float v, int seed) =>
        TileNoise.Hash01((int)MathF.Round(u * Size) % Size, (int)MathF.Round(v * Size) % Size, seed);

    private static Vector3 Grass(float u, float v) =>
        Blades(u, v, 11, new Vector3(0.20f, 0.38f, 0.12f), new Vector3(0.40f, 0.58f, 0.21f), 0.36f, 0.58f, new Vector3(0.48f, 0.54f, 0.24f));

    /// <summary>
    /// A field of blades: noise between a dark and a light colour, streaked by blades, with patches of another colour
    /// where a coarse noise passes <paramref name="patchFrom"/>. Its four noises take the seeds from <paramref name="seed"/> up.
    /// </summary>
    private static Vector3 Blades(float u, float v, int seed, Vector3 dark, Vector3 light, float bladeContrast, float patchFrom, Vector3 patch)
    {
        float n = TileNoise.Fbm(u, v, 4, 5, seed);
        float blades = TileNoise.Value(u, v, 64, seed + 1) * 0.6f + Grain(u, v, seed + 2) * 0.4f;
        var c = MathUtil.LerpUnclamped(dark, light, n);
        c *= 0.82f + bladeContrast * blades;
        float p = TileNoise.Fbm(u, v, 2, 3, seed + 3);
        if (p > patchFrom) c = MathUtil.LerpUnclamped(c, patch, Math.Min(1, (p - patchFrom) * 4));
        return c;
    }

    private static Vector3 Dirt(float u, float v)
    {
        float n = TileNoise.Fbm(u, v, 4, 5, 21);
        var c = MathUtil.LerpUnclamped(new Vector3(0.30f, 0.22f, 0.15f), new Vector3(0.48f, 0.37f, 0.25f), n);
        var (f1, _, id) = TileNoise.Cells(u, v, 24, 22);
        if (f1 < 0.22f) c *= id > 0.5f ? 1.18f : 0.78f;
        return c * (0.92f + 0.16f * Grain(u, v, 23));
    }

    private static Vector3 Sand(float u, float v)
    {
        float n = TileNoise.Fbm(u, v, 4, 4, 31);
        float ripple = DetMath.Sin(2 * MathF.PI * (v * 10 + 0.8f * TileNoise.Fbm(u, v, 2, 3, 32)));
        var c = new Vector3(0.80f, 0.69f, 0.49f) * (0.93f + 0.12f * n + 0.035f * ripple);
        return c * (0.96f + 0.08f * Grain(u, v, 33));
    }

    private static Vector3 Rock(float u, float v)
    {
        float n = TileNoise.Fbm(u, v, 4, 6, 41, 0.55f);
        var c = MathUtil.LerpUnclamped(new Vector3(0.32f, 0.31f, 0.30f), new Vector3(0.60f, 0.58f, 0.55f), n);
        float ridge = 1 - MathF.Abs(2 * TileNoise.Fbm(u, v, 4, 4, 42) - 1);
        if (ridge > 0.9f) c *= 0.6f + 0.4f * (1 - (ridge - 0.9f) * 10);
        return c * (0.94f + 0.12f * Grain(u, v, 43));
    }

    private static Vector3 Concrete(float u, float v)
    {
        float n = TileNoise.Fbm(u, v, 8, 4, 51);
        float stain = TileNoise.Fbm(u, v, 2, 4, 52);
        var c = new Vector3(0.62f, 0.61f, 0.58f) * (0.92f + 0.12f * n);
        if (stain > 0.55f) c *= 1 - Math.Min(0.25f, (stain - 0.55f) * 1.2f);
        float speck = Grain(u, v, 53);
        if (speck > 0.93f) c *= 0.8f;
        else if (speck < 0.05f) c *= 1.12f;
        return c;
    }

    // Dry grass with bare earth showing through.
    private static Vector3 DryGrass(float u, float v) =>
        Blades(u, v, 61, new Vector3(0.50f, 0.44f, 0.24f), new Vector3(0.72f, 0.65f, 0.38f), 0.34f, 0.62f, new Vector3(0.45f, 0.36f, 0.25f));

    private static Vector3 Gravel(float u, float v)
    {
        var (f1, f2, id) = TileNoise.Cells(u, v, 16, 71);
        var stone = MathUtil.LerpUnclamped(new Vector3(0.38f, 0.36f, 0.34f), new Vector3(0.66f, 0.63f, 0.58f), id);
        float edge = Math.Clamp((f2 - f1) * 5, 0, 1);
        var c = MathUtil.LerpUnclamped(new Vector3(0.22f, 0.2f, 0.18f), stone * (1.05f - 0.3f * f1), edge);
        return c * (0.93f + 0.14f * Grain(u, v, 72));
    }
}
