/*
 * Drives whole races through RaceFixture with the display built, and compares what the pilot reads
 * with the times RaceSplits keeps. RunRaceTo brings the race to a counted step, GO being step 98,
 * and PassNextGate reports a gate in one further step. A step lasts 0.02 s, so running n steps and
 * then passing a gate takes (n + 1) × 0.02 s, which is where the expected times come from. The
 * panel is checked after a frame has run, since finishing the race and showing its results are
 * separate.
 */
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Race;

/// <summary>The race's split times, the OSD's race block and the results panel, on exact step times.</summary>
public class RaceDisplayTests
{
    /// <summary>
    /// Inactive objects are included because the panel and its rows are also looked up while
    /// hidden.
    /// </summary>
    private static string Text(RaceFixture f, string name) => f.Scene.FindIncludingInactive(name)!.GetComponent<Text>()!.Value;

    private static Color Colour(RaceFixture f, string name) => f.Scene.FindIncludingInactive(name)!.GetComponent<Text>()!.Color;

    /// <summary>
    /// Takes the parents into account, so a row counts as inactive while the panel around it is
    /// closed.
    /// </summary>
    private static bool Active(RaceFixture f, string name) => f.Scene.FindIncludingInactive(name)!.ActiveInHierarchy;

    private static RaceSplits Splits(RaceFixture f) => f.Quad.GetComponent<RaceSplits>()!;

    /// <summary>Seconds in a race text ("Lap 2: 11.07s", "Time: 23.45s") as the OSD writes them ("0:11.07").</summary>
    private static string AsClock(string partText)
    {
        // Skips the colon and the space after it, and looks for the closing "s" only from the
        // colon on, so letters of the label cannot match: "Time: 23.45s" gives "23.45".
        string number = partText[(partText.IndexOf(':') + 2)..partText.IndexOf('s', partText.IndexOf(':'))];
        // Rounded, not cut, because a parsed decimal times 100 can land just below the whole
        // number. 83.45 becomes 8345, which splits into 1 minute, 23 seconds and 45 hundredths:
        // "1:23.45".
        var c = (int)Math.Round(double.Parse(number, CultureInfo.InvariantCulture) * 100);
        return $"{c / 6000}:{c % 6000 / 100:00}.{c % 100:00}";
    }

    [Fact]
    public void Two_laps_show_clock_counts_best_lap_and_gaps_then_the_results_with_the_best_lap_marked()
    {
        var f = new RaceFixture(display: true, 1, 2, 3);
        f.Prefs.SetInt(PrefKeys.Laps, 2);
        f.Screen.kamera = 1;
        f.RunRaceTo(97);
        Assert.True(Active(f, "osd_race"));
        Assert.True(Active(f, "osd_crosshair"));
        Assert.Equal("0:00.00", Text(f, "osd_timer"));
        // One step more is GO: the lap's start is that very step, so the clock counts from it.
        f.RunRaceTo(98);
        var s = Splits(f);
        Assert.True(s.Running);
        Assert.Equal(f.Host.Runtime.Time.StepCount, s.LapStartStep);
        Assert.Equal(("GATE 1/3", "LAP 1/2", "BEST -:--.--", ""), (Text(f, "osd_gate"), Text(f, "osd_lap"), Text(f, "osd_best"), Text(f, "osd_delta")));

        // The clock is the steps since GO, in hundredths.
        f.Host.RunSteps(61);
        // 61 steps of 0.02 s are 1.22 s. The gate passage below adds a step, hence 1.24 s.
        Assert.Equal(122, ParseClock(Text(f, "osd_timer")));

        // Lap 1: gates at 1.24 s, 3.24 s, then the lap at 5.24 s.
        f.PassNextGate();
        f.Host.RunSteps(99);
        f.PassNextGate();
        Assert.Equal("GATE 3/3", Text(f, "osd_gate"));
        f.Host.RunSteps(99);
        f.PassNextGate();
        Assert.Single(s.LapTimes);
        Assert.Equal(AsClock(Text(f, "laptimes").Split("\r\n")[0]), "0:" + s.LapTimes[0].ToString("00.00", CultureInfo.InvariantCulture));
        // Splits count from the start of the lap, not from the gate before, so the last one is the
        // lap time.
        Assert.Equal(new[] { 1.24f, 3.24f, 5.24f }, s.LapSplits[0].Select(x => MathF.Round(x, 2)));
        Assert.Equal(("GATE 1/3", "LAP 2/2"), (Text(f, "osd_gate"), Text(f, "osd_lap")));
        Assert.Equal("BEST " + AsClock(Text(f, "laptimes").Split("\r\n")[0]), Text(f, "osd_best"));
        Assert.Equal("", Text(f, "osd_delta")); // nothing to compare the first lap with

        // Lap 2: faster to gate 1 (green), slower to gate 2 (red), faster over the lap.
        f.Host.RunSteps(49);
        f.PassNextGate();
        // 50 steps put gate 1 at 1.00 s against 1.24 s. Another 150 put gate 2 at 4.00 s against
        // 3.24 s (+0.76), and the last 10 end the lap at 4.20 s against 5.24 s (-1.04).
        Assert.Equal("-0.24", Text(f, "osd_delta"));
        Assert.Equal(FlightOsd.Faster, f.Scene.Find("osd_delta")!.GetComponent<Text>()!.Color);
        f.Host.RunSteps(149);
        f.PassNextGate();
        Assert.Equal("+0.76", Text(f, "osd_delta"));
        Assert.Equal(FlightOsd.Slower, f.Scene.Find("osd_delta")!.GetComponent<Text>()!.Color);
        Assert.False(Active(f, "results_box"));
        f.Host.RunSteps(9);
        f.PassNextGate();
        Assert.Equal("-1.04", Text(f, "osd_delta"));

        // Finished: the race's own texts and the display agree.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.True(s.Finished);
        // Counted from 0, so this is the second lap.
        Assert.Equal(1, s.BestLap);
        var lines = Text(f, "laptimes").Split("\r\n");
        f.Host.RunFrame();
        Assert.True(Active(f, "results_box"));
        // The two laps of 5.24 s and 4.20 s add up to 9.44 s.
        Assert.Equal(AsClock(f.TimerText), Text(f, "results_total"));
        Assert.Equal(AsClock(f.TimerText), Text(f, "osd_timer"));
        // Each lap with its delta against the best lap before it: none for the first, the display's last for the second.
        Assert.Equal("Lap 1   " + AsClock(lines[0]), Text(f, "results_lap_1"));
        Assert.False(Active(f, "results_lap_1_delta"));
        Assert.False(Active(f, "results_lap_1_best"));
        Assert.Equal("Lap 2   " + AsClock(lines[1]), Text(f, "results_lap_2"));
        Assert.Equal(("-1.04", FlightOsd.Faster), (Text(f, "results_lap_2_delta"), Colour(f, "results_lap_2_delta")));
        Assert.True(Active(f, "results_lap_2_best"));
        Assert.Equal(RaceResults.BestColor, Colour(f, "results_lap_2"));
        Assert.False(Active(f, "results_lap_3"));
        // The crosshair is not drawn through the panel.
        Assert.False(Active(f, "osd_crosshair"));
        Assert.Equal("BEST " + AsClock(lines[1]), Text(f, "osd_best"));

        // Fly free closes the panel for good; the final time stays on the display.
        Assert.True(f.Host.Click("results_fly_free"));
        f.Host.RunFrames(3);
        Assert.False(Active(f, "results_box"));
        Assert.Equal(AsClock(f.TimerText), Text(f, "osd_timer"));
    }

    [Fact]
    public void A_lap_slower_than_the_stored_best_is_not_marked_best_and_its_gap_is_red_as_on_the_display()
    {
        var f = new RaceFixture(display: true, 1, 2);
        f.RunRaceTo(97);
        // The stored lap passes the gates at 0.5 s and 1.0 s. The flown one needs 50 steps for
        // each, so it ends at 2.00 s, a gap of +1.00.
        Splits(f).StoredBestSplits = new[] { 0.5f, 1.0f };
        f.RunRaceTo(98);
        f.Host.RunSteps(49);
        f.PassNextGate();
        f.Host.RunSteps(49);
        f.PassNextGate();
        f.Host.RunFrame();

        Assert.True(Active(f, "results_box"));
        Assert.Equal(0, Splits(f).BestLap);
        // BestLap compares only within this race, where a single lap must win; the mark also heeds
        // the stored best, and -1 means no row gets it.
        Assert.Equal(-1, RaceResults.MarkedBestLap(Splits(f)));
        Assert.Equal(("+1.00", FlightOsd.Slower), (Text(f, "results_lap_1_delta"), Colour(f, "results_lap_1_delta")));
        Assert.Equal(FlightOsd.Slower, Colour(f, "osd_delta"));
        Assert.False(Active(f, "results_lap_1_best"));
        Assert.Equal(RaceResults.LapColor, Colour(f, "results_lap_1"));
    }

    [Fact]
    public void Race_again_starts_a_new_race_as_the_race_button_does()
    {
        var f = new RaceFixture(display: true, 1, 2);
        f.RunRaceTo(98);
        f.PassNextGate();
        f.PassNextGate();
        f.Host.RunFrame();
        Assert.True(Active(f, "results_box"));
        Assert.Equal(RaceResults.Title, Text(f, "results_title"));

        Assert.True(f.Host.Click("results_race_again"));
        // The finished race had left 0 here, so the 1 comes from the click.
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
    }

    [Fact]
    public void An_abort_ends_the_times_without_results_and_the_race_block_goes()
    {
        var f = new RaceFixture(display: true, 1, 2);
        // 22 steps past GO, so the abort hits a running lap and not the countdown.
        f.RunRaceTo(120);
        f.PassNextGate();
        f.Screen.togglerace();   // "race" 3: the end request
        f.Host.RunSteps(2);
        f.Host.RunFrame();
        var s = Splits(f);
        Assert.False(s.Running);
        Assert.False(s.Finished);
        Assert.False(Active(f, "osd_race"));
        Assert.False(Active(f, "results_box"));
    }

    [Fact]
    public void The_display_makes_no_strings_while_the_race_clock_runs()
    {
        var f = new RaceFixture(display: true, 1, 2, 3);
        f.RunRaceTo(98);
        f.PassNextGate();
        // Frames run before measuring keep first-time work out of the count.
        f.Host.RunFrames(30);
        long bytes = Allocations.Least(() => f.Host.RunFrames(120));
        Assert.Equal(0L, bytes);
        // Proves that the clock text did change, so the zero above is not that of a display
        // standing still.
        Assert.NotEqual("0:00.00", Text(f, "osd_timer"));
    }

    /// <summary>
    /// Turns "1:23.45" into 6000 + 2345 = 8345 hundredths. The placeholder "-:--.--" is no number
    /// and throws.
    /// </summary>
    private static int ParseClock(string clock)
    {
        int colon = clock.IndexOf(':');
        int minutes = int.Parse(clock[..colon], CultureInfo.InvariantCulture);
        double seconds = double.Parse(clock[(colon + 1)..], CultureInfo.InvariantCulture);
        return minutes * 6000 + (int)Math.Round(seconds * 100);
    }
}
