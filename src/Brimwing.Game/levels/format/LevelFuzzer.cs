/*
 * Runs a seeded series of damaged levels through the level readers and stops at the first one that
 * fails in an unexpected way. Run builds a handful of well-formed seeds, then for each case either
 * mutates a copy of one seed's bytes or mutates the text form, hands the result to ReadBlock or
 * ReadText, and counts it as accepted or rejected. One byte buffer and one string builder are
 * reused for all cases, so each case first restores them from the untouched original. The offsets
 * that aim mutations at real fields are worked out by hand from the written layout, so they must
 * change together with the format.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Feeds mutated and truncated levels to the readers and checks that they only ever fail with
/// <see cref="LevelFormatException"/>, that what they accept is self-consistent, and that no single
/// input makes them allocate far more than its own size. Shared by the test suite and the bench.
/// </summary>
internal static class LevelFuzzer
{
    /// <summary>
    /// The same seed and case count replay the same inputs, because every choice is drawn from one
    /// Random in a fixed order. Adding or moving a draw changes the cases that follow it.
    /// </summary>
    public const int DefaultSeed = 0x1E7E1;

    /// <summary>
    /// Most a single case may allocate: the readers allocate in proportion to their input, and the
    /// largest seed is a few kilobytes, so anything near this means a count sized an allocation.
    /// </summary>
    public const long MaxBytesPerCase = 256 * 1024;

    /// <summary>
    /// Accepted and Rejected add up to Cases, since any other outcome throws out of Run. The
    /// per-case maximum covers reading only, while the total also includes the strings made by text
    /// mutation.
    /// </summary>
    public readonly record struct Report(
        int Cases,
        int Accepted,
        int Rejected,
        long MaxBytesAllocatedInOneCase,
        long TotalBytesAllocated,
        TimeSpan Elapsed)
    {
        /// <summary>
        /// The division is between whole numbers, so the MiB figure rounds down and a run below 1
        /// MiB prints 0.
        /// </summary>
        public override string ToString() =>
            $"{Cases} cases ({Accepted} accepted, {Rejected} rejected) in {Elapsed.TotalSeconds:F2} s; " +
            $"at most {MaxBytesAllocatedInOneCase} bytes allocated by one case, {TotalBytesAllocated / (1024 * 1024)} MiB in all";
    }

    private enum Target
    {
        Data,
        Metadata,
        MetadataWithIcon,
        Text,
    }

    /// <summary>
    /// A starting input with the places worth attacking in it. Bytes is copied before each mutation
    /// and must stay unmodified, and the offsets refer to that unmodified layout.
    /// </summary>
    private sealed class Seed
    {
        public required Target Target { get; init; }
        public required byte[] Bytes { get; init; }
        /// <summary>
        /// Must hold at least one offset, because Mutate indexes it without checking. StringOffsets
        /// may be empty.
        /// </summary>
        public required int[] IntOffsets { get; init; }
        public required int[] StringOffsets { get; init; }
    }

    /// <summary>
    /// Mostly values on and just past the format limits, such as 32 and 33 for layers or 4097 and
    /// 4098 for grid sides. 0x40000000 catches 32-bit size arithmetic: times 4 bytes it is 2^32,
    /// which wraps to 0.
    /// </summary>
    private static readonly int[] s_extremeInts =
    {
        int.MaxValue, int.MinValue, -1, 0, 1, 2, 3, 32, 33, 4097, 4098, 65536, 100_000, 100_001,
        1 << 24, 1 << 28, 0x40000000, 16 * 1024 * 1024 + 1,
    };

    /// <summary>
    /// Length prefixes carry seven bits per byte, lowest group first. 0x80 0x80 0x04 is 4 &lt;&lt;
    /// 14 = 65536, equal to MaxStringBytes, and starting with 0x81 instead gives 65537, one more
    /// than allowed.
    /// </summary>
    private static readonly byte[][] s_extremeVarints =
    {
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF },       // overflows in the fifth byte
        new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, // six bytes
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 },       // int.MaxValue
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F },       // 2^32 − 1, negative as int
        new byte[] { 0x80, 0x80, 0x04 },                   // 65536: over the string limit
        new byte[] { 0x81, 0x80, 0x04 },                   // 65537
        new byte[] { 0xFF, 0x7F },                         // 16383
        new byte[] { 0x80 },                               // continuation with nothing after
    };

    /// <summary>
    /// Mixes characters of the Base64 alphabet with ones outside it, so an edit may yield different
    /// bytes or text that does not decode at all.
    /// </summary>
    private const string TextNoise = "ABCXYZabcxyz0189+/=#\n !é\u0000";

    /// <summary>
    /// Throws InvalidOperationException, with the input in its message, at the first case that
    /// breaks the rules; a report therefore means that all cases passed.
    /// </summary>
    public static Report Run(int cases, int seed = DefaultSeed)
    {
        var random = new Random(seed);
        Seed[] seeds = BuildSeeds();
        // Relies on the order in BuildSeeds: index 0 is the full level and index 4 holds the
        // metadata bytes.
        string text = LevelText.Compose(seeds[0].Bytes, seeds[4].Bytes);

        // The buffer has to fit the longest seed. Growth is small: at most three mutations
        // inserting up to 8 bytes each, 24 in total.
        int maxSeed = 0;
        foreach (Seed s in seeds)
            maxSeed = Math.Max(maxSeed, s.Bytes.Length);
        // Room for a few stacked inserts.
        var buffer = new byte[maxSeed + 256];
        var textBuilder = new StringBuilder(text.Length + 64);

        int accepted = 0;
        int rejected = 0;
        long maxPerCase = 0;
        // The counter belongs to the current thread, so only work done on this thread is measured.
        // It is read after the seeds and buffers exist, which keeps them out of the total.
        long totalBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();

        for (int i = 0; i < cases; i++)
        {
            bool textCase = random.Next(8) == 0;
            Seed s = seeds[random.Next(seeds.Length)];
            string? mutatedText = null;
            int length = 0;
            if (textCase)
            {
                mutatedText = MutateText(random, text, textBuilder);
            }
            else
            {
                // Bytes past length may be left over from earlier cases; only the first length
                // bytes are ever handed to a reader.
                s.Bytes.CopyTo(buffer, 0);
                length = s.Bytes.Length;
                int mutations = 1 + random.Next(3);
                for (int m = 0; m < mutations; m++)
                    length = Mutate(random, s, buffer, length);
            }

            // Taken after the mutation, so the mutated string is not charged to the reader.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (textCase)
                    ReadText(mutatedText);
                else
                    ReadBlock(s.Target, buffer.AsSpan(0, length));
                // Reached only when the read returned and any terrain passed CheckConsistent,
                // whose exception is not a LevelFormatException and so ends the run.
                accepted++;
            }
            // The readers wrap anything unexpected into LevelFormatException as a last resort; a case
            // that only got there (any inner exception but the Base64 decoder's) is a missed check.
            catch (LevelFormatException e) when (!string.IsNullOrEmpty(e.Message) && e.InnerException is null or FormatException)
            {
                rejected++;
            }
            catch (Exception e)
            {
                // The readers get a read-only view, so the buffer still holds the exact failing
                // input and the hex can be replayed by itself.
                string input = textCase ? mutatedText! : Convert.ToHexString(buffer, 0, length);
                throw new InvalidOperationException(
                    $"fuzz case {i} (seed {seed}, {(textCase ? "text" : s.Target.ToString())}) threw {e.GetType().Name}: {e.Message}\ninput: {input}",
                    e);
            }
            // For a rejected case this includes the exception and its message. The maximum is only
            // reported here; Run does not compare it with MaxBytesPerCase.
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > maxPerCase)
                maxPerCase = used;
        }

        clock.Stop();
        return new Report(cases, accepted, rejected, maxPerCase,
            GC.GetAllocatedBytesForCurrentThread() - totalBefore, clock.Elapsed);
    }

    private static void ReadBlock(Target target, ReadOnlySpan<byte> input)
    {
        switch (target)
        {
            case Target.Data:
                CheckConsistent(LevelDataReader.Read(input));
                break;
            case Target.Metadata:
                LevelMetadataReader.Read(input, readIcon: false);
                break;
            case Target.MetadataWithIcon:
                LevelMetadataReader.Read(input, readIcon: true);
                break;
            // A seed with a target not handled above ends up here, and Run reports it as a failed
            // case instead of silently reading nothing.
            default:
                throw new UnreachableException();
        }
    }

    private static void ReadText(string? text)
    {
        // Text that parses to null returns normally and so counts as accepted.
        if (LevelText.Parse(text) is not { } pair)
            return;
        // An empty half is skipped because LevelDataReader refuses an empty block, which would
        // turn text without level data into a rejection.
        if (pair.Data.Length > 0)
            CheckConsistent(LevelDataReader.Read(pair.Data));
        if (pair.Metadata.Length > 0)
            LevelMetadataReader.Read(pair.Metadata, readIcon: true);
    }

    // An accepted level must hold arrays that agree with its stated sizes, or a builder indexing by
    // those sizes would run off the end.
    private static void CheckConsistent(LevelData level)
    {
        if (level.Terrain is { } t)
        {
            // The products are taken as long so that they cannot wrap: as int, 65536 * 65536 would
            // be 0 and would match an empty array.
            if (t.Heights.Length != (long)t.HeightmapWidth * t.HeightmapHeight
                || t.Weights.Length != (long)t.AlphamapWidth * t.AlphamapHeight * t.LayerTextures.Length)
                throw new InvalidOperationException("reader accepted a terrain whose arrays disagree with its sizes");
        }
    }

    /// <summary>
    /// Edits the buffer in place and returns the new length, which never exceeds the buffer.
    /// Earlier mutations may have left a length of 0, so each case copes with that. Offsets are not
    /// adjusted after an insert or delete, so a later targeted write may hit a neighbouring field
    /// instead.
    /// </summary>
    private static int Mutate(Random random, Seed seed, byte[] buffer, int length)
    {
        int capacity = buffer.Length;
        switch (random.Next(7))
        {
            case 0: // bit flips
            {
                if (length == 0)
                    return length;
                // Two flips can hit the same bit and cancel out, so a case may equal its seed.
                int flips = 1 + random.Next(4);
                for (int f = 0; f < flips; f++)
                    buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                return length;
            }
            case 1: // random overwrite of a short run
            {
                if (length == 0)
                    return length;
                int at = random.Next(length);
                int run = Math.Min(1 + random.Next(8), length - at);
                random.NextBytes(buffer.AsSpan(at, run));
                return length;
            }
            case 2: // insert random bytes
            {
                // Clipped to the free space; a full buffer gives 0 and leaves the input as it is.
                int run = Math.Min(1 + random.Next(8), capacity - length);
                if (run <= 0)
                    return length;
                int at = random.Next(length + 1);
                // The tail must move before the gap is filled. With length 10, at 4 and run 3,
                // bytes 4 to 9 move to 7 to 12 and the new length is 13. Array.Copy handles the
                // overlap.
                Array.Copy(buffer, at, buffer, at + run, length - at);
                random.NextBytes(buffer.AsSpan(at, run));
                return length + run;
            }
            case 3: // delete a run
            {
                if (length == 0)
                    return length;
                int at = random.Next(length);
                int run = Math.Min(1 + random.Next(8), length - at);
                Array.Copy(buffer, at + run, buffer, at, length - at - run);
                return length - run;
            }
            case 4: // truncate
                // The result is 0 to length - 1, so a non-empty input always gets shorter and may
                // become empty.
                return length == 0 ? 0 : random.Next(length);
            case 5: // an extreme value in a real int field (count, size, UID, index)
            {
                int at = seed.IntOffsets[random.Next(seed.IntOffsets.Length)];
                // The input may have been cut before this field; a partial write would go past its
                // end.
                if (at + 4 > length)
                    return length;
                // One time in four any int is used. The upper bound is exclusive, so int.MaxValue
                // comes only from the table.
                int value = random.Next(4) == 0 ? random.Next(int.MinValue, int.MaxValue) : s_extremeInts[random.Next(s_extremeInts.Length)];
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(at, 4), value);
                return length;
            }
            default: // an extreme varint over a real string length
            {
                if (seed.StringOffsets.Length == 0)
                    return length;
                int at = seed.StringOffsets[random.Next(seed.StringOffsets.Length)];
                byte[] varint = s_extremeVarints[random.Next(s_extremeVarints.Length)];
                if (at + varint.Length > length)
                    return length;
                // Overwrites without shifting, so a five-byte varint on a one-byte prefix also
                // replaces the first four bytes after it.
                varint.CopyTo(buffer, at);
                return length;
            }
        }
    }

    private static string MutateText(Random random, string text, StringBuilder builder)
    {
        builder.Clear();
        builder.Append(text);
        int mutations = 1 + random.Next(3);
        for (int m = 0; m < mutations; m++)
        {
            // Read again for each mutation, since the previous one may have changed it.
            int length = builder.Length;
            switch (random.Next(4))
            {
                case 0 when length > 0:
                    builder[random.Next(length)] = TextNoise[random.Next(TextNoise.Length)];
                    break;
                case 1:
                    builder.Insert(random.Next(length + 1), TextNoise[random.Next(TextNoise.Length)]);
                    break;
                case 2 when length > 0:
                {
                    int at = random.Next(length);
                    builder.Remove(at, Math.Min(1 + random.Next(8), length - at));
                    break;
                }
                // Also takes the replace and remove cases when the text is empty, where it leaves
                // the length at 0.
                default:
                    builder.Length = length == 0 ? 0 : random.Next(length);
                    break;
            }
        }
        return builder.ToString();
    }

    private static Seed[] BuildSeeds()
    {
        LevelData full = SampleLevel(withTerrain: true);
        byte[] fullBytes = LevelDataWriter.Write(full);
        var (fullInts, fullStrings) = FieldOffsets(full);

        LevelData bare = SampleLevel(withTerrain: false);
        byte[] bareBytes = LevelDataWriter.Write(bare);
        var (bareInts, bareStrings) = FieldOffsets(bare);

        // An old level with a second terrain record, which the reader skips.
        int terrainLength = TerrainRecordLength(full.Terrain!);
        // Splices the record in twice: the 5 header bytes (version and terrain count) with the
        // first copy, the second copy, then everything after the terrain.
        var twoTerrains = new byte[fullBytes.Length + terrainLength];
        fullBytes.AsSpan(0, 5 + terrainLength).CopyTo(twoTerrains);
        fullBytes.AsSpan(5, terrainLength).CopyTo(twoTerrains.AsSpan(5 + terrainLength));
        fullBytes.AsSpan(5 + terrainLength).CopyTo(twoTerrains.AsSpan(5 + 2 * terrainLength));
        // Offset 1 is the low byte of the little-endian terrain count, so this turns 1 into 2.
        twoTerrains[1] = 2;
        var twoInts = new List<int>();
        foreach (int o in fullInts)
        {
            twoInts.Add(o);
            // Offsets below 5 belong to the header and stay put. For a field inside the terrain
            // the pair points at both copies; for a later field the shifted offset is its new
            // place.
            if (o >= 5)
                twoInts.Add(o + terrainLength);
        }
        var twoStrings = new List<int>();
        // Terrain records hold no strings, so every string lies after them and moves by one
        // record.
        foreach (int o in fullStrings)
            twoStrings.Add(o + terrainLength);

        var metadata = new LevelMetadata
        {
            Pairs =
            {
                new("Version", "105"),
                new("Author", "Åsa ✈"),
                new("Version", "7"),
                new("Skybox", "4"),
            },
            Icon = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4 },
        };
        byte[] metadataBytes = LevelMetadataWriter.Write(metadata);
        var (metaInts, metaStrings) = MetadataOffsets(metadata);

        // Run picks the first and last entries by index, so keep their order. The two metadata
        // seeds can share one array because mutations work on a copy.
        return new[]
        {
            new Seed { Target = Target.Data, Bytes = fullBytes, IntOffsets = fullInts.ToArray(), StringOffsets = fullStrings.ToArray() },
            new Seed { Target = Target.Data, Bytes = bareBytes, IntOffsets = bareInts.ToArray(), StringOffsets = bareStrings.ToArray() },
            new Seed { Target = Target.Data, Bytes = twoTerrains, IntOffsets = twoInts.ToArray(), StringOffsets = twoStrings.ToArray() },
            new Seed { Target = Target.Metadata, Bytes = metadataBytes, IntOffsets = metaInts.ToArray(), StringOffsets = metaStrings.ToArray() },
            new Seed { Target = Target.MetadataWithIcon, Bytes = metadataBytes, IntOffsets = metaInts.ToArray(), StringOffsets = metaStrings.ToArray() },
        };
    }

    /// <summary>
    /// Builds a small, fixed level with no randomness, so the seeds are the same in each run.
    /// </summary>
    private static LevelData SampleLevel(bool withTerrain)
    {
        var level = new LevelData();
        if (withTerrain)
        {
            const int side = 9;
            const int alpha = 4;
            const int layers = 2;
            var heights = new float[side * side];
            for (int i = 0; i < heights.Length; i++)
                heights[i] = (i % 17) / 16f;
            var weights = new float[alpha * alpha * layers];
            for (int i = 0; i < weights.Length; i++)
                weights[i] = (i & 1) == 0 ? 0.25f : 0.75f;
            level.Terrain = new TerrainRecord
            {
                HeightmapResolution = side,
                Size = new Vector3(500, 60, 500),
                HeightmapWidth = side,
                HeightmapHeight = side,
                Heights = heights,
                AlphamapResolution = alpha,
                AlphamapWidth = alpha,
                AlphamapHeight = alpha,
                LayerTextures = new[] { 0, -1 },
                Weights = weights,
            };
        }
        string[] paths = { "Objects/Game Logic/Gate 1", "Objects/Game Logic/PlayerStartPosition", "Props/Träd ✈", "" };
        // Six objects over four paths repeat some paths and include an empty one. Colour is set
        // for objects 0 and 3 only, giving records both with and without the optional 12 bytes.
        for (int i = 0; i < 6; i++)
        {
            level.Objects.Add(new LevelObjectRecord
            {
                Uid = 100 + i,
                ResourcePath = paths[i % paths.Length],
                Position = new Vector3(i, 2 * i, -i),
                Rotation = MathUtil.FromYawPitchRoll(i * 0.3f, 0.1f, 0),
                Scale = Vector3.One * (1 + i),
                SleepingStart = (i & 1) == 1,
                Color = (i % 3) == 0 ? new Vector3(1, 0.5f, 0) : null,
                VariationIndex = i % 2,
            });
        }
        // The links name the UIDs of the first two objects; the empty identifier gives the
        // shortest possible link.
        level.SnapLinks.Add(new SnapLink("gate-top", 100));
        level.SnapLinks.Add(new SnapLink("", 101));
        return level;
    }

    /// <summary>
    /// Must match the field order in ReadTerrain. For the sample terrain it is 24 + 4 * 81 + 16 + 4
    /// * 2 + 4 * 32 = 500 bytes.
    /// </summary>
    private static int TerrainRecordLength(TerrainRecord t) =>
        4 + 12 + 4 + 4 + 4 * t.Heights.Length + 4 + 4 + 4 + 4 + 4 * t.LayerTextures.Length + 4 * t.Weights.Length;

    /// <summary>
    /// Size of a string as stored: its UTF-8 bytes plus a prefix of one byte per seven bits of that
    /// count. 127 bytes need one prefix byte, 128 need two.
    /// </summary>
    private static int StringLength(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        int prefix = 1;
        for (uint v = (uint)n; v >= 0x80; v >>= 7)
            prefix++;
        return prefix + n;
    }

    // Offsets of every int field and string length prefix as the writer lays the level out.
    private static (List<int> Ints, List<int> Strings) FieldOffsets(LevelData level)
    {
        var ints = new List<int>();
        var strings = new List<int>();
        // Starts after the version byte. A wrong step in this walk would raise no error; targeted
        // mutations would just land on other bytes, so check it whenever the layout changes.
        int at = 1;
        ints.Add(at);
        at += 4;
        if (level.Terrain is { } t)
        {
            ints.Add(at);           // heightmap resolution
            // 16 is the resolution (4) plus the terrain size vector (12), whose floats are not
            // listed as int fields.
            ints.Add(at + 16);      // width
            ints.Add(at + 20);      // height
            at += 24 + 4 * t.Heights.Length;
            ints.Add(at);           // alphamap resolution
            ints.Add(at + 4);       // alphamap width
            ints.Add(at + 8);       // alphamap height
            ints.Add(at + 12);      // layer count
            at += 16;
            for (int i = 0; i < t.LayerTextures.Length; i++, at += 4)
                ints.Add(at);
            at += 4 * t.Weights.Length;
        }
        ints.Add(at);               // object count
        at += 4;
        foreach (LevelObjectRecord o in level.Objects)
        {
            ints.Add(at);           // UID
            at += 4;
            strings.Add(at);
            // After the path come position, rotation, scale and two one-byte booleans, then a
            // colour only if the object has one.
            at += StringLength(o.ResourcePath) + 12 + 16 + 12 + 2 + (o.Color.HasValue ? 12 : 0);
            ints.Add(at);           // variation index
            at += 4;
        }
        ints.Add(at);               // snap link count
        at += 4;
        foreach (SnapLink link in level.SnapLinks)
        {
            strings.Add(at);
            at += StringLength(link.SnapPointId);
            ints.Add(at);
            at += 4;
        }
        return (ints, strings);
    }

    private static (List<int> Ints, List<int> Strings) MetadataOffsets(LevelMetadata metadata)
    {
        // Pairs begin at offset 5, after one leading byte and the int at offset 1.
        var ints = new List<int> { 1 };
        var strings = new List<int>();
        int at = 5;
        foreach (var (key, value) in metadata.Pairs)
        {
            strings.Add(at);
            at += StringLength(key);
            strings.Add(at);
            at += StringLength(value);
        }
        ints.Add(at);               // icon length
        return (ints, strings);
    }
}
