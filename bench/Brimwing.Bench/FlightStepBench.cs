using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
using Brimwing.Game.Content;

namespace Brimwing.Bench;

/// <summary>
/// The flying scene on the largest built-in level (tall bando: about 1200 colliders on a 500 × 500 terrain) with
/// the quad in steady flight on the USB controller: a slow climbing circle in self-levelling, so the vehicle script
/// runs every part of its step (ground-effect ray, push-back tests, torques, sounds) along with the rest of the scene.
/// One benchmark operation is one frame of 0.02 s: exactly one physics step and one Update.
/// </summary>
[MemoryDiagnoser]
public class FlightStepBench
{
    public const string Level = "tall_bando";
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = TakeOff(0.02);

    [Benchmark]
    public void FlightStep() => _host.RunFrame();

    /// <summary>
    /// Time and bytes per step of steady flight, and simulated seconds per wall second of a headless run at the
    /// scenario runner's 60 frames a second.
    /// </summary>
    public static (double UsPerStep, double BytesPerStep, double SimulatedPerWallSecond) Measure(int steps, string level = Level)
    {
        var host = TakeOff(0.02, level);
        // Two seconds of flight first, so the timed steps run the JIT's optimised code, not its first tier.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) host.RunFrame();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) host.RunFrame();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        double us = sw.Elapsed.TotalMicroseconds / steps;

        var run = TakeOff(1.0 / 60.0, level);
        double sim0 = run.Runtime.Time.GameTime;
        sw.Restart();
        run.RunFrames(steps * 3);
        sw.Stop();
        double ratio = (run.Runtime.Time.GameTime - sim0) / sw.Elapsed.TotalSeconds;
        return (us, (double)bytes / steps, ratio);
    }

    /// <summary>Loads the level, takes off and settles into the circle (first contacts and pools warm up here).</summary>
    public static HeadlessHost TakeOff(double frameSeconds, string level = Level)
    {
        var h = new HeadlessHost(SceneTable.RegisterAll, frameSeconds: frameSeconds, log: new Log(null, echoToStderr: false));
        SceneTable.Install();
        SceneTable.PrepareLevelShortcut(h.Runtime, level);
        h.Prefs.SetInt("keyboardinput", 0);
        h.Load(SceneTable.FlightSceneName);
        h.SetAxis("joyaxis02", 1f);      // throttle stick at the bottom while the scene starts
        h.RunSteps(25);
        h.SetAxis("joyaxis02", -0.2f);   // 0.6 of throttle: climb out
        h.RunSteps(100);
        h.SetAxis("joyaxis02", 0.3f);    // 0.35: a slow climb
        h.SetAxis("joyaxis05", -0.3f);   // a little forward
        h.SetAxis("joyaxis01", 0.3f);    // and a turn to the right
        h.RunSteps(500);
        return h;
    }
}
