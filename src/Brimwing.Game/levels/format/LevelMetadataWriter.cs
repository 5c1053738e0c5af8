/*
 * Checks the metadata against the limits LevelMetadataReader enforces, then writes the version
 * byte, pair count, key/value strings, icon length and icon in the order that reader expects.
 * Invalid metadata throws before any bytes are returned, so a caller never receives a partial
 * block.
 */
namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Writes the level metadata block. The icon length is always written, 0 without an icon.
/// </summary>
public static class LevelMetadataWriter
{
    public static byte[] Write(LevelMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(metadata.Pairs);
        if (metadata.Pairs.Count > LevelFormatLimits.MaxMetadataPairs)
            throw new ArgumentException($"metadata has {metadata.Pairs.Count} pairs; at most {LevelFormatLimits.MaxMetadataPairs} can be read back");
        int iconLength = metadata.Icon?.Length ?? 0;
        if (iconLength > LevelFormatLimits.MaxIconBytes)
            throw new ArgumentException($"icon is {iconLength} bytes; at most {LevelFormatLimits.MaxIconBytes} can be read back");

        // An estimate, not the exact size, since strings may be far longer than 32 bytes a pair:
        // four pairs and a 12-byte icon give 156.
        var writer = new LevelByteWriter(16 + metadata.Pairs.Count * 32 + iconLength);
        writer.WriteByte(metadata.Version);
        writer.WriteInt32(metadata.Pairs.Count);
        foreach (var (key, value) in metadata.Pairs)
        {
            writer.WriteString(key ?? throw new ArgumentException("metadata key is null"), "metadata key");
            writer.WriteString(value ?? throw new ArgumentException($"metadata value of '{key}' is null"), "metadata value");
        }
        writer.WriteInt32(iconLength);
        if (iconLength > 0)
            writer.WriteBytes(metadata.Icon);
        return writer.ToArray();
    }
}
