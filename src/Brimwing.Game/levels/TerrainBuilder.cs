using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>
/// Builds a terrain object from a terrain record: heights scaled to the terrain size, our heightfield collider, and
/// chunked meshes whose vertex colours carry up to four splat weights of the terrain texture set. Each chunk has levels
/// of detail (every sample, every second, … every sixteenth) with skirts, so the renderer can draw far chunks coarser
/// without cracks; collision always uses every sample. Around the map, low hills in the same textures run out to the
/// horizon. Grids are indexed [row z][column x]. Values come from untrusted files and are clamped here.
/// </summary>
public static class TerrainBuilder
{
    public const int MaxLayersDrawn = 4;
    public const float CollisionThickness = 15f;

    /// <summary>Cells per side of one chunk (within 16-bit indices).</summary>
    internal const int ChunkQuads = 64;

    /// <summary>Sample steps of the levels of detail: 1, 2, 4, 8, 16 (a whole chunk in 4 × 4 quads).</summary>
    internal const int LodLevels = 5, CoarsestStep = 1 << (LodLevels - 1);

    /// <param name="meshes">Keeps the meshes made: a build of the same record gets them back (never for a terrain that is edited).</param>
    public static GameObject? Build(Scene scene, TerrainRecord rec, int renderLayer, Func<int, PixelTexture?> layerTexture, Action<string> error,
        TerrainMeshCache? meshes = null)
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
        var drawn = Array.ConvertAll(layers, l => l.RecordLayer);
        MeshLod[][]? keptChunks = null;
        Mesh? keptHorizon = null;
        bool reuse = meshes != null && meshes.TryGet(rec, size, drawn, out keptChunks, out keptHorizon);
        var weights = reuse ? null : SampleWeights(rec, res, layers, 0, 0, res - 1, res - 1, null);
        var material = new Material
        {
            SplatLayers = new PixelTexture?[MaxLayersDrawn],
            SplatTileSize = 8f,
        };
        for (int l = 0; l < layers.Length; l++) material.SplatLayers[l] = layerTexture(layers[l].TextureIndex);
        if (layers.Length == 0) material.SplatLayers[0] = layerTexture(0);

        int cells = res - 1;
        int chunkCount = (cells + ChunkQuads - 1) / ChunkQuads;
        terrain.DrawnLayers = drawn;
        terrain.Chunks = new TerrainChunk[chunkCount, chunkCount];
        var made = reuse ? keptChunks! : new MeshLod[chunkCount * chunkCount][];
        for (int cz = 0; cz < chunkCount; cz++)
            for (int cx = 0; cx < chunkCount; cx++)
            {
                var chunk = new TerrainChunk
                {
                    X0 = cx * ChunkQuads, Z0 = cz * ChunkQuads,
                    Nx = Math.Min(ChunkQuads, cells - cx * ChunkQuads), Nz = Math.Min(ChunkQuads, cells - cz * ChunkQuads),
                };
                if (reuse) chunk.Lods = made[cz * chunkCount + cx];
                else
                {
                    FillChunk(chunk, heights, weights!, res, size);
                    made[cz * chunkCount + cx] = chunk.Lods;
                }
                terrain.Chunks[cz, cx] = chunk;
                var o = scene.CreateObject($"Terrain chunk {cx},{cz}", go);
                o.Layer = renderLayer;
                chunk.Renderer = o.AddComponent(new MeshRenderer
                {
                    Mesh = chunk.Lods[0].Mesh, Lods = chunk.Lods, Material = material, CastShadows = false, Distant = true,
                });
            }

        var horizon = scene.CreateObject("Terrain horizon", go);
        horizon.Layer = renderLayer;
        var ring = reuse ? keptHorizon! : TerrainHorizon.Build(new Mesh("terrain horizon"), heights, weights!, res, size);
        terrain.Horizon = horizon.AddComponent(new MeshRenderer
        {
            Mesh = ring,
            Material = material, CastShadows = false, Distant = true,
        });
        if (meshes != null && !reuse) meshes.Keep(rec, size, drawn, made, ring);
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

        int chunks = terrain.Chunks.GetLength(0);
        int c0x = Math.Max(0, (minX - 1) / ChunkQuads), c1x = Math.Min(chunks - 1, (maxX + 1) / ChunkQuads);
        int c0z = Math.Max(0, (minZ - 1) / ChunkQuads), c1z = Math.Min(chunks - 1, (maxZ + 1) / ChunkQuads);
        var layers = Array.ConvertAll(terrain.DrawnLayers, l => new PickedLayer(l, 0));
        // Weights only for the samples the rebuilt chunks and the horizon's edge read.
        var weights = SampleWeights(rec, res, layers, c0x * ChunkQuads, c0z * ChunkQuads,
            Math.Min(res - 1, (c1x + 1) * ChunkQuads), Math.Min(res - 1, (c1z + 1) * ChunkQuads), terrain.WeightScratch);
        terrain.WeightScratch = weights;
        for (int cz = c0z; cz <= c1z; cz++)
            for (int cx = c0x; cx <= c1x; cx++)
                FillChunk(terrain.Chunks[cz, cx], heights, weights, res, terrain.Size);
        terrain.ChunksRebuilt += (c1x - c0x + 1) * (c1z - c0z + 1);
        // The hills around the map start from its edge samples.
        if (terrain.Horizon?.Mesh is { } ring && (minX == 0 || minZ == 0 || maxX == res - 1 || maxZ == res - 1))
        {
            if (minX != 0 || minZ != 0 || maxX != res - 1 || maxZ != res - 1)
                weights = SampleWeights(rec, res, layers, 0, 0, res - 1, res - 1, weights);
            TerrainHorizon.Build(ring, heights, weights, res, terrain.Size);
        }
    }

    /// <summary>Builds (or rebuilds in place) every level of detail of a chunk, with skirts deep enough for any neighbour.</summary>
    private static void FillChunk(TerrainChunk c, float[] heights, Vector4[] weights, int res, Vector3 size)
    {
        Span<float> skirts = stackalloc float[4];
        skirts[0] = TerrainChunkMesh.SkirtDepth(heights, res, size.Y, c.X0, c.Z0, 1, 0, c.Nx, CoarsestStep);
        skirts[1] = TerrainChunkMesh.SkirtDepth(heights, res, size.Y, c.X0, c.Z0 + c.Nz, 1, 0, c.Nx, CoarsestStep);
        skirts[2] = TerrainChunkMesh.SkirtDepth(heights, res, size.Y, c.X0, c.Z0, 0, 1, c.Nz, CoarsestStep);
        skirts[3] = TerrainChunkMesh.SkirtDepth(heights, res, size.Y, c.X0 + c.Nx, c.Z0, 0, 1, c.Nz, CoarsestStep);
        int levels = 1;
        while (levels < LodLevels && (1 << levels) < Math.Max(c.Nx, c.Nz)) levels++;
        if (c.Lods.Length != levels)
        {
            var lods = new MeshLod[levels];
            for (int l = 0; l < levels; l++) lods[l] = new MeshLod(l < c.Lods.Length ? c.Lods[l].Mesh : new Mesh("terrain chunk"), 0);
            c.Lods = lods;
            if (c.Renderer != null) c.Renderer.Lods = lods;
        }
        float error = 0;
        for (int l = 0; l < levels; l++)
        {
            int step = 1 << l;
            var mesh = c.Lods[l].Mesh;
            TerrainChunkMesh.Fill(mesh, heights, weights, res, size, c.X0, c.Z0, c.Nx, c.Nz, step, skirts);
            // Errors only grow from level to level, so the renderer can stop at the first that is too coarse.
            error = MathF.Max(error, TerrainChunkMesh.GeometricError(heights, res, size.Y, c.X0, c.Z0, c.Nx, c.Nz, step));
            c.Lods[l] = new MeshLod(mesh, error);
        }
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
}
