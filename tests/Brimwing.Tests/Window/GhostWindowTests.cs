namespace Brimwing.Tests.Window;

/// <summary>
/// The ghost recorded, the scene reset and the flight flown again beside its replay, in the window. The longest window
/// run, in a class of its own so that it runs beside the other scenario windows.
/// </summary>
public sealed class GhostWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-ghostwindow-" + Guid.NewGuid().ToString("N"));

    public GhostWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Ghost_replay_flies_beside_the_quad_after_the_reset()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        var (trace, _) = ScenarioWindowTests.RunInWindow(_dir, "ghost-beside-quad.scenario", 510);
        var line = trace.Single(l => l.GetProperty("frame").GetInt32() == 510);
        float[] quad = line.GetProperty("pos:qav250").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float[] ghost = line.GetProperty("pos:qav250_ghost").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        float apart = MathF.Sqrt((quad[0] - ghost[0]) * (quad[0] - ghost[0]) + (quad[1] - ghost[1]) * (quad[1] - ghost[1]) + (quad[2] - ghost[2]) * (quad[2] - ghost[2]));
        Assert.InRange(apart, 0.5f, 3f);
        // Both in the air, not the ghost parked under the level.
        Assert.True(quad[1] > 10 && ghost[1] > 10, $"quad {quad[1]}, ghost {ghost[1]}");
    }
}
