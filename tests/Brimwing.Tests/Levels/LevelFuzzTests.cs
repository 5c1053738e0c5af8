using Brimwing.Game.Levels.Format;
using Xunit.Abstractions;

namespace Brimwing.Tests.Levels;

public class LevelFuzzTests
{
    private readonly ITestOutputHelper _output;

    public LevelFuzzTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Fact]
    public void Mutated_levels_only_ever_fail_with_a_level_format_error()
    {
        // Any other exception fails the run inside the fuzzer, with the case and its input.
        LevelFuzzer.Report report = LevelFuzzer.Run(100_000);
        _output.WriteLine(report.ToString());

        Assert.True(report.Accepted > 1000 && report.Rejected > 1000, $"the mutations should both pass and fail the readers: {report}");
        Assert.True(report.MaxBytesAllocatedInOneCase < LevelFuzzer.MaxBytesPerCase, $"one case allocated far more than its input: {report}");
        Assert.True(GC.GetGCMemoryInfo().HeapSizeBytes < 200L * 1024 * 1024, "heap grew beyond 200 MB");
        Assert.True(report.Elapsed < TimeSpan.FromSeconds(20), $"fuzz run too slow: {report}");
    }
}
