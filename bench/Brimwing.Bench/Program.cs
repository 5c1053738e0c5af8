using BenchmarkDotNet.Running;
using Brimwing.Game;
using Brimwing.Game.Content;

namespace Brimwing.Bench;

/// <summary>
/// BenchmarkDotNet benchmarks (<c>--filter '*'</c>), or quick measurement runs:
/// <c>measure</c> prints level load times, physics step figures and a long level fuzz run;
/// <c>hostile-levels</c> prints load time and peak memory of hostile level files;
/// <c>flight-figures</c> prints the flight step on the largest built-in level; <c>headless</c> prints the headless
/// figures (see <see cref="HeadlessFigures"/>); <c>reload-figures</c> prints crash reloads by level and object count, and
/// the memory after many (see <see cref="ReloadFigures"/>); <c>replay-figures</c> prints the race step with and without the
/// replay recorder and a five-minute replay's size; <c>window-frames</c> flies every level in a window against a
/// reference floor (see <see cref="WindowFrameBench"/>); <c>net-figures</c> prints the network race's (see <see cref="NetFigures"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A quick figure without BenchmarkDotNet's full run: dotnet run -c Release -- flight-figures
        if (args.Length >= 1 && args[0] == "flight-figures")
        {
            // The level with the most objects by default, or the one named (e.g. desert, the largest terrain).
            string level = args.Length > 1 ? args[1] : FlightStepBench.Level;
            var (us, bytes, ratio) = FlightStepBench.Measure(5000, level);
            Console.WriteLine($"flight step on {level}: {us:F1} µs/step, {bytes:F1} bytes/step, {ratio:F0} simulated s per wall s (60 fps frames)");
            return 0;
        }
        if (args.Length > 0 && args[0] == "window-frames") return WindowFrameBench.Run(args);
        // The network race: bytes a second per pilot with 8 pilots, the host's CPU per step, how far remote quads are drawn.
        if (args.Length > 0 && args[0] == "net-figures") return NetFigures.Run();
        if (args.Length > 0 && args[0] == "reload-figures") return ReloadFigures.Run(args);
        if (args.Length == 3 && args[0] == "reload-memory-case") return ReloadFigures.MemoryCase(args);
        // The club server: runs verified per second per core, the upload's p50/p99 on SQLite and PostgreSQL.
        if (args.Length > 0 && args[0] == "server") return ServerBench.Run(args);
        if (args.Length > 0 && args[0] == "window-shot") return WindowFrameBench.Shot(args);
        if (args.Length > 0 && args[0] == "window-calls") return DrawCallBench.Run(args);
        if (args.Length >= 1 && args[0] == "replay-figures")
        {
            var (recUs, recBytes, plainUs, plainBytes, size) = ReplayRecordBench.Measure(5000);
            Console.WriteLine($"race step on field, recording: {recUs:F1} µs/step, {recBytes:F2} bytes/step");
            Console.WriteLine($"race step on field, recorder stopped: {plainUs:F1} µs/step, {plainBytes:F2} bytes/step");
            Console.WriteLine($"replay file of five minutes (15000 steps): {size} bytes ({size / 1024.0:F0} KiB)");
            return 0;
        }
        // The hostile level files, each loaded by a child process of its own: dotnet run -c Release -- hostile-levels
        if (args.Length == 1 && args[0] == "hostile-levels")
        {
            LevelLoadBench.MeasureHostile();
            return 0;
        }
        if (args.Length == 4 && args[0] == "hostile-level-case")
        {
            LevelLoadBench.RunHostileCase(args[2], args[3]);
            return 0;
        }
        // The headless figures: a 300 s desert flight in CPU time, the step per level, loads, the idle editor.
        if (args.Length > 0 && args[0] == "headless")
        {
            HeadlessFigures.Run(args.Length > 1 ? args[1..] : SceneTable.BuiltInLevelNames);
            return 0;
        }
        // The realistic flight model's step against the tuned one's: dotnet run -c Release -- flight-models
        if (args.Length >= 1 && args[0] == "flight-models")
        {
            string level = args.Length > 1 ? args[1] : FlightStepBench.Level;
            var (tuned, realistic, ratio) = FlightStepBench.CompareModels(5000, 5, level);
            Console.WriteLine($"flight step on {level}: tuned {tuned:F1} µs, realistic {realistic:F1} µs, realistic / tuned {ratio:F3}");
            return 0;
        }
        if (args.Length > 0 && args[0] == "measure")
        {
            LevelLoadBench.Measure(runs: 9);
            foreach (var scene in new[] { "TestArrangement", "field", "field-osd-off" })
            {
                var (fus, fbytes) = EngineFrameBench.Measure(scene, 3000);
                Console.WriteLine($"engine frame ({scene}): {fus:F1} µs, {fbytes:F1} bytes allocated per frame (headless)");
            }
            var (us, bytes) = PhysicsStepBench.Measure(20000);
            Console.WriteLine($"physics step: {us:F1} µs, {bytes:F4} bytes allocated per step");
            var (lus, lbytes) = LevelStepBench.Measure("field", 5000);
            Console.WriteLine($"physics step (field, flying): {lus:F1} µs, {lbytes:F4} bytes allocated per step (headless frame of one step)");
            LevelFuzzBench.Run(args.Length > 1 && int.TryParse(args[1], out var n) ? n : 1_000_000);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
