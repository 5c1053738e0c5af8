/*
 * Checks the text form of a level: the Base64 data block, a '#', then the Base64 metadata block.
 * The same inputs go through LevelText, which works on a string, and through LevelTextReader,
 * which works on a stream, because both must give the same halves and name the same half in an
 * error. The last tests bound what the stream reader allocates and how far it reads, so they would
 * notice a change that buffers the whole text.
 */
using System.Text;
using Brimwing.Game.Levels.Format;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Levels;

public class LevelTextTests
{
    [Fact]
    public void Composed_text_parses_back_into_both_blocks()
    {
        // The blocks are opaque bytes to Compose and Parse. Real ones are used so that the text
        // has the shape of a saved level.
        byte[] data = LevelDataWriter.Write(LevelFixtures.Level(LevelFixtures.Terrain(3, 2, 1, 1, 1)));
        byte[] metadata = LevelMetadataWriter.Write(new LevelMetadata { Pairs = { new("Version", "105") } });

        string text = LevelText.Compose(data, metadata);
        var pair = LevelText.Parse(text);

        Assert.Equal(Convert.ToBase64String(data) + "#" + Convert.ToBase64String(metadata), text);
        Assert.NotNull(pair);
        Assert.Equal(data, pair.Value.Data);
        Assert.Equal(metadata, pair.Value.Metadata);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \r\n")]
    public void Missing_or_empty_text_gives_no_pair(string? text)
    {
        Assert.Null(LevelText.Parse(text));
        Assert.False(LevelText.TryParse(text, out _));
        // Null has no stream counterpart, since encoding a null string throws.
        if (text != null) Assert.Null(ReadStreamed(text));
    }

    /// <summary>
    /// An empty half gives an empty array, not null, and "#" alone is a valid pair of two empty
    /// blocks. White space is skipped even between padding and the separator: " AQ\tI = #" reads as
    /// "AQI=" and gives the bytes 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("AQID", new byte[] { 1, 2, 3 }, new byte[0])]           // no '#': all data
    [InlineData("#AQID", new byte[0], new byte[] { 1, 2, 3 })]
    [InlineData("#", new byte[0], new byte[0])]
    [InlineData("AQ\r\nID#BA==\n", new byte[] { 1, 2, 3 }, new byte[] { 4 })] // line breaks from a text editor
    [InlineData(" AQ\tI = #", new byte[] { 1, 2 }, new byte[0])]
    public void Text_splits_at_the_first_number_sign(string text, byte[] data, byte[] metadata)
    {
        Assert.True(LevelText.TryParse(text, out var pair));
        Assert.Equal(data, pair.Data);
        Assert.Equal(metadata, pair.Metadata);
        var streamed = ReadStreamed(text);
        Assert.NotNull(streamed);
        Assert.Equal(data, streamed.Value.Data);
        Assert.Equal(metadata, streamed.Value.Metadata);
    }

    /// <summary>
    /// Field names the half that holds the fault. A second '#' belongs to the metadata, as the
    /// split is at the first one, and it is no Base64 character. "BA=" is one padding sign short,
    /// and "AQ=D" goes on after its padding.
    /// </summary>
    [Theory]
    [InlineData("AQI!#BA==", "data")]
    [InlineData("AQID#BA=", "metadata")]
    [InlineData("AQID#BA==#BA==", "metadata")]
    [InlineData("AQ=D#", "data")]
    [InlineData("=AAA", "data")]
    [InlineData("AQéD", "data")]
    public void Malformed_base64_is_a_level_format_error(string text, string half)
    {
        var ex = Assert.Throws<LevelFormatException>(() => LevelText.Parse(text));

        Assert.Equal(half, ex.Field);
        Assert.False(LevelText.TryParse(text, out _));
        Assert.Equal(half, Assert.Throws<LevelFormatException>(() => ReadStreamed(text)).Field);
    }

    [Fact]
    public void A_large_level_text_streams_into_the_same_blocks_at_the_cost_of_its_blocks()
    {
        var level = new LevelData { Terrain = LevelFixtures.Terrain(513, 513, 257, 257, 4) };
        for (int i = 1; i <= 3000; i++) level.Objects.Add(LevelFixtures.Object(i, "Props/Crate " + i));
        byte[] data = LevelDataWriter.Write(level);
        byte[] metadata = LevelMetadataWriter.Write(new LevelMetadata { Pairs = { new("Version", "105") }, Icon = new byte[70_000] });
        // Line breaks every 76 characters, as mail clients wrap Base64.
        string text = Convert.ToBase64String(data, Base64FormattingOptions.InsertLineBreaks) + "#" + Convert.ToBase64String(metadata);
        // Nothing here rewinds the stream between Read and ReadMetadata, so the reader itself has
        // to start from the beginning.
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes(text));

        (byte[] Data, byte[] Metadata)? pair = null;
        long allocated = Allocations.Least(() => pair = LevelTextReader.Read(stream), tries: 2);

        Assert.Equal(data, pair!.Value.Data);
        Assert.Equal(metadata, pair.Value.Metadata);
        // The two result arrays make up the lower bound. The 16 KB on top leave room for small
        // buffers but not for a copy of the text, which is a third longer than the blocks.
        Assert.InRange(allocated, data.Length + metadata.Length, data.Length + metadata.Length + 16 * 1024);

        // The metadata alone (for a level's icon) costs the metadata: the data half is checked and measured only.
        (byte[] Metadata, int DataLength)? head = null;
        allocated = Allocations.Least(() => head = LevelTextReader.ReadMetadata(stream), tries: 2);
        Assert.Equal(metadata, head!.Value.Metadata);
        Assert.Equal(data.Length, head.Value.DataLength);
        // Decoding the data half into an array would break this bound, because 3000 objects alone
        // take far more than 16 KB.
        Assert.InRange(allocated, metadata.Length, metadata.Length + 16 * 1024);
    }

    [Fact]
    public void Junk_is_refused_at_its_first_bad_byte_without_reading_the_rest()
    {
        // The first four bytes form a valid Base64 group and byte 4 is set by hand, so the first
        // bad byte has a known place whatever the random bytes are.
        var junk = new byte[32 * 1024 * 1024];
        new Random(5).NextBytes(junk);
        "QUJD"u8.CopyTo(junk);
        junk[4] = 0xE9;
        using var stream = new CountingStream(junk);

        LevelFormatException? error = null;
        long allocated = Allocations.Least(() =>
        {
            // Reset for each try, so the count checked below is that of one read and not the sum
            // of them.
            stream.BytesRead = 0;
            error = Assert.Throws<LevelFormatException>(() => LevelTextReader.Read(stream));
        }, tries: 2);

        Assert.Contains("0xE9 at byte 4", error!.Message);
        Assert.True(stream.BytesRead <= 64 * 1024, $"{stream.BytesRead} bytes were read");
        Assert.True(allocated < 16 * 1024, $"{allocated} bytes were allocated");
    }

    /// <summary>
    /// Encodes as UTF-8, so 'é' reaches the reader as two bytes, neither of them ASCII.
    /// </summary>
    private static (byte[] Data, byte[] Metadata)? ReadStreamed(string text) =>
        LevelTextReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(text)));

    /// <summary>A memory stream that counts the bytes read from it.</summary>
    private sealed class CountingStream(byte[] bytes) : MemoryStream(bytes)
    {
        public long BytesRead { get; set; }

        /// <summary>
        /// Counts what was really delivered, which can be less than the count asked for and is 0 at
        /// the end.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            BytesRead += n;
            return n;
        }
    }
}
