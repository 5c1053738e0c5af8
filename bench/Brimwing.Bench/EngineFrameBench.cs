using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;

namespace Brimwing.Bench;

/// <summary>
/// The engine's frame loop headless: input snapshot, fixed steps, Update, routines, LateUpdate, UI hit testing,
/// audio hand-over and the end-of-frame work, on the test arrangement and on a built-in level.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [Params("TestArrangement", "field", "field-osd-off")]
    public string Scene { get; set; } = "TestArrangement";

    [GlobalSetup]
    public void Setup() => _host = Create(Scene);

    [Benchmark]
    public void Frame() => _host.RunFrame();

    /// <param name="scene">"TestArrangement", a built-in level, or a level with "-osd-off" for the flying scene without its on-screen display.</param>
    private static HeadlessHost Create(string scene)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        if (scene == "TestArrangement") h.Load(SceneTable.TestArrangementName);
        else
        {
            const string osdOff = "-osd-off";
            bool off = scene.EndsWith(osdOff, StringComparison.Ordinal);
            SceneTable.PrepareLevelShortcut(h.Runtime, off ? scene[..^osdOff.Length] : scene);
            h.Prefs.SetInt("osd", off ? 0 : 1);
            h.Load(SceneTable.FlightSceneName);
        }
        h.RunFrames(120); // warm up: first contacts, lazy caches
        return h;
    }

    /// <summary>Microseconds and bytes allocated per frame over <paramref name="frames"/> frames.</summary>
    public static (double usPerFrame, double bytesPerFrame) Measure(string scene, int frames)
    {
        var h = Create(scene);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        h.RunFrames(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, bytes / (double)frames);
    }
}
