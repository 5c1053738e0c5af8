using System.Text.Json;

namespace Brimwing.Tests.Window;

/// <summary>The keyboard scenario flown in the window through the FPV camera, its trace the headless run's.</summary>
public sealed class KeyboardFlightWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-keyboardwindow-" + Guid.NewGuid().ToString("N"));

    public KeyboardFlightWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Keyboard_flight_is_drawn_mid_air_through_the_fpv_camera_with_the_headless_trace()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        string shots = Path.Combine(_dir, "shots"), windowTrace = Path.Combine(_dir, "window.jsonl"), headlessTrace = Path.Combine(_dir, "headless.jsonl");
        string scenario = ScenarioWindowTests.Scenario("fpv-keyboard.scenario");
        using (var game = new GameProcess([.. ScenarioWindowTests.SmallFastWindow, "--level", "field", "--scenario", scenario, "--trace", windowTrace,
                   "--screenshot-frames", "190", "--screenshot-dir", shots]))
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, game.StdErr);
        using (var headless = new GameProcess("--headless", "--level", "field", "--scenario", scenario, "--trace", headlessTrace))
            Assert.True(headless.WaitForExit(TimeSpan.FromSeconds(60)) == 0, headless.StdErr);
        Assert.Equal(File.ReadAllBytes(headlessTrace), File.ReadAllBytes(windowTrace));

        // Airborne: the quad climbed well above where it stood, and was high up at the screenshot's frame.
        var lines = File.ReadAllLines(windowTrace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        float Y(JsonElement line) => line.GetProperty("pos:qav250")[1].GetSingle();
        float startY = Y(lines[0]);
        var atShot = lines.Single(l => l.GetProperty("frame").GetInt32() == 190);
        Assert.True(Y(atShot) - startY > 2, $"at frame 190 the quad is {Y(atShot) - startY} m above its start");

        var png = PngImage.Load(Path.Combine(shots, "frame_00190.png"));
        Assert.Equal((640, 360), (png.Width, png.Height));
        int colours = ScenarioWindowTests.SampledColours(png).Count;
        Assert.True(colours > 200, $"only {colours} colours");
        // Nose down over the field: sky along the top, grass filling the middle of the picture (from the ground camera
        // the quad is a speck against the sky instead).
        var sky = png.Mean(150, 0, 500, 30);
        Assert.True(sky.B > sky.R + 20, $"sky {sky}");
        var grass = png.Mean(150, 175, 500, 275);
        Assert.True(grass.G > grass.R + 10 && grass.G > grass.B + 10, $"grass {grass}");
    }
}
