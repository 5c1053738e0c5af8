/*
 * Checks the two binary record formats, replays and best-lap ghosts, by writing sample data from
 * RecordFuzzer and reading it back. The damage tests clone a good file, break one field at an
 * offset worked out from known text in it, and expect a RecordFormatException whose message names
 * that field. Since the last four bytes are a checksum over the rest, most damage is followed by
 * Resealed; otherwise the checksum could be blamed instead of the field. Truncations and random
 * mutations then cover the input that no named case describes. The offsets depend on the sample's
 * texts and on the field order, so a change to either means working them out again.
 */
using System.Buffers.Binary;
using Brimwing.Engine;
using Brimwing.Game.Records;
using Xunit.Abstractions;

namespace Brimwing.Tests.Records;

/// <summary>The replay and best-lap ghost files: what is written reads back exactly, and hostile files fail on the field they break.</summary>
public class RecordFileTests(ITestOutputHelper output)
{
    [Fact]
    public void A_replay_reads_back_field_for_field()
    {
        var d = RecordFuzzer.SampleReplay();
        var bytes = ReplayFile.Write(d);
        var r = ReplayFile.Read(bytes);
        Assert.Equal((d.LevelName, d.LevelKey, d.LevelDisplayName, d.LevelSha256, d.RecordedAt, d.Laps),
            (r.LevelName, r.LevelKey, r.LevelDisplayName, r.LevelSha256, r.RecordedAt, r.Laps));
        Assert.Equal((d.StartGameTime, d.RandomState, d.StepSeconds, d.PreLoadSteps), (r.StartGameTime, r.RandomState, r.StepSeconds, r.PreLoadSteps));
        Assert.Equal(d.Prefs, r.Prefs);
        Assert.Equal(d.Sticks, r.Sticks);
        Assert.Equal(d.Flags, r.Flags);
        Assert.Equal(d.Hashes, r.Hashes);
        Assert.Equal(d.Events, r.Events);
        Assert.Equal((d.End, d.LapsDone, d.RaceSteps, d.PersonalBest, d.BestTotalAfterSteps, d.FinalPosition, d.FinalRotation),
            (r.End, r.LapsDone, r.RaceSteps, r.PersonalBest, r.BestTotalAfterSteps, r.FinalPosition, r.FinalRotation));
        Assert.Equal(d.LapSteps, r.LapSteps);
        Assert.Equal(d.ReferenceSplitSteps, r.ReferenceSplitSteps);
        Assert.Equal((d.GameVersion, d.SimulationVersion), (r.GameVersion, r.SimulationVersion));
        // Writing the read replay again must give the same bytes, which also covers stored values
        // that the comparisons above leave out.
        Assert.Equal(bytes, ReplayFile.Write(r));
        // The documented layout: magic, version, then the texts; 21 bytes a step.
        Assert.Equal("BWREPLAY"u8.ToArray(), bytes[..8]);
        // The version takes bytes 8 and 9, straight after the eight magic bytes. The damage tests
        // rely on this when they set byte 8 for the version and byte 10 for the reserved field.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)));
        Assert.Equal(21, ReplayFile.StepBytes);
    }

    [Fact]
    public void A_best_lap_reads_back_field_for_field()
    {
        var lap = RecordFuzzer.SampleLap();
        var r = BestLapFile.Read(BestLapFile.Write(lap));
        Assert.Equal((lap.LevelKey, lap.DisplayName, lap.Date, lap.LapTime, lap.SampleSeconds), (r.LevelKey, r.DisplayName, r.Date, r.LapTime, r.SampleSeconds));
        Assert.Equal(lap.Splits, r.Splits);
        Assert.Equal(lap.Samples, r.Samples);
    }

    [Fact]
    public void A_long_file_name_is_cut_to_what_the_ghost_and_replay_files_read_back()
    {
        // 130 two-byte letters: 264 UTF-8 bytes, more than the files keep.
        var level = LevelIdentity.ForPlayerLevel("level text", new string('é', 130) + ".txt");
        // The limit counts UTF-8 bytes, not characters, so the test uses letters of two bytes
        // each: 130 * 2 + 4 for ".txt" is 264.
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(level.DisplayName) <= RecordsStore.MaxNameLength, level.DisplayName);
        // At least 120 letters (240 bytes) must be kept. With the three bytes of the ellipsis that
        // makes 243, so the cut may not be much deeper than the limit asks.
        Assert.StartsWith(new string('é', 120), level.DisplayName);
        Assert.EndsWith("…", level.DisplayName);
        Assert.Equal("short.txt", LevelIdentity.ForPlayerLevel("level text", "short.txt").DisplayName);

        var sample = RecordFuzzer.SampleLap();
        var lap = new BestLap
        {
            LevelKey = level.Key, DisplayName = level.DisplayName, Date = sample.Date, LapTime = sample.LapTime,
            SampleSeconds = sample.SampleSeconds, Splits = sample.Splits, Samples = sample.Samples,
        };
        Assert.Equal(level.DisplayName, BestLapFile.Read(BestLapFile.Write(lap)).DisplayName);
        // Key, hash and display name all come from the same identity, so the replay describes one
        // level throughout.
        var replay = RecordFuzzer.SampleReplay() with { LevelName = "", LevelKey = level.Key, LevelSha256 = level.TextSha256, LevelDisplayName = level.DisplayName };
        Assert.Equal(level.DisplayName, ReplayFile.Read(ReplayFile.Write(replay)).LevelDisplayName);
    }

    /// <summary>Writes the check word right again, so a reader gets past it to the field under test.</summary>
    private static byte[] Resealed(byte[] b)
    {
        // The checksum covers everything but its own four bytes at the end. The array is changed
        // in place and returned, so callers may ignore the result.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Compute(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    /// <summary>
    /// Each pair is the damage to do, which picks a case in the test's switch, and a piece of the
    /// message expected. A name without a case would leave the file good, and the test would fail
    /// because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> HostileReplays => new()
    {
        { "magic", "not such a file" },
        { "version", "version" },
        { "checksum", "damaged" },
        { "reserved", "reserved" },
        { "step count", "more than" },
        { "settings count", "more than" },
        { "nan stick", "steps[1].throttle" },
        { "trailing bytes", "follow the end" },
        { "level key", "level key" },
    };

    [Theory]
    [MemberData(nameof(HostileReplays))]
    public void A_hostile_replay_fails_naming_its_field(string damage, string message)
    {
        var good = ReplayFile.Write(RecordFuzzer.SampleReplay());
        // The damage goes into a copy, because "trailing bytes" builds on the untouched file. The
        // offsets are found before the switch, while the texts they are searched by are still
        // whole.
        var b = (byte[])good.Clone();
        int settings = IndexOf(b, "race"u8) - 2 - 4; // the settings count stands before the first key's length
        int steps = FindStepCount(b);
        switch (damage)
        {
            case "magic": b[0] = (byte)'X'; break;
            case "version": b[8] = 9; Resealed(b); break;
            // The lowest byte of the last lap's steps: still a time, so only the checksum tells.
            case "checksum": b[^8] ^= 0x40; break;
            case "reserved": b[10] = 1; Resealed(b); break;
            // The largest unsigned count must be refused as a number, before it is used as a size;
            // the message asked for is "more than", not a complaint about missing data.
            case "step count": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(steps), 0xFFFFFFFF); Resealed(b); break;
            case "settings count": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(settings), 0x7FFFFFFF); Resealed(b); break;
            // Skips the four bytes of the count and the 21 of step 0, so the NaN lands on the
            // first value of step 1, 25 bytes after the count begins.
            case "nan stick": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(steps + 4 + ReplayFile.StepBytes), float.NaN); Resealed(b); break;
            // Not resealed, and the message must still be about the extra bytes rather than a
            // damaged checksum.
            case "trailing bytes": b = good.Concat(new byte[] { 1, 2, 3, 4 }).ToArray(); break;
            // Occurrences count from 0, so this takes the second "field" and makes it "f/eld". The
            // length stays the same, so nothing after it moves.
            case "level key": b[IndexOf(b, "field"u8, 1) + 1] = (byte)'/'; Resealed(b); break;
        }
        var e = Assert.Throws<RecordFormatException>(() => ReplayFile.Read(b));
        Assert.Contains(message, e.Message);
    }

    public static TheoryData<string, string> HostileGhosts => new()
    {
        { "magic", "not such a file" },
        { "version", "version" },
        { "checksum", "damaged" },
        { "level key", "level" },
        { "lap time", "lap time: not positive" },
        { "sample count", "samples: 4294967295 is more than" },
        { "nan sample", "samples[0].position" },
        { "trailing bytes", "follow the end" },
    };

    [Theory]
    [MemberData(nameof(HostileGhosts))]
    public void A_hostile_ghost_fails_naming_its_field(string damage, string message)
    {
        var good = BestLapFile.Write(RecordFuzzer.SampleLap());
        var b = (byte[])good.Clone();
        int key = IndexOf(b, "field"u8);
        // The 2 is the length before the name, and the date takes 8 bytes. The lap time therefore
        // starts 20 bytes after the key's first letter, and the sample count 18 bytes after that.
        int lapTime = key + 5 + 2 + "Field".Length + 8; // after the key, the name and the date
        int samples = lapTime + 4 + 4 + 2 + 2 * 4; // after the lap time, the interval and the two splits
        switch (damage)
        {
            case "magic": b[0] = (byte)'X'; break;
            case "version": b[8] = 9; Resealed(b); break;
            // The lowest byte of the last sample's last sound pitch: still a pitch, so only the checksum tells.
            case "checksum": b[^8] ^= 0x40; break;
            case "level key": b[key + 1] = (byte)'/'; Resealed(b); break;
            case "lap time": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(lapTime), -1f); Resealed(b); break;
            case "sample count": BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(samples), 0xFFFFFFFF); Resealed(b); break;
            // The first sample follows the four-byte count directly, and its position comes first.
            case "nan sample": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(samples + 4), float.NaN); Resealed(b); break;
            case "trailing bytes": b = good.Concat(new byte[] { 1, 2, 3, 4 }).ToArray(); break;
        }
        var e = Assert.Throws<RecordFormatException>(() => BestLapFile.Read(b));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_ghost_whose_reserved_field_is_not_0_is_refused()
    {
        var b = BestLapFile.Write(RecordFuzzer.SampleLap());
        b[10] = 2;
        Assert.Contains("reserved", Assert.Throws<RecordFormatException>(() => BestLapFile.Read(Resealed(b))).Message);
    }

    [Fact]
    public void Every_truncation_of_a_replay_and_a_ghost_is_refused_cleanly()
    {
        var replay = ReplayFile.Write(RecordFuzzer.SampleReplay());
        // Runs from the empty file to one byte short of the whole. Assert.Throws accepts just this
        // exact exception type, so an index error from reading past the end fails the test.
        for (int n = 0; n < replay.Length; n++) Assert.Throws<RecordFormatException>(() => ReplayFile.Read(replay.AsSpan(0, n)));
        var ghost = BestLapFile.Write(RecordFuzzer.SampleLap());
        for (int n = 0; n < ghost.Length; n++) Assert.Throws<RecordFormatException>(() => BestLapFile.Read(ghost.AsSpan(0, n)));
    }

    [Fact]
    public void Mutated_replays_and_ghosts_only_ever_fail_with_a_format_error()
    {
        // Any other exception fails the run inside the fuzzer, with the case and its input.
        var report = RecordFuzzer.Run(100_000);
        output.WriteLine(report.ToString());
        // A run that almost always passed or almost always failed would prove little, so both
        // outcomes need a minimum share of the 100,000 cases.
        Assert.True(report.Accepted > 500 && report.Rejected > 10_000, $"the mutations should both pass and fail the readers: {report}");
        // Holds the readers to checking a count before they allocate for it.
        Assert.True(report.MaxBytesAllocatedInOneCase < RecordFuzzer.MaxBytesPerCase, $"one case allocated far more than its input: {report}");
    }

    /// <summary>
    /// Finds the occurrence numbered nth, counted from 0. Text that is missing throws, so a changed
    /// sample stops the test instead of damaging some other byte.
    /// </summary>
    private static int IndexOf(byte[] b, ReadOnlySpan<byte> what, int nth = 0)
    {
        // The count goes up just on a match, as && skips it otherwise. With nth 1 the first match
        // compares 0 with 1 and moves on, and the second compares 1 with 1 and returns.
        for (int i = 0, seen = 0; i + what.Length <= b.Length; i++)
            if (b.AsSpan(i, what.Length).SequenceEqual(what) && seen++ == nth) return i;
        throw new InvalidOperationException("not found");
    }

    /// <summary>The offset of the step count: after the last setting ("laps", an int) and the two reference splits.</summary>
    private static int FindStepCount(byte[] b) => IndexOf(b, "laps"u8, 0) + 4 + 1 + 4 + 2 + 2 * 4;
}
