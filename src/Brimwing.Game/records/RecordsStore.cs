using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brimwing.Engine;

namespace Brimwing.Game.Records;

/// <summary>A time in physics steps with the moment it was flown (UTC).</summary>
public readonly record struct TimedEntry(int Steps, DateTime Date)
{
    public float Seconds => Flight.RaceClock.Seconds(Steps);
}

/// <summary>The personal bests of one level at one lap count.</summary>
public sealed class LevelRecord
{
    public required string LevelKey { get; init; }
    public required string DisplayName { get; set; }
    public required int Laps { get; init; }
    public TimedEntry? BestTotal { get; set; }
    public TimedEntry? BestLap { get; set; }

    /// <summary>The ten best totals, fastest first (an equal time keeps the earlier one ahead).</summary>
    public List<TimedEntry> Totals { get; } = new();
}

/// <summary>What a finished race did to the records of its level and lap count.</summary>
/// <param name="BestTotalSteps">The best total after this race, in physics steps.</param>
/// <param name="NewBestTotal">True when this race's total beat every earlier one (the first race always does).</param>
/// <param name="NewBestLap">True when one of its laps beat every earlier lap at this lap count.</param>
/// <param name="Place">Its place among the ten best totals, 1 for the best, or 0 when it is not among them.</param>
public readonly record struct RaceRecordOutcome(int BestTotalSteps, bool NewBestTotal, bool NewBestLap, int Place)
{
    public float BestTotal => Flight.RaceClock.Seconds(BestTotalSteps);
}

/// <summary>
/// The personal bests per level and lap count, kept in the data folder's "records.json":
/// <c>{"version": 2, "records": [{"level", "name", "laps", "bestTotal", "bestLap", "totals": [...]}, ...]}</c> with every time
/// as <c>{"steps": n, "seconds": s, "date": "ISO 8601 UTC"}</c>: the physics steps are the time, the seconds are made
/// from them for people and tools. A file of version 1 (times in seconds only) still reads, each time taken to the
/// nearest step. The flying lessons' bests are in <c>"lessons"</c> (<see cref="LessonBest"/>; a file without it has
/// none). Written by atomic replace after every change; a file that cannot be
/// read is reported, set aside as "records.json.corrupt-…", and the game starts with no records (it is never
/// overwritten). Without a data folder the records live in memory for the run.
/// </summary>
public sealed class RecordsStore
{
    public const string FileName = "records.json";
    public const int Version = 2;

    /// <summary>The first version, whose times were seconds only.</summary>
    public const int SecondsVersion = 1;
    public const int KeptTotals = 10;

    /// <summary>Files larger than this are damaged rather than read (a thousand levels at every lap count are far smaller).</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    public const int MaxLaps = 1000, MaxNameLength = 256;

    private readonly List<LevelRecord> _records = new();
    private readonly List<LessonBest> _lessons = new();
    private readonly Log _log;
    private bool _savingDisabled;

    public RecordsStore(string? filePath, Log log)
    {
        _log = log;
        FilePath = filePath;
        if (filePath != null) Load(filePath);
    }

    public string? FilePath { get; }

    /// <summary>Every level's records, in the order they were first set.</summary>
    public IReadOnlyList<LevelRecord> All => _records;

    /// <summary>The best pass of every lesson passed, in the order they were first passed.</summary>
    public IReadOnlyList<LessonBest> Lessons => _lessons;

    public LessonBest? FindLesson(string lesson)
    {
        foreach (var l in _lessons)
            if (l.Lesson == lesson) return l;
        return null;
    }

    /// <summary>Enters a passed lesson: its stars and its physics steps from take-off to the pass. Saves the file.</summary>
    public LessonOutcome SubmitLesson(string lesson, int stars, int steps, DateTime whenUtc)
    {
        if (!LessonBest.IsValidId(lesson)) throw new ArgumentException($"\"{lesson}\" is not a lesson's name.", nameof(lesson));
        stars = Math.Clamp(stars, 1, LessonBest.MaxStars);
        steps = Math.Clamp(steps, 1, MaxTimeSteps);
        var best = FindLesson(lesson);
        bool newBest = best == null || best.IsBeatenBy(stars, steps);
        if (best == null)
        {
            best = new LessonBest { Lesson = lesson };
            _lessons.Add(best);
        }
        if (newBest)
        {
            best.Stars = stars;
            best.Best = new TimedEntry(steps, whenUtc);
        }
        best.Passes = best.Passes < int.MaxValue ? best.Passes + 1 : int.MaxValue;
        Save();
        return new LessonOutcome(best.Stars, best.Best.Steps, newBest, best.Passes);
    }

    public LevelRecord? Find(string levelKey, int laps)
    {
        foreach (var r in _records)
            if (r.Laps == laps && r.LevelKey == levelKey) return r;
        return null;
    }

    /// <summary>
    /// Enters a finished race: its total and its laps, in physics steps. A best is a time faster by at least one
    /// step; an equal time keeps the earlier one ahead. Saves the file when anything changed.
    /// </summary>
    public RaceRecordOutcome Submit(LevelIdentity level, int laps, int totalSteps, IReadOnlyList<int> lapSteps, DateTime whenUtc)
    {
        var r = Find(level.Key, laps);
        if (r == null)
        {
            r = new LevelRecord { LevelKey = level.Key, DisplayName = level.DisplayName, Laps = laps };
            _records.Add(r);
        }
        r.DisplayName = level.DisplayName;
        bool newTotal = r.BestTotal is not { } best || totalSteps < best.Steps;
        if (newTotal) r.BestTotal = new TimedEntry(totalSteps, whenUtc);
        int fastest = int.MaxValue;
        foreach (int t in lapSteps) fastest = Math.Min(fastest, t);
        bool newLap = lapSteps.Count > 0 && (r.BestLap is not { } lap || fastest < lap.Steps);
        if (newLap) r.BestLap = new TimedEntry(fastest, whenUtc);

        int place = 0;
        int at = r.Totals.Count;
        while (at > 0 && r.Totals[at - 1].Steps > totalSteps) at--;
        if (at < KeptTotals)
        {
            r.Totals.Insert(at, new TimedEntry(totalSteps, whenUtc));
            if (r.Totals.Count > KeptTotals) r.Totals.RemoveAt(KeptTotals);
            place = at + 1;
        }
        Save();
        return new RaceRecordOutcome(r.BestTotal!.Value.Steps, newTotal, newLap, place);
    }

    // ---- the file -------------------------------------------------------------------------

    private void Save()
    {
        if (FilePath == null || _savingDisabled) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize(_records, _lessons));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Saving the records to {FilePath} failed ({e.Message}). They are kept for this run and saved with the next race.");
        }
    }

    /// <summary>The file's bytes. "lessons" is written only when a lesson has been passed, so a file of races alone stays as it was.</summary>
    public static byte[] Serialize(IReadOnlyList<LevelRecord> records, IReadOnlyList<LessonBest>? lessons = null)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteStartArray("records");
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteString("level", r.LevelKey);
                w.WriteString("name", r.DisplayName);
                w.WriteNumber("laps", r.Laps);
                if (r.BestTotal is { } bt) WriteEntry(w, "bestTotal", bt);
                if (r.BestLap is { } bl) WriteEntry(w, "bestLap", bl);
                w.WriteStartArray("totals");
                foreach (var t in r.Totals) WriteEntry(w, null, t);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (lessons is { Count: > 0 }) LessonBest.Write(w, lessons);
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    internal static void WriteEntry(Utf8JsonWriter w, string? name, TimedEntry e)
    {
        if (name != null) w.WriteStartObject(name);
        else w.WriteStartObject();
        w.WriteNumber("steps", e.Steps);
        // The seconds in their shortest round-trip form, for people and tools; the steps are read back.
        w.WriteNumber("seconds", e.Seconds);
        w.WriteString("date", e.Date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }

    private void Load(string path)
    {
        byte[] bytes;
        try
        {
            // A folder in the file's place is refused by the reader and set aside like a damaged file.
            if (!File.Exists(path) && !Directory.Exists(path)) return;
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes, "a records file");
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "it can't be read: " + e.Message);
            return;
        }
        if (!TryParse(bytes, _records, _lessons, out string error))
        {
            _records.Clear();
            _lessons.Clear();
            SetAside(path, error);
            return;
        }
        _log.Info($"Records loaded from {path} ({_records.Count} level{(_records.Count == 1 ? "" : "s")}).");
    }

    private void SetAside(string path, string reason)
    {
        string? target = AtomicFile.SetAside(path);
        if (target == null)
        {
            // Left where it is, and not overwritten: this run keeps its records in memory.
            _savingDisabled = true;
            _log.Error($"The records file {path} could not be loaded ({reason}) and could not be moved aside. The game starts with no records and does not save them this run.");
            return;
        }
        _log.Error($"The records file {path} could not be loaded ({reason}). It was moved to {target} and the game starts with no records.");
    }

    /// <summary>Parses a whole records file into <paramref name="into"/>; false with the reason, naming the member, when it is off the layout.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> utf8, List<LevelRecord> into, out string error) => TryParse(utf8, into, new List<LessonBest>(), out error);

    /// <summary>Parses a whole records file: the races into <paramref name="into"/>, the lessons' bests into <paramref name="lessons"/>.</summary>
    public static bool TryParse(ReadOnlyMemory<byte> utf8, List<LevelRecord> into, List<LessonBest> lessons, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the top level is not an object"; return false; }
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
            {
                error = "it has no whole-number \"version\"";
                return false;
            }
            if (version != Version && version != SecondsVersion)
            {
                error = $"\"version\" is {version}; this build reads versions {SecondsVersion} and {Version}";
                return false;
            }
            if (!root.TryGetProperty("records", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "it has no \"records\" array";
                return false;
            }
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (!TryReadRecord(item, version, out var record, out error))
                {
                    error = $"records[{index}]: {error}";
                    return false;
                }
                foreach (var other in into)
                    if (other.LevelKey == record.LevelKey && other.Laps == record.Laps)
                    {
                        error = $"records[{index}]: level \"{record.LevelKey}\" at {record.Laps} laps is there twice";
                        return false;
                    }
                into.Add(record);
                index++;
            }
            return LessonBest.TryRead(root, version, lessons, out error);
        }
        catch (JsonException e)
        {
            error = "it is not valid JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A text JSON can hold but .NET cannot (a lone surrogate escape), or a value of another kind than read.
            error = "it holds a value that can't be read: " + e.Message;
            return false;
        }
    }

    private static bool TryReadRecord(JsonElement e, int version, out LevelRecord record, out string error)
    {
        record = null!;
        if (e.ValueKind != JsonValueKind.Object) { error = "not an object"; return false; }
        if (!e.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.String || !LevelIdentity.IsValidKey(level.GetString()!))
        {
            error = "\"level\" is not a level's name or a level text's SHA-256";
            return false;
        }
        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length > MaxNameLength)
        {
            error = $"\"name\" is not a text of at most {MaxNameLength} characters";
            return false;
        }
        if (!e.TryGetProperty("laps", out var laps) || laps.ValueKind != JsonValueKind.Number || !laps.TryGetInt32(out int lapCount) || lapCount < 1 || lapCount > MaxLaps)
        {
            error = $"\"laps\" is not a whole number from 1 to {MaxLaps}";
            return false;
        }
        record = new LevelRecord { LevelKey = level.GetString()!, DisplayName = name.GetString()!, Laps = lapCount };
        if (e.TryGetProperty("bestTotal", out var bt))
        {
            if (!TryReadEntry(bt, version, out var entry, out error)) { error = "\"bestTotal\": " + error; return false; }
            record.BestTotal = entry;
        }
        if (e.TryGetProperty("bestLap", out var bl))
        {
            if (!TryReadEntry(bl, version, out var entry, out error)) { error = "\"bestLap\": " + error; return false; }
            record.BestLap = entry;
        }
        if (e.TryGetProperty("totals", out var totals))
        {
            if (totals.ValueKind != JsonValueKind.Array || totals.GetArrayLength() > KeptTotals)
            {
                error = $"\"totals\" is not a list of at most {KeptTotals} times";
                return false;
            }
            int i = 0;
            foreach (var t in totals.EnumerateArray())
            {
                if (!TryReadEntry(t, version, out var entry, out error)) { error = $"\"totals\"[{i}]: {error}"; return false; }
                record.Totals.Add(entry);
                i++;
            }
            record.Totals.Sort(static (a, b) => a.Steps != b.Steps ? a.Steps.CompareTo(b.Steps) : a.Date.CompareTo(b.Date));
        }
        error = "";
        return true;
    }

    /// <summary>Most steps a stored time may have: a thousand laps of ten minutes.</summary>
    public const int MaxTimeSteps = MaxLaps * 10 * 60 * Flight.RaceClock.StepsPerSecond;

    internal static bool TryReadEntry(JsonElement e, int version, out TimedEntry entry, out string error)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) { error = "not an object"; return false; }
        int steps;
        if (version == SecondsVersion)
        {
            // Seconds of a float clock: the nearest step is the time that was flown.
            if (!e.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out float seconds)
                || !float.IsFinite(seconds) || seconds <= 0 || (steps = Flight.RaceClock.StepsIn(seconds)) > MaxTimeSteps)
            {
                error = "\"seconds\" is not a positive number";
                return false;
            }
            steps = Math.Max(1, steps);
        }
        else if (!e.TryGetProperty("steps", out var n) || n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out steps) || steps < 1 || steps > MaxTimeSteps)
        {
            error = $"\"steps\" is not a whole number from 1 to {MaxTimeSteps}";
            return false;
        }
        if (!e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
            || !DateTime.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date))
        {
            error = "\"date\" is not a date";
            return false;
        }
        entry = new TimedEntry(steps, DateTime.SpecifyKind(date, DateTimeKind.Utc));
        error = "";
        return true;
    }
}
