using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
using Brimwing.Game;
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

    /// <summary>0 the tuned flight model, 1 the realistic one.</summary>
    [Params(0, 1)]
    public int FlightModel { get; set; }

    [GlobalSetup]
    public void Setup() => _host = TakeOff(0.02, flightModel: FlightModel);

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

    /// <summary>
    /// Microseconds per physics step of the tuned and of the realistic model, flown in turns on one level so both see
    /// the same machine load; the least of each model's rounds, and realistic over tuned. The timed steps start after
    /// 2 s of warm-up and 500 s of flight, when both quads circle at the ceiling, away from the level's colliders, so the
    /// two steps differ by the flight model alone.
    /// </summary>
    public static (double Tuned, double Realistic, double Ratio) CompareModels(int steps, int rounds, string level = Level)
    {
        var hosts = new[] { TakeOff(0.02, level, 0), TakeOff(0.02, level, 1) };
        var best = new[] { double.MaxValue, double.MaxValue };
        for (int i = 0; i < 25000; i++) { hosts[0].RunFrame(); hosts[1].RunFrame(); }
        for (int r = 0; r < rounds; r++)
            for (int m = 0; m < 2; m++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps; i++) hosts[m].RunFrame();
                best[m] = Math.Min(best[m], sw.Elapsed.TotalMicroseconds / steps);
            }
        return (best[0], best[1], best[1] / best[0]);
    }

    /// <summary>Loads the level, takes off and settles into the circle (first contacts and pools warm up here).</summary>
    /// <param name="flightModel">0 the tuned model; 1 the realistic one (whose hover is lower: it climbs faster on the same sticks).</param>
    public static HeadlessHost TakeOff(double frameSeconds, string level = Level, int flightModel = 0)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, frameSeconds: frameSeconds, log: new Log(null, echoToStderr: false));
        SceneTable.PrepareLevelShortcut(h.Runtime, level);
        h.Prefs.SetInt("keyboardinput", 0);
        h.Prefs.SetInt("flightmodel", flightModel);
        h.Load(SceneTable.FlightSceneName);
        h.SetAxis("joyaxis02", 1f);      // throttle stick at the bottom while the scene starts
        h.RunSteps(25);
        ClimbIntoCircle(h, 500);
        return h;
    }

    /// <summary>From the ground: climbs out, then flies the slow climbing circle for <paramref name="steps"/> steps.</summary>
    public static void ClimbIntoCircle(HeadlessHost h, int steps)
    {
        h.SetAxis("joyaxis02", -0.2f);   // 0.6 of throttle: climb out
        h.RunSteps(100);
        h.SetAxis("joyaxis02", 0.3f);    // 0.35: a slow climb
        h.SetAxis("joyaxis05", -0.3f);   // a little forward
        h.SetAxis("joyaxis01", 0.3f);    // and a turn to the right
        h.RunSteps(steps);
    }
}
