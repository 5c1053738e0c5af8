using System.Text.Json;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Window;

/// <summary>
/// The quality of a start in the window: a first start picks one for the graphics (under Xvfb, Mesa's software
/// rasteriser) and keeps it, and <c>--quality</c> holds for the run in the menu it starts in without replacing it.
/// </summary>
[Collection("Window")]
public sealed class StartQualityTests : IClassFixture<WindowSkipReasons>
{
    /// <summary>Runs the window on the menu for a few frames; returns the quality the run ended at and the stored one.</summary>
    private static (int Run, int Stored, string Log) Start(TempFolder data, params string[] extra)
    {
        string stats = data.File("stats-" + Guid.NewGuid().ToString("N") + ".json");
        using var game = new GameProcess(new[] { "--data-dir", data.Path, "--max-frames", "20", "--width", "640", "--height", "360", "--stats-file", stats }
            .Concat(extra).ToArray());
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)) == 0, game.StdErr);
        using var figures = JsonDocument.Parse(File.ReadAllText(stats));
        using var prefs = JsonDocument.Parse(File.ReadAllText(data.File("prefs.json")));
        return (figures.RootElement.GetProperty("quality").GetInt32(), prefs.RootElement.GetProperty("ints").GetProperty("quality").GetInt32(), game.StdErr);
    }

    [SkippableFact]
    public void A_first_start_picks_fast_on_a_software_rasteriser_and_the_command_lines_quality_holds_in_the_menu()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        using var data = new TempFolder();
        // The first start, asked for quality 4: the run is at 4, the choice for the graphics is stored, and the log says why.
        var first = Start(data, "--quality", "4");
        Assert.Equal(4, first.Run);
        Assert.Equal(1, first.Stored);
        Assert.Matches("First start: the graphics are drawn by a software rasteriser \\(.*(llvmpipe|softpipe).*\\), so the picture quality is 1 \"Fast\"", first.Log);

        // The next start keeps the stored level and does not choose again.
        var second = Start(data);
        Assert.Equal((1, 1), (second.Run, second.Stored));
        Assert.DoesNotContain("First start: the graphics", second.Log);
    }
}
