namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Reads the level metadata block: version byte, pair count, key/value strings, then (only when
/// asked) the icon length and icon. Untrusted input, checked like the level data.
/// </summary>
/// <remarks>
/// Every version byte is accepted and kept in <see cref="LevelMetadata.Version"/>: the layout has not
/// changed, and the editor version check works on the "Version" pair, not on this byte. A negative
/// pair count or icon length is refused. Bytes after the last field read are ignored.
/// </remarks>
public static class LevelMetadataReader
{
    private const string BlockName = "level metadata";
    private const int MinPairBytes = 2;

    /// <param name="data">The decoded metadata block.</param>
    /// <param name="readIcon">
    /// Also read the icon. When false, reading stops after the pairs, so a block that ends there is
    /// accepted and the icon length is not looked at.
    /// </param>
    public static LevelMetadata Read(ReadOnlySpan<byte> data, bool readIcon = false)
    {
        try
        {
            return ReadCore(data, readIcon);
        }
        catch (LevelFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new LevelFormatException($"level metadata could not be read: {e.Message}", e);
        }
    }

    private static LevelMetadata ReadCore(ReadOnlySpan<byte> data, bool readIcon)
    {
        if (data.IsEmpty)
            throw new LevelFormatException("level metadata is empty", "serialization version", 0);

        var reader = new LevelSpanReader(data, BlockName);
        var metadata = new LevelMetadata { Version = reader.ReadByte("serialization version") };

        int pairCount = reader.ReadCount("pair count", LevelFormatLimits.MaxMetadataPairs, MinPairBytes, "pairs");
        metadata.Pairs = new List<KeyValuePair<string, string>>(pairCount);
        for (int i = 0; i < pairCount; i++)
        {
            reader.SetItem("pair", i);
            string key = reader.ReadString("key");
            string value = reader.ReadString("value");
            metadata.Pairs.Add(new KeyValuePair<string, string>(key, value));
        }
        reader.SetItem(null, 0);

        if (!readIcon)
            return metadata;

        int iconLength = reader.ReadCount("icon length", LevelFormatLimits.MaxIconBytes, 1, "bytes");
        if (iconLength > 0)
        {
            metadata.Icon = data.Slice(reader.Offset, iconLength).ToArray();
            reader.Skip("icon", iconLength);
        }
        return metadata;
    }
}
