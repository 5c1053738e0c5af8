/*
 * Pins down the binary level format from both sides: what LevelDataWriter puts out and what
 * LevelDataReader accepts. Valid levels go through both and are compared field by field, while two
 * small ones are also compared with bytes laid out by hand, so that a mistake made alike in writer
 * and reader still shows. The rest hands the reader old, padded, cut or hostile bytes and checks
 * the LevelFormatException, its field and, for claimed sizes, how little was allocated. A file is
 * a version byte, the terrain count and terrains, the object count and objects, then the snap link
 * count and links.
 */
using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

public class LevelDataFormatTests
{
    private static LevelData RoundTrip(LevelData level) => LevelDataReader.Read(LevelDataWriter.Write(level));

    /// <summary>
    /// Compares what the file stores. The reader's own counts, ExtraTerrainRecords and
    /// TrailingByteCount, are left out, so tests that expect them check them separately.
    /// </summary>
    private static void AssertSameLevel(LevelData expected, LevelData actual)
    {
        // A level that was read must carry the current version, whatever the expected one says.
        Assert.Equal(LevelData.CurrentVersion, actual.Version);
        Assert.Equal(expected.Objects, actual.Objects);
        Assert.Equal(expected.SnapLinks, actual.SnapLinks);
        // No terrain is stored as a count of 0 and must come back as null, not as an empty record.
        if (expected.Terrain is null)
        {
            Assert.Null(actual.Terrain);
            return;
        }
        TerrainRecord e = expected.Terrain, a = actual.Terrain!;
        // Compared as one tuple, so a failure shows all the grid sizes together.
        Assert.Equal(
            (e.HeightmapResolution, e.Size, e.HeightmapWidth, e.HeightmapHeight, e.AlphamapResolution, e.AlphamapWidth, e.AlphamapHeight),
            (a.HeightmapResolution, a.Size, a.HeightmapWidth, a.HeightmapHeight, a.AlphamapResolution, a.AlphamapWidth, a.AlphamapHeight));
        Assert.Equal(e.Heights, a.Heights);
        Assert.Equal(e.LayerTextures, a.LayerTextures);
        Assert.Equal(e.Weights, a.Weights);
    }

    public static TheoryData<string, LevelData> RoundTripLevels() => new()
    {
        { "terrain, objects with and without colour, unicode names, snap links", LevelFixtures.Level(LevelFixtures.Terrain(5, 3, 4, 2, 3)) },
        { "no terrain", LevelFixtures.Level() },
        { "empty level", new LevelData() },
        { "terrain with empty grids and no layers", new LevelData { Terrain = LevelFixtures.Terrain(0, 0, 0, 0, 0) } },
        {
            // Non-finite values are carried as stored; clamping them is the terrain builder's job.
            "non-finite floats",
            new LevelData
            {
                Terrain = new TerrainRecord
                {
                    Size = new Vector3(float.PositiveInfinity, float.NaN, -0f),
                    HeightmapWidth = 1, HeightmapHeight = 3,
                    Heights = new[] { float.NaN, float.NegativeInfinity, 7.5f },
                },
                Objects = { LevelFixtures.Object(9, "x") with { Position = new Vector3(float.NaN), Color = new Vector3(float.MaxValue) } },
            }
        },
    };

    /// <summary>
    /// The rows hold whole LevelData objects, which xunit cannot serialize to list them one by one,
    /// so they are only enumerated when the test runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoundTripLevels), DisableDiscoveryEnumeration = true)]
    public void Round_trip_keeps_every_field(string name, LevelData level)
    {
        // The name is there to tell the rows apart in the test results.
        _ = name;
        AssertSameLevel(level, RoundTrip(level));
    }

    [Fact]
    public void Small_level_is_written_byte_for_byte()
    {
        // The two objects differ in each optional part: one sleeps and has no colour, the other is
        // awake and has one. The second variation index has four different bytes, so a change of
        // byte order cannot go unnoticed.
        var level = new LevelData
        {
            Objects =
            {
                new LevelObjectRecord
                {
                    Uid = 7, ResourcePath = "Gate", Position = new Vector3(1, 2, 3), Rotation = Quaternion.Identity,
                    Scale = Vector3.One, SleepingStart = true, Color = null, VariationIndex = 2,
                },
                new LevelObjectRecord
                {
                    Uid = -1, ResourcePath = "", Rotation = new Quaternion(0, 0, 0, 1), Scale = Vector3.One,
                    Color = new Vector3(1, 0, 2), VariationIndex = 0x01020304,
                },
            },
            SnapLinks = { new SnapLink("s", 7) },
        };

        // The colour takes 12 bytes between the flags and the variation index, and only if its
        // flag is 1; without it the index follows the flags directly.
        byte[] expected = new ByteBuilder()
            .U8(3)                          // version
            .I32(0)                         // no terrain: the object count follows at once
            .I32(2)
            .I32(7).Str("Gate").F32(1, 2, 3).F32(0, 0, 0, 1).F32(1, 1, 1)
            .U8(1, 0).I32(2)                // sleeping start, no colour, then the variation index
            .I32(-1).Str("").F32(0, 0, 0).F32(0, 0, 0, 1).F32(1, 1, 1)
            .U8(0, 1).F32(1, 0, 2).I32(0x01020304)
            .I32(1).Str("s").I32(7)
            .ToArray();

        // Compared as hex text, so a failure shows where the bytes part.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(LevelDataWriter.Write(level)));
    }

    [Fact]
    public void Terrain_record_is_laid_out_in_file_nesting_order()
    {
        // Width, height and layer count are small and the grids are not square, so swapped indices
        // would give another value. The resolutions, 33 and 16, are stored beside the real grid
        // sizes and need not match them.
        var terrain = new TerrainRecord
        {
            HeightmapResolution = 33, Size = new Vector3(200, 50, 300),
            HeightmapWidth = 2, HeightmapHeight = 3, Heights = new[] { 0f, 0.1f, 0.2f, 1f, 1.1f, 1.2f },
            AlphamapResolution = 16, AlphamapWidth = 1, AlphamapHeight = 2,
            LayerTextures = new[] { 4, -1 }, Weights = new[] { 0.25f, 0.75f, 1f, 0.5f },
        };

        // The second index runs fastest in the heights. For the weights the layer runs fastest,
        // then the second index. The two zeros at the end are the object and snap link counts.
        byte[] expected = new ByteBuilder()
            .U8(3).I32(1)
            .I32(33).F32(200, 50, 300).I32(2).I32(3)
            .F32(0f, 0.1f, 0.2f, 1f, 1.1f, 1.2f)
            .I32(16).I32(1).I32(2).I32(2).I32(4).I32(-1)
            .F32(0.25f, 0.75f, 1f, 0.5f)
            .I32(0).I32(0)
            .ToArray();

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(LevelDataWriter.Write(new LevelData { Terrain = terrain })));
        // Heights[first * h + second]: first index 1, second index 2 is the last value.
        Assert.Equal(1.2f, LevelDataReader.Read(expected).Terrain!.GetHeight(1, 2));
        // First index 0, second 1, layer 1 is (0 × 2 + 1) × 2 + 1 = 3, the last of the four
        // weights.
        Assert.Equal(0.5f, LevelDataReader.Read(expected).Terrain!.GetWeight(0, 1, 1));
    }

    /// <summary>
    /// Each byte holds seven bits, lowest first, and its top bit says that another follows. So 200
    /// is 0xC8, 0x01: 72 + 1 × 128. The rows sit at the borders where a byte is added, and 65536 is
    /// the longest string the reader takes.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0x00 })]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    [InlineData(200, new byte[] { 0xC8, 0x01 })]
    [InlineData(16384, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(65536, new byte[] { 0x80, 0x80, 0x04 })]
    public void String_length_is_a_7_bit_varint(int byteCount, byte[] prefix)
    {
        // The letter is one byte in UTF-8, so characters and bytes count the same here.
        var level = new LevelData { Objects = { LevelFixtures.Object(1, new string('a', byteCount)) } };
        byte[] bytes = LevelDataWriter.Write(level);

        // The version, the terrain count of 0, the object count and the object's UID come before
        // the path.
        const int pathOffset = 1 + 4 + 4 + 4;
        Assert.Equal(prefix, bytes.AsSpan(pathOffset, prefix.Length).ToArray());
        // After the path come position, rotation, scale, the two flags, the variation index and
        // the snap link count. No colour is stored for this object.
        Assert.Equal(bytes.Length, pathOffset + prefix.Length + byteCount + 12 + 16 + 12 + 2 + 4 + 4);
        Assert.Equal(byteCount, LevelDataReader.Read(bytes).Objects[0].ResourcePath.Length);
    }

    [Fact]
    public void Duplicate_objects_are_not_written_nor_counted()
    {
        var level = new LevelData
        {
            Objects =
            {
                LevelFixtures.Object(1, "Gate"),
                LevelFixtures.Object(2, LevelObjectRecord.DuplicateName),
                LevelFixtures.Object(3, "Tree"),
                LevelFixtures.Object(4, LevelObjectRecord.DuplicateName),
            },
        };

        byte[] bytes = LevelDataWriter.Write(level);

        // Offset 5 is the object count, after the version byte and the terrain count. It must be
        // the number of objects written, 2, and not the 4 in the list, or the reader would run on
        // into the snap links.
        Assert.Equal(2, BitConverter.ToInt32(bytes, 5));
        Assert.Equal(new[] { 1, 3 }, LevelDataReader.Read(bytes).Objects.Select(o => o.Uid));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Older_versions_are_refused_with_an_explanation(byte version)
    {
        // Apart from the version these 13 bytes are a valid empty level, with three counts of 0,
        // so the version alone can be the reason for the refusal.
        var ex = Assert.Throws<LevelFormatException>(() => LevelDataReader.Read(new byte[] { version, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }));

        Assert.Equal($"the level was saved in format version {version} by an older editor; this build reads version 3 only", ex.Message);
        Assert.Equal("serialization version", ex.Field);
    }

    /// <summary>
    /// The values next to the known versions 1 to 3 on either side, and the largest a byte can
    /// hold.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(255)]
    public void Unknown_versions_are_refused(byte version)
    {
        var ex = Assert.Throws<LevelFormatException>(() => LevelDataReader.Read(new byte[] { version, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }));

        Assert.Contains($"unknown level data format version {version}", ex.Message);
    }

    [Fact]
    public void Extra_terrain_records_of_old_levels_are_skipped()
    {
        // The two terrains have different grids and layer counts. If the second were skipped by a
        // wrong length, the objects after it would be read from the wrong place.
        TerrainRecord first = LevelFixtures.Terrain(3, 3, 2, 2, 1);
        byte[] one = LevelDataWriter.Write(LevelFixtures.Level(first));
        byte[] other = LevelDataWriter.Write(new LevelData { Terrain = LevelFixtures.Terrain(4, 2, 1, 1, 2) });
        // A level with nothing but a terrain has 13 bytes around it: version and terrain count
        // before, object and snap link counts after. What is left is the terrain's own length, and
        // it starts at offset 5.
        int firstLength = LevelDataWriter.Write(new LevelData { Terrain = first }).Length - 13;
        int otherLength = other.Length - 13;
        // version, count 2, the first terrain, the other terrain, then the rest of the level.
        byte[] bytes = new ByteBuilder()
            .U8(3).I32(2)
            .U8(one.AsSpan(5, firstLength).ToArray())
            .U8(other.AsSpan(5, otherLength).ToArray())
            .U8(one.AsSpan(5 + firstLength).ToArray())
            .ToArray();

        LevelData level = LevelDataReader.Read(bytes);

        AssertSameLevel(LevelFixtures.Level(first), level);
        // Only the first terrain is used; the others are read past and counted.
        Assert.Equal(1, level.ExtraTerrainRecords);
    }

    [Fact]
    public void Trailing_bytes_are_ignored_and_counted()
    {
        // The bytes after the snap links belong to no field, so they must neither fail the read
        // nor change the level.
        byte[] bytes = [.. LevelDataWriter.Write(LevelFixtures.Level()), 0xDE, 0xAD, 0xBE];

        LevelData level = LevelDataReader.Read(bytes);

        AssertSameLevel(LevelFixtures.Level(), level);
        Assert.Equal(3, level.TrailingByteCount);
    }

    [Fact]
    public void Invalid_utf8_becomes_replacement_characters()
    {
        // The path is three bytes: 0xFF, which UTF-8 never uses, a plain letter, and 0xC3, which
        // starts a two-byte character that the end of the string cuts off. Each bad byte becomes
        // one U+FFFD. The 40 zeros are position, rotation and scale.
        byte[] bytes = new ByteBuilder().U8(3).I32(0).I32(1)
            .I32(5).U8(3, 0xFF, (byte)'a', 0xC3).Zeros(40).U8(0, 0).I32(0)
            .I32(0).ToArray();

        Assert.Equal("\uFFFDa\uFFFD", LevelDataReader.Read(bytes).Objects[0].ResourcePath);
    }

    /// <summary>
    /// Each row gives a name, the bytes, the field the exception must name and a part of its
    /// message. Counts are checked against a fixed limit and against the bytes left, at the least
    /// size an entry can have: 40 for a terrain, 51 for an object, 5 for a snap link. That is why
    /// some cut strings are reported as a count: a lone 0x80 after one claimed link is 1 byte where
    /// 5 are needed.
    /// </summary>
    public static TheoryData<string, byte[], string, string> HostileLevels()
    {
        // The helpers build a valid beginning, so that each row goes wrong at the field it is
        // about.
        static ByteBuilder Start() => new ByteBuilder().U8(3);
        static ByteBuilder NoTerrain() => Start().I32(0);
        // The width also serves as the resolution, which is read first, so a width of 4098 is
        // refused as the resolution. The height is at offset 1 + 4 + 4 + 12 + 4 = 25 and the
        // heights begin at 29.
        static ByteBuilder TerrainHeader(int width, int height) => Start().I32(1).I32(width).F32(1, 1, 1).I32(width).I32(height);
        // Ends just before the path's length, at offset 13, so the bytes a row adds next are that
        // length: 0x88, 0x27 is 8 + 39 × 128 = 5000.
        static ByteBuilder OneObjectPath() => NoTerrain().I32(1).I32(5);

        // The zeros after a claim are chosen to get past the earlier checks. The 128 for the
        // largest alphamap are its 32 layer entries, so that the weights fail. Four bytes of a
        // varint give 28 bits, so the fifth may add only four: 0x1F overflows, while 0x0F fits but
        // is negative as an int.
        return new()
        {
            { "empty", Array.Empty<byte>(), "serialization version", "level data is empty" },
            { "only the version", Start().ToArray(), "terrain count", "terrain count at offset 1 needs 4 bytes but only 0 are left in the level data" },
            { "negative terrain count", Start().I32(-1).ToArray(), "terrain count", "terrain count -1 at offset 1 is negative" },
            { "huge terrain count", Start().I32(int.MaxValue).ToArray(), "terrain count", "terrain count 2147483647 exceeds the 64 terrain records allowed" },
            { "terrain count past the end", Start().I32(3).Zeros(80).ToArray(), "terrain count", "needs at least 120 bytes but only 80 are left" },
            { "heightmap side too large", TerrainHeader(4098, 1).Zeros(40).ToArray(), "heightmap resolution", "heightmap resolution 4098 exceeds the 4097 samples allowed" },
            { "negative heightmap height", TerrainHeader(2, -3).Zeros(40).ToArray(), "heightmap height", "terrain 0 heightmap height -3 at offset 25 is negative" },
            { "largest heightmap with no heights", TerrainHeader(4097, 4097).Zeros(16).ToArray(), "heights", "terrain 0 heights 16785409 at offset 29 needs at least 67141636 bytes but only 16 are left" },
            { "too many layers", TerrainHeader(0, 0).I32(1).I32(1).I32(1).I32(33).Zeros(200).ToArray(), "layer count", "layer count 33 exceeds the 32 layers allowed" },
            { "largest alphamap with no weights", TerrainHeader(0, 0).I32(4097).I32(4097).I32(4097).I32(32).Zeros(128).ToArray(), "weights", "weights 537133088" },
            { "negative object count", NoTerrain().I32(-5).ToArray(), "object count", "object count -5 at offset 5 is negative" },
            { "huge object count", NoTerrain().I32(int.MaxValue).ToArray(), "object count", "object count 2147483647 exceeds the 100000 objects allowed" },
            { "object count past the end", NoTerrain().I32(1000).Zeros(40).ToArray(), "object count", "object count 1000 at offset 5 needs at least 51000 bytes but only 40 are left in the level data" },
            { "string past the end", OneObjectPath().U8(0x88, 0x27).Zeros(49).ToArray(), "resource path", "object 0 resource path: string length 5000 at offset 13 runs past the end of the level data (49 bytes left)" },
            { "string over the limit", OneObjectPath().U8(0x81, 0x80, 0x04).Zeros(60).ToArray(), "resource path", "string length 65537 at offset 13 exceeds the 65536 bytes allowed" },
            { "varint overflowing in its fifth byte", OneObjectPath().U8(0xFF, 0xFF, 0xFF, 0xFF, 0x1F).Zeros(60).ToArray(), "resource path", "string length at offset 13 overflows 32 bits (fifth byte 0x1F)" },
            { "varint of 2^32 - 1", OneObjectPath().U8(0xFF, 0xFF, 0xFF, 0xFF, 0x0F).Zeros(60).ToArray(), "resource path", "string length 4294967295 at offset 13 is negative" },
            { "varint cut off", NoTerrain().I32(1).I32(5).U8(0x80, 0x80).ToArray(), "object count", "needs at least 51 bytes" },
            { "varint at the very end", NoTerrain().I32(0).I32(1).U8(0x80).ToArray(), "snap link count", "needs at least 5 bytes but only 1 are left" },
            { "varint cut off in a snap link", NoTerrain().I32(0).I32(1).U8(0x80, 0x80, 0x80, 0x80, 0x80).ToArray(), "snap point identifier", "snap link 0 snap point identifier: string length at offset 13 overflows 32 bits" },
            { "has-colour flag not a boolean", NoTerrain().I32(1).I32(1).U8(0).Zeros(40).U8(0, 2).Zeros(16).ToArray(), "has colour", "object 0 has colour has the value 2" },
            { "colour cut off", NoTerrain().I32(1).I32(1).U8(0).Zeros(40).U8(0, 1).Zeros(8).ToArray(), "colour", "object 0 colour at offset 56 needs 12 bytes but only 8 are left" },
            { "snap link count past the end", NoTerrain().I32(0).I32(100).Zeros(20).ToArray(), "snap link count", "snap link count 100 at offset 9 needs at least 500 bytes but only 20 are left" },
            { "huge snap link count", NoTerrain().I32(0).I32(100_001).ToArray(), "snap link count", "exceeds the 100000 snap links allowed" },
            { "snap link UID cut off", NoTerrain().I32(0).I32(1).Str("ab").U8(1, 2).ToArray(), "UID", "snap link 0 UID at offset 16 needs 4 bytes but only 2 are left" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileLevels))]
    public void Hostile_input_is_refused_naming_the_field_without_allocating_its_claim(string name, byte[] bytes, string field, string message)
    {
        _ = name;
        // Counts only this thread's allocations, so tests running beside this one do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var ex = Assert.Throws<LevelFormatException>(() => LevelDataReader.Read(bytes));

        // The 64 KiB leave room for the exception and its message, but not for a claimed grid,
        // which would take up to 67141636 bytes for the heights alone.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "the reader allocated for a claimed size before checking it");
        Assert.Equal(field, ex.Field);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Every_truncation_of_a_valid_level_is_refused()
    {
        byte[] bytes = LevelDataWriter.Write(LevelFixtures.Level(LevelFixtures.Terrain(4, 4, 2, 2, 2)));

        // Stops one byte short of the full length, which is valid. A cut exactly between two parts
        // must fail as well, because the next count is then missing.
        for (int length = 0; length < bytes.Length; length++)
            Assert.Throws<LevelFormatException>(() => LevelDataReader.Read(bytes.AsSpan(0, length)));
    }

    [Fact]
    public void Reading_a_513_heightmap_allocates_little_beyond_the_grids()
    {
        var level = LevelFixtures.Level(LevelFixtures.Terrain(513, 513, 512, 512, 4));
        byte[] bytes = LevelDataWriter.Write(level);
        // One-time costs of a first read would otherwise be counted below.
        LevelDataReader.Read(bytes); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        LevelData read = LevelDataReader.Read(bytes);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four bytes for each float: 513 × 513 heights and 512 × 512 × 4 weights make 5246980
        // bytes.
        long grids = 4L * (read.Terrain!.Heights.Length + read.Terrain.Weights.Length);
        // The 16 KiB on top cover the objects, strings and lists. A second copy of either grid,
        // even a temporary one, would go far beyond them.
        Assert.InRange(allocated, grids, grids + 16 * 1024);
        // Compared only after measuring, since the comparison may allocate too.
        AssertSameLevel(level, read);
    }

    /// <summary>
    /// Each action spoils one thing in a valid level with a 3 × 3 heightmap and a 2 × 2 alphamap of
    /// two layers: 8 heights where 9 are needed, or 3 layers, which would need 12 weights instead
    /// of 8. The long path has only 40000 characters, but each takes two bytes, and 80000 is over
    /// the limit of 65536.
    /// </summary>
    public static TheoryData<string, Action<LevelData>> UnwritableLevels() => new()
    {
        { "heights disagree with the grid", l => l.Terrain!.Heights = new float[8] },
        { "weights disagree with the layers", l => l.Terrain!.LayerTextures = new int[3] },
        { "heightmap wider than the limit", l => l.Terrain!.HeightmapResolution = 4098 },
        { "path longer than the string limit", l => l.Objects.Add(LevelFixtures.Object(9, new string('é', 40_000))) },
    };

    // A save must never produce a file that this reader would refuse.
    [Theory]
    [MemberData(nameof(UnwritableLevels), DisableDiscoveryEnumeration = true)]
    public void Writer_refuses_levels_the_reader_would_refuse(string name, Action<LevelData> spoil)
    {
        _ = name;
        // Built anew for each row, because the action changes the level it is given.
        LevelData level = LevelFixtures.Level(LevelFixtures.Terrain(3, 3, 2, 2, 2));
        spoil(level);

        Assert.Throws<ArgumentException>(() => LevelDataWriter.Write(level));
    }
}
