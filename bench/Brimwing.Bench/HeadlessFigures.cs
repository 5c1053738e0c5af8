using System.Diagnostics;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Editor;

namespace Brimwing.Bench;

/// <summary>
/// The headless figures in one run (<c>dotnet run -c Release --project bench/Brimwing.Bench -- headless</c>):
/// <list type="bullet">
/// <item>a 300 s desert flight at the scenario runner's 60 frames a second: process CPU seconds against simulated
/// seconds (the flight after take-off; the level load is counted apart);</item>
/// <item>per built-in level, in steady flight: microseconds of the physics step alone and of a whole frame of one
/// step, and bytes allocated per step and per 60 fps frame;</item>
/// <item>per built-in level: load (level text to the end of the first physics step, a fresh host) and crash reload
/// (the flying scene loaded again in the same host, to the end of its first physics step), in process CPU time,
/// with the number of convex hulls whose mass properties each worked out;</item>
/// <item>the track editor: bytes allocated per frame while the player only looks around.</item>
/// </list>
/// Times are the least of a few runs or a median, so a busy machine shows less in them; CPU time counts every
/// thread of the process (the JIT's and the collector's too).
/// </summary>
public static class HeadlessFigures
{
    public const double FlightSeconds = 300;

    public static void Run(string[] levels)
    {
        var (cpu, sim, wall, loads) = DesertFlight(FlightSeconds);
        Console.WriteLine($"desert flight: {sim:F0} s simulated in {cpu:F3} CPU s ({wall:F3} wall s): {sim / cpu:F0}× real time " +
                          $"in CPU time, {cpu / sim * 1e3:F3} CPU ms per simulated s ({loads} scene loads on the way)");
        foreach (var level in levels)
        {
            var f = StepFigures(level);
            Console.WriteLine($"flight {level,-10}: physics step {f.StepUs:F1} µs, frame of one step {f.FrameUs:F1} µs, " +
                              $"{f.BytesPerStep:F2} bytes/step, {f.BytesPerFrame:F2} bytes/frame (60 fps)");
        }
        foreach (var level in levels)
        {
            var (load, reload, hulls, reloadHulls) = LoadTimes(level, runs: 9);
            Console.WriteLine($"load {level,-10}: {load:F1} CPU ms to the first step, crash reload {reload:F1} CPU ms (medians); " +
                              $"hulls worked out: {hulls} on load, {reloadHulls} on reload");
        }
        var (idle, selected) = EditorIdleBytesPerFrame(600);
        Console.WriteLine($"track editor (desert), looking around: {idle:F1} bytes/frame, with an object selected {selected:F1} bytes/frame");
    }

    /// <summary>Flies the desert at 60 frames a second; CPU and wall seconds of the flight, simulated seconds, scene loads.</summary>
    public static (double CpuSeconds, double SimulatedSeconds, double WallSeconds, int Loads) DesertFlight(double seconds)
    {
        var h = FlightStepBench.TakeOff(1.0 / 60.0, "desert");
        int loads = 0;
        h.Runtime.Scenes.SceneLoaded += _ => loads++;
        var pilot = new Autopilot(h);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        double sim0 = h.Runtime.Time.GameTime;
        var wall = Stopwatch.StartNew();
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            pilot.Steer();
            h.RunFrame();
        }
        proc.Refresh();
        return ((proc.TotalProcessorTime - cpu0).TotalSeconds, h.Runtime.Time.GameTime - sim0, wall.Elapsed.TotalSeconds, loads);
    }

    public readonly record struct Figures(double StepUs, double FrameUs, double BytesPerStep, double BytesPerFrame);

    /// <summary>Steady flight on a level: the physics step alone, a frame of one step, and allocations.</summary>
    public static Figures StepFigures(string level)
    {
        // Frames of exactly one step: the frame's time and its allocations, and the step's share of it.
        var h = FlightStepBench.TakeOff(0.02, level);
        var pilot = new Autopilot(h);
        var timer = new StepTimer();
        h.Scene.Find("PLAYER/qav250")!.AddComponent(timer);
        h.Runtime.AfterStep += timer.AfterStep;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) { pilot.Steer(); h.RunFrame(); }

        const int steps = 5000;
        double frameUs = double.MaxValue, stepUs = double.MaxValue;
        long stepBytes = long.MaxValue;
        var sw = new Stopwatch();
        for (int run = 0; run < 3; run++)
        {
            timer.Reset();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < steps; i++) { pilot.Steer(); h.RunFrame(); }
            sw.Stop();
            stepBytes = Math.Min(stepBytes, GC.GetAllocatedBytesForCurrentThread() - b0);
            frameUs = Math.Min(frameUs, sw.Elapsed.TotalMicroseconds / steps);
            stepUs = Math.Min(stepUs, timer.Microseconds / timer.Count);
        }

        // Frames of the scenario runner's 1/60 s: some frames have no step.
        var h60 = FlightStepBench.TakeOff(1.0 / 60.0, level);
        var pilot60 = new Autopilot(h60);
        for (int i = 0; i < 600; i++) { pilot60.Steer(); h60.RunFrame(); }
        long frameBytes = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 6000; i++) { pilot60.Steer(); h60.RunFrame(); }
            frameBytes = Math.Min(frameBytes, GC.GetAllocatedBytesForCurrentThread() - b0);
        }
        return new Figures(stepUs, frameUs, stepBytes / (double)steps, frameBytes / 6000.0);
    }

    /// <summary>
    /// Medians of a first load (fresh host) and of a reload in the same host (as after a crash), each to the end of
    /// the first step: process CPU milliseconds, and the convex hulls whose mass properties were worked out.
    /// </summary>
    public static (double LoadMs, double ReloadMs, int LoadHulls, int ReloadHulls) LoadTimes(string level, int runs)
    {
        var f = ReloadFigures.Reloads(() => ReloadFigures.BuiltIn(level), runs);
        return (f.LoadMs, f.ReloadMs, f.LoadHulls, f.ReloadHulls);
    }

    /// <summary>
    /// The editor with the desert as the player's level, the right mouse button held and the pointer swinging the
    /// view round: bytes per frame with nothing selected, and with an object selected (its handles are shown).
    /// </summary>
    public static (double Idle, double Selected) EditorIdleBytesPerFrame(int frames)
    {
        var dir = Directory.CreateTempSubdirectory("brimwing-bench-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "level.txt"), BuiltInLevels.GetText("desert"));
            var h = new HeadlessHost(SceneTable.RegisterGame, dataFolder: dir, log: new Log(null, echoToStderr: false));
            h.Prefs.SetString("level", "");
            h.Load(SceneTable.TrackEditor);
            h.RunFrames(5);
            var editor = h.Scene.FindComponent<TrackEditor>()!;
            h.Raw.PointerSecondaryHeld = true;
            int n = 0;
            void Look()
            {
                float a = n++ * 0.05f;
                h.MovePointer(640 + 200 * MathF.Sin(a), 360 + 80 * MathF.Sin(a * 0.7f));
                h.RunFrame();
            }
            double Measure()
            {
                for (int i = 0; i < 300; i++) Look();
                long least = long.MaxValue;
                for (int run = 0; run < 3; run++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < frames; i++) Look();
                    least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - b0);
                }
                return least / (double)frames;
            }
            double idle = Measure();
            editor.Select(editor.Objects.Count > 0 ? editor.Objects[0] : null);
            return (idle, Measure());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Holds the sticks the way a pilot cruising round the start would: a turning circle, forward, the height
    /// above the ground swinging between about 2 and 10 u so the quad passes low over the level.
    /// </summary>
    private sealed class Autopilot
    {
        private readonly HeadlessHost _host;
        private Rigidbody? _rb;
        private int _frame;

        public Autopilot(HeadlessHost host)
        {
            _host = host;
            host.Runtime.Scenes.SceneLoaded += _ => _rb = null;
        }

        public void Steer()
        {
            var host = _host;
            _rb ??= host.Scene.Find("PLAYER/qav250")?.GetComponent<Rigidbody>();
            var rb = _rb;
            if (rb == null) return;
            float t = _frame++ / 60f;
            float above = host.Scene.Physics.Raycast(rb.Position, -Vector3.UnitY, out var hit, 100f, rb) ? hit.Distance : 100f;
            float target = 6f + 4f * MathF.Sin(t * 0.3f);
            float throttle = Math.Clamp(0.42f + 0.06f * (target - above) - 0.08f * rb.Velocity.Y, 0.15f, 0.9f);
            host.SetAxis("joyaxis02", 1f - 2f * throttle);
            host.SetAxis("joyaxis05", -0.3f);
            host.SetAxis("joyaxis01", 0.3f);
        }
    }

    /// <summary>Times the physics step: from the end of the scene's fixed updates (it runs last) to the step's end.</summary>
    private sealed class StepTimer : Component
    {
        private long _start;
        public double Microseconds;
        public int Count;

        public void Reset() { Microseconds = 0; Count = 0; }

        public override void FixedUpdate() => _start = Stopwatch.GetTimestamp();

        public void AfterStep(Scene s)
        {
            if (_start == 0) return;
            Microseconds += Stopwatch.GetElapsedTime(_start).TotalMicroseconds;
            Count++;
            _start = 0;
        }
    }
}
