using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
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

    [GlobalSetup]
    public void Setup() => SceneTable.Install();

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
        var h = new HeadlessHost(SceneTable.RegisterAll);
        SceneTable.PrepareLevelShortcut(h.Runtime, level);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrame();
    }

    /// <summary>Median wall time in milliseconds of <paramref name="runs"/> loads per level, after one warm-up load.</summary>
    public static void Measure(int runs)
    {
        SceneTable.Install();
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
