using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

public class LevelTextTests
{
    [Fact]
    public void Composed_text_parses_back_into_both_blocks()
    {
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
    }

    [Theory]
    [InlineData("AQID", new byte[] { 1, 2, 3 }, new byte[0])]           // no '#': all data
    [InlineData("#AQID", new byte[0], new byte[] { 1, 2, 3 })]
    [InlineData("#", new byte[0], new byte[0])]
    [InlineData("AQ\r\nID#BA==\n", new byte[] { 1, 2, 3 }, new byte[] { 4 })] // line breaks from a text editor
    public void Text_splits_at_the_first_number_sign(string text, byte[] data, byte[] metadata)
    {
        Assert.True(LevelText.TryParse(text, out var pair));
        Assert.Equal(data, pair.Data);
        Assert.Equal(metadata, pair.Metadata);
    }

    [Theory]
    [InlineData("AQI!#BA==", "data")]
    [InlineData("AQID#BA=", "metadata")]
    [InlineData("AQID#BA==#BA==", "metadata")]
    public void Malformed_base64_is_a_level_format_error(string text, string half)
    {
        var ex = Assert.Throws<LevelFormatException>(() => LevelText.Parse(text));

        Assert.Equal(half, ex.Field);
        Assert.False(LevelText.TryParse(text, out _));
    }
}
