using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Levels;

/// <summary>
/// The hills around a map: a ring of low-detail terrain that starts at the map's edge (its heights and its textures)
/// and rolls out for a few kilometres, rising into a line of hills that the fog swallows, so that no level ends at a
/// cliff into nothing. Drawn only: nothing collides with it. Built in the terrain's local frame.
/// </summary>
internal static class TerrainHorizon
{
    /// <summary>Distances from the map's edge of the ring's rows, in world units.</summary>
    private static readonly float[] Rows = { 0, 10, 30, 70, 140, 260, 450, 750, 1200, 1900, 3000 };

    /// <summary>Edge samples between two points of the ring's inner edge (the terrain's coarsest detail step).</summary>
    private const int EdgeStep = TerrainBuilder.CoarsestStep;

    /// <summary>Extra directions fanned around each corner of the map, so the ring's corners are round.</summary>
    private const int CornerFan = 4;

    public static Mesh Build(Mesh mesh, float[] heights, Vector4[] weights, int res, Vector3 size)
    {
        var edge = EdgePoints(res);
        int n = edge.Count, rows = Rows.Length;
        var pos = new Vector3[n * rows + n];
        var col = new Color32[pos.Length];
        var uv = new Vector2[pos.Length];
        float cellX = size.X / (res - 1), cellZ = size.Z / (res - 1);

        // The rolling hills' base: the mean height of the edge, so the far ring neither towers nor sinks.
        float mean = 0;
        var average = Vector4.Zero;
        foreach (var e in edge)
        {
            mean += TerrainChunkMesh.H(heights, res, e.X, e.Z);
            average += weights[Math.Clamp(e.Z, 0, res - 1) * res + Math.Clamp(e.X, 0, res - 1)];
        }
        mean = mean / n * size.Y;
        average /= MathF.Max(1e-6f, average.X + average.Y + average.Z + average.W);
        float hills = Math.Clamp(0.25f * MathF.Max(size.X, size.Z), 30f, 160f);
        // Hill shapes depend on where they are only, so rebuilding after an edit does not move them.
        for (int i = 0; i < n; i++)
        {
            var e = edge[i];
            var start = new Vector3(e.X * cellX, TerrainChunkMesh.H(heights, res, e.X, e.Z) * size.Y, e.Z * cellZ);
            var w0 = weights[Math.Clamp(e.Z, 0, res - 1) * res + Math.Clamp(e.X, 0, res - 1)];
            for (int r = 0; r < rows; r++)
            {
                float d = Rows[r];
                var p = start + e.Out * d;
                float t = SmoothStep(0, 350, d);
                float rise = SmoothStep(60, 900, d);
                float hill = mean + hills * rise * (0.35f + 0.65f * Fbm(p.X / 700f, p.Z / 700f))
                    + 12f * t * (Fbm(p.X / 160f + 31, p.Z / 160f) - 0.5f);
                p.Y = start.Y + (hill - start.Y) * t;
                int k = i * rows + r;
                pos[k] = p;
                uv[k] = new Vector2(p.X, p.Z);
                var w = Vector4.Lerp(w0, average, SmoothStep(0, 600, d));
                col[k] = new Color32((byte)(w.X * 255 + 0.5f), (byte)(w.Y * 255 + 0.5f), (byte)(w.Z * 255 + 0.5f), (byte)(w.W * 255 + 0.5f));
            }
        }
        // An inner skirt: where the terrain's edge between two ring points dips below the ring's straight line, the
        // ring's own edge hangs down over the gap (the terrain's skirts cover the other way round).
        for (int i = 0; i < n; i++)
        {
            int k = i * rows;
            float depth = InnerSkirtDepth(heights, res, size.Y, edge, i);
            pos[n * rows + i] = pos[k] - new Vector3(0, depth, 0);
            uv[n * rows + i] = uv[k];
            col[n * rows + i] = col[k];
        }

        var idx = new List<int>(n * rows * 6 + n * 6);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            for (int r = 0; r + 1 < rows; r++)
            {
                int a = i * rows + r, b = j * rows + r, c = i * rows + r + 1, d = j * rows + r + 1;
                Triangle(idx, pos, a, b, c, Vector3.UnitY);
                Triangle(idx, pos, b, d, c, Vector3.UnitY);
            }
        }
        mesh.Positions = pos;
        mesh.UVs = uv;
        mesh.Colors = col;
        // Normals from the hills alone; the skirt takes the normal of the edge above it.
        mesh.Indices = idx.ToArray();
        mesh.RecalculateNormals();
        for (int i = 0; i < n; i++) mesh.Normals[n * rows + i] = mesh.Normals[i * rows];
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            int e0 = i * rows, e1 = j * rows, s0 = n * rows + i, s1 = n * rows + j;
            var inward = -(edge[i].Out + edge[j].Out);
            Triangle(idx, pos, e0, e1, s0, inward);
            Triangle(idx, pos, e1, s1, s0, inward);
        }
        mesh.Indices = idx.ToArray();
        mesh.MarkChanged();
        return mesh;
    }

    private readonly record struct EdgePoint(int X, int Z, Vector3 Out);

    /// <summary>Grid points along the map's edge, anticlockwise from the south-west corner, with outward directions.</summary>
    private static List<EdgePoint> EdgePoints(int res)
    {
        int cells = res - 1;
        var list = new List<EdgePoint>();
        // Side by side: south (z = 0, facing −z), east (x = max, +x), north (z = max, +z), west (x = 0, −x).
        (int X, int Z, int DX, int DZ, Vector3 Out)[] sides =
        {
            (0, 0, 1, 0, -Vector3.UnitZ), (cells, 0, 0, 1, Vector3.UnitX), (cells, cells, -1, 0, Vector3.UnitZ), (0, cells, 0, -1, -Vector3.UnitX),
        };
        for (int s = 0; s < 4; s++)
        {
            var (x0, z0, dx, dz, o) = sides[s];
            var before = sides[(s + 3) % 4].Out;
            // The corner: a fan from the previous side's direction to this one's.
            for (int f = 0; f <= CornerFan; f++)
            {
                var dir = Vector3.Normalize(Vector3.Lerp(before, o, f / (float)CornerFan));
                list.Add(new EdgePoint(x0, z0, dir));
            }
            for (int k = EdgeStep; k < cells; k += EdgeStep) list.Add(new EdgePoint(x0 + dx * k, z0 + dz * k, o));
        }
        return list;
    }

    private static float InnerSkirtDepth(float[] heights, int res, float scaleY, List<EdgePoint> edge, int i)
    {
        var a = edge[i];
        var b = edge[(i + 1) % edge.Count];
        int steps = Math.Max(Math.Abs(b.X - a.X), Math.Abs(b.Z - a.Z));
        float worst = 0, ha = TerrainChunkMesh.H(heights, res, a.X, a.Z), hb = TerrainChunkMesh.H(heights, res, b.X, b.Z);
        for (int s = 1; s < steps; s++)
        {
            int x = a.X + (b.X - a.X) * s / steps, z = a.Z + (b.Z - a.Z) * s / steps;
            worst = MathF.Max(worst, ha + (hb - ha) * s / steps - TerrainChunkMesh.H(heights, res, x, z));
        }
        return worst * scaleY + TerrainChunkMesh.SkirtMargin;
    }

    private static void Triangle(List<int> idx, Vector3[] pos, int a, int b, int c, Vector3 front)
    {
        if (Vector3.Dot(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]), front) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Value noise in 0…1, four octaves, from a hash of the lattice point: the same hills on every machine.</summary>
    private static float Fbm(float x, float z)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += amp * Noise(x, z);
            norm += amp;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f + 5.3f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Noise(float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = x - fx, tz = z - fz;
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        return a + (b - a) * tx + (c - a) * tz + (a - b - c + d) * tx * tz;
    }

    private static float Hash(int x, int z)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)z * 0xD8163841u;
        h ^= h >> 13;
        h *= 0x85EBCA6Bu;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
