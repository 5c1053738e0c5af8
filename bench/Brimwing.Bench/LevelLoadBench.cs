using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Bench;

/// <summary>
/// Load time of each built-in level: from the level text to the end of the flying scene's first frame
/// (decode, terrain, every object from its template, gate hiding, placement), headless.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    [Params("field", "desert", "tower", "bando", "tall_bando")]
    public string Level { get; set; } = "field";

    [Benchmark]
    public void DecodeOnly()
    {
        var pair = LevelText.Parse(BuiltInLevels.GetText(Level))!.Value;
        LevelDataReader.Read(pair.Data);
        LevelMetadataReader.Read(pair.Metadata);
    }

    [Benchmark]
    public void LoadToFirstFrame() => LoadOnce(Level);

    /// <summary>One load of the flying scene with the level, through its first frame.</summary>
    public static void LoadOnce(string level)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        SceneTable.PrepareLevelShortcut(h.Runtime, level);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrame();
    }

    /// <summary>
    /// The hostile level files of <see cref="HostileLevels"/> as the player's "level.txt", each loaded by a fresh process
    /// (so each peak is its own) into the flying scene and into the editor: wall time of the load and the process's
    /// peak resident memory, beside its resident memory just before the load, and the log lines the load wrote.
    /// </summary>
    public static void MeasureHostile()
    {
        string root = Directory.CreateTempSubdirectory("brimwing-hostile-").FullName;
        try
        {
            foreach (var (name, description) in HostileLevels.Cases)
            {
                string dir = Path.Combine(root, name);
                HostileLevels.Write(name, dir);
                Console.WriteLine($"{name}: {description}");
                foreach (string scene in new[] { SceneTable.FlightSceneName, "editor" })
                    Console.WriteLine("  " + RunChild(name, dir, scene));
                Directory.Delete(dir, recursive: true);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string RunChild(string name, string dir, string scene)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(LevelLoadBench).Assembly.Location);
        foreach (string a in new[] { "hostile-level-case", name, dir, scene }) psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd().Trim();
        child.WaitForExit();
        return child.ExitCode == 0 ? output : $"{scene}: the load failed (exit {child.ExitCode}): {stderr.Result}";
    }

    /// <summary>The child's side of <see cref="MeasureHostile"/>: one load of the data folder's "level.txt", one line of figures.</summary>
    public static void RunHostileCase(string dir, string scene)
    {
        var log = new Log(null, echoToStderr: false);
        var h = new HeadlessHost(SceneTable.RegisterGame, log: log, dataFolder: dir);
        h.Prefs.SetString("level", "");
        bool flight = scene == SceneTable.FlightSceneName;
        GC.Collect();
        var self = Process.GetCurrentProcess();
        long before = self.WorkingSet64;
        int linesBefore = log.Lines.Count;

        var watch = Stopwatch.StartNew();
        // The flying scene reads the player's file on its second frame and builds its shapes at the first step.
        h.Load(flight ? SceneTable.FlightSceneName : SceneTable.TrackEditor.ToString(CultureInfo.InvariantCulture));
        h.RunFrames(3);
        watch.Stop();

        self.Refresh();
        const double Mb = 1024 * 1024;
        int objects = h.Scene.Roots.Count;
        int lines = log.Lines.Count - linesBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{(flight ? "flying scene" : "editor"),-12}: {watch.Elapsed.TotalMilliseconds,7:F0} ms, peak {self.PeakWorkingSet64 / Mb,6:F0} MB resident ({before / Mb:F0} MB before the load), {lines} log lines, {objects} root objects"));
    }

    /// <summary>Median wall time in milliseconds of <paramref name="runs"/> loads per level, after one warm-up load.</summary>
    public static void Measure(int runs)
    {
        foreach (var level in SceneTable.BuiltInLevelNames)
        {
            LoadOnce(level);
            var times = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                var sw = Stopwatch.StartNew();
                LoadOnce(level);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"level load {level,-10}: median {times[runs / 2]:F1} ms, max {times[^1]:F1} ms ({runs} runs, text to first frame)");
        }
    }
}
