using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;

namespace Brimwing.Bench;

/// <summary>
/// One physics step of the flying scene on a built-in level, headless: the level's static colliders, its
/// heightfield, the kinematic ghost and the quad, steered round a wide circle about its start that dips to the
/// ground now and then, so it lands, slides, takes off and passes the level's props. The host's frame is one
/// fixed step long, so a frame is one step plus the scene's scripts (about 2 µs of the figure).
/// </summary>
[MemoryDiagnoser]
public class LevelStepBench
{
    private const double StepSeconds = 0.02;
    private HeadlessHost _host = null!;

    [Params("field")]
    public string Level { get; set; } = "field";

    [GlobalSetup]
    public void Setup() => _host = Create(Level);

    [Benchmark]
    public void Step() => _host.RunFrame();

    private static HeadlessHost Create(string level)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, frameSeconds: StepSeconds);
        if (!SceneTable.PrepareLevelShortcut(h.Runtime, level)) throw new ArgumentException($"'{level}' is not a built-in level.");
        h.Load(SceneTable.FlightSceneName);
        h.RunFrame();
        var quad = h.Scene.Find("PLAYER/qav250") ?? throw new InvalidOperationException("The flying scene has no quad.");
        quad.AddComponent(new Pilot { Body = quad.GetComponent<Rigidbody>()!, Centre = quad.Transform.Position });
        h.RunFrames(1000); // warm up: first contacts, lazy caches
        return h;
    }

    /// <summary>Microseconds and bytes allocated per step over <paramref name="steps"/> steps.</summary>
    public static (double usPerStep, double bytesPerStep) Measure(string level, int steps)
    {
        var h = Create(level);
        // The step's hot loops only reach their optimised code after the JIT's tiering settles, well after the
        // level load's flood of new methods: keep stepping for a while of wall-clock time first.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) h.RunFrames(100);
        long stepsBefore = h.Runtime.Time.StepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        h.RunFrames(steps);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long ran = h.Runtime.Time.StepCount - stepsBefore;
        if (ran != steps) throw new InvalidOperationException($"{ran} steps ran in {steps} frames.");
        return (sw.Elapsed.TotalMilliseconds * 1000 / steps, bytes / (double)steps);
    }

    /// <summary>Pulls the quad along a circle of 60 u about its start, 1 to 9 u up, touching down every 7 s or so.</summary>
    private sealed class Pilot : Component
    {
        public Rigidbody Body = null!;
        public Vector3 Centre;
        private int _step;

        public override void FixedUpdate()
        {
            float t = _step * 0.02f;
            _step++;
            float a = t * 0.25f;
            var target = Centre + new Vector3(60 * MathF.Cos(a) - 60, 4f + 5f * MathF.Sin(t * 0.9f), 60 * MathF.Sin(a));
            var accel = (target - Body.Position) * 4f - Body.Velocity * 1.5f - GameObject.Scene.Physics.Gravity;
            Body.AddForce(accel * Body.Mass);
        }
    }
}
