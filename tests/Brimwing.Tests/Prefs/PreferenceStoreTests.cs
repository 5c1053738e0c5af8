/*
 * Tests a preference store that keeps ints and strings under string keys, holds changes in memory
 * and saves them to one JSON file. Most tests write through one store, save with Flush or
 * EndFrame, then open a second store on the same path to see what really reached the disk. xUnit
 * builds a new instance of the class for every test case, so the temporary folder and the log are
 * not shared between cases. Within a case the stores do share the log, so an error count covers
 * the reopened stores too.
 */
using Brimwing.Engine;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new(null, echoToStderr: false);

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>
    /// Loads the file afresh on each call, so a second store sees just what the first has saved,
    /// not its pending changes.
    /// </summary>
    private PreferenceStore Open() => new(PrefsPath, _log);

    /// <summary>
    /// A key read as the wrong type behaves as if missing: "level" holding "desert" gives the
    /// default 7 as an int, and an int key gives "" as a string. A stored 0 still wins over the
    /// default 3000, and the empty key is an ordinary key.
    /// </summary>
    public static TheoryData<string, int?, string?, int, int, string> TypedReads => new()
    {
        // key, int written, string written, default asked, expected int, expected string
        { "throttlerate", null, null, 5000, 5000, "" },
        { "throttlerate", 8000, null, 5000, 8000, "" },
        { "angulardrag", 0, null, 3000, 0, "" },
        { "cameraangle", int.MinValue, null, 1, int.MinValue, "" },
        { "resolutionx", int.MaxValue, null, 1, int.MaxValue, "" },
        { "level", null, "desert", 7, 7, "desert" },
        { "level", null, "", 7, 7, "" },
        { "", 42, null, 0, 42, "" },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void ReadsReturnWhatWasWrittenOrTheDefault(string key, int? intValue, string? stringValue, int defaultValue, int expectedInt, string expectedString)
    {
        // A null path is accepted and the reads are then answered from memory, so these cases need
        // no file.
        var store = new PreferenceStore(null, _log);
        // The pattern matches a written 0 and skips just null, which keeps "wrote zero" apart from
        // "wrote nothing".
        if (intValue is int i)
            store.SetInt(key, i);
        if (stringValue != null)
            store.SetString(key, stringValue);

        Assert.Equal(expectedInt, store.GetInt(key, defaultValue));
        Assert.Equal(expectedString, store.GetString(key));
        // Tells a stored "" or 0 from a missing key, which the reads above cannot do when the
        // default is the same value.
        Assert.Equal(intValue != null || stringValue != null, store.HasKey(key));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndTheLastWriteDecidesWhich()
    {
        var store = Open();
        store.SetInt("level", 3);
        store.SetString("level", "tower");
        // The default of -1 differs from the 3 written earlier, so a leftover int would show up
        // here.
        Assert.Equal(-1, store.GetInt("level", -1));
        Assert.Equal("tower", store.GetString("level"));

        store.SetInt("level", 4);
        Assert.Equal(4, store.GetInt("level", -1));
        Assert.Equal("", store.GetString("level"));
        // One entry after three writes under two types: changing the type replaces the entry and
        // does not add a second one.
        Assert.Single(store.Snapshot());

        // The file must drop the old string as well. A key found in both maps makes the loader
        // reject the whole file, as the last row of DamagedFiles shows.
        store.Flush();
        var reloaded = Open();
        Assert.Equal(4, reloaded.GetInt("level", -1));
        Assert.Equal("", reloaded.GetString("level"));
    }

    public static TheoryData<string, string?> ZeroWrites => new()
    {
        // key, text stored under it first (null: the key is new)
        { "race", null },
        { "race", "running" },
    };

    /// <summary>0 is also every missing int's default here, so a write of 0 must not be mistaken for "already held".</summary>
    [Theory]
    [MemberData(nameof(ZeroWrites))]
    public void WritingZeroStoresItAndReachesTheFile(string key, string? textBefore)
    {
        var store = Open();
        if (textBefore != null)
        {
            // Flushing here clears the unsaved flag, so the flag checked after SetInt can come
            // from nothing but the write of 0.
            store.SetString(key, textBefore);
            store.Flush();
        }

        store.SetInt(key, 0);

        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("", store.GetString(key));
        // Asking with a default of 7 proves that the 0 is stored, since a missing key would return
        // 7.
        Assert.Equal(0, store.GetInt(key, 7));
        store.Flush();
        var reloaded = Open();
        Assert.Equal(0, reloaded.GetInt(key, 7));
        Assert.Equal("", reloaded.GetString(key));
    }

    [Fact]
    public void WipeAllLeavesEveryKeyAtItsDefaultAlsoAfterReload()
    {
        var store = Open();
        store.SetInt("stabilizer", 2);
        store.SetInt("user_a_mass", 80);
        store.SetString("level", "bando");
        // The values must be on disk before the wipe, or the reload below could not tell whether
        // DeleteAll reaches the file.
        store.Flush();

        store.DeleteAll();
        // Written after the wipe but in the same frame, so the one save at EndFrame has to carry
        // both the removal and the new value.
        store.SetString("level", "desert");
        store.EndFrame();

        // Runs the same checks on the live store and on a reloaded one, so memory and file must
        // agree after the wipe.
        foreach (var s in new[] { store, Open() })
        {
            Assert.Equal(0, s.GetInt("stabilizer", 0));
            Assert.Equal(50, s.GetInt("user_a_mass", 50));
            Assert.False(s.HasKey("stabilizer"));
            Assert.Equal("desert", s.GetString("level"));
            Assert.Single(s.Snapshot());
        }
    }

    /// <summary>
    /// WriteCount counts finished saves. Four sets leave it at 0 with no file, and EndFrame raises
    /// it to 1. Setting equal values keeps it at 1, and the change to 5220 makes it 2 at Flush,
    /// which leaves the following EndFrame nothing to save.
    /// </summary>
    [Fact]
    public void WritesAreBatchedIntoOneFileWritePerFrame()
    {
        var store = Open();
        store.SetInt("throttlerate", 8000);
        store.SetInt("yawrate", 2790);
        store.SetString("level", "field");
        store.SetInt("throttlerate", 8001);
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(PrefsPath));

        store.EndFrame();
        Assert.Equal(1, store.WriteCount);

        // Nothing changed, or only rewrites of the values already held: no further file writes.
        store.EndFrame();
        store.SetInt("yawrate", 2790);
        store.SetString("level", "field");
        store.EndFrame();
        store.Flush();
        Assert.Equal(1, store.WriteCount);

        store.SetInt("yawrate", 5220);
        store.Flush();
        store.EndFrame();
        Assert.Equal(2, store.WriteCount);
        // Saving goes through a temporary file beside the target, and none may remain after a
        // successful save.
        Assert.Empty(_folder.Files("*.tmp"));
    }

    /// <summary>
    /// The keys and values cover what JSON has to escape or encode: quotes, backslashes, control
    /// characters including NUL, characters outside the basic plane, markup and a long string.
    /// </summary>
    [Fact]
    public void AnyKeyAndValueRoundTripsThroughTheFile()
    {
        var values = new Dictionary<string, string>
        {
            ["quote\"back\\slash"] = "line\nbreak\ttab",
            ["unicode åäö 🚁"] = "gränssnitt 🚁",
            ["ctrl\u0001\u0000"] = "\u0000",
            ["</script>"] = "<b>&amp;</b>",
            ["big"] = new string('x', 100_000),
        };
        var store = Open();
        foreach (var (key, value) in values)
            store.SetString(key, value);
        store.SetInt("user_b_gravity", -4000);
        store.SetInt(" leading space", int.MinValue);
        store.Flush();

        var reloaded = Open();
        foreach (var (key, value) in values)
            Assert.Equal(value, reloaded.GetString(key));
        Assert.Equal(-4000, reloaded.GetInt("user_b_gravity", 0));
        Assert.Equal(int.MinValue, reloaded.GetInt(" leading space", 0));
        // Compares the whole contents, which catches an extra or altered entry that the lookups by
        // key would miss.
        Assert.Equal(store.Snapshot(), reloaded.Snapshot());
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void ReadsAndUnchangedWritesAllocateNothing()
    {
        var store = Open();
        store.SetInt("gravity", 4000);
        store.SetString("level", "desert");
        store.EndFrame();
        int sum = 0;

        // One game frame's worth of use: hits, misses, rewrites of equal values and the save
        // check. It adds 4000 + 1 + 6 + 0 + 1 = 4008 to sum, "desert" having six letters.
        void Frame()
        {
            sum += store.GetInt("gravity", 0) + store.GetInt("missing", 1) + store.GetString("level").Length + store.GetString("missing").Length;
            store.SetInt("gravity", 4000);
            store.SetString("level", "desert");
            sum += store.HasKey("gravity") ? 1 : 0;
            store.EndFrame();
        }

        // Runs once unmeasured so that first-call work is not counted as allocation by the frames.
        Frame();
        long unchangedFrames = Allocations.Least(() =>
        {
            for (int i = 0; i < 10_000; i++)
                Frame();
        });

        // Here the value does change, but there is no EndFrame in the loop. That measures the
        // in-memory update alone and leaves WriteCount at 1.
        long changedExistingKey = Allocations.Least(() =>
        {
            for (int i = 0; i < 10_000; i++)
                store.SetInt("gravity", i);
        });

        Assert.Equal(0, unchangedFrames);
        Assert.Equal(0, changedExistingKey);
        Assert.Equal(1, store.WriteCount);
        Assert.NotEqual(0, sum);
    }

    [Fact]
    public void AFailedSaveIsReportedOnceKeepsTheValuesAndIsRetried()
    {
        var store = Open();
        store.SetInt("laps", 3);
        store.Flush();

        // A folder where the temporary file has to go makes every save fail, even for root.
        string tempPath = PrefsPath + "." + Environment.ProcessId + ".tmp";
        // The name must match the one the store builds for its own process, path plus process id
        // plus ".tmp", or the saves would succeed and the test would prove nothing.
        Directory.CreateDirectory(tempPath);
        store.SetInt("laps", 5);
        // Five frames mean five failed attempts, yet the log must gain one error, or a lasting
        // disk problem would flood it at frame rate.
        for (int i = 0; i < 5; i++)
            store.EndFrame();

        Assert.Equal(1, _log.ErrorCount);
        Assert.Contains(PrefsPath, _log.Lines.Single(l => l.Level == LogLevel.Error).Message);
        Assert.Equal(5, store.GetInt("laps", 1));
        Assert.True(store.HasUnsavedChanges);
        // The file still holds the 3 from the first Flush, so a failed save leaves the previous
        // contents readable. This load also meets the blocking folder and must not log an error,
        // as the final count is still 1.
        Assert.Equal(3, Open().GetInt("laps", 1));

        Directory.Delete(tempPath);
        // No value is set before this call: the pending change alone makes the store try again.
        // WriteCount becomes 2 because the failed attempts are not counted.
        store.EndFrame();

        Assert.Equal(2, store.WriteCount);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(5, Open().GetInt("laps", 1));
        Assert.Equal(1, _log.ErrorCount);
    }

    [Fact]
    public void LeftoverTemporaryFilesAreIgnoredAndRemovedAtLoad()
    {
        var store = Open();
        store.SetInt("race", 1);
        store.Flush();
        // Neither leftover holds usable preferences: one is cut off in the middle, the other is an
        // empty object under this process's own temporary name. The value 1 can therefore come
        // from the main file alone.
        File.WriteAllText(PrefsPath + ".4242.tmp", "{\"version\":1,\"ints\":{\"race\":");
        File.WriteAllText(PrefsPath + "." + Environment.ProcessId + ".tmp", "{}");

        var reloaded = Open();

        Assert.Equal(1, reloaded.GetInt("race", 0));
        Assert.Empty(_folder.Files("*.tmp"));
        Assert.Equal(0, _log.ErrorCount);
    }

    /// <summary>
    /// The loader accepts more than the store needs for its own files, and skips the unknown
    /// property "note" instead of rejecting the file.
    /// </summary>
    [Fact]
    public void AHandEditedFileWithByteOrderMarkCommentsAndTrailingCommasLoads()
    {
        File.WriteAllText(PrefsPath, """
            // tuned by hand
            { "version": 1, "ints": { "mass": 80, }, "strings": { "level": "tower" }, "note": [1, 2] }
            """, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open();

        Assert.Equal(80, store.GetInt("mass", 50));
        Assert.Equal("tower", store.GetString("level"));
        Assert.Equal(0, _log.ErrorCount);
    }

    /// <summary>
    /// Each row breaks one rule of the format. 2147483648 is int.MaxValue + 1. The rows with 0xE9
    /// splice in a raw byte that starts a three-byte UTF-8 sequence but is followed by a quote. The
    /// surrogate rows are correct JSON syntax whose escape stands for no character.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        // name, file text, a word the log line's reason must contain
        { "garbage", U("\u0007\u00ff not json at all"), "JSON" },
        { "empty", U(""), "empty" },
        { "truncated", U("{\"version\":1,\"ints\":{\"mass\":80,\"drag\":6"), "JSON" },
        { "top-level array", U("[1, 2, 3]"), "array" },
        { "no version", U("{\"ints\":{\"mass\":80}}"), "version" },
        { "newer version", U("{\"version\":2,\"ints\":{}}"), "version" },
        { "ints not an object", U("{\"version\":1,\"ints\":[80]}"), "\"ints\"" },
        { "string among ints", U("{\"version\":1,\"ints\":{\"mass\":\"80\"}}"), "\"mass\"" },
        { "fraction among ints", U("{\"version\":1,\"ints\":{\"mass\":80.5}}"), "80.5" },
        { "int too large", U("{\"version\":1,\"ints\":{\"mass\":2147483648}}"), "2147483648" },
        { "number among strings", U("{\"version\":1,\"strings\":{\"level\":3}}"), "\"level\"" },
        { "Latin-1 text", [.. U("{\"version\":1,\"strings\":{\"level\":\"caf"), 0xE9, .. U("\"}}")], "UTF-8" },
        { "Latin-1 key", [.. U("{\"version\":1,\"ints\":{\"caf"), 0xE9, .. U("\":1}}")], "UTF-8" },
        { "lone surrogate escape", U("{\"version\":1,\"strings\":{\"level\":\"\\ud800\"}}"), "surrogate" },
        { "lone surrogate in a key", U("{\"version\":1,\"ints\":{\"\\udc00x\":1}}"), "surrogate" },
        { "key in both maps", U("{\"version\":1,\"ints\":{\"level\":1},\"strings\":{\"level\":\"desert\"}}"), "both" },
    };

    /// <summary>
    /// Adds no byte order mark, so the bytes in a row are exactly the text shown.
    /// </summary>
    private static byte[] U(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsMovedAsideReportedAndTheStoreStartsEmpty(string name, byte[] content, string reasonWord)
    {
        // The name serves to label the case in the test results; the discard marks it as used.
        _ = name;
        File.WriteAllBytes(PrefsPath, content);
        byte[] original = content;

        var store = Open();

        Assert.Empty(store.Snapshot());
        Assert.Equal(50, store.GetInt("mass", 50));
        // Files returns bare names, so the folder has to be joined on again before the file can be
        // read.
        string aside = Assert.Single(_folder.Files("prefs.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(_folder.File(aside)));
        Assert.False(File.Exists(PrefsPath));
        LogLine report = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(PrefsPath, report.Message);
        Assert.Contains(_folder.File(aside), report.Message);
        Assert.Contains(reasonWord, report.Message);

        // The store then saves a fresh file and the damaged one stays where it was put.
        store.SetInt("mass", 80);
        // The damaged file was moved, not copied, so this save creates a new file at the normal
        // path.
        store.EndFrame();
        Assert.Equal(80, Open().GetInt("mass", 50));
        Assert.Equal(original, File.ReadAllBytes(_folder.File(aside)));
    }

    /// <summary>
    /// Each Open moves the broken file away and frees the path for the next round. If two moves in
    /// quick succession chose the same name, fewer than three contents would be left.
    /// </summary>
    [Fact]
    public void SeveralDamagedFilesInOneSecondAreAllKept()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsPath, "broken " + i);
            Open();
        }

        string[] aside = _folder.Files("prefs.json.corrupt-*");
        // The contents are sorted because the order of the file names need not be the order of
        // writing.
        var contents = aside.Select(f => File.ReadAllText(_folder.File(f))).Order().ToArray();
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2" }, contents);
    }
}
