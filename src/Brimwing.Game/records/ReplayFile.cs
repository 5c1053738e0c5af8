/*
 * Turns a ReplayData into the bytes of a replay file and back; reading and writing the disk is
 * left to callers such as ReplayLibrary. The layout has no field tags or offsets, so Read must
 * consume the fields in the order and widths Write gives them, and a change to one needs the same
 * change in the other. Read also takes the older format, converting its seconds to steps, so both
 * versions end in the same ReplayData. Fields are checked as they are read, later ones against
 * earlier ones, and the result is built only after the checksum.
 */
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Records;

/// <summary>
/// The replay file's layout (version 2, little-endian; docs/replay-format.md describes it for players and tools;
/// version 1, with times in seconds and no versions of the game and the simulation, still reads).
/// Read as untrusted input, like a level: the size is limited, every count is checked against its limit and against
/// the bytes left before anything is allocated, every text must be UTF-8, every float that places something must be
/// finite, and the CRC-32 at the end must match; a failure names the field.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Write stamps this number and Read accepts only it and SecondsVersion. Raising it makes Read
    /// refuse today's files unless a branch for them is added.
    /// </summary>
    public const ushort Version = 2;

    /// <summary>The first format: times as seconds, no game or simulation version (which was 1).</summary>
    public const ushort SecondsVersion = 1;

    public const int MaxGameVersionBytes = 64;

    /// <summary>Most steps a stored time may have (the longest race).</summary>
    public const int MaxTimeSteps = MaxSteps;
    /// <summary>
    /// ReplayLibrary names new files with this and finds saved ones by an ordinal, case-sensitive
    /// match, so changing it hides existing replays from listing and pruning.
    /// </summary>
    public const string Extension = ".bwreplay";

    /// <summary>Four hours of physics steps at 50 a second.</summary>
    public const int MaxSteps = 4 * 3600 * 50;

    public const int MaxPrefs = 4096, MaxEvents = 100_000, MaxTextBytes = 4096, MaxLapTimes = RecordsStore.MaxLaps;

    /// <summary>Bytes of one step: four stick floats, the flags byte and the check word.</summary>
    public const int StepBytes = 4 * 4 + 1 + 4;

    /// <summary>Largest replay file read: the longest race with every setting and change the limits allow.</summary>
    public const long MaxFileBytes = 48L * 1024 * 1024;

    /// <summary>Largest stick value read (the keyboard's throttle reaches about 1.02; the devices give at most 1).</summary>
    public const float MaxStick = 16;

    private static ReadOnlySpan<byte> Magic => "BWREPLAY"u8;

    /// <summary>
    /// Sticks must hold four floats for each of StepCount steps, and Flags and Hashes one entry
    /// each; a shorter array throws while the steps are written.
    /// </summary>
    public static byte[] Write(ReplayData d)
    {
        var w = new LevelByteWriter(256 + d.StepCount * StepBytes);
        w.WriteBytes(Magic);
        w.WriteUInt16(Version);
        // Read refuses anything but zero here, so giving these two bytes a meaning needs a new
        // version.
        w.WriteUInt16(0);
        w.WriteText(d.GameVersion);
        w.WriteInt32(d.SimulationVersion);
        w.WriteText(d.LevelName);
        w.WriteText(d.LevelKey);
        w.WriteText(d.LevelDisplayName);
        w.WriteText(d.LevelSha256);
        // Converting to UTC first makes the offset zero whatever the DateTime's kind. Anything
        // finer than a millisecond is dropped.
        w.WriteInt64(new DateTimeOffset(d.RecordedAt.ToUniversalTime()).ToUnixTimeMilliseconds());
        w.WriteInt32(d.Laps);
        w.WriteDouble(d.StartGameTime);
        w.WriteUInt64(d.RandomState.S0);
        w.WriteUInt64(d.RandomState.S1);
        w.WriteSingle(d.StepSeconds);
        w.WriteInt32(d.PreLoadSteps);
        w.WriteUInt32((uint)d.Prefs.Length);
        foreach (var p in d.Prefs)
        {
            w.WriteText(p.Key);
            WriteValue(w, p.Number, p.Text);
        }
        // This count takes 16 bits while the lap times' count takes 32; Read mirrors that with
        // wide: false and wide: true.
        w.WriteUInt16((ushort)d.ReferenceSplitSteps.Length);
        foreach (int s in d.ReferenceSplitSteps) w.WriteInt32(s);

        w.WriteUInt32((uint)d.StepCount);
        // Sticks is flat, four floats a step in the order throttle, yaw, pitch, roll: i = 2 takes
        // elements 8 to 11. Each step's flags and check word follow its sticks.
        for (int i = 0; i < d.StepCount; i++)
        {
            w.WriteSingle(d.Sticks[4 * i]);
            w.WriteSingle(d.Sticks[4 * i + 1]);
            w.WriteSingle(d.Sticks[4 * i + 2]);
            w.WriteSingle(d.Sticks[4 * i + 3]);
            w.WriteByte(d.Flags[i]);
            w.WriteUInt32(d.Hashes[i]);
        }

        w.WriteUInt32((uint)d.Events.Length);
        foreach (var e in d.Events)
        {
            w.WriteInt32(e.AfterStep);
            // A null key means that all settings were cleared. Such a change is only its step and
            // the kind byte, five bytes, which is the least Read allows for one change.
            if (e.Key == null)
            {
                w.WriteByte(2);
                continue;
            }
            // Here the kind comes before the key, while a starting setting has its key first, so
            // WriteValue does not fit this list.
            w.WriteByte(e.Text == null ? (byte)0 : (byte)1);
            w.WriteText(e.Key);
            if (e.Text == null) w.WriteInt32(e.Number);
            else w.WriteText(e.Text);
        }

        w.WriteByte((byte)d.End);
        w.WriteInt32(d.LapsDone);
        w.WriteInt32(d.RaceSteps);
        w.WriteBool(d.PersonalBest);
        w.WriteInt32(d.BestTotalAfterSteps);
        w.WriteVector3(d.FinalPosition);
        w.WriteQuaternion(d.FinalRotation);
        w.WriteUInt32((uint)d.LapSteps.Length);
        foreach (int t in d.LapSteps) w.WriteInt32(t);
        w.WriteChecksum();
        return w.ToArray();
    }

    /// <summary>
    /// Only a null text selects the number; an empty text is still written as a text, so ReadValue
    /// gives back the same kind.
    /// </summary>
    private static void WriteValue(LevelByteWriter w, int value, string? text)
    {
        w.WriteByte(text == null ? (byte)0 : (byte)1);
        if (text == null) w.WriteInt32(value);
        else w.WriteText(text);
    }

    /// <summary>Reads a whole replay file; throws <see cref="RecordFormatException"/> naming the field when it is not one.</summary>
    public static ReplayData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new RecordFormatException($"replay: the file is {bytes.Length} bytes, more than the {MaxFileBytes} a replay may have");
        var r = new RecordByteReader(bytes, "replay");
        r.Expect(Magic, "magic");
        ushort version = r.U16("version");
        if (version != Version && version != SecondsVersion)
            throw r.Fail("version", $"version {version}; this build reads versions {SecondsVersion} and {Version}");
        // True for the older format. It decides how the reference splits, race time, best total
        // and lap times are read, and whether the two version fields are present; the other fields
        // are alike in both formats.
        bool steps1 = version == SecondsVersion;
        ushort reserved = r.U16("reserved");
        if (reserved != 0) throw r.Fail("reserved", $"{reserved}, not 0");
        string gameVersion = "";
        int simulation = 1;
        if (!steps1)
        {
            gameVersion = r.Text("game version", MaxGameVersionBytes);
            simulation = r.IntIn("simulation version", 1, int.MaxValue);
        }
        string levelName = r.Text("level name", 64);
        string levelKey = r.Text("level key", 64);
        if (!LevelIdentity.IsValidKey(levelKey)) throw r.Fail("level key", "not a level's name or a level text's SHA-256");
        if (levelName.Length != 0 && levelName != levelKey) throw r.Fail("level name", $"\"{levelName}\" is not a built-in level of this game");
        string display = r.Text("level display name", RecordsStore.MaxNameLength);
        string sha = r.Text("level SHA-256", 64);
        if (sha.Length != 64 || !LevelIdentity.IsValidKey(sha)) throw r.Fail("level SHA-256", "not 64 hex digits");
        // An empty level name marks a player's level. ReplayLibrary puts the first twelve digits
        // of the key in the replay's name and looks there for the start of a level copy's hash, so
        // the two must be equal or Prune would delete a copy still needed.
        if (levelName.Length == 0 && sha != levelKey) throw r.Fail("level key", "a player's level is known by its text's SHA-256");
        long ms = r.I64("recorded at");
        // The upper limit is the last millisecond of the year 9999. Beyond it
        // FromUnixTimeMilliseconds would throw its own exception instead of the
        // RecordFormatException callers catch.
        if (ms < 0 || ms > 253402300799999) throw r.Fail("recorded at", "not a date");
        int laps = r.IntIn("laps", 1, RecordsStore.MaxLaps);
        double start = r.F64("start game time");
        // NaN passes both range comparisons, so it needs the separate finite test.
        if (!double.IsFinite(start) || start < 0 || start > 1e9) throw r.Fail("start game time", $"{start} is not a time");
        var random = (r.U64("random state 0"), r.U64("random state 1"));
        float step = r.Finite("step length", 1);
        // Only the range is settled here; ReplayPlayer.SummaryFault later compares the value with
        // the game's own step length.
        if (step <= 0) throw r.Fail("step length", "not positive");
        int preload = r.IntIn("steps before the level", 0, MaxSteps);

        // The last argument is the fewest bytes one setting can take, that of an empty key with an
        // empty text. A count of 4,096 therefore needs at least 20,480 bytes left before the array
        // is allocated.
        int prefCount = r.Count("settings", MaxPrefs, 2 + 1 + 2);
        var prefs = new PrefValue[prefCount];
        for (int i = 0; i < prefCount; i++)
        {
            r.Item(i);
            string key = r.Text("settings[].key", MaxTextBytes);
            var (value, text) = ReadValue(ref r);
            prefs[i] = new PrefValue(key, value, text);
        }
        var reference = steps1
            ? StepsOf(r.Floats("reference splits", "reference splits[]", Flight.addforce.MaxGates, 1e7f, wide: false))
            : StepCounts(ref r, "reference splits", "reference splits[]", Flight.addforce.MaxGates, wide: false);

        int steps = r.Count("steps", MaxSteps, StepBytes);
        var sticks = new float[4 * steps];
        var flags = new byte[steps];
        var hashes = new uint[steps];
        for (int i = 0; i < steps; i++)
        {
            r.Item(i);
            sticks[4 * i] = r.Finite("steps[].throttle", MaxStick);
            sticks[4 * i + 1] = r.Finite("steps[].yaw", MaxStick);
            sticks[4 * i + 2] = r.Finite("steps[].pitch", MaxStick);
            sticks[4 * i + 3] = r.Finite("steps[].roll", MaxStick);
            byte b = r.U8("steps[].flags");
            // A new flag must join this mask, or every file that sets it is refused.
            if ((b & ~(ReplayData.FlagSticksTaken | ReplayData.FlagArmed | ReplayData.FlagDisarmed | ReplayData.FlagTurtle)) != 0) throw r.Fail("steps[].flags", $"unknown flags {b}");
            flags[i] = b;
            hashes[i] = r.U32("steps[].check");
        }
        // Checked only now because the step count comes later in the file. ReplayPlayer builds the
        // level when the step played equals this number, so a larger one would never be reached.
        if (preload > steps) throw r.Fail("steps before the level", $"{preload} is more than the race's {steps} steps");

        int eventCount = r.Count("changes", MaxEvents, 4 + 1);
        var events = new PrefEvent[eventCount];
        int last = 0;
        for (int i = 0; i < eventCount; i++)
        {
            r.Item(i);
            // Steps may repeat but not go back: 10, 10, 25 reads, 10, 9 fails. ReplayPlayer walks
            // the changes with one index and stops at the first not yet due, so an unordered one
            // would hold up those behind it.
            int after = r.IntIn("changes[].after step", last, steps);
            last = after;
            byte kind = r.U8("changes[].kind");
            if (kind == 2)
            {
                events[i] = new PrefEvent(after, null, 0, null);
                continue;
            }
            if (kind > 1) throw r.Fail("changes[].kind", $"{kind} is not 0, 1 or 2");
            string key = r.Text("changes[].key", MaxTextBytes);
            events[i] = kind == 0 ? new PrefEvent(after, key, r.I32("changes[].value"), null) : new PrefEvent(after, key, 0, r.Text("changes[].value", MaxTextBytes));
        }

        byte end = r.U8("end");
        if (end < (byte)RaceEnd.Finished || end > (byte)RaceEnd.FalseStart) throw r.Fail("end", $"{end} is not a way a race ends");
        int lapsDone = r.IntIn("laps done", 0, laps);
        int raceSteps;
        if (steps1)
        {
            float raceTime = r.Finite("race time", 1e7f);
            if (raceTime < 0) throw r.Fail("race time", "below zero");
            // The seconds limit allows far more steps than a race may have, so the result is
            // capped; negative times were refused just above.
            raceSteps = Math.Min(MaxTimeSteps, Flight.RaceClock.StepsIn(raceTime));
        }
        else raceSteps = r.IntIn("race steps", 0, MaxTimeSteps);
        bool pb = r.Flag("personal best");
        // An older file's negative total becomes 0 instead of being refused.
        int bestAfter = steps1 ? Math.Clamp(Flight.RaceClock.StepsIn(r.Finite("best total after", 1e7f)), 0, MaxTimeSteps) : r.IntIn("best total after", 0, MaxTimeSteps);
        var pos = r.Vector("final position", 1e7f);
        var rot = r.Rotation("final rotation");
        var lapSteps = steps1
            ? StepsOf(r.Floats("lap times", "lap times[]", MaxLapTimes, 1e7f, wide: true))
            : StepCounts(ref r, "lap times", "lap times[]", MaxLapTimes, wide: true);
        // SummaryFault compares only the laps done before indexing the flown laps by this array's
        // length, so the two must agree.
        if (lapSteps.Length != lapsDone) throw r.Fail("lap times", $"{lapSteps.Length} times for {lapsDone} laps done");
        r.Checksum();

        return new ReplayData
        {
            GameVersion = gameVersion,
            SimulationVersion = simulation,
            LevelName = levelName,
            LevelKey = levelKey,
            LevelDisplayName = display,
            LevelSha256 = sha,
            RecordedAt = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime,
            Laps = laps,
            StartGameTime = start,
            RandomState = random,
            StepSeconds = step,
            PreLoadSteps = preload,
            Prefs = prefs,
            ReferenceSplitSteps = reference,
            StepCount = steps,
            Sticks = sticks,
            Flags = flags,
            Hashes = hashes,
            Events = events,
            End = (RaceEnd)end,
            LapsDone = lapsDone,
            RaceSteps = raceSteps,
            LapSteps = lapSteps,
            PersonalBest = pb,
            BestTotalAfterSteps = bestAfter,
            FinalPosition = pos,
            FinalRotation = rot,
        };
    }

    /// <summary>Times of a version 1 file, in seconds of a float clock: the nearest steps are what was flown.</summary>
    private static int[] StepsOf(float[] seconds)
    {
        var steps = new int[seconds.Length];
        // Out-of-range times are clamped, not refused: at 50 steps a second, 1.98 s gives 99, and
        // 20,000 s gives 720,000 instead of 1,000,000.
        for (int i = 0; i < steps.Length; i++) steps[i] = Math.Clamp(Flight.RaceClock.StepsIn(seconds[i]), 0, MaxTimeSteps);
        return steps;
    }

    /// <summary>
    /// Reads times already stored as steps, refusing those out of range. A wrong wide would misread
    /// the count and shift every later field by two bytes.
    /// </summary>
    private static int[] StepCounts(ref RecordByteReader r, string field, string itemField, int max, bool wide)
    {
        int n = r.Count(field, max, 4, wide);
        var steps = new int[n];
        for (int i = 0; i < n; i++)
        {
            r.Item(i);
            steps[i] = r.IntIn(itemField, 0, MaxTimeSteps);
        }
        return steps;
    }

    /// <summary>
    /// The reader is passed by reference so that the caller goes on after the value. With a text
    /// the number is 0; with a number the text is null, which is how users of the pair tell them
    /// apart.
    /// </summary>
    private static (int Value, string? Text) ReadValue(ref RecordByteReader r)
    {
        byte kind = r.U8("settings[].kind");
        return kind switch
        {
            0 => (r.I32("settings[].value"), null),
            1 => (0, r.Text("settings[].value", MaxTextBytes)),
            _ => throw r.Fail("settings[].kind", $"{kind} is not 0 (a whole number) or 1 (a text)"),
        };
    }
}
