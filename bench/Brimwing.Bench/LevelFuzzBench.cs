using Brimwing.Game.Levels.Format;

namespace Brimwing.Bench;

/// <summary>Long fuzz runs of the level readers, beyond the 100,000 cases of the test suite.</summary>
public static class LevelFuzzBench
{
    /// <summary>Runs <paramref name="cases"/> mutated levels through the readers and prints the report.</summary>
    /// <exception cref="InvalidOperationException">A reader failed other than with a level format error; the message holds the case and its input.</exception>
    public static void Run(int cases)
    {
        LevelFuzzer.Report report = LevelFuzzer.Run(cases);
        Console.WriteLine($"level fuzz: {report}");
        if (report.MaxBytesAllocatedInOneCase >= LevelFuzzer.MaxBytesPerCase)
            throw new InvalidOperationException($"level fuzz: one case allocated {report.MaxBytesAllocatedInOneCase} bytes");
    }
}
