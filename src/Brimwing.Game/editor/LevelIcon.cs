/*
 * Draws a level as a 256×160 top-down PNG without using a camera. MapPng fills an RGBA buffer with
 * a background, paints a centred square map through TerrainColor, stamps the objects over it with
 * Dot and encodes the result. Pixels go through Put, and rows run from the far z edge at the top
 * to z = 0 at the bottom. Missing or unusable terrain data gives a plain green square instead of a
 * failure.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Content.Textures;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>
/// A map picture of a level seen from above, for levels saved where no camera picture can be taken (headless) and
/// for levels that carry no icon: the terrain in its layers' colours, shaded by slope, with the start marker and the
/// gates marked.
/// </summary>
public static class LevelIcon
{
    public const int Width = 256, Height = 160;

    public static byte[] MapPng(TerrainRecord? terrain, IEnumerable<LevelObjectRecord> objects)
    {
        var rgba = new byte[Width * Height * 4];
        // The square has 152 pixels a side, so it starts at column 52 and row 4.
        int side = Height - 8, ox = (Width - side) / 2, oy = 4;
        var bg = new Color32(24, 30, 38);
        for (int i = 0; i < Width * Height; i++) Put(rgba, i, bg);
        Vector3 size = terrain?.Size ?? new Vector3(1000, 100, 1000);
        // Written as a negated test so that NaN is replaced too; the size divides object positions
        // below.
        if (!(size.X > 0) || !(size.Z > 0)) size = new Vector3(1000, 100, 1000);
        // TerrainColor divides by the side less one and indexes a square grid, so anything
        // smaller, oblong or short of samples is refused.
        bool ok = terrain != null && terrain.HeightmapWidth >= 2 && terrain.HeightmapWidth == terrain.HeightmapHeight
            && terrain.Heights.Length >= terrain.HeightmapWidth * terrain.HeightmapWidth;
        for (int py = 0; py < side; py++)
            for (int px = 0; px < side; px++)
            {
                // Top of the picture is the far (+z) edge.
                float u = (px + 0.5f) / side, v = 1 - (py + 0.5f) / side;
                Color c = new(0.3f, 0.45f, 0.25f);
                if (ok) c = TerrainColor(terrain!, u, v);
                Put(rgba, (oy + py) * Width + ox + px, c.ToColor32());
            }
        foreach (var o in objects)
        {
            var p = o.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) continue;
            // With a size of 1000, x = 250 and z = 750 give column 52 + 38 = 90 and row 4 + 38 =
            // 42. Objects beyond the terrain may fall outside the square.
            int px = ox + (int)(p.X / size.X * side), py = oy + (int)((1 - p.Z / size.Z) * side);
            if (o.ResourcePath == GameLogicTemplates.StartPath) Dot(rgba, px, py, 3, new Color32(255, 255, 255));
            else if (o.ResourcePath.StartsWith(GameLogicTemplates.GatePrefix, StringComparison.Ordinal)) Dot(rgba, px, py, 2, new Color32(255, 140, 20));
            else Dot(rgba, px, py, 1, new Color32(40, 40, 44));
        }
        return PngCodec.Encode(Width, Height, rgba);
    }

    private static Color TerrainColor(TerrainRecord t, float u, float v)
    {
        int res = t.HeightmapWidth;
        int x = Math.Clamp((int)(u * (res - 1)), 0, res - 1), z = Math.Clamp((int)(v * (res - 1)), 0, res - 1);
        float H(int xx, int zz)
        {
            float h = t.Heights[Math.Clamp(zz, 0, res - 1) * res + Math.Clamp(xx, 0, res - 1)];
            return float.IsFinite(h) ? h * t.Size.Y : 0;
        }
        var c = new Color(0, 0, 0);
        int a = t.AlphamapWidth, b = t.AlphamapHeight, n = t.LayerCount;
        float total = 0;
        // Multiplied as long, so large grid sides cannot overflow the comparison.
        if (a > 0 && b > 0 && n > 0 && t.Weights.Length >= (long)a * b * n)
        {
            // Alpha rows number AlphamapWidth and each holds AlphamapHeight cells, hence a goes
            // with z and b with x.
            int az = Math.Min(a - 1, z * a / res), ax = Math.Min(b - 1, x * b / res);
            for (int l = 0; l < n; l++)
            {
                float w = t.Weights[(az * b + ax) * n + l];
                if (!float.IsFinite(w) || w <= 0) continue;
                var lc = TerrainTextureSet.AverageColor(t.LayerTextures[l]);
                c = new Color(c.R + lc.R * w, c.G + lc.G * w, c.B + lc.B * w);
                total += w;
            }
        }
        // Dividing by the sum means the weights need not add up to 1.
        c = total > 1e-4f ? c * (1 / total) : TerrainTextureSet.AverageColor(0);
        float cell = t.Size.X / (res - 1);
        // Ground falling towards +x or rising towards +z is lightened: with cells of 2 units, a
        // drop of 2 across x gives 1 + 2/8 = 1.25.
        float slopeShade = Math.Clamp(1 + (H(x - 1, z) - H(x + 1, z) + H(x, z + 1) - H(x, z - 1)) / (4 * cell), 0.55f, 1.35f);
        return new Color(Math.Clamp(c.R * slopeShade, 0, 1), Math.Clamp(c.G * slopeShade, 0, 1), Math.Clamp(c.B * slopeShade, 0, 1));
    }

    private static void Dot(byte[] rgba, int cx, int cy, int r, Color32 c)
    {
        // The cast to uint turns negative coordinates into huge ones, so one comparison per axis
        // clips both edges.
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if ((uint)x < Width && (uint)y < Height) Put(rgba, y * Width + x, c);
    }

    private static void Put(byte[] rgba, int i, Color32 c)
    {
        rgba[i * 4] = c.R; rgba[i * 4 + 1] = c.G; rgba[i * 4 + 2] = c.B; rgba[i * 4 + 3] = 255;
    }
}
