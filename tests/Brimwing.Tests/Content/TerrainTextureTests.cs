/*
 * Checks the terrain layer textures: their order, their look from afar, the fallback for bad
 * indices and seamless tiling. Everything goes through TerrainTextureSet by index, and because
 * that index is a layer's identity, reordering the set would change the ground of existing levels.
 */
using Brimwing.Engine;
using Brimwing.Game.Content.Textures;

namespace Brimwing.Tests.Content;

public class TerrainTextureTests
{
    [Fact]
    public void Layer_textures_are_in_level_file_order_repeating_and_distinct()
    {
        // Comparing the whole list fixes the number of layers at seven as well as their order.
        Assert.Equal(new[] { "grass", "dirt", "sand", "rock", "concrete", "dry grass", "gravel" },
            Enumerable.Range(0, TerrainTextureSet.Count).Select(TerrainTextureSet.Name));
        for (int i = 0; i < TerrainTextureSet.Count; i++)
        {
            var t = TerrainTextureSet.Get(i);
            Assert.True(t.Repeat);
            Assert.True(t.Width is 128 or 256 && t.Height == t.Width);
            // A second request must return the same instance, not a newly made texture.
            Assert.Same(t, TerrainTextureSet.Get(i));
            // Running j only up to i compares each pair once and never a texture with itself.
            for (int j = 0; j < i; j++)
            {
                var a = TerrainTextureSet.AverageColor(i);
                var b = TerrainTextureSet.AverageColor(j);
                float diff = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                Assert.True(diff > 0.04f, $"{TerrainTextureSet.Name(i)} and {TerrainTextureSet.Name(j)} look alike from afar");
            }
        }
        // Grass is green, sand is sandy.
        var grass = TerrainTextureSet.AverageColor(0);
        Assert.True(grass.G > grass.R && grass.G > grass.B);
        var sand = TerrainTextureSet.AverageColor(2);
        Assert.True(sand.R > sand.B + 0.15f);
    }

    [Fact]
    public void Indices_outside_the_set_fall_back_to_grass()
    {
        // With seven layers, 7 is the first index past the end.
        foreach (int bad in new[] { -1, 7, int.MinValue, int.MaxValue })
        {
            Assert.False(TerrainTextureSet.IsValid(bad));
            Assert.Same(TerrainTextureSet.Get(0), TerrainTextureSet.Get(bad));
            Assert.Equal("grass", TerrainTextureSet.Name(bad));
        }
    }

    /// <summary>
    /// Seamless: the step across the wrap (last column to first, last row to first) is no bigger than an ordinary step
    /// between neighbours inside the picture. A texture that does not tile shows a seam many times larger.
    /// </summary>
    [Fact]
    public void Every_texture_tiles_without_a_seam()
    {
        for (int i = 0; i < TerrainTextureSet.Count; i++)
        {
            var t = TerrainTextureSet.Get(i);
            int n = t.Width;
            double inner = 0, seam = 0;
            for (int k = 0; k < n; k++)
            {
                // The inner reference is taken across the middle column pair and the middle row
                // pair, so both sums hold 2n steps and can be compared directly.
                inner += Step(t.GetPixel(n / 2 - 1, k), t.GetPixel(n / 2, k)) + Step(t.GetPixel(k, n / 2 - 1), t.GetPixel(k, n / 2));
                seam += Step(t.GetPixel(n - 1, k), t.GetPixel(0, k)) + Step(t.GetPixel(k, n - 1), t.GetPixel(k, 0));
            }
            // The added n allows half a colour level per step, which keeps a nearly flat texture,
            // with inner close to 0, from failing on tiny differences.
            Assert.True(seam < inner * 1.6 + n, $"{TerrainTextureSet.Name(i)}: seam {seam:0} against inner {inner:0}");
        }
    }

    private static double Step(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
