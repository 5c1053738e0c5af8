namespace Brimwing.Tests.Window;

/// <summary>A built-in level drawn in the real window: textured terrain under its sky, with the level's gates in view.</summary>
[Collection("Window")]
public sealed class LevelWindowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brimwing-levelwindow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Field_level_shows_sky_and_textured_grass_from_the_ground_camera()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        string shots = Path.Combine(_data, "shots");
        using var game = new GameProcess("--data-dir", _data, "--level", "field", "--max-frames", "40", "--screenshot-frames", "35",
            "--screenshot-dir", shots, "--quality", "3", "--width", "1280", "--height", "720");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, game.StdErr);
        Assert.DoesNotContain("[ERROR]", game.StdErr);

        var png = PngImage.Load(Path.Combine(shots, "frame_00035.png"));
        var sky = png.Mean(0, 0, 1280, 120);
        Assert.True(sky.B > sky.R + 20, $"sky {sky}");
        var grass = png.Mean(0, 600, 1280, 720);
        Assert.True(grass.G > grass.R + 10 && grass.G > grass.B + 10, $"grass {grass}");

        // The grass is a texture, not a flat colour: its green varies across the patch.
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 600; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
            {
                double g = png[x, y].G;
                sum += g; sumSq += g * g; n++;
            }
        double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(sd > 4, $"grass green varies by only {sd:F1}");
    }
}
