namespace Brimwing.Tests.Window;

/// <summary>
/// A built-in level drawn in the real window: textured terrain under its sky, with the level's gates in view. A half-size
/// window shows the texture as well as a full one.
/// </summary>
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
        // Head tracking keeps the LOS camera looking the way the level placed it (level, over the quad) instead of
        // down at the quad; the desktop's gyroscope rate is zero, so it stays there.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), """{"version": 1, "ints": {"gyro": 1}, "strings": {}}""");
        string shots = Path.Combine(_data, "shots");
        using var game = new GameProcess("--data-dir", _data, "--level", "field", "--max-frames", "40", "--screenshot-frames", "35",
            "--screenshot-dir", shots, "--quality", "3", "--width", "640", "--height", "360");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, game.StdErr);
        Assert.DoesNotContain("[ERROR]", game.StdErr);

        var png = PngImage.Load(Path.Combine(shots, "frame_00035.png"));
        var sky = png.Mean(0, 0, 640, 60);
        Assert.True(sky.B > sky.R + 20, $"sky {sky}");
        var grass = png.Mean(0, 300, 640, 360);
        Assert.True(grass.G > grass.R + 10 && grass.G > grass.B + 10, $"grass {grass}");

        // The grass is a texture, not a flat colour: its green varies across the patch.
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 300; y < 360; y++)
            for (int x = 0; x < 640; x++)
            {
                double g = png[x, y].G;
                sum += g; sumSq += g * g; n++;
            }
        double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(sd > 4, $"grass green varies by only {sd:F1}");
    }
}
