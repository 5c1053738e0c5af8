using System.Globalization;
using System.Text.Json;

namespace Brimwing.Tests.Window;

/// <summary>
/// A built-in level drawn in the real window: textured terrain under its sky, with the level's gates in view. A half-size
/// window shows the texture as well as a full one.
/// </summary>
public sealed class LevelWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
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
        using var game = new GameProcess("--data-dir", _data, "--level", "field", "--max-frames", "40", "--screenshot-frames", "1,35",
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

        // The very first frame, while the scene's textures are new to the driver, is drawn as the later ones.
        var first = PngImage.Load(Path.Combine(shots, "frame_00001.png")).Mean(0, 300, 640, 360);
        Assert.True(first.G > first.R + 10 && first.G > first.B + 10 && first.G > grass.G - 20, $"grass on the first frame {first}, later {grass}");
    }

    private (PngImage Picture, string Log, string Stats) Run(string level, int quality, int frames, Dictionary<string, string?>? environment = null)
    {
        string data = Path.Combine(_data, $"{level}-{quality}-{environment?.Count ?? 0}"), shots = Path.Combine(data, "shots"), stats = Path.Combine(data, "stats.json");
        Directory.CreateDirectory(data);
        // A scenario's fixed clock: the same physics steps in every frame, whatever the machine's load, so what is
        // measured is the drawing.
        string scenario = Path.Combine(data, "wait.scenario");
        File.WriteAllText(scenario, $"run {frames}\n");
        using var game = new GameProcess(environment, "--data-dir", data, "--level", level, "--quality", quality.ToString(CultureInfo.InvariantCulture), "--input", "keyboard",
            "--scenario", scenario, "--screenshot-frames", "35", "--screenshot-dir", shots, "--stats-file", stats,
            "--width", "1280", "--height", "720");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(180)) == 0, game.StdErr);
        Assert.DoesNotContain("[ERROR]", game.StdErr);
        return (PngImage.Load(Path.Combine(shots, "frame_00035.png")), game.StdErr, File.ReadAllText(stats));
    }

    [SkippableFact]
    public void From_quality_3_the_sun_casts_shadows_and_drawing_allocates_nothing_per_frame()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        // At the start of tall_bando the LOS camera looks down past the tower, whose shadow lies on the yard at the top left.
        var (q3, _, stats) = Run("tall_bando", 3, 400);
        var (q0, _, _) = Run("tall_bando", 0, 40);
        var shadowed = q3.Mean(240, 40, 330, 130);
        var open = q0.Mean(240, 40, 330, 130);
        Assert.True(shadowed.R < open.R * 0.6, $"shadow {shadowed} against {open} without the shadow map");
        // Away from the shadow the two agree: the light itself is the same.
        var lit3 = q3.Mean(400, 400, 900, 700);
        var lit0 = q0.Mean(400, 400, 900, 700);
        Assert.True(Math.Abs(lit3.R - lit0.R) < 12, $"lit ground {lit3} against {lit0}");

        using var json = JsonDocument.Parse(stats);
        Assert.True(json.RootElement.GetProperty("drawAllocatedBytesPerFrame").GetDouble() == 0, stats);
    }

    [SkippableFact]
    public void Quality_5_smooths_edges_by_FXAA_on_a_software_rasteriser_and_multisamples_when_asked()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        var (plain, _, _) = Run("desert", 3, 40);
        var (fxaa, fxaaLog, _) = Run("desert", 5, 40);
        var (msaa, msaaLog, _) = Run("desert", 5, 40, new Dictionary<string, string?> { ["BRIMWING_SOFTWARE_MSAA"] = "1" });
        Assert.Contains("anti-aliasing by FXAA", fxaaLog);
        Assert.Contains("anti-aliasing by multisampling", msaaLog);
        // Both draw the same view as quality 3 (multisampled frames resolved, not lost or black).
        foreach (var (x0, y0, x1, y1) in new[] { (240, 260, 640, 480), (640, 260, 1100, 480), (240, 480, 1100, 720) })
        {
            var reference = plain.Mean(x0, y0, x1, y1);
            foreach (var (name, picture) in new[] { ("FXAA", fxaa), ("multisampling", msaa) })
            {
                var m = picture.Mean(x0, y0, x1, y1);
                Assert.True(Math.Abs(m.R - reference.R) < 4 && Math.Abs(m.G - reference.G) < 4 && Math.Abs(m.B - reference.B) < 4,
                    $"{name}: {m} against {reference} at ({x0}, {y0})");
            }
        }
    }
}
