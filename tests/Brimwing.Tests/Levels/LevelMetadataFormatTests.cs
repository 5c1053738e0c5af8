/*
 * Checks the level metadata block: a version byte, a pair count, the key and value strings, then
 * an icon length and the icon. Round trips go through the writer and the reader together, while
 * hand-built blocks pin the byte layout and the errors separately, so a mistake made alike on both
 * sides still shows. The reader touches the icon part just when readIcon is true, which is why
 * several tests read the same bytes both ways.
 */
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

public class LevelMetadataFormatTests
{
    /// <summary>
    /// Returns a new object on each call, so the expected pairs in a test never share a list with
    /// the metadata that was written.
    /// </summary>
    private static LevelMetadata Sample(byte[]? icon) => new()
    {
        Pairs =
        {
            new("Version", "105"),
            new("Skybox", "4"),
            new("Version", "7"),         // repeated keys stay, in order
            new("Namn", "Öken – 砂漠 ✈"),
            new("", ""),
        },
        Icon = icon,
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Round_trip_keeps_pairs_in_order_and_the_icon_when_asked(bool withIcon)
    {
        // The icon holds a 0 and a 255 byte to show that it is carried as raw bytes. Null covers
        // the block without an icon, which must read back as null and not as an empty array.
        byte[]? icon = withIcon ? new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255 } : null;
        byte[] bytes = LevelMetadataWriter.Write(Sample(icon));

        LevelMetadata withIconRead = LevelMetadataReader.Read(bytes, readIcon: true);
        LevelMetadata pairsOnly = LevelMetadataReader.Read(bytes);

        Assert.Equal(Sample(icon).Pairs, withIconRead.Pairs);
        Assert.Equal(icon, withIconRead.Icon);
        Assert.Equal(Sample(icon).Pairs, pairsOnly.Pairs);
        Assert.Null(pairsOnly.Icon);
        // This is the format version from the block's first byte, not the "Version" pairs, whose
        // values here are 105 and 7.
        Assert.Equal(3, withIconRead.Version);
    }

    [Fact]
    public void Block_is_written_byte_for_byte_with_the_icon_length_always_present()
    {
        var metadata = new LevelMetadata { Pairs = { new("Version", "5"), new("Skybox", "2") } };

        byte[] expected = new ByteBuilder()
            .U8(3).I32(2).Str("Version").Str("5").Str("Skybox").Str("2").I32(0)
            .ToArray();

        // Hex strings make a failure show the differing bytes in readable form.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(LevelMetadataWriter.Write(metadata)));
    }

    [Fact]
    public void Without_the_icon_asked_for_reading_stops_after_the_pairs()
    {
        // An icon length that claims more than there is only matters to a reader that wants the icon.
        byte[] bytes = new ByteBuilder().U8(3).I32(1).Str("k").Str("v").I32(1000).Zeros(10).ToArray();

        Assert.Single(LevelMetadataReader.Read(bytes).Pairs);
        var ex = Assert.Throws<LevelFormatException>(() => LevelMetadataReader.Read(bytes, readIcon: true));
        // Offset 9 in the message is 1 version byte, 4 count bytes and 2 bytes for each of the two
        // strings.
        Assert.Equal("icon length", ex.Field);
        Assert.Contains("icon length 1000 at offset 9 needs at least 1000 bytes but only 10 are left", ex.Message);
    }

    /// <summary>
    /// Columns are a label, the block, whether the icon is read, the expected field and a part of
    /// the message. Fifty pairs need at least 100 bytes because even an empty string takes a length
    /// byte. The two blocks over a limit carry no further data, so they also show that the limit is
    /// reported ahead of the missing bytes.
    /// </summary>
    public static TheoryData<string, byte[], bool, string, string> HostileBlocks() => new()
    {
        { "empty", Array.Empty<byte>(), false, "serialization version", "level metadata is empty" },
        { "negative pair count", new ByteBuilder().U8(3).I32(-1).ToArray(), false, "pair count", "pair count -1 at offset 1 is negative" },
        { "huge pair count", new ByteBuilder().U8(3).I32(10_001).ToArray(), false, "pair count", "pair count 10001 exceeds the 10000 pairs allowed" },
        { "pair count past the end", new ByteBuilder().U8(3).I32(50).Zeros(10).ToArray(), false, "pair count", "needs at least 100 bytes but only 10 are left in the level metadata" },
        { "value past the end", new ByteBuilder().U8(3).I32(1).Str("Version").U8(20).U8(1, 2).ToArray(), false, "value", "pair 0 value: string length 20 at offset 13 runs past the end of the level metadata (2 bytes left)" },
        { "key varint overflow", new ByteBuilder().U8(3).I32(1).U8(0xFF, 0xFF, 0xFF, 0xFF, 0x7F).ToArray(), false, "key", "overflows 32 bits" },
        { "icon length missing", new ByteBuilder().U8(3).I32(0).ToArray(), true, "icon length", "needs 4 bytes but only 0 are left" },
        { "negative icon length", new ByteBuilder().U8(3).I32(0).I32(-1).ToArray(), true, "icon length", "icon length -1 at offset 5 is negative" },
        { "icon over the limit", new ByteBuilder().U8(3).I32(0).I32(16 * 1024 * 1024 + 1).ToArray(), true, "icon length", "exceeds the 16777216 bytes allowed" },
    };

    [Theory]
    [MemberData(nameof(HostileBlocks))]
    public void Hostile_blocks_are_refused_naming_the_field(string name, byte[] bytes, bool readIcon, string field, string message)
    {
        // The name just labels the case in the test output.
        _ = name;
        var ex = Assert.Throws<LevelFormatException>(() => LevelMetadataReader.Read(bytes, readIcon));

        Assert.Equal(field, ex.Field);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Every_truncation_is_refused_when_the_icon_is_read()
    {
        // The icon must be read here: without it, a cut inside the icon part would still leave a
        // readable list of pairs. The loop stops one byte short of the full block, which is valid.
        byte[] bytes = LevelMetadataWriter.Write(Sample(new byte[] { 1, 2, 3 }));

        for (int length = 0; length < bytes.Length; length++)
            Assert.Throws<LevelFormatException>(() => LevelMetadataReader.Read(bytes.AsSpan(0, length), readIcon: true));
    }
}
