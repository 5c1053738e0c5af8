using System.Diagnostics;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Ghost;

namespace Brimwing.Game.Records;

/// <summary>
/// Feeds mutated, truncated and stretched replay and ghost files to their readers and checks that they only ever fail
/// with <see cref="RecordFormatException"/>, that what they accept agrees with its own counts, and that no input makes
/// them allocate far more than its size. Most cases get their check word made right again after the mutation, so the
/// readers' checks of every field are reached, not only the checksum. Shared by the tests and the bench.
/// </summary>
internal static class RecordFuzzer
{
    public const int DefaultSeed = 0x5EED13;

    /// <summary>Most one case may allocate: the readers allocate in proportion to what the input really holds.</summary>
    public const long MaxBytesPerCase = 512 * 1024;

    public readonly record struct Report(int Cases, int Accepted, int Rejected, long MaxBytesAllocatedInOneCase, TimeSpan Elapsed)
    {
        public override string ToString() =>
            $"{Cases} cases ({Accepted} accepted, {Rejected} rejected) in {Elapsed.TotalSeconds:F2} s; at most {MaxBytesAllocatedInOneCase} bytes allocated by one case";
    }

    private static readonly uint[] Extremes = { 0, 1, 2, 0x7F, 0xFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 720_001, 100_001, 4097, 65 };

    public static Report Run(int cases, int seed = DefaultSeed)
    {
        var random = new Random(seed);
        byte[][] seeds = { ReplayFile.Write(SampleReplay()), BestLapFile.Write(SampleLap()) };
        var buffer = new byte[seeds.Max(s => s.Length) + 512];
        int accepted = 0, rejected = 0;
        long maxPerCase = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            int which = random.Next(seeds.Length);
            var s = seeds[which];
            s.CopyTo(buffer, 0);
            int length = s.Length;
            int mutations = 1 + random.Next(3);
            for (int m = 0; m < mutations; m++) length = Mutate(random, buffer, length);
            // Mostly with a right check word, so the fields behind it are tried.
            if (random.Next(4) != 0 && length >= 4)
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(length - 4), Crc32.Compute(buffer.AsSpan(0, length - 4)));

            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (which == 0) CheckConsistent(ReplayFile.Read(buffer.AsSpan(0, length)));
                else CheckConsistent(BestLapFile.Read(buffer.AsSpan(0, length)));
                accepted++;
            }
            catch (RecordFormatException e) when (e.Message.Length > 0)
            {
                rejected++;
            }
            catch (Exception e)
            {
                throw new InvalidOperationException(
                    $"fuzz case {i} (seed {seed}, {(which == 0 ? "replay" : "ghost")}) threw {e.GetType().Name}: {e.Message}\ninput: {Convert.ToHexString(buffer, 0, length)}", e);
            }
            maxPerCase = Math.Max(maxPerCase, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return new Report(cases, accepted, rejected, maxPerCase, clock.Elapsed);
    }

    private static void CheckConsistent(ReplayData d)
    {
        if (d.Sticks.Length != 4 * d.StepCount || d.Flags.Length != d.StepCount || d.Hashes.Length != d.StepCount
            || d.LapSteps.Length != d.LapsDone || d.PreLoadSteps > d.StepCount)
            throw new InvalidOperationException("the replay reader accepted arrays that disagree with their counts");
        foreach (var e in d.Events)
            if (e.AfterStep < 0 || e.AfterStep > d.StepCount) throw new InvalidOperationException("the replay reader accepted a change outside the race");
    }

    private static void CheckConsistent(BestLap lap)
    {
        if (lap.Samples.Length > BestLapFile.MaxSamples || lap.Splits.Length > Flight.addforce.MaxGates)
            throw new InvalidOperationException("the ghost reader accepted more than its limits");
    }

    private static int Mutate(Random random, byte[] buffer, int length)
    {
        switch (random.Next(6))
        {
            case 0: // bit flips
                for (int f = 1 + random.Next(4); f > 0 && length > 0; f--) buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                return length;
            case 1: // an extreme count or length where a field may be
            {
                if (length < 4) return length;
                int at = random.Next(length - 3);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at), Extremes[random.Next(Extremes.Length)]);
                return length;
            }
            case 2: // an extreme two-byte length
            {
                if (length < 2) return length;
                int at = random.Next(length - 1);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at), (ushort)Extremes[random.Next(Extremes.Length)]);
                return length;
            }
            case 3: // cut short
                return random.Next(length + 1);
            case 4: // bytes inserted
            {
                int n = Math.Min(1 + random.Next(16), buffer.Length - length);
                int at = random.Next(length + 1);
                Array.Copy(buffer, at, buffer, at + n, length - at);
                for (int k = 0; k < n; k++) buffer[at + k] = (byte)random.Next(256);
                return length + n;
            }
            default: // a run of bytes dropped
            {
                if (length == 0) return length;
                int at = random.Next(length);
                int n = Math.Min(1 + random.Next(16), length - at);
                Array.Copy(buffer, at + n, buffer, at, length - at - n);
                return length - n;
            }
        }
    }

    /// <summary>A small replay with every kind of field: settings of both kinds, steps, changes (a wipe too) and laps.</summary>
    public static ReplayData SampleReplay() => new()
    {
        GameVersion = "1.0.0+sample",
        SimulationVersion = SimulationVersion.Current,
        LevelName = "field",
        LevelKey = "field",
        LevelDisplayName = "Field",
        LevelSha256 = new string('a', 64),
        RecordedAt = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc),
        Laps = 2,
        StartGameTime = 12.5,
        RandomState = (0x1234, 0x5678),
        StepSeconds = 0.02f,
        PreLoadSteps = 0,
        Prefs = new[] { new PrefValue("race", 1, null), new PrefValue("level", 0, "field"), new PrefValue("laps", 2, null) },
        ReferenceSplitSteps = new[] { 225, 512 },
        StepCount = 3,
        Sticks = new[] { 0f, 0, 0, 0, 0.5f, -0.25f, 0.1f, -1, 1.02f, 1, -1, 0.75f },
        Flags = new byte[] { 0, ReplayData.FlagSticksTaken | ReplayData.FlagArmed, ReplayData.FlagSticksTaken },
        Hashes = new uint[] { 1, 0xDEADBEEF, 3 },
        Events = new[] { new PrefEvent(0, "aktivkamera", 1, null), new PrefEvent(2, "level", 0, "desert"), new PrefEvent(3, null, 0, null) },
        End = RaceEnd.Finished,
        LapsDone = 2,
        RaceSteps = 1025,
        LapSteps = new[] { 525, 500 },
        PersonalBest = true,
        BestTotalAfterSteps = 1025,
        FinalPosition = new Vector3(1, 2, 3),
        FinalRotation = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)),
    };

    /// <summary>A short best lap of two gates and three samples.</summary>
    public static BestLap SampleLap() => new()
    {
        LevelKey = "field",
        DisplayName = "Field",
        Date = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc),
        LapTime = 12.25f,
        SampleSeconds = 0.02f,
        Splits = new[] { 5.5f, 12.25f },
        Samples = new[]
        {
            new GhostSample(new Vector3(1, 2, 3), Quaternion.Identity, 0.1f, 0.7f, 0.2f, 0.8f, 0.3f, 0.3f),
            new GhostSample(new Vector3(1, 2, 4), Quaternion.Normalize(new Quaternion(0, 0.1f, 0, 1)), 0.2f, 0.9f, 0.2f, 0.9f, 0.1f, 0.3f),
            new GhostSample(new Vector3(1, 2.5f, 5), Quaternion.Identity, 0, 0, 0, 0, 0, 0),
        },
    };
}
