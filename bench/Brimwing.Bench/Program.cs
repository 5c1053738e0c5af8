using BenchmarkDotNet.Running;

namespace Brimwing.Bench;

/// <summary>
/// BenchmarkDotNet benchmarks (<c>--filter '*'</c>), or quick measurement runs:
/// <c>measure</c> prints level load times, physics step figures and a long level fuzz run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "measure")
        {
            LevelLoadBench.Measure(runs: 9);
            foreach (var scene in new[] { "TestArrangement", "field" })
            {
                var (fus, fbytes) = EngineFrameBench.Measure(scene, 3000);
                Console.WriteLine($"engine frame ({scene}): {fus:F1} µs, {fbytes:F1} bytes allocated per frame (headless)");
            }
            var (us, bytes) = PhysicsStepBench.Measure(20000);
            Console.WriteLine($"physics step: {us:F1} µs, {bytes:F4} bytes allocated per step");
            LevelFuzzBench.Run(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1_000_000);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
