using System.Globalization;
using System.Text.Json;

namespace Brimwing.Tests.Window;

/// <summary>
/// The real window under a display (CI: xvfb-run -a): the start scene's picture, and how the window closes.
/// Each test runs the executable in a child process with a fresh data folder.
/// </summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brimwing-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Start_scene_draws_sky_ground_and_the_slate_button_with_its_caption()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        string shots = Path.Combine(_data, "shots"), stats = Path.Combine(_data, "stats.json");
        // Ten frames past the stats' warm-up, which the stats file counts.
        using var game = new GameProcess("--data-dir", _data, "--scene", "TestArrangement", "--max-frames", "40", "--screenshot-frames", "40",
            "--screenshot-dir", shots, "--stats-file", stats, "--quality", "3", "--width", "1280", "--height", "720");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)) == 0, game.StdErr);

        var png = PngImage.Load(Path.Combine(shots, "frame_00040.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not blank: the picture has many different colours.
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8) colours.Add(png[x, y]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // Sky: the top band is blue-ish and bright.
        var sky = png.Mean(0, 0, 1280, 100);
        Assert.True(sky.B > sky.R + 30 && sky.B > 150, $"sky {sky}");

        // Ground: grass green below the horizon, left of the button.
        var ground = png.Mean(100, 520, 400, 600);
        Assert.True(ground.G > ground.R + 15 && ground.G > ground.B + 15, $"ground {ground}");

        // Game space is left-handed: the white sphere at x = −3.5 shows left of the centre, not at its mirror image.
        var sphere = png.Mean(400, 290, 480, 360);
        var mirrored = png.Mean(800, 290, 880, 360);
        Assert.True(sphere.R > 170 && sphere.G > 170 && sphere.B > 170, $"sphere {sphere}");
        Assert.False(mirrored.R > 170 && mirrored.G > 170 && mirrored.B > 170, $"mirror image {mirrored}");

        // The button: slate (0.2148, 0.3008, 0.3867) beside its caption, near the bottom centre.
        (double R, double G, double B) slate = (0.2148 * 255, 0.3008 * 255, 0.3867 * 255);
        var button = png.Mean(525, 640, 555, 660);
        Assert.True(Math.Abs(button.R - slate.R) < 12 && Math.Abs(button.G - slate.G) < 12 && Math.Abs(button.B - slate.B) < 12,
            $"button {button}, expected {slate}");

        // Its caption: light pixels inside the button, and none on the button's plain part.
        int light = 0;
        for (int y = 630; y < 670; y++)
            for (int x = 570; x < 710; x++)
            {
                var p = png[x, y];
                if (p.R > 180 && p.G > 180 && p.B > 180) light++;
            }
        Assert.True(light > 60, $"{light} caption pixels");

        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(json.RootElement.GetProperty("meanDrawCalls").GetDouble() > 0);
        Assert.True(json.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.Contains("Data folder: " + Path.GetFullPath(_data), game.StdErr);
    }

    [SkippableFact]
    public void Escape_keeps_the_window_open_and_the_close_button_quits_cleanly()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        Skip.IfNot(X11Window.HasXdotool(), "xdotool is not installed.");
        using var game = new GameProcess("--data-dir", _data);
        var window = X11Window.Find("FPV Brimwing Tolvane", game.Id, TimeSpan.FromSeconds(30));
        Assert.True(window.HasValue, "the window did not appear:\n" + game.StdErr);
        Thread.Sleep(1000);

        X11Window.Run("xdotool", "windowfocus", "--sync", window!.Value.ToString(CultureInfo.InvariantCulture));
        X11Window.Run("xdotool", "key", "Escape");
        Thread.Sleep(1500);
        Assert.False(game.HasExited, "Escape closed the window:\n" + game.StdErr);

        X11Window.RequestClose(window.Value);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("Window closed.", game.StdErr);
        Assert.DoesNotContain("The game stopped on an error", game.StdErr);
    }
}
