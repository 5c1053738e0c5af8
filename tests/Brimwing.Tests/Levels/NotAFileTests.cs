using System.Diagnostics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Levels;
using Brimwing.Tests.Editor;

namespace Brimwing.Tests.Levels;

/// <summary>
/// Things that stand where the game expects a file: a FIFO (opening one waits for a writer forever), a link to
/// /dev/zero (endless bytes) and a folder. None may hang, fill the memory or stop a scene.
/// </summary>
public sealed class NotAFileTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _dir = Directory.CreateTempSubdirectory("brimwing-notafile-").FullName;
    private readonly List<string> _fifos = new();

    public void Dispose()
    {
        // A reader still waiting on a FIFO (the fault these tests catch) is let go by a writer. Opened for reading
        // and writing, the FIFO opens at once even when no reader waits (a write-only open would block until one came).
        foreach (string fifo in _fifos)
        {
            try { using var w = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite); } catch (IOException) { }
        }
        Thread.Sleep(50);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Kind of thing, and a word of the reason the log or the exception must give.</summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "fifo", "nothing to read" },
        { "zero", "/dev/zero" },
        { "folder", "folder" },
    };

    private string Make(string kind, string dir, string name)
    {
        Skip.If(kind != "folder" && OperatingSystem.IsWindows(), "FIFOs and /dev/zero are Unix things.");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                _fifos.Add(path);
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
        return path;
    }

    private static T Within<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        Assert.True(task.Wait(Patience), what + " did not come back within " + Patience.TotalSeconds + " s");
        return task.Result;
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void Reading_refuses_it_with_the_reason(string kind, string word)
    {
        string path = Make(kind, _dir, "level.txt");

        var error = Within(() => Record.Exception(() => RegularFile.ReadAllBytes(path, 1 << 20, "a level")), "reading");

        Assert.IsAssignableFrom<IOException>(error);
        Assert.Contains(word, error.Message);
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void A_preference_file_that_is_not_a_file_is_moved_aside(string kind, string word)
    {
        string path = Make(kind, _dir, "prefs.json");
        var log = new Log(null, echoToStderr: false);

        var store = Within(() => new PreferenceStore(path, log), "the store");

        Assert.Empty(store.Snapshot());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(word) && l.Message.Contains("moved to"));
        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.corrupt-*"));
        store.SetInt("mass", 80);
        store.Flush();
        Assert.Equal(80, new PreferenceStore(path, log).GetInt("mass", 50));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void The_flying_scene_and_the_editor_come_up_beside_a_level_file_that_is_not_a_file(string kind, string word)
    {
        Make(kind, _dir, "level.txt");
        var h = new HeadlessHost(SceneTable.RegisterGame, dataFolder: _dir);
        h.Prefs.SetString("level", "");
        h.Load(SceneTable.FlightSceneName);

        Within(() => { h.RunFrames(3); return 0; }, "the flying scene");

        Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("FlightScene_LoadSave: LoadRoutine: could load file '", StringComparison.Ordinal) && l.Message.Contains(word));
        Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("FlightScene_Host: No saved level found.", StringComparison.Ordinal));
        Assert.NotNull(h.Scene.Find("qav250"));

        // The editor starts beside it and lists the levels (reading each one's picture) without waiting on it.
        using var f = new EditorFixture();
        Make(kind, f.Dir, "level.txt");
        Within(() =>
        {
            f.Open();
            // The player's level.txt could not be read: the editor says so and opens a new level.
            if (f.Popups.Current != null) f.Host.Click(PopupPanel.OkButtonName);
            f.Host.Click("load");
            return 0;
        }, "the editor");
        Assert.NotNull(f.Host.Scene.Find("load_builtin_field"));
        Assert.NotNull(f.Editor.TerrainRecord);
    }
}
