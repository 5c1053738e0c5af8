using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>
/// The terrain brushes, applied to a terrain record in place: heights are fractions of the terrain's greatest height,
/// grids are [row z][column x], and the record's corner is at the terrain's origin. Each call is one frame of a stroke.
/// </summary>
public static class TerrainBrush
{
    /// <summary>World units per second that full strength raises or lowers the centre.</summary>
    public const float RaiseRate = 40f;

    /// <summary>Weight per second that full strength paints at the centre.</summary>
    public const float PaintRate = 3f;

    /// <summary>1 at the centre, 0 at the radius, smooth at both ends.</summary>
    public static float Falloff(float distance, float radius)
    {
        if (radius <= 0 || distance >= radius) return 0;
        float t = 1 - (distance * distance) / (radius * radius);
        return t * t;
    }

    /// <summary>
    /// Applies one frame of a brush at <paramref name="local"/> (x, z relative to the terrain corner) and returns the height
    /// samples changed (for <see cref="BrushKind.Paint"/>, the height samples whose drawn weights changed).
    /// </summary>
    public static GridRect Apply(TerrainRecord rec, BrushKind kind, Vector2 local, float radius, float strength, float seconds,
        float flattenHeight01 = 0, int layer = 0)
    {
        int res = rec.HeightmapWidth;
        if (res < 2 || rec.HeightmapHeight != res || radius <= 0 || seconds <= 0) return GridRect.Empty;
        strength = Math.Clamp(strength, 0, 1);
        var size = rec.Size;
        float cellX = size.X / (res - 1), cellZ = size.Z / (res - 1);
        if (kind == BrushKind.Paint) return Paint(rec, local, radius, strength * PaintRate * seconds, layer, res, cellX, cellZ);

        int x0 = Math.Max(0, (int)MathF.Floor((local.X - radius) / cellX)), x1 = Math.Min(res - 1, (int)MathF.Ceiling((local.X + radius) / cellX));
        int z0 = Math.Max(0, (int)MathF.Floor((local.Y - radius) / cellZ)), z1 = Math.Min(res - 1, (int)MathF.Ceiling((local.Y + radius) / cellZ));
        if (x1 < x0 || z1 < z0) return GridRect.Empty;
        var h = rec.Heights;
        float maxH = Math.Max(1e-3f, size.Y);
        float[]? src = null;
        if (kind == BrushKind.Smooth)
        {
            // Smoothing reads the samples as they were before this frame, so the result does not depend on scan order.
            src = new float[(x1 - x0 + 3) * (z1 - z0 + 3)];
            int w = x1 - x0 + 3;
            for (int z = z0 - 1; z <= z1 + 1; z++)
                for (int x = x0 - 1; x <= x1 + 1; x++)
                    src[(z - z0 + 1) * w + (x - x0 + 1)] = h[Math.Clamp(z, 0, res - 1) * res + Math.Clamp(x, 0, res - 1)];
        }
        bool any = false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float f = Falloff(Vector2.Distance(new Vector2(x * cellX, z * cellZ), local), radius);
                if (f <= 0) continue;
                int i = z * res + x;
                float v = h[i];
                switch (kind)
                {
                    case BrushKind.Raise: v += RaiseRate * strength * f * seconds / maxH; break;
                    case BrushKind.Lower: v -= RaiseRate * strength * f * seconds / maxH; break;
                    case BrushKind.Flatten: v += (flattenHeight01 - v) * Math.Min(1, strength * f * seconds * 8); break;
                    case BrushKind.Smooth:
                    {
                        int w = x1 - x0 + 3, cx = x - x0 + 1, cz = z - z0 + 1;
                        float sum = 0;
                        for (int dz = -1; dz <= 1; dz++)
                            for (int dx = -1; dx <= 1; dx++) sum += src![(cz + dz) * w + cx + dx];
                        v += (sum / 9 - v) * Math.Min(1, strength * f * seconds * 12);
                        break;
                    }
                }
                v = float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
                if (v != h[i]) { h[i] = v; any = true; }
            }
        return any ? new GridRect(x0, z0, x1, z1) : GridRect.Empty;
    }

    private static GridRect Paint(TerrainRecord rec, Vector2 local, float radius, float amount, int layer, int res, float cellX, float cellZ)
    {
        int a = rec.AlphamapWidth, b = rec.AlphamapHeight, c = rec.LayerCount;
        if (a <= 0 || b <= 0 || (uint)layer >= (uint)c || rec.Weights.Length < a * b * c) return GridRect.Empty;
        // Alpha cell (row j, column i) covers height samples z with z·a/res = j and x with x·b/res = i.
        float spanX = res / (float)b * cellX, spanZ = res / (float)a * cellZ;
        int i0 = Math.Max(0, (int)MathF.Floor((local.X - radius) / spanX)), i1 = Math.Min(b - 1, (int)MathF.Floor((local.X + radius) / spanX));
        int j0 = Math.Max(0, (int)MathF.Floor((local.Y - radius) / spanZ)), j1 = Math.Min(a - 1, (int)MathF.Floor((local.Y + radius) / spanZ));
        bool any = false;
        var w = rec.Weights;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                float f = Falloff(Vector2.Distance(new Vector2((i + 0.5f) * spanX, (j + 0.5f) * spanZ), local), radius);
                if (f <= 0) continue;
                int baseIdx = (j * b + i) * c;
                float cur = Math.Clamp(float.IsFinite(w[baseIdx + layer]) ? w[baseIdx + layer] : 0, 0, 1);
                float target = Math.Min(1, cur + amount * f);
                if (target == cur && cur >= 1) continue;
                // The other layers share what is left, in their old proportions.
                float others = 0;
                for (int l = 0; l < c; l++) if (l != layer) others += Math.Clamp(float.IsFinite(w[baseIdx + l]) ? w[baseIdx + l] : 0, 0, 1);
                float scale = others > 1e-6f ? (1 - target) / others : 0;
                for (int l = 0; l < c; l++)
                {
                    float o = Math.Clamp(float.IsFinite(w[baseIdx + l]) ? w[baseIdx + l] : 0, 0, 1);
                    w[baseIdx + l] = l == layer ? target : o * scale;
                }
                any = true;
            }
        if (!any) return GridRect.Empty;
        return new GridRect(Math.Max(0, i0 * res / b - 1), Math.Max(0, j0 * res / a - 1),
            Math.Min(res - 1, (i1 + 1) * res / b + 1), Math.Min(res - 1, (j1 + 1) * res / a + 1));
    }

    /// <summary>The alpha cells whose weights could change for a change of height samples <paramref name="r"/>.</summary>
    public static GridRect AlphaCellsOf(TerrainRecord rec, GridRect r)
    {
        int res = rec.HeightmapWidth, a = rec.AlphamapWidth, b = rec.AlphamapHeight;
        if (r.IsEmpty || a <= 0 || b <= 0) return GridRect.Empty;
        return new GridRect(Math.Clamp((int)((long)r.X0 * b / res), 0, b - 1), Math.Clamp((int)((long)r.Z0 * a / res), 0, a - 1),
            Math.Clamp((int)((long)r.X1 * b / res) + 1, 0, b - 1), Math.Clamp((int)((long)r.Z1 * a / res) + 1, 0, a - 1));
    }

    /// <summary>A new flat terrain record: <paramref name="size"/> wide and long, four layers (grass, dirt, sand, rock) with grass everywhere.</summary>
    public static TerrainRecord NewFlat(int size, int resolution, float baseHeight01 = 0.1f)
    {
        size = Math.Clamp(size, 200, 9999);
        resolution = Math.Clamp(resolution, 33, LevelFormatLimits.MaxGridSide);
        float maxHeight = Math.Clamp(size / 5f, 100, 1000);
        int alpha = Math.Min(resolution - 1, 512);
        var heights = new float[resolution * resolution];
        Array.Fill(heights, baseHeight01);
        int layers = 4;
        var weights = new float[alpha * alpha * layers];
        for (int i = 0; i < alpha * alpha; i++) weights[i * layers] = 1;
        return new TerrainRecord
        {
            HeightmapResolution = resolution,
            Size = new Vector3(size, maxHeight, size),
            HeightmapWidth = resolution,
            HeightmapHeight = resolution,
            Heights = heights,
            AlphamapResolution = alpha,
            AlphamapWidth = alpha,
            AlphamapHeight = alpha,
            LayerTextures = new[] { 0, 1, 2, 3 },
            Weights = weights,
        };
    }
}
