using Brimwing.Game.Levels.Format;
using Xunit.Abstractions;

namespace Brimwing.Tests.Levels;

/// <summary>The fuzz run bounds the process's heap, so it runs alone, after the tests that run side by side.</summary>
[Collection("ProcessHeap")]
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
        // The heap is the whole process's, shared with every test that ran before: what the run may not do is keep
        // memory, so live bytes are compared after full collections on either side.
        long liveBefore = GC.GetTotalMemory(forceFullCollection: true);
        // Any other exception fails the run inside the fuzzer, with the case and its input.
        LevelFuzzer.Report report = LevelFuzzer.Run(100_000);
        long kept = GC.GetTotalMemory(forceFullCollection: true) - liveBefore;
        _output.WriteLine(report.ToString());

        Assert.True(report.Accepted > 1000 && report.Rejected > 1000, $"the mutations should both pass and fail the readers: {report}");
        Assert.True(report.MaxBytesAllocatedInOneCase < LevelFuzzer.MaxBytesPerCase, $"one case allocated far more than its input: {report}");
        Assert.True(kept < 32L * 1024 * 1024, $"the fuzz run kept {kept / (1024 * 1024)} MB alive after it ended");
        Assert.True(report.Elapsed < TimeSpan.FromSeconds(20), $"fuzz run too slow: {report}");
    }
}

[CollectionDefinition("ProcessHeap", DisableParallelization = true)]
public sealed class ProcessHeapTests;
