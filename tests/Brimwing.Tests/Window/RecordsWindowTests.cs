using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Records;

namespace Brimwing.Tests.Window;

/// <summary>The records in the real window: a race behind the best-lap ghost, and a replay played in the window.</summary>
[Collection("Window")]
public sealed class RecordsWindowTests : IClassFixture<WindowSkipReasons>
{
    private static string Scenario(string name) => Path.Combine(AppContext.BaseDirectory, "Records", name);

    /// <summary>Pixels of the picture's box that are a clear red (the display's slower colour).</summary>
    private static int RedPixels(PngImage png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 190 && g < 120 && b < 120) n++;
            }
        return n;
    }

    private static double Luminance((double R, double G, double B) c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    [SkippableFact]
    public void The_best_lap_ghost_flies_ahead_in_the_fpv_picture_with_the_delta_in_red()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        using var data = new TempFolder();
        SprintCourse.WriteTo(data.Path);
        string shots = data.File("shots");
        // Uncapped: the scenario's frames keep their own clock, so the race is the same, only not held to real time.
        using (var game = new GameProcess("--data-dir", data.Path, "--scenario", Scenario("sprint-ghost-ahead.scenario"),
                   "--screenshot-frames", "2140", "--screenshot-dir", shots, "--quality", "3", "--uncapped"))
            // Exit 0: the scenario's own checks held (the ghost flying, the delta red).
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(180)) == 0, game.StdErr);

        var png = PngImage.Load(Path.Combine(shots, "frame_02140.png"));
        // The delta sits right of the best lap under the race clock, at the top centre: "+0.38" in red.
        Assert.True(RedPixels(png, 690, 185, 800, 215) > 30, "no red delta on the display");
        // The ghost flies a little above the quad's line, two metres ahead: a dark quad against the sky at the centre.
        double ghost = Luminance(png.Mean(605, 435, 675, 470)), sky = Luminance(png.Mean(605, 380, 675, 415));
        Assert.True(ghost < sky - 15, $"the ghost's spot ({ghost:F0}) is not darker than the sky above it ({sky:F0})");
    }

    [SkippableFact]
    public void A_replay_plays_in_the_window_to_its_recorded_end()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        Skip.IfNot(X11Window.HasXdotool(), "xdotool is not installed.");
        using var data = new TempFolder();
        SprintCourse.WriteTo(data.Path);
        using (var headless = new GameProcess("--headless", "--data-dir", data.Path, "--scenario", Scenario("sprint-three-races.scenario")))
            Assert.True(headless.WaitForExit(TimeSpan.FromSeconds(120)) == 0, headless.StdErr);
        // The fast race: eleven seconds at the normal speed.
        string replay = Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName), "*-pb" + ReplayFile.Extension).Order().Last();
        string shots = data.File("shots");
        using var game = new GameProcess("--replay", replay, "--data-dir", data.Path, "--screenshot-frames", "60", "--screenshot-dir", shots, "--quality", "0");
        var window = X11Window.Find("FPV Brimwing Tolvane", game.Id, TimeSpan.FromSeconds(30));
        Assert.True(window.HasValue, "the window did not appear:\n" + game.StdErr);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!game.StdErr.Contains("reached the recorded end exactly") && !game.HasExited && clock.Elapsed < TimeSpan.FromSeconds(90)) Thread.Sleep(200);
        Assert.Contains("reached the recorded end exactly (536 steps, finished in 0:08.76)", game.StdErr);
        // It holds on its last step until the viewer leaves; closing the window now is a replay that matched.
        Thread.Sleep(300);
        Assert.False(game.HasExited, "the window closed by itself:\n" + game.StdErr);
        X11Window.RequestClose(window!.Value);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        var png = PngImage.Load(Path.Combine(shots, "frame_00060.png"));
        // The replay's bar of buttons over the bottom of the picture: slate buttons about 100 px above the bottom edge.
        var bar = png.Mean(302, 602, 412, 618);
        Assert.True(Math.Abs(bar.R - 55) < 25 && Math.Abs(bar.B - 99) < 30, $"the pause button's colour is {bar}");
    }
}
