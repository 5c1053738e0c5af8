using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>The level's terrain: its size, its grids, and the object the flight area is read from.</summary>
public sealed class Terrain : Component
{
    /// <summary>Width (x), greatest height (y) and length (z) in world units.</summary>
    public Vector3 Size { get; set; }
    public int HeightmapResolution { get; set; }
    public TerrainRecord? Source { get; set; }
    public HeightfieldCollider? Collider { get; set; }

    /// <summary>Grid samples per mesh vertex step, chosen by the quality level at build time.</summary>
    public int Stride { get; internal set; } = 1;

    /// <summary>The record's layer numbers that are drawn, in splat-channel order.</summary>
    internal int[] DrawnLayers { get; set; } = Array.Empty<int>();

    /// <summary>Chunk meshes by [chunk row z, chunk column x].</summary>
    internal Mesh[,] Chunks { get; set; } = new Mesh[0, 0];

    internal Vector4[]? WeightScratch { get; set; }

    /// <summary>Chunk meshes rebuilt by refreshes since the terrain was built (a measure of refresh cost).</summary>
    public int ChunksRebuilt { get; internal set; }

    public int ChunkCount => Chunks.Length;

    /// <summary>World height of the surface at x, z (the terrain's base height outside it).</summary>
    public float HeightAt(float x, float z)
    {
        var h = Collider?.SampleHeight(x, z) ?? float.NaN;
        return float.IsNaN(h) ? Transform.Position.Y : h;
    }
}

/// <summary>
/// Builds a terrain object from a terrain record: heights scaled to the terrain size, our heightfield collider,
/// and chunked meshes whose vertex colours carry up to four splat weights of the terrain texture set.
/// Grids are indexed [row z][column x]. Values come from untrusted files and are clamped here.
/// </summary>
public static class TerrainBuilder
{
    public const int MaxLayersDrawn = 4;
    public const float CollisionThickness = 15f;

    /// <summary>Most vertices per side of one chunk mesh (within 16-bit indices).</summary>
    private const int ChunkQuads = 64;

    public static GameObject? Build(Scene scene, TerrainRecord rec, int renderLayer, Func<int, PixelTexture?> layerTexture,
        int stride, Action<string> error)
    {
        int res = rec.HeightmapWidth;
        if (rec.HeightmapWidth != rec.HeightmapHeight || res < 2)
        {
            error($"Terrain height grid is {rec.HeightmapWidth}×{rec.HeightmapHeight}; only square grids of at least 2×2 are supported. The level loads without its terrain.");
            return null;
        }
        var size = SanitizeSize(rec.Size);
        var heights = new float[res * res];
        for (int i = 0; i < heights.Length; i++)
        {
            float h = rec.Heights[i];
            heights[i] = float.IsFinite(h) ? Math.Clamp(h, 0f, 1f) : 0f;
        }

        var go = scene.CreateObject("Terrain");
        go.Layer = renderLayer;
        var terrain = go.AddComponent(new Terrain { Size = size, HeightmapResolution = res, Source = rec });
        var col = go.AddComponent(new HeightfieldCollider { Resolution = res, Heights = heights, Size = size, Thickness = CollisionThickness });
        terrain.Collider = col;

        var layers = PickLayers(rec, layerTexture, error);
        var weights = SampleWeights(rec, res, layers, 0, 0, res - 1, res - 1, null);
        var material = new Material
        {
            SplatLayers = new PixelTexture?[MaxLayersDrawn],
            SplatTileSize = 8f,
        };
        for (int l = 0; l < layers.Length; l++) material.SplatLayers[l] = layerTexture(layers[l].TextureIndex);
        if (layers.Length == 0) material.SplatLayers[0] = layerTexture(0);

        stride = Math.Max(1, stride);
        int cells = (res - 1) / stride;
        if (cells < 1) { stride = 1; cells = res - 1; }
        int chunkCount = (cells + ChunkQuads - 1) / ChunkQuads;
        terrain.Stride = stride;
        terrain.DrawnLayers = Array.ConvertAll(layers, l => l.RecordLayer);
        terrain.Chunks = new Mesh[chunkCount, chunkCount];
        for (int cz = 0; cz < cells; cz += ChunkQuads)
            for (int cx = 0; cx < cells; cx += ChunkQuads)
            {
                var mesh = new Mesh("terrain chunk");
                FillChunk(mesh, heights, weights, res, size, stride, cx, cz, Math.Min(ChunkQuads, cells - cx), Math.Min(ChunkQuads, cells - cz));
                terrain.Chunks[cz / ChunkQuads, cx / ChunkQuads] = mesh;
                var chunk = scene.CreateObject($"Terrain chunk {cx / ChunkQuads},{cz / ChunkQuads}", go);
                chunk.Layer = renderLayer;
                chunk.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
            }
        return go;
    }

    /// <summary>
    /// After an edit of the terrain's record inside grid columns <paramref name="minX"/>…<paramref name="maxX"/> and rows
    /// <paramref name="minZ"/>…<paramref name="maxZ"/> (heights and/or weights of the drawn layers), updates the collider
    /// and rebuilds only the chunk meshes that show those samples (and their neighbours' normals).
    /// The record keeps its resolution and layer list; a change of either needs a new <see cref="Build"/>.
    /// </summary>
    public static void Refresh(Terrain terrain, int minX, int minZ, int maxX, int maxZ)
    {
        var rec = terrain.Source ?? throw new InvalidOperationException("The terrain has no record to refresh from.");
        var col = terrain.Collider!;
        int res = terrain.HeightmapResolution;
        minX = Math.Clamp(minX - 1, 0, res - 1); minZ = Math.Clamp(minZ - 1, 0, res - 1);
        maxX = Math.Clamp(maxX + 1, 0, res - 1); maxZ = Math.Clamp(maxZ + 1, 0, res - 1);
        var heights = col.Heights;
        for (int z = minZ; z <= maxZ; z++)
            for (int x = minX; x <= maxX; x++)
            {
                float h = rec.Heights[z * res + x];
                heights[z * res + x] = float.IsFinite(h) ? Math.Clamp(h, 0f, 1f) : 0f;
            }
        col.HeightsChanged();

        int stride = terrain.Stride, cells = (res - 1) / stride;
        int chunks = terrain.Chunks.GetLength(0);
        int c0x = Math.Max(0, (minX / stride - 1) / ChunkQuads), c1x = Math.Min(chunks - 1, (maxX / stride + 1) / ChunkQuads);
        int c0z = Math.Max(0, (minZ / stride - 1) / ChunkQuads), c1z = Math.Min(chunks - 1, (maxZ / stride + 1) / ChunkQuads);
        var layers = Array.ConvertAll(terrain.DrawnLayers, l => new PickedLayer(l, 0));
        // Weights only for the samples the rebuilt chunks read.
        int wx0 = c0x * ChunkQuads * stride, wz0 = c0z * ChunkQuads * stride;
        int wx1 = Math.Min(res - 1, (c1x + 1) * ChunkQuads * stride), wz1 = Math.Min(res - 1, (c1z + 1) * ChunkQuads * stride);
        var weights = SampleWeights(rec, res, layers, wx0, wz0, wx1, wz1, terrain.WeightScratch);
        terrain.WeightScratch = weights;
        for (int cz = c0z; cz <= c1z; cz++)
            for (int cx = c0x; cx <= c1x; cx++)
            {
                int qx = cx * ChunkQuads, qz = cz * ChunkQuads;
                FillChunk(terrain.Chunks[cz, cx], heights, weights, res, terrain.Size, stride, qx, qz,
                    Math.Min(ChunkQuads, cells - qx), Math.Min(ChunkQuads, cells - qz));
            }
        terrain.ChunksRebuilt += (c1x - c0x + 1) * (c1z - c0z + 1);
    }

    private static Vector3 SanitizeSize(Vector3 s)
    {
        static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
        return new Vector3(Clamp(s.X, 1, 100000, 1000), Clamp(s.Y, 0, 10000, 100), Clamp(s.Z, 1, 100000, 1000));
    }

    private readonly record struct PickedLayer(int RecordLayer, int TextureIndex);

    /// <summary>The first layers whose texture exists in the set (at most four are drawn).</summary>
    private static PickedLayer[] PickLayers(TerrainRecord rec, Func<int, PixelTexture?> tex, Action<string> error)
    {
        var list = new List<PickedLayer>();
        for (int l = 0; l < rec.LayerCount; l++)
        {
            int idx = rec.LayerTextures[l];
            if (tex(idx) == null)
            {
                error($"Terrain layer {l} uses texture {idx}, which is not in the terrain texture set; the layer is not drawn.");
                continue;
            }
            if (list.Count == MaxLayersDrawn)
            {
                error($"Terrain layer {l} is beyond the {MaxLayersDrawn} layers drawn; it is not drawn.");
                continue;
            }
            list.Add(new PickedLayer(l, idx));
        }
        return list.ToArray();
    }

    /// <summary>Splat weights resampled onto the height grid, normalised, four per vertex, for the samples in the rectangle.</summary>
    private static Vector4[] SampleWeights(TerrainRecord rec, int res, PickedLayer[] layers, int x0, int z0, int x1, int z1, Vector4[]? reuse)
    {
        var w = reuse != null && reuse.Length == res * res ? reuse : new Vector4[res * res];
        int a = rec.AlphamapWidth, b = rec.AlphamapHeight, c = rec.LayerCount;
        bool hasMap = a > 0 && b > 0 && c > 0 && rec.Weights.Length >= (long)a * b * c && layers.Length > 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var v = Vector4.Zero;
                if (hasMap)
                {
                    int az = Math.Min(a - 1, (int)((long)z * a / res)), ax = Math.Min(b - 1, (int)((long)x * b / res));
                    int baseIdx = (az * b + ax) * c;
                    for (int l = 0; l < layers.Length; l++)
                    {
                        float f = rec.Weights[baseIdx + layers[l].RecordLayer];
                        if (!float.IsFinite(f) || f < 0) f = 0;
                        if (f > 1) f = 1;
                        v = l switch { 0 => v with { X = f }, 1 => v with { Y = f }, 2 => v with { Z = f }, _ => v with { W = f } };
                    }
                }
                float sum = v.X + v.Y + v.Z + v.W;
                w[z * res + x] = sum > 1e-6f ? v / sum : new Vector4(1, 0, 0, 0);
            }
        return w;
    }

    private static void FillChunk(Mesh m, float[] heights, Vector4[] weights, int res, Vector3 size, int stride, int cx, int cz, int nx, int nz)
    {
        int vx = nx + 1, vz = nz + 1;
        var pos = new Vector3[vx * vz];
        var nrm = new Vector3[vx * vz];
        var uv = new Vector2[vx * vz];
        var col = new Color32[vx * vz];
        float dx = size.X / (res - 1), dz = size.Z / (res - 1);
        for (int j = 0; j < vz; j++)
            for (int i = 0; i < vx; i++)
            {
                int gx = Math.Min(res - 1, (cx + i) * stride), gz = Math.Min(res - 1, (cz + j) * stride);
                int k = j * vx + i;
                pos[k] = new Vector3(gx * dx, heights[gz * res + gx] * size.Y, gz * dz);
                float hl = heights[gz * res + Math.Max(0, gx - 1)], hr = heights[gz * res + Math.Min(res - 1, gx + 1)];
                float hd = heights[Math.Max(0, gz - 1) * res + gx], hu = heights[Math.Min(res - 1, gz + 1) * res + gx];
                nrm[k] = Vector3.Normalize(new Vector3((hl - hr) * size.Y / (2 * dx), 1, (hd - hu) * size.Y / (2 * dz)));
                uv[k] = new Vector2(pos[k].X, pos[k].Z);
                var wv = weights[gz * res + gx];
                col[k] = new Color32((byte)(wv.X * 255 + 0.5f), (byte)(wv.Y * 255 + 0.5f), (byte)(wv.Z * 255 + 0.5f), (byte)(wv.W * 255 + 0.5f));
            }
        var idx = new int[nx * nz * 6];
        int t = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * vx + i, b = a + 1, c = a + vx, d = c + 1;
                // Front faces point up: cross(b − a, c − a) must have +y, i.e. (a, c, b) in this x-right, z-forward grid.
                idx[t++] = a; idx[t++] = c; idx[t++] = b;
                idx[t++] = b; idx[t++] = c; idx[t++] = d;
            }
        m.Positions = pos;
        m.Normals = nrm;
        m.UVs = uv;
        m.Colors = col;
        m.Indices = idx;
        m.MarkChanged();
    }
}
