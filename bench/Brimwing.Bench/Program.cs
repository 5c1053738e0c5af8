using BenchmarkDotNet.Running;

namespace Brimwing.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // A quick figure without BenchmarkDotNet's full run: dotnet run -c Release -- flight-figures
        if (args.Length == 1 && args[0] == "flight-figures")
        {
            var (us, bytes, ratio) = FlightStepBench.Measure(5000);
            Console.WriteLine($"flight step on {FlightStepBench.Level}: {us:F1} µs/step, {bytes:F1} bytes/step, {ratio:F0} simulated s per wall s (60 fps frames)");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
