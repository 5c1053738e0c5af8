using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Levels;

/// <summary>
/// The drawn surface of one terrain chunk at one level of detail: every <c>step</c>-th grid sample of the chunk (and its
/// last row and column), with a skirt hanging down from each edge so that neighbours drawn at other levels never show a
/// crack between them. Heights are the collider's normalised samples; everything here is in the terrain's local frame.
/// </summary>
internal static class TerrainChunkMesh
{
    /// <summary>Extra depth of every skirt below the most its edge can part from a neighbour's.</summary>
    public const float SkirtMargin = 0.5f;

    /// <summary>The columns (or rows) of the chunk a level of detail keeps: 0, step, 2·step, …, and always the last.</summary>
    public static int Lines(int cells, int step) => (cells + step - 1) / step + 1;

    public static int Line(int k, int cells, int step) => Math.Min(k * step, cells);

    /// <summary>
    /// How far, in world units, the surface of a level of detail strays from the full-resolution one over the chunk
    /// (both as triangles: the coarse cells split along the same diagonal as the fine ones).
    /// </summary>
    public static float GeometricError(float[] heights, int res, float scaleY, int cx, int cz, int nx, int nz, int step)
    {
        if (step <= 1) return 0;
        float worst = 0;
        int kx = Lines(nx, step), kz = Lines(nz, step);
        for (int b = 0; b + 1 < kz; b++)
        {
            int z0 = Line(b, nz, step), z1 = Line(b + 1, nz, step);
            for (int a = 0; a + 1 < kx; a++)
            {
                int x0 = Line(a, nx, step), x1 = Line(a + 1, nx, step);
                float h00 = H(heights, res, cx + x0, cz + z0), h10 = H(heights, res, cx + x1, cz + z0);
                float h01 = H(heights, res, cx + x0, cz + z1), h11 = H(heights, res, cx + x1, cz + z1);
                for (int j = z0; j <= z1; j++)
                {
                    float fz = (j - z0) / (float)(z1 - z0);
                    for (int i = x0; i <= x1; i++)
                    {
                        float fx = (i - x0) / (float)(x1 - x0);
                        // Triangles (00, 01, 10) and (10, 01, 11): the diagonal runs from (x1, z0) to (x0, z1).
                        float h = fx + fz <= 1
                            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
                            : h11 + (h01 - h11) * (1 - fx) + (h10 - h11) * (1 - fz);
                        worst = MathF.Max(worst, MathF.Abs(h - H(heights, res, cx + i, cz + j)));
                    }
                }
            }
        }
        return worst * scaleY;
    }

    /// <summary>
    /// How deep a skirt along one edge must hang: the most that edge drawn at any two levels up to
    /// <paramref name="coarsestStep"/> can part, plus a margin. Only the samples on the edge count, since an edge's line
    /// at every level runs through its own samples; both chunks that share it see the same answer.
    /// </summary>
    public static float SkirtDepth(float[] heights, int res, float scaleY, int x0, int z0, int dx, int dz, int cells, int coarsestStep)
    {
        float worst = 0;
        for (int step = 2; step <= coarsestStep; step *= 2)
        {
            int k = Lines(cells, step);
            for (int a = 0; a + 1 < k; a++)
            {
                int s0 = Line(a, cells, step), s1 = Line(a + 1, cells, step);
                float h0 = H(heights, res, x0 + dx * s0, z0 + dz * s0), h1 = H(heights, res, x0 + dx * s1, z0 + dz * s1);
                for (int s = s0 + 1; s < s1; s++)
                {
                    float h = h0 + (h1 - h0) * (s - s0) / (s1 - s0);
                    worst = MathF.Max(worst, MathF.Abs(h - H(heights, res, x0 + dx * s, z0 + dz * s)));
                }
            }
        }
        return 2 * worst * scaleY + SkirtMargin;
    }

    /// <summary>Fills <paramref name="mesh"/> with the chunk at one level of detail and its four skirts.</summary>
    /// <param name="skirts">Depth of the skirt on the south (low z), north, west (low x) and east edge.</param>
    public static void Fill(Mesh mesh, float[] heights, Vector4[] weights, int res, Vector3 size, int cx, int cz, int nx, int nz,
        int step, ReadOnlySpan<float> skirts)
    {
        int kx = Lines(nx, step), kz = Lines(nz, step);
        int grid = kx * kz, rim = 2 * (kx + kz);
        var pos = new Vector3[grid + rim];
        var nrm = new Vector3[grid + rim];
        var uv = new Vector2[grid + rim];
        var col = new Color32[grid + rim];
        var idx = new int[(kx - 1) * (kz - 1) * 6 + rim * 6];
        float dx = size.X / (res - 1), dz = size.Z / (res - 1);
        for (int j = 0; j < kz; j++)
            for (int i = 0; i < kx; i++)
            {
                int gx = cx + Line(i, nx, step), gz = cz + Line(j, nz, step);
                int k = j * kx + i;
                pos[k] = new Vector3(gx * dx, H(heights, res, gx, gz) * size.Y, gz * dz);
                // Normals from the full-resolution neighbours, so a coarse level is shaded like the fine one.
                float hl = H(heights, res, gx - 1, gz), hr = H(heights, res, gx + 1, gz);
                float hd = H(heights, res, gx, gz - 1), hu = H(heights, res, gx, gz + 1);
                nrm[k] = Vector3.Normalize(new Vector3((hl - hr) * size.Y / (2 * dx), 1, (hd - hu) * size.Y / (2 * dz)));
                uv[k] = new Vector2(pos[k].X, pos[k].Z);
                var wv = weights[gz * res + gx];
                col[k] = new Color32((byte)(wv.X * 255 + 0.5f), (byte)(wv.Y * 255 + 0.5f), (byte)(wv.Z * 255 + 0.5f), (byte)(wv.W * 255 + 0.5f));
            }
        int t = 0;
        for (int j = 0; j + 1 < kz; j++)
            for (int i = 0; i + 1 < kx; i++)
            {
                int a = j * kx + i, b = a + 1, c = a + kx, d = c + 1;
                // Front faces point up: cross(b − a, c − a) must have +y, i.e. (a, c, b) in this x-right, z-forward grid.
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                idx[t++] = b; idx[t++] = c; idx[t++] = d;
            }

        // Skirts: the edge's vertices again, lowered, joined to the edge by a strip facing out of the chunk.
        int v = grid;
        Skirt(0, 0, 1, 0, kx, -Vector3.UnitZ, skirts[0]);
        Skirt(0, kz - 1, 1, 0, kx, Vector3.UnitZ, skirts[1]);
        Skirt(0, 0, 0, 1, kz, -Vector3.UnitX, skirts[2]);
        Skirt(kx - 1, 0, 0, 1, kz, Vector3.UnitX, skirts[3]);
        Array.Resize(ref idx, t);

        mesh.Positions = pos;
        mesh.Normals = nrm;
        mesh.UVs = uv;
        mesh.Colors = col;
        mesh.Indices = idx;
        mesh.MarkChanged();

        void Skirt(int i0, int j0, int di, int dj, int count, Vector3 outward, float depth)
        {
            int first = v;
            for (int n = 0; n < count; n++)
            {
                int e = (j0 + dj * n) * kx + i0 + di * n;
                pos[v] = pos[e] - new Vector3(0, depth, 0);
                nrm[v] = nrm[e];
                uv[v] = uv[e];
                col[v] = col[e];
                v++;
            }
            for (int n = 0; n + 1 < count; n++)
            {
                int e0 = (j0 + dj * n) * kx + i0 + di * n, e1 = (j0 + dj * (n + 1)) * kx + i0 + di * (n + 1);
                int s0 = first + n, s1 = s0 + 1;
                Triangle(e0, e1, s0, outward);
                Triangle(e1, s1, s0, outward);
            }
        }

        void Triangle(int a, int b, int c, Vector3 front)
        {
            // Wound so that cross(b − a, c − a) points out of the front face, as everywhere in game space.
            if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), front) < 0) (b, c) = (c, b);
            idx[t++] = a; idx[t++] = b; idx[t++] = c;
        }
    }

    /// <summary>A normalised sample, clamped to the grid.</summary>
    public static float H(float[] heights, int res, int x, int z) =>
        heights[Math.Clamp(z, 0, res - 1) * res + Math.Clamp(x, 0, res - 1)];
}
