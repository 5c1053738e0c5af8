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

    /// <summary>From this far beyond the map's edge to that far, the ring's light turns to that of level ground.</summary>
    private const float FlatLightFrom = 100, FlatLightBeyond = 500;

    /// <summary>Extra directions fanned around each corner of the map, so the ring's corners are round.</summary>
    private const int CornerFan = 4;

    public static Mesh Build(Mesh mesh, float[] heights, Vector4[] weights, int res, Vector3 size)
    {
        // The inner edge runs through every sample of the map's edge, exactly where the terrain's own edge is; the rows
        // outward are coarse (one spoke every few samples, fans at the corners), stitched to it by one strip.
        var dense = EdgeSamples(res);
        var spokes = Spokes(res, dense.Count);
        int d = dense.Count, n = spokes.Count, rows = Rows.Length;
        int outer = d, skirt = d + n * (rows - 1);
        var pos = new Vector3[skirt + d];
        var col = new Color32[pos.Length];
        var uv = new Vector2[pos.Length];
        float cellX = size.X / (res - 1), cellZ = size.Z / (res - 1);
        Vector3 At(EdgePoint e) => new(e.X * cellX, TerrainChunkMesh.H(heights, res, e.X, e.Z) * size.Y, e.Z * cellZ);
        Vector4 WeightAt(EdgePoint e) => weights[e.Z * res + e.X];

        // The rolling hills' base: the mean height of the edge, so the far ring neither towers nor sinks.
        float mean = 0;
        var average = Vector4.Zero;
        foreach (var e in dense)
        {
            mean += At(e).Y;
            average += WeightAt(e);
        }
        mean /= d;
        average /= MathF.Max(1e-6f, average.X + average.Y + average.Z + average.W);
        float hills = Math.Clamp(0.25f * MathF.Max(size.X, size.Z), 30f, 160f);

        for (int i = 0; i < d; i++) Put(i, At(dense[i]), WeightAt(dense[i]));
        // Hill shapes depend on where they are only, so rebuilding after an edit does not move them.
        for (int j = 0; j < n; j++)
        {
            var e = dense[spokes[j].Dense];
            var start = At(e);
            var w0 = WeightAt(e);
            for (int r = 1; r < rows; r++)
            {
                float dist = Rows[r];
                var p = start + spokes[j].Out * dist;
                float t = SmoothStep(0, 350, dist);
                float rise = SmoothStep(60, 900, dist);
                // Rolling hills whose crests rise and fall along the horizon, over a gentler swell near the map.
                float crest = Fbm(p.X / 380f, p.Z / 380f);
                float hill = mean + hills * rise * (0.15f + 1.1f * crest * crest)
                    + 14f * t * (Fbm(p.X / 140f + 31, p.Z / 140f) - 0.5f);
                p.Y = start.Y + (hill - start.Y) * t;
                Put(Outer(j, r), p, MathUtil.LerpUnclamped(w0, average, SmoothStep(0, 600, dist)));
            }
        }

        var idx = new List<int>(d * 3 + n * rows * 6 + d * 6);
        for (int j = 0; j < n; j++)
        {
            int k = (j + 1) % n;
            // The strip from the dense edge to the first coarse row: each edge sample fans to the nearer spoke.
            int from = spokes[j].Dense, to = spokes[k].Dense, span = (to - from + d) % d;
            int a = Outer(j, 1), b = Outer(k, 1);
            for (int s = 0; s < span; s++)
            {
                int e0 = (from + s) % d, e1 = (from + s + 1) % d;
                Triangle(idx, pos, e0, e1, s < span / 2 ? a : b, Vector3.UnitY);
            }
            Triangle(idx, pos, (from + span / 2) % d, b, a, Vector3.UnitY);
            for (int r = 1; r + 1 < rows; r++)
            {
                int p0 = Outer(j, r), p1 = Outer(k, r), q0 = Outer(j, r + 1), q1 = Outer(k, r + 1);
                Triangle(idx, pos, p0, p1, q0, Vector3.UnitY);
                Triangle(idx, pos, p1, q1, q0, Vector3.UnitY);
            }
        }
        mesh.Positions = pos;
        mesh.UVs = uv;
        mesh.Colors = col;
        // Normals from the hills alone; the skirt takes the normal of the edge above it.
        mesh.Indices = idx.ToArray();
        mesh.RecalculateNormals();
        // Further out the hills are lit as level ground: their coarse facets would otherwise show through the fog as
        // stripes of light and shade along the horizon.
        for (int j = 0; j < n; j++)
            for (int r = 1; r < rows; r++)
            {
                int k = Outer(j, r);
                mesh.Normals[k] = Vector3.Normalize(MathUtil.LerpUnclamped(mesh.Normals[k], Vector3.UnitY, SmoothStep(FlatLightFrom, FlatLightBeyond, Rows[r])));
            }

        // An inner skirt under the edge: where a far terrain chunk is drawn coarse, its edge may dip below the true one,
        // and the ring's edge hangs down over the gap (the terrain's own skirts cover the other way round).
        for (int i = 0; i < d; i++)
        {
            float depth = EdgeSkirtDepth(heights, res, size.Y, dense[i]);
            pos[skirt + i] = pos[i] - new Vector3(0, depth, 0);
            uv[skirt + i] = uv[i];
            col[skirt + i] = col[i];
            mesh.Normals[skirt + i] = mesh.Normals[i];
        }
        for (int i = 0; i < d; i++)
        {
            int i1 = (i + 1) % d;
            var inward = -(dense[i].Out + dense[i1].Out);
            Triangle(idx, pos, i, i1, skirt + i, inward);
            Triangle(idx, pos, i1, skirt + i1, skirt + i, inward);
        }
        mesh.Indices = idx.ToArray();
        mesh.MarkChanged();
        return mesh;

        int Outer(int spoke, int row) => outer + spoke * (rows - 1) + (row - 1);

        void Put(int k, Vector3 p, Vector4 w)
        {
            pos[k] = p;
            uv[k] = new Vector2(p.X, p.Z);
            col[k] = new Color32((byte)(w.X * 255 + 0.5f), (byte)(w.Y * 255 + 0.5f), (byte)(w.Z * 255 + 0.5f), (byte)(w.W * 255 + 0.5f));
        }
    }

    private readonly record struct EdgePoint(int X, int Z, Vector3 Out);

    private readonly record struct Spoke(int Dense, Vector3 Out);

    /// <summary>Every sample of the map's edge once, anticlockwise from the south-west corner, with outward directions.</summary>
    private static List<EdgePoint> EdgeSamples(int res)
    {
        int cells = res - 1;
        var list = new List<EdgePoint>(4 * cells);
        // Side by side: south (z = 0, facing −z), east (x = max, +x), north (z = max, +z), west (x = 0, −x).
        for (int k = 0; k < cells; k++) list.Add(new EdgePoint(k, 0, -Vector3.UnitZ));
        for (int k = 0; k < cells; k++) list.Add(new EdgePoint(cells, k, Vector3.UnitX));
        for (int k = 0; k < cells; k++) list.Add(new EdgePoint(cells - k, cells, Vector3.UnitZ));
        for (int k = 0; k < cells; k++) list.Add(new EdgePoint(0, cells - k, -Vector3.UnitX));
        return list;
    }

    /// <summary>
    /// The coarse rows' spokes: every few edge samples along each side, and at each corner a fan from the previous
    /// side's outward direction to this one's, so the ring's corners are round.
    /// </summary>
    private static List<Spoke> Spokes(int res, int dense)
    {
        int cells = res - 1;
        var outs = new[] { -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX };
        var list = new List<Spoke>();
        for (int s = 0; s < 4; s++)
        {
            int corner = s * cells % Math.Max(1, dense);
            for (int f = 0; f <= CornerFan; f++)
                list.Add(new Spoke(corner, Vector3.Normalize(MathUtil.LerpUnclamped(outs[(s + 3) % 4], outs[s], f / (float)CornerFan))));
            for (int k = EdgeStep; k < cells; k += EdgeStep) list.Add(new Spoke(corner + k, outs[s]));
        }
        return list;
    }

    /// <summary>The terrain's skirt depth on the chunk edge this map-edge sample lies on.</summary>
    private static float EdgeSkirtDepth(float[] heights, int res, float scaleY, EdgePoint e)
    {
        int cells = res - 1;
        bool alongX = e.Out.Z != 0;
        int k = alongX ? e.X : e.Z;
        int c0 = Math.Min(k / TerrainBuilder.ChunkQuads, Math.Max(0, (cells - 1) / TerrainBuilder.ChunkQuads)) * TerrainBuilder.ChunkQuads;
        int span = Math.Min(TerrainBuilder.ChunkQuads, cells - c0);
        return alongX
            ? TerrainChunkMesh.SkirtDepth(heights, res, scaleY, c0, e.Z, 1, 0, span, TerrainBuilder.CoarsestStep)
            : TerrainChunkMesh.SkirtDepth(heights, res, scaleY, e.X, c0, 0, 1, span, TerrainBuilder.CoarsestStep);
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
