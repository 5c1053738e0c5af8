using System.Text.Json;

namespace Brimwing.Tests.Window;

/// <summary>
/// Scenarios driving the real window (--scenario without --headless): the scripted flight is drawn frame by frame and
/// screenshotted, and its trace is the headless one. The windows are small, at quality 0 and uncapped, which the
/// pictures' checks still hold for. Each test acts only on its own window (its pictures, its process's window), so
/// they share the display with other tests; the two longest runs are classes of their own so that they run beside these
/// (<see cref="KeyboardFlightWindowTests"/>, <see cref="GhostWindowTests"/>).
/// </summary>
public sealed class ScenarioWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-scenariowindow-" + Guid.NewGuid().ToString("N"));

    public ScenarioWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static string Scenario(string name) => Path.Combine(AppContext.BaseDirectory, "Window", name);

    /// <summary>A half-size window at the lowest quality, drawn as fast as it can be.</summary>
    internal static readonly string[] SmallFastWindow = ["--width", "640", "--height", "360", "--quality", "0", "--uncapped"];

    internal static HashSet<(int, int, int)> SampledColours(PngImage png)
    {
        var colours = new HashSet<(int, int, int)>();
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8) colours.Add(png[x, y]);
        return colours;
    }

    /// <summary>Plays a scenario of this folder on the field in a small fast window, into <paramref name="dir"/>.</summary>
    internal static (List<JsonElement> Trace, PngImage Shot) RunInWindow(string dir, string scenario, int shotFrame)
    {
        string shots = Path.Combine(dir, "shots"), trace = Path.Combine(dir, Path.ChangeExtension(scenario, ".jsonl"));
        using var game = new GameProcess([.. SmallFastWindow, "--level", "field", "--scenario", Scenario(scenario), "--trace", trace,
            "--screenshot-frames", shotFrame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot-dir", shots]);
        // Exit 0: every expect in the scenario held (the ghost's states, the race's preference).
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, game.StdErr);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var png = PngImage.Load(Path.Combine(shots, $"frame_{shotFrame:D5}.png"));
        Assert.True(SampledColours(png).Count > 200, "the picture is nearly blank");
        return (lines, png);
    }

    [SkippableFact]
    public void Race_start_lights_the_second_lamp_red_while_the_others_stay_dim()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        var (_, png) = RunInWindow(_dir, "race-start-lights.scenario", 130);
        // The five lamps sit along the top centre, 22 px apart in the half-size window; at frame 130 the count is
        // between the second and third beep.
        var lit = png.Mean(295, 11, 301, 17);
        Assert.True(lit.R > 200 && lit.G < 80 && lit.B < 80, $"second lamp {lit}");
        foreach (int x in new[] { 276, 320, 342 })
        {
            var dim = png.Mean(x - 3, 11, x + 3, 17);
            Assert.False(dim.R > 200 && dim.G < 80, $"lamp at {x} is lit: {dim}");
        }
    }

    [SkippableFact]
    public void Closing_the_window_stops_the_scenario_as_a_failure()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        Skip.IfNot(X11Window.HasXdotool(), "xdotool is not installed.");
        string scenario = Path.Combine(_dir, "long.scenario"), trace = Path.Combine(_dir, "long.jsonl");
        File.WriteAllText(scenario, "run 100000\ntrace frame\n");
        using var game = new GameProcess("--scene", "TestArrangement", "--scenario", scenario, "--trace", trace);
        var window = X11Window.Find("FPV Brimwing Tolvane", game.Id, TimeSpan.FromSeconds(30));
        Assert.True(window.HasValue, "the window did not appear:\n" + game.StdErr);
        Thread.Sleep(1000);

        X11Window.RequestClose(window!.Value);
        Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("long.scenario:1: the host stopped running frames", game.StdErr);
        Assert.Contains("Window closed.", game.StdErr);
        Assert.Equal("", File.ReadAllText(trace)); // the trace after the run never came
    }

    [SkippableFact]
    public void Without_a_display_nothing_runs_and_the_window_says_why()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display check is the X11 and Wayland one.");
        string scenario = Path.Combine(_dir, "short.scenario"), trace = Path.Combine(_dir, "short.jsonl");
        File.WriteAllText(scenario, "run 3\n");
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        using var game = new GameProcess(noDisplay, "--scene", "TestArrangement", "--scenario", scenario, "--trace", trace);
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("there is no display", game.StdErr);
        Assert.False(File.Exists(trace));
    }
}
