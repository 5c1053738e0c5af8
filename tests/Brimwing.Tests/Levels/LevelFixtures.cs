/*
 * Builds sample level records and raw byte blocks for the level format tests. Terrain, Object and
 * Level fill records by plain formulas, so equal arguments give equal values and a test can
 * compare what it wrote with what it read. ByteBuilder appends to one growing list, and its
 * methods return the builder itself, so a block is written as a chain in field order and closed
 * with ToArray.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

/// <summary>Sample levels, and a byte builder for hand-made (often hostile) blocks.</summary>
internal static class LevelFixtures
{
    /// <summary>
    /// Heights climb evenly from 0 and stay below 1: with 3 × 2 samples they are 0, 1/6, 2/6 and so
    /// on to 5/6. A row or column mix-up therefore shows up as a wrong value.
    /// </summary>
    public static TerrainRecord Terrain(int width, int height, int alphaWidth, int alphaHeight, int layers)
    {
        var heights = new float[width * height];
        for (int i = 0; i < heights.Length; i++)
            heights[i] = i / (float)heights.Length;
        var weights = new float[alphaWidth * alphaHeight * layers];
        for (int i = 0; i < weights.Length; i++)
            weights[i] = (i % 7) / 6f;
        // The last layer gets texture -1 and the others their own index, so three layers give 0,
        // 1, -1 and a single layer gives just -1.
        var textures = new int[layers];
        for (int i = 0; i < layers; i++)
            textures[i] = i == layers - 1 ? -1 : i;
        return new TerrainRecord
        {
            HeightmapResolution = width,
            Size = new Vector3(1000, 80, 750),
            HeightmapWidth = width,
            HeightmapHeight = height,
            Heights = heights,
            AlphamapResolution = alphaWidth,
            AlphamapWidth = alphaWidth,
            AlphamapHeight = alphaHeight,
            LayerTextures = textures,
            Weights = weights,
        };
    }

    /// <summary>
    /// Flags and numbers follow from the uid: uid 2 starts asleep with variation 2, uid 3 awake
    /// with variation 0.
    /// </summary>
    public static LevelObjectRecord Object(int uid, string path, Vector3? color = null) => new()
    {
        Uid = uid,
        ResourcePath = path,
        Position = new Vector3(uid, -2.5f, 1e6f),
        Rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
        Scale = new Vector3(1, 2, 3),
        SleepingStart = uid % 2 == 0,
        Color = color,
        VariationIndex = uid % 3,
    };

    public static LevelData Level(TerrainRecord? terrain = null) => new()
    {
        Terrain = terrain,
        Objects =
        {
            Object(1, "Objects/Game Logic/PlayerStartPosition"),
            Object(2, "Objects/Game Logic/Gate 1", new Vector3(1, 0.5f, 0)),
            Object(3, "Props/Stuga – röd ✈ 木"),
        },
        SnapLinks = { new SnapLink("gate-top", 2), new SnapLink("förankring", 3) },
    };
}

/// <summary>Little-endian byte builder for writing blocks by hand.</summary>
internal sealed class ByteBuilder
{
    private readonly List<byte> _bytes = new();

    public int Length => _bytes.Count;

    public ByteBuilder U8(params byte[] values)
    {
        _bytes.AddRange(values);
        return this;
    }

    public ByteBuilder I32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        _bytes.AddRange(b.ToArray());
        return this;
    }

    /// <summary>
    /// Writes the raw bits of each float, so NaN and infinities reach the block unchanged.
    /// </summary>
    public ByteBuilder F32(params float[] values)
    {
        foreach (float v in values)
            I32(BitConverter.SingleToInt32Bits(v));
        return this;
    }

    /// <summary>A string with a one-byte length prefix (fine below 128 bytes).</summary>
    public ByteBuilder Str(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        _bytes.Add((byte)utf8.Length);
        _bytes.AddRange(utf8);
        return this;
    }

    /// <summary>
    /// MinimalObject takes 40 of its 51 bytes from here: 4 for the uid, 1 for the empty path, 40
    /// zeros, 2 flags and 4 for the last integer.
    /// </summary>
    public ByteBuilder Zeros(int count)
    {
        _bytes.AddRange(new byte[count]);
        return this;
    }

    /// <summary>An object record with an empty path and no colour: the smallest there is.</summary>
    public ByteBuilder MinimalObject(int uid) =>
        I32(uid).U8(0).Zeros(12 + 16 + 12).U8(0, 0).I32(0);

    public byte[] ToArray() => _bytes.ToArray();
}
