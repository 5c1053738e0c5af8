/*
 * Turns a level into one byte block: version, terrain count of 0 or 1 with its record, object
 * count and objects, snap link count and links. LevelDataReader consumes the fields in this same
 * order with no tags between them, so a change to order or width here needs the same change there.
 * Checks are spread along the way, and a failed one throws before the array is returned, so no
 * partial block gets out. The level itself is not modified.
 */
namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Writes the level data block (always in version 3). Objects whose resource path is
/// "duplicate" are left out. A level the reader would refuse (a grid larger than the limits, array
/// lengths that disagree with the stated sizes, an overlong string) is refused here with an
/// <see cref="ArgumentException"/>, so a save never produces an unreadable file.
/// </summary>
public static class LevelDataWriter
{
    public static byte[] Write(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(level.Objects);
        ArgumentNullException.ThrowIfNull(level.SnapLinks);

        var writer = new LevelByteWriter(EstimateSize(level));
        writer.WriteByte(LevelData.CurrentVersion);

        if (level.Terrain is null)
        {
            writer.WriteInt32(0);
        }
        else
        {
            writer.WriteInt32(1);
            WriteTerrain(writer, level.Terrain);
        }

        // The count precedes the records, so the kept objects are counted in a pass of their own.
        // Both loops must use the same path test, or the reader would take object bytes for the
        // snap link count. A null entry is caught here, before the second loop.
        int written = 0;
        foreach (LevelObjectRecord? obj in level.Objects)
        {
            ArgumentNullException.ThrowIfNull(obj, nameof(level.Objects));
            if (obj.ResourcePath != LevelObjectRecord.DuplicateName)
                written++;
        }
        if (written > LevelFormatLimits.MaxObjects)
            throw new ArgumentException($"level has {written} objects; at most {LevelFormatLimits.MaxObjects} can be read back");
        writer.WriteInt32(written);
        foreach (LevelObjectRecord obj in level.Objects)
        {
            if (obj.ResourcePath != LevelObjectRecord.DuplicateName)
                WriteObject(writer, obj);
        }

        if (level.SnapLinks.Count > LevelFormatLimits.MaxSnapLinks)
            throw new ArgumentException($"level has {level.SnapLinks.Count} snap links; at most {LevelFormatLimits.MaxSnapLinks} can be read back");
        writer.WriteInt32(level.SnapLinks.Count);
        foreach (SnapLink link in level.SnapLinks)
        {
            ArgumentNullException.ThrowIfNull(link, nameof(level.SnapLinks));
            writer.WriteString(link.SnapPointId ?? throw new ArgumentException("snap point identifier is null"), "snap point identifier");
            writer.WriteInt32(link.Uid);
        }

        return writer.ToArray();
    }

    private static void WriteTerrain(LevelByteWriter writer, TerrainRecord terrain)
    {
        // Sides are checked first, so the products below are of non-negative, bounded numbers.
        CheckSide(terrain.HeightmapResolution, "heightmap resolution");
        CheckSide(terrain.HeightmapWidth, "heightmap width");
        CheckSide(terrain.HeightmapHeight, "heightmap height");
        CheckSide(terrain.AlphamapResolution, "alphamap resolution");
        CheckSide(terrain.AlphamapWidth, "alphamap width");
        CheckSide(terrain.AlphamapHeight, "alphamap height");
        ArgumentNullException.ThrowIfNull(terrain.Heights);
        ArgumentNullException.ThrowIfNull(terrain.LayerTextures);
        ArgumentNullException.ThrowIfNull(terrain.Weights);
        // Multiplied as long so that a large grid cannot wrap round and match a wrong array
        // length. A 513 × 513 grid needs 263,169 heights.
        long heightCount = (long)terrain.HeightmapWidth * terrain.HeightmapHeight;
        if (terrain.Heights.Length != heightCount)
            throw new ArgumentException($"terrain has {terrain.Heights.Length} heights for a {terrain.HeightmapWidth} × {terrain.HeightmapHeight} grid");
        if (terrain.LayerTextures.Length > LevelFormatLimits.MaxLayers)
            throw new ArgumentException($"terrain has {terrain.LayerTextures.Length} layers; at most {LevelFormatLimits.MaxLayers} can be read back");
        // One weight per layer for each alphamap sample: 4 × 4 samples with 3 layers need 48. With
        // no layers the weights must be empty.
        long weightCount = (long)terrain.AlphamapWidth * terrain.AlphamapHeight * terrain.LayerTextures.Length;
        if (terrain.Weights.Length != weightCount)
        {
            throw new ArgumentException(
                $"terrain has {terrain.Weights.Length} weights for a {terrain.AlphamapWidth} × {terrain.AlphamapHeight} grid of {terrain.LayerTextures.Length} layers");
        }

        writer.WriteInt32(terrain.HeightmapResolution);
        writer.WriteVector3(terrain.Size);
        writer.WriteInt32(terrain.HeightmapWidth);
        writer.WriteInt32(terrain.HeightmapHeight);
        writer.WriteSingles(terrain.Heights);
        writer.WriteInt32(terrain.AlphamapResolution);
        writer.WriteInt32(terrain.AlphamapWidth);
        writer.WriteInt32(terrain.AlphamapHeight);
        // Stored once, this count sizes both the texture list and, with the alphamap sides, the
        // weights.
        writer.WriteInt32(terrain.LayerTextures.Length);
        writer.WriteInt32s(terrain.LayerTextures);
        writer.WriteSingles(terrain.Weights);
    }

    private static void CheckSide(int value, string field)
    {
        if (value < 0 || value > LevelFormatLimits.MaxGridSide)
            throw new ArgumentException($"terrain {field} {value} is outside 0 … {LevelFormatLimits.MaxGridSide}");
    }

    private static void WriteObject(LevelByteWriter writer, LevelObjectRecord obj)
    {
        writer.WriteInt32(obj.Uid);
        // A null path is not equal to the skipped name, so such an object is counted and then
        // refused here.
        writer.WriteString(obj.ResourcePath ?? throw new ArgumentException($"object {obj.Uid} has no resource path"), "resource path");
        writer.WriteVector3(obj.Position);
        writer.WriteQuaternion(obj.Rotation);
        writer.WriteVector3(obj.Scale);
        writer.WriteBool(obj.SleepingStart);
        // The flag tells the reader whether 12 bytes of colour follow; without them the variation
        // index comes next.
        writer.WriteBool(obj.Color.HasValue);
        if (obj.Color is { } color)
            writer.WriteVector3(color);
        writer.WriteInt32(obj.VariationIndex);
    }

    /// <summary>
    /// Only a starting capacity, so a poor guess costs regrowth or spare memory, not correctness.
    /// Ten objects and two links without terrain give 13 + 960 + 48 = 1021.
    /// </summary>
    private static int EstimateSize(LevelData level)
    {
        long size = 1 + 4 + 4 + 4;
        // This runs before the terrain's null checks, so missing arrays count as zero here and are
        // refused later.
        if (level.Terrain is { } t)
            size += 64 + 4L * ((t.Heights?.Length ?? 0) + (t.Weights?.Length ?? 0) + (t.LayerTextures?.Length ?? 0));
        size += level.Objects.Count * 96L + level.SnapLinks.Count * 24L;
        // Capped so that the cast to int cannot wrap to a negative size.
        return (int)Math.Min(size, int.MaxValue / 2);
    }
}
