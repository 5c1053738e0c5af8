using Brimwing.Engine;
using Brimwing.Game.Ghost;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Records;

/// <summary>The pilot's best lap on one level: its time, its gate splits and the ghost's samples, one per physics step from the lap's start.</summary>
public sealed class BestLap
{
    public required string LevelKey { get; init; }
    public required string DisplayName { get; init; }
    public required DateTime Date { get; init; }
    public required float LapTime { get; init; }

    /// <summary>Seconds between two samples (the physics step).</summary>
    public required float SampleSeconds { get; init; }

    /// <summary>Seconds from the lap's start to each gate, the last being the lap time.</summary>
    public required float[] Splits { get; init; }

    public required GhostSample[] Samples { get; init; }
}

/// <summary>
/// The best-lap ghost's file, "ghosts/LEVEL.ghost" in the data folder (LEVEL is the level's key). Little-endian:
/// the magic "BWGHOST1", version u16 = 1, u16 0, the level key and name (u16 length + UTF-8), the date (i64 Unix
/// milliseconds), the lap time and the sample interval (f32), the splits (u16 count ≤ 32, f32 each), the samples (u32
/// count, each 13 f32: position, rotation x y z w, then volume and pitch of sounds 0, 1 and 3) and the CRC-32 of
/// everything before it. Read as untrusted input: every field is checked.
/// </summary>
public static class BestLapFile
{
    public const ushort Version = 1;

    /// <summary>Ten minutes of samples at 50 a second; a longer lap keeps its first ten minutes.</summary>
    public const int MaxSamples = 30000;

    public const int SampleBytes = 13 * 4;
    public const long MaxFileBytes = 64 * 1024 + (long)MaxSamples * SampleBytes;

    private static ReadOnlySpan<byte> Magic => "BWGHOST1"u8;

    public static byte[] Write(BestLap lap)
    {
        var w = new LevelByteWriter(64 + lap.Samples.Length * SampleBytes);
        w.WriteBytes(Magic);
        w.WriteUInt16(Version);
        w.WriteUInt16(0);
        w.WriteText(lap.LevelKey);
        w.WriteText(lap.DisplayName);
        w.WriteInt64(new DateTimeOffset(lap.Date.ToUniversalTime()).ToUnixTimeMilliseconds());
        w.WriteSingle(lap.LapTime);
        w.WriteSingle(lap.SampleSeconds);
        w.WriteUInt16((ushort)lap.Splits.Length);
        foreach (float s in lap.Splits) w.WriteSingle(s);
        int n = Math.Min(lap.Samples.Length, MaxSamples);
        w.WriteUInt32((uint)n);
        for (int i = 0; i < n; i++)
        {
            var s = lap.Samples[i];
            w.WriteVector3(s.Position);
            w.WriteQuaternion(s.Rotation);
            w.WriteSingle(s.Volume0);
            w.WriteSingle(s.Pitch0);
            w.WriteSingle(s.Volume1);
            w.WriteSingle(s.Pitch1);
            w.WriteSingle(s.Volume3);
            w.WriteSingle(s.Pitch3);
        }
        w.WriteChecksum();
        return w.ToArray();
    }

    public static BestLap Read(ReadOnlySpan<byte> bytes)
    {
        var r = new RecordByteReader(bytes, "ghost");
        r.Expect(Magic, "magic");
        ushort version = r.U16("version");
        if (version != Version) throw r.Fail("version", $"version {version}; this build reads version {Version}");
        ushort reserved = r.U16("reserved");
        if (reserved != 0) throw r.Fail("reserved", $"{reserved}, not 0");
        string key = r.Text("level", 64);
        if (!LevelIdentity.IsValidKey(key)) throw r.Fail("level", "not a level's name or a level text's SHA-256");
        string name = r.Text("name", RecordsStore.MaxNameLength);
        long ms = r.I64("date");
        if (ms < 0 || ms > 253402300799999) throw r.Fail("date", "not a date");
        float lapTime = r.Finite("lap time", 1e7f);
        if (lapTime <= 0) throw r.Fail("lap time", "not positive");
        float interval = r.Finite("sample interval", 1);
        if (interval <= 0) throw r.Fail("sample interval", "not positive");
        var splits = r.Floats("splits", "splits[]", Flight.addforce.MaxGates, 1e7f, wide: false);
        int n = r.Count("samples", MaxSamples, SampleBytes);
        var samples = new GhostSample[n];
        for (int i = 0; i < n; i++)
        {
            r.Item(i);
            samples[i] = new GhostSample(r.Vector("samples[].position", 1e6f), r.Rotation("samples[].rotation"),
                r.Finite("samples[].volume0", 100), r.Finite("samples[].pitch0", 100), r.Finite("samples[].volume1", 100),
                r.Finite("samples[].pitch1", 100), r.Finite("samples[].volume3", 100), r.Finite("samples[].pitch3", 100));
        }
        r.Checksum();
        return new BestLap
        {
            LevelKey = key,
            DisplayName = name,
            Date = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime,
            LapTime = lapTime,
            SampleSeconds = interval,
            Splits = splits,
            Samples = samples,
        };
    }
}

/// <summary>
/// The best laps of every level flown, kept under the data folder's "ghosts/" (one file per level, replaced by a
/// better lap) and in memory once read. A damaged file is reported and set aside, and the level has no ghost until a
/// lap is flown there again. Without a data folder the laps live in memory for the run.
/// </summary>
public sealed class GhostStore(string? folder, Log log)
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";

    private readonly Dictionary<string, BestLap?> _laps = new(StringComparer.Ordinal);

    public string? Folder => folder;

    /// <summary>The level's best lap, or null when none is stored.</summary>
    public BestLap? Get(string levelKey)
    {
        if (_laps.TryGetValue(levelKey, out var lap)) return lap;
        lap = Load(levelKey);
        _laps[levelKey] = lap;
        return lap;
    }

    /// <summary>Keeps <paramref name="lap"/> as the level's best lap and writes its file.</summary>
    public void Put(BestLap lap)
    {
        _laps[lap.LevelKey] = lap;
        if (PathOf(lap.LevelKey) is not { } path) return;
        try
        {
            AtomicFile.Write(path, BestLapFile.Write(lap));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The best-lap ghost could not be saved to {path} ({e.Message}); it flies for this run only.");
        }
    }

    private string? PathOf(string levelKey) =>
        folder == null || !LevelIdentity.IsValidKey(levelKey) ? null : Path.Combine(folder, levelKey + Extension);

    private BestLap? Load(string levelKey)
    {
        if (PathOf(levelKey) is not { } path || (!File.Exists(path) && !Directory.Exists(path))) return null;
        try
        {
            var lap = BestLapFile.Read(RegularFile.ReadAllBytes(path, BestLapFile.MaxFileBytes, "a ghost"));
            if (lap.LevelKey == levelKey) return lap;
            SetAside(path, $"it holds the lap of level \"{lap.LevelKey}\"");
        }
        catch (RecordFormatException e)
        {
            SetAside(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "it can't be read: " + e.Message);
        }
        return null;
    }

    private void SetAside(string path, string reason)
    {
        string? target = AtomicFile.SetAside(path);
        log.Error($"The best-lap ghost {path} could not be loaded ({reason}). " +
            (target != null ? $"It was moved to {target}; " : "") + "the level has no ghost until a lap is flown there.");
    }
}
