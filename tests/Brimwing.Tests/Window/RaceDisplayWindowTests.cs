using System.Globalization;
using System.Text;
using System.Text.Json;
using Brimwing.Engine;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Screen;
using Brimwing.Tests.Race;

namespace Brimwing.Tests.Window;

/// <summary>
/// A one-lap race on the field in the real window, in FPV view with the OSD, ending on the results panel. The flight is
/// flown headless first by <see cref="GatePilot"/> and written out as a scenario of its stick values frame by frame;
/// the window then plays that scenario, which flies the same race (a scenario run in the window is the headless run).
/// </summary>
[Collection("Window")]
public sealed class RaceDisplayWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-race-window-" + Guid.NewGuid().ToString("N"));

    public RaceDisplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The start of the scenario: USB sticks at rest, FPV view, one lap, then T for the race.</summary>
    private const string Prefix = """
        pref int keyboardinput 0
        pref int aktivkamera 1
        pref int laps 1
        pref int stabilizer 0
        pref int rates 1
        axis joyaxis02 1
        load FlightScene
        wait-scene FlightScene
        run 60
        key tap T
        run 1
        wait-scene FlightScene
        """;

    /// <summary>
    /// Frames of 1/20 s (two or three physics steps each), flown headless and in the window alike: the lap is drawn in a
    /// third of the frames it takes at 60 a second, and the window draws them as fast as it can, at quality 0. What is
    /// checked is the OSD and the results panel, which neither changes.
    /// </summary>
    private const double FrameSeconds = 1.0 / 20;

    private static readonly string[] PilotAxes = { "joyaxis01", "joyaxis02", "joyaxis04", "joyaxis05" };

    /// <summary>
    /// Flies the race headless and returns its scenario, the frame with the third gate ahead and its number shown on
    /// the OSD, and the frame the results panel is up.
    /// </summary>
    private static (string Scenario, int GateFrame, int ResultsFrame) RecordRace()
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, frameSeconds: FrameSeconds);
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, "field"));
        h.Load(SceneTable.FlightSceneName);
        Assert.True(new ScenarioRunner(h, ScenarioParser.Parse(Prefix), new TraceWriter(TextWriter.Null)).Run().Succeeded);

        var text = new StringBuilder(Prefix).AppendLine();
        var pilot = new GatePilot(h) { Flying = true };
        var last = new float[PilotAxes.Length];
        Array.Fill(last, float.NaN);
        int gateFrame = 0;
        for (int frame = 0; frame < 6000; frame++)
        {
            pilot.Control();
            for (int i = 0; i < PilotAxes.Length; i++)
            {
                float v = h.Raw.Axes[PilotAxes[i]];
                if (v.Equals(last[i])) continue;
                last[i] = v;
                text.Append("axis ").Append(PilotAxes[i]).Append(' ').AppendLine(v.ToString("R", CultureInfo.InvariantCulture));
            }
            text.AppendLine("run 1");
            h.RunFrame();
            var flight = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
            if (gateFrame == 0 && flight.currentgate == 3 && h.Scene.Find("osd_gatenumber") != null
                && System.Numerics.Vector3.Distance(flight.gate[3]!.Transform.Position, flight.Transform.Position) < 22)
                gateFrame = (int)h.Runtime.Time.FrameCount;
            if (h.Scene.Find("qav250")!.GetComponent<RaceSplits>()!.Finished) break;
        }
        Assert.True(h.Scene.Find("qav250")!.GetComponent<RaceSplits>()!.Finished, "the pilot finished the lap");
        Assert.True(gateFrame > 0, "the third gate was seen ahead");
        text.AppendLine("run 30");
        text.AppendLine("trace text:results_total active:results_box text:Timer text:osd_timer");
        return (text.ToString(), gateFrame, (int)h.Runtime.Time.FrameCount + 30);
    }

    [SkippableFact]
    public void A_race_in_fpv_shows_the_osd_and_gate_number_and_ends_on_the_results_panel()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        var (scenario, gateFrame, resultsFrame) = RecordRace();
        string file = Path.Combine(_dir, "race.scenario"), trace = Path.Combine(_dir, "race.jsonl"), shots = Path.Combine(_dir, "shots");
        File.WriteAllText(file, scenario);
        using var game = new GameProcess("--level", "field", "--scenario", file, "--trace", trace, "--quality", "0", "--width", "1280", "--height", "720",
            "--frame-time", FrameSeconds.ToString("R", CultureInfo.InvariantCulture),
            "--screenshot-frames", gateFrame + "," + resultsFrame, "--screenshot-dir", shots, "--uncapped");
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(4)) == 0, game.StdErr);

        // The window flew the recorded race to its end.
        using var end = JsonDocument.Parse(File.ReadAllLines(trace)[^1]);
        var line = end.RootElement;
        Assert.True(line.GetProperty("active:results_box").GetBoolean());
        string total = line.GetProperty("text:results_total").GetString()!;
        Assert.Matches(@"^\d+:\d\d\.\d\d$", total);
        Assert.Equal(total, line.GetProperty("text:osd_timer").GetString());

        // In the race: the OSD's flight row along the bottom and the race block at the top, white on the picture.
        var race = PngImage.Load(Path.Combine(shots, $"frame_{gateFrame:D5}.png"));
        Assert.True(White(race, 300, 668, 980, 704) > 150, "the flight row");
        Assert.True(White(race, 480, 100, 800, 150) > 150, "the race clock");
        // The crosshair in the middle.
        Assert.True(White(race, 620, 340, 660, 380) > 20, "the crosshair");

        // The results: a dark box in the middle with the total in it and the green "Race again" button.
        var results = PngImage.Load(Path.Combine(shots, $"frame_{resultsFrame:D5}.png"));
        var box = results.Mean(430, 300, 470, 320);
        Assert.True(box.R < 60 && box.G < 60 && box.B < 70, $"box {box}");
        Assert.True(White(results, 500, 275, 780, 330) > 150, "the total");
        var again = results.Mean(440, 424, 470, 452);
        Assert.True(again.G > again.R + 40 && again.G > again.B + 20, $"race again {again}");
    }

    /// <summary>Near-white pixels in a rectangle (x0, y0)–(x1, y1), top-down.</summary>
    private static int White(PngImage png, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                if (p.R > 225 && p.G > 225 && p.B > 225) n++;
            }
        return n;
    }
}
