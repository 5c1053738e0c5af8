namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Reads the level data block. The input is untrusted: every count and length is checked
/// against sane limits and against the bytes left before anything is allocated, and every
/// failure is a <see cref="LevelFormatException"/>.
/// </summary>
/// <remarks>
/// Decisions for input the writer never produces:
/// negative counts and sizes are refused (a writer never stores them, so they mark a damaged file);
/// booleans other than 0 and 1 are refused; floats are taken as stored, NaN and infinities included,
/// and left to the builder to clamp; invalid UTF-8 becomes U+FFFD; bytes after the snap links are
/// ignored and counted in <see cref="LevelData.TrailingByteCount"/>.
/// </remarks>
public static class LevelDataReader
{
    private const string BlockName = "level data";

    // Smallest encodings, used to bound counts by the bytes left: a terrain record with empty grids,
    // an object record with an empty path and no colour, a snap link with an empty identifier.
    private const int MinTerrainRecordBytes = 4 + 12 + 4 + 4 + 4 + 4 + 4 + 4;
    private const int MinObjectRecordBytes = 4 + 1 + 12 + 16 + 12 + 1 + 1 + 4;
    private const int MinSnapLinkBytes = 1 + 4;

    public static LevelData Read(ReadOnlySpan<byte> data)
    {
        try
        {
            return ReadCore(data);
        }
        catch (LevelFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            // Nothing else should escape the checks above; if something does, the caller still sees
            // one error type for a bad level.
            throw new LevelFormatException($"level data could not be read: {e.Message}", e);
        }
    }

    private static LevelData ReadCore(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
            throw new LevelFormatException("level data is empty", "serialization version", 0);

        var reader = new LevelSpanReader(data, BlockName);
        byte version = reader.ReadByte("serialization version");
        CheckVersion(version);

        var level = new LevelData { Version = version };

        int terrainCount = reader.ReadCount("terrain count", LevelFormatLimits.MaxTerrainRecords, MinTerrainRecordBytes, "terrain records");
        for (int i = 0; i < terrainCount; i++)
        {
            reader.SetItem("terrain", i);
            // Only the first terrain is kept; further records come from old levels and are skipped
            // without allocating their grids.
            TerrainRecord? terrain = ReadTerrain(ref reader, keep: i == 0);
            if (i == 0)
                level.Terrain = terrain;
        }
        level.ExtraTerrainRecords = Math.Max(0, terrainCount - 1);
        reader.SetItem(null, 0);

        int objectCount = reader.ReadCount("object count", LevelFormatLimits.MaxObjects, MinObjectRecordBytes, "objects");
        level.Objects = new List<LevelObjectRecord>(objectCount);
        for (int i = 0; i < objectCount; i++)
        {
            reader.SetItem("object", i);
            level.Objects.Add(ReadObject(ref reader));
        }
        reader.SetItem(null, 0);

        int linkCount = reader.ReadCount("snap link count", LevelFormatLimits.MaxSnapLinks, MinSnapLinkBytes, "snap links");
        level.SnapLinks = new List<SnapLink>(linkCount);
        for (int i = 0; i < linkCount; i++)
        {
            reader.SetItem("snap link", i);
            string id = reader.ReadString("snap point identifier");
            int uid = reader.ReadInt32("UID");
            level.SnapLinks.Add(new SnapLink(id, uid));
        }

        level.TrailingByteCount = reader.Remaining;
        return level;
    }

    private static void CheckVersion(byte version)
    {
        if (version == LevelData.CurrentVersion)
            return;
        if (version is 1 or 2)
        {
            throw new LevelFormatException(
                $"the level was saved in format version {version} by an older editor; this build reads version {LevelData.CurrentVersion} only",
                "serialization version", 0);
        }
        throw new LevelFormatException(
            $"unknown level data format version {version}; this build reads version {LevelData.CurrentVersion} only",
            "serialization version", 0);
    }

    private static TerrainRecord? ReadTerrain(ref LevelSpanReader reader, bool keep)
    {
        int heightmapResolution = ReadGridSide(ref reader, "heightmap resolution");
        var size = reader.ReadVector3("terrain size");
        int width = ReadGridSide(ref reader, "heightmap width");
        int height = ReadGridSide(ref reader, "heightmap height");
        long heightCount = (long)width * height;
        reader.CheckCount("heights", heightCount, reader.Offset, (long)LevelFormatLimits.MaxGridSide * LevelFormatLimits.MaxGridSide, 4, "values");
        float[]? heights = null;
        if (keep)
            heights = reader.ReadSingles("heights", (int)heightCount);
        else
            reader.Skip("heights", heightCount * 4);

        int alphamapResolution = ReadGridSide(ref reader, "alphamap resolution");
        int alphaWidth = ReadGridSide(ref reader, "alphamap width");
        int alphaHeight = ReadGridSide(ref reader, "alphamap height");
        int layerCount = reader.ReadCount("layer count", LevelFormatLimits.MaxLayers, 4, "layers");
        int[]? layerTextures = null;
        if (keep)
            layerTextures = reader.ReadInt32s("layer textures", layerCount);
        else
            reader.Skip("layer textures", layerCount * 4L);

        long weightCount = (long)alphaWidth * alphaHeight * layerCount;
        reader.CheckCount("weights", weightCount, reader.Offset,
            (long)LevelFormatLimits.MaxGridSide * LevelFormatLimits.MaxGridSide * LevelFormatLimits.MaxLayers, 4, "values");
        if (!keep)
        {
            reader.Skip("weights", weightCount * 4);
            return null;
        }
        float[] weights = reader.ReadSingles("weights", (int)weightCount);

        return new TerrainRecord
        {
            HeightmapResolution = heightmapResolution,
            Size = size,
            HeightmapWidth = width,
            HeightmapHeight = height,
            Heights = heights!,
            AlphamapResolution = alphamapResolution,
            AlphamapWidth = alphaWidth,
            AlphamapHeight = alphaHeight,
            LayerTextures = layerTextures!,
            Weights = weights,
        };
    }

    private static int ReadGridSide(ref LevelSpanReader reader, string field)
    {
        int at = reader.Offset;
        int value = reader.ReadInt32(field);
        reader.CheckCount(field, value, at, LevelFormatLimits.MaxGridSide, 0, "samples");
        return value;
    }

    private static LevelObjectRecord ReadObject(ref LevelSpanReader reader)
    {
        int uid = reader.ReadInt32("UID");
        string path = reader.ReadString("resource path");
        var position = reader.ReadVector3("position");
        var rotation = reader.ReadQuaternion("rotation");
        var scale = reader.ReadVector3("scale");
        bool sleeping = reader.ReadBool("sleeping start");
        bool hasColor = reader.ReadBool("has colour");
        System.Numerics.Vector3? color = hasColor ? reader.ReadVector3("colour") : null;
        int variation = reader.ReadInt32("variation index");
        return new LevelObjectRecord
        {
            Uid = uid,
            ResourcePath = path,
            Position = position,
            Rotation = rotation,
            Scale = scale,
            SleepingStart = sleeping,
            Color = color,
            VariationIndex = variation,
        };
    }
}
