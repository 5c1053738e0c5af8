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
        var weights = SampleWeights(rec, res, layers);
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
        for (int cz = 0; cz < cells; cz += ChunkQuads)
            for (int cx = 0; cx < cells; cx += ChunkQuads)
            {
                var mesh = BuildChunk(heights, weights, res, size, stride, cx, cz, Math.Min(ChunkQuads, cells - cx), Math.Min(ChunkQuads, cells - cz));
                var chunk = scene.CreateObject($"Terrain chunk {cx / ChunkQuads},{cz / ChunkQuads}", go);
                chunk.Layer = renderLayer;
                chunk.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
            }
        return go;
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

    /// <summary>Splat weights resampled onto the height grid, normalised, four per vertex.</summary>
    private static Vector4[] SampleWeights(TerrainRecord rec, int res, PickedLayer[] layers)
    {
        var w = new Vector4[res * res];
        int a = rec.AlphamapWidth, b = rec.AlphamapHeight, c = rec.LayerCount;
        bool hasMap = a > 0 && b > 0 && c > 0 && rec.Weights.Length >= (long)a * b * c && layers.Length > 0;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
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

    private static Mesh BuildChunk(float[] heights, Vector4[] weights, int res, Vector3 size, int stride, int cx, int cz, int nx, int nz)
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
        var m = new Mesh("terrain chunk") { Positions = pos, Normals = nrm, UVs = uv, Colors = col, Indices = idx };
        m.MarkChanged();
        return m;
    }
}
