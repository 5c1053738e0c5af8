/*
 * Checks race mode one physics step at a time: how gates are found and ordered, the countdown,
 * false starts, gate passages, lap times and how a race ends. Each test builds its own
 * RaceFixture, whose driver calls the vehicle's race hooks in place of the flight model. RunRaceTo
 * sets the race preference to 1 and runs the steps still missing up to the given step;
 * PassNextGate spends one more step on a passage. The preference links the two sides: 1 runs the
 * race, 3 asks for its end, 0 is free flight. A step is 0.02 s, so the expected times follow from
 * step counts.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Tests.Race;

public class RaceModeTests
{
    [Fact]
    public void Gates_with_gaps_are_packed_hidden_and_raced_in_number_order()
    {
        var f = new RaceFixture(9, 2, 5);
        var a = f.Flight;
        a.gatenamn = "Objects/Game Logic/Gate";
        a.detectgates();

        Assert.Equal(3, a.numgates);
        Assert.Null(a.gate[0]);
        // The fixture creates the gates in the order 9, 2, 5, so this order can come neither from
        // creation nor from the raw numbers used as indexes. The found gates fill slots 1 to 3,
        // with null on both sides.
        Assert.Equal(new[] { "Gate 2", "Gate 5", "Gate 9" }, new[] { a.gate[1]!.Name, a.gate[2]!.Name, a.gate[3]!.Name });
        Assert.Null(a.gate[4]);
        foreach (int n in new[] { 2, 5, 9 })
        {
            var g = f.GateObject(n)!;
            Assert.False(g.ActiveSelf);
            Assert.False(g.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(g.GetChild(0).ActiveSelf);
            Assert.False(g.GetChild(1).ActiveSelf);
        }
        // Marker arrays share the packed index of the gate array: gate 5 is the second one found,
        // so its two children sit in slot 2, not slot 5.
        Assert.Same(f.GateObject(5)!.GetChild(0), a.gatelight[2]);
        Assert.Same(f.GateObject(5)!.GetChild(1), a.gateback[2]);

        f.RunRaceTo(98);
        var order = new List<string>();
        for (int lapGate = 0; lapGate < 3; lapGate++)
        {
            // Only the next gate is active, with its markers.
            var next = a.gate[a.currentgate]!;
            for (int k = 1; k <= 3; k++) Assert.Equal(k == a.currentgate, a.gate[k]!.ActiveSelf);
            Assert.True(next.GetChild(0).ActiveSelf);
            Assert.True(next.GetChild(1).ActiveSelf);
            // Entering any other gate's trigger changes nothing.
            var other = a.gate[a.currentgate % 3 + 1]!;
            // The other gate wraps round: 1 gives 2, 2 gives 3, 3 gives 1. Flying along its
            // forward direction rules out a wrong-way refusal, so its not being next is what makes
            // the entry count for nothing. The direct call uses up no race step.
            f.QuadBody.Velocity = other.Transform.Forward * 10;
            a.OnTriggerEnter(other.GetComponent<Collider>()!);
            Assert.Same(next, a.gate[a.currentgate]);
            order.Add(next.Name);
            f.PassNextGate();
        }
        Assert.Equal(new[] { "Gate 2", "Gate 5", "Gate 9" }, order);
        // The laps preference was left unset, and one round of the three gates is enough to
        // finish.
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Race, 0));
    }

    [Fact]
    public void No_gates_sends_the_race_and_laps_buttons_off_screen()
    {
        var f = new RaceFixture(40, 41);
        var race = f.Scene.Find("Racebutton")!.GetComponent<RectTransform>()!;
        var laps = f.Scene.Find("lapsbutton")!.GetComponent<RectTransform>()!;
        var racePos = race.AnchoredPosition;
        var lapsPos = laps.AnchoredPosition;
        f.Flight.gatenamn = "Objects/Game Logic/Gate";
        f.Flight.detectgates();

        Assert.Equal(0, f.Flight.numgates);
        Assert.Equal("No gates found", f.RaceButton);
        // The shift is added to the button's own position, which is why both positions are read
        // before detectgates runs.
        Assert.Equal(racePos + new Vector2(10000, 1), race.AnchoredPosition);
        Assert.Equal(lapsPos + new Vector2(10000, 1), laps.AnchoredPosition);
        // Gate 40 and above are never looked for: they stay as the scene has them.
        Assert.True(f.GateObject(40)!.ActiveSelf);
    }

    /// <summary>
    /// After the first cue at step 20, where sound and lamp come together, each sound starts one
    /// step before its lamp: 46 and 47, 72 and 73, 98 and 99. The timer shows whole seconds since
    /// GO: step 152 is 3.04 s, less 1.96 s gives 1.08, shown as "1"; step 200 gives 2.04, shown as
    /// "2". Rows run in separate fixtures, so their order is free.
    /// </summary>
    public static TheoryData<int, string, float[], int[]> Timeline => new()
    {
        // step, timer text, lamps 1..5, sounds started by then (countdown, start)
        { 19, "", new[] { 0f, 0, 0, 0, 0 }, new[] { 0, 0 } },
        { 20, "Get ready", new[] { 1f, 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 1, 0 } },
        { 45, "Get ready", new[] { 1f, 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 1, 0 } },
        { 46, "Get ready", new[] { 1f, 0.2f, 0.2f, 0.2f, 0.2f }, new[] { 2, 0 } },
        { 47, "Get ready", new[] { 0.2f, 1, 0.2f, 0.2f, 0.2f }, new[] { 2, 0 } },
        { 72, "Get ready", new[] { 0.2f, 1, 0.2f, 0.2f, 0.2f }, new[] { 3, 0 } },
        { 73, "Get ready", new[] { 0.2f, 0.2f, 1, 0.2f, 0.2f }, new[] { 3, 0 } },
        { 98, "GO!", new[] { 0.2f, 0.2f, 1, 0.2f, 0.2f }, new[] { 3, 1 } },
        { 99, "GO!", new[] { 0.2f, 0.2f, 0.2f, 1, 0.2f }, new[] { 3, 1 } },
        { 150, "GO!", new[] { 0.2f, 0.2f, 0.2f, 1, 0.2f }, new[] { 3, 1 } },
        { 151, "GO!", new[] { 0f, 0, 0, 0, 0 }, new[] { 3, 1 } },
        { 152, "1", new[] { 0f, 0, 0, 0, 0 }, new[] { 3, 1 } },
        { 148, "GO!", new[] { 0.2f, 0.2f, 0.2f, 1, 0.2f }, new[] { 3, 1 } },
        { 200, "2", new[] { 0f, 0, 0, 0, 0 }, new[] { 3, 1 } },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void Start_sequence_follows_the_timeline(int step, string timer, float[] lamps, int[] plays)
    {
        var f = new RaceFixture();
        f.RunRaceTo(step);
        Assert.Equal(step, f.Flight.racingcounter);
        Assert.Equal(timer, f.TimerText);
        Assert.Equal(lamps, f.Lamps);
        // PlayId rises with each start of a sound, so in a fresh fixture it counts how often the
        // sound was started.
        Assert.Equal(plays[0], f.RaceSound(addforce.SoundCountdown).PlayId);
        Assert.Equal(plays[1], f.RaceSound(addforce.SoundStart).PlayId);
        Assert.Equal(step >= 20 ? "Abort Race" : "Timed race", f.RaceButton);
        Assert.Equal(step >= 98 ? 1 : 0, f.Flight.currentgate);
        // racingtimer holds the moment of GO, 98 × 0.02 = 1.96 s, not the time elapsed: the rows
        // after step 98 expect the same value.
        if (step >= 98) Assert.Equal(1.96f, f.Flight.racingtimer, 4);
    }

    [Fact]
    public void The_timer_text_is_rewritten_only_when_the_whole_second_changes()
    {
        var f = new RaceFixture();
        f.RunRaceTo(152);
        var timer = f.Scene.Find("Timer")!.GetComponent<Text>()!;
        var shown = timer.Value;
        f.Host.RunSteps(10);
        // Same compares references, so equal text in another string object would fail. Ten steps
        // on from 152, the time since GO is 1.28 s, still within the same whole second.
        Assert.Same(shown, timer.Value);
        // GO at 1.96 s: whole second 2 is reached at step 198 (3.96 s), or one step later as the clock rounds.
        f.RunRaceTo(197);
        // Step 197 is 3.94 s, 1.98 s after GO; step 199 is 2.02 s after it. Step 198 is left out
        // because rounding may put it on either side.
        Assert.Equal("1", timer.Value);
        f.RunRaceTo(199);
        Assert.Equal("2", timer.Value);
    }

    [Fact]
    public void One_lap_shows_the_total_time_and_no_lap_lines()
    {
        var f = new RaceFixture();
        f.RunRaceTo(98);
        int gateBeeps = f.RaceSound(addforce.SoundGate).PlayId;
        f.PassNextGate();
        f.PassNextGate();
        Assert.Equal(gateBeeps + 2, f.RaceSound(addforce.SoundGate).PlayId);
        // GO was step 98 at 1.96 s; the last gate is passed in step 1270 (25.40 s).
        f.Host.RunSteps(1270 - 101);
        // The two passages took steps 99 and 100, and 1169 more lead to 1269, so this one falls in
        // step 1270: 25.40 − 1.96 = 23.44 s.
        f.PassNextGate();

        Assert.Equal("Time: 23.44s", f.TimerText);
        Assert.Equal("", f.LapTimes);
        Assert.Equal("", f.Flight.laptimestext);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal("Timed race", f.RaceButton);
        Assert.Equal(1, f.RaceSound(addforce.SoundFinish).PlayId);
        Assert.Equal(0, f.Flight.muscounter);
        Assert.All(new[] { 1, 2, 3 }, n => Assert.False(f.GateObject(n)!.ActiveSelf));
        // The race is over: the timer is no longer stepped.
        f.Host.RunSteps(100);
        Assert.Equal("Time: 23.44s", f.TimerText);
    }

    [Fact]
    public void Three_laps_give_three_lap_lines_then_the_total()
    {
        var f = new RaceFixture();
        f.Prefs.SetInt(PrefKeys.Laps, 3);
        f.RunRaceTo(98);
        int[] lapSteps = { 500, 250, 300 }; // 10.00 s, 5.00 s, 6.00 s: three passage steps and the rest flown
        var expected = "";
        for (int lap = 1; lap <= 3; lap++)
        {
            f.PassNextGate();
            f.PassNextGate();
            f.Host.RunSteps(lapSteps[lap - 1] - 3);
            f.PassNextGate();
            expected += $"Lap {lap}: {lapSteps[lap - 1] * 0.02:F2}s\r\n";
            Assert.Equal(expected, f.LapTimes);
            Assert.Equal(lap, f.Flight.lapcounter);
            Assert.Equal(lap < 3 ? 1 : 0, f.Prefs.GetInt(PrefKeys.Race, 0));
            // Passing gate 3 leads back to gate 1 while laps remain. The finishing passage is left
            // out here because the race has no next gate then.
            if (lap < 3) Assert.Equal(1, f.Flight.currentgate);
        }
        Assert.Equal("Lap 1: 10.00s\r\nLap 2: 5.00s\r\nLap 3: 6.00s\r\n", f.LapTimes);
        // The laps add up to 500 + 250 + 300 = 1050 steps, 21.00 s.
        Assert.Equal("Time: 21.00s", f.TimerText);
    }

    public static TheoryData<int, float, bool> FalseStarts => new()
    {
        { 0, 0f, false },     // holding still
        { 60, 0.9f, true },   // drifting 0.9 in the countdown
        { 60, 0.79f, false }, // within 0.8
        { 21, 0.9f, true },   // first tested step
        { 89, 0.9f, true },   // last tested step
        { 90, 5f, false },    // free to move from step 90 on
    };

    [Theory]
    [MemberData(nameof(FalseStarts))]
    public void False_start_only_when_moving_more_than_0_8_between_steps_21_and_89(int atStep, float drift, bool falseStart)
    {
        var f = new RaceFixture();
        var start = f.Quad.Transform.Position;
        if (atStep > 0)
        {
            f.RunRaceTo(atStep - 1);
            // The quad has no gravity and its vehicle script is off, so this shift is its whole
            // movement. It happens between two steps, and the single step that follows is the
            // first to see it.
            f.Quad.Transform.Position = start + new Vector3(drift, 0, 0);
            f.RunRaceTo(atStep);
        }
        else f.RunRaceTo(97);

        // A false start leaves the end request, 3, in the preference; the driver acts on it at the
        // beginning of the next step, so it can still be seen here.
        Assert.Equal(falseStart ? 3 : 1, f.Prefs.GetInt(PrefKeys.Race, 0));
        if (!falseStart)
        {
            // Running on past GO shows that a permitted shift is not held against the quad later
            // in the countdown.
            f.RunRaceTo(160);
            Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Race, 0));
            Assert.Equal(1, f.Flight.currentgate);
            return;
        }
        Assert.Equal("False start", f.TimerText);
        Assert.Equal(new[] { 0.2f, 0.2f, 0.2f, 0.2f, 1f }, f.Lamps);
        Assert.Equal(1, f.RaceSound(addforce.SoundFalseStart).PlayId);
        // The next step ends the race; the text and the lamps stay.
        f.Host.RunSteps(1);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal(0, f.Flight.racingcounter);
        Assert.Equal("Timed race", f.RaceButton);
        Assert.Equal("False start", f.TimerText);
        Assert.Equal(new[] { 0.2f, 0.2f, 0.2f, 0.2f, 1f }, f.Lamps);
        f.Host.RunSteps(100);
        Assert.Equal(0, f.Flight.racingcounter);
    }

    public static TheoryData<float, bool> Angles => new()
    {
        { 0f, true }, { 45f, true }, { 89.9f, true }, { 90f, true }, { 90.5f, false }, { 135f, false }, { 180f, false },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_gate_counts_up_to_90_degrees_from_its_forward_direction(float degrees, bool counts)
    {
        var f = new RaceFixture();
        f.RunRaceTo(98);
        var g = f.Flight.gate[1]!;
        // Turn the gate so that the exact case is exact: forward along +x, velocity rotated about y from it.
        g.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        float rad = degrees * MathF.PI / 180;
        var fwd = g.Transform.Forward;
        // At 90 degrees the velocity is written out, since a rotated vector could carry a rounding
        // error that tips the sign. At 90.5 degrees the forward part is 7 × cos 90.5° ≈ −0.06,
        // already backwards.
        f.QuadBody.Velocity = degrees == 90f ? new Vector3(0, 0, -7) : 7 * Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rad));
        if (degrees == 90f) Assert.Equal(0f, Vector3.Dot(f.QuadBody.Velocity, fwd), 6);
        f.Flight.OnTriggerEnter(g.GetComponent<Collider>()!);
        Assert.Equal(counts ? 2 : 1, f.Flight.currentgate);
    }

    [Fact]
    public void Wrong_way_test_on_exact_perpendiculars_and_a_standing_quad()
    {
        Assert.False(addforce.IsWrongWay(new Vector3(1, 0, 0), Vector3.UnitZ));
        Assert.False(addforce.IsWrongWay(new Vector3(0, -3, 0), Vector3.UnitZ));
        Assert.False(addforce.IsWrongWay(Vector3.Zero, Vector3.UnitZ));
        // The three cases above have a dot product of 0 with the forward direction and pass; here
        // it is −0.01, so a slight backward part is enough.
        Assert.True(addforce.IsWrongWay(new Vector3(1, 0, -0.01f), Vector3.UnitZ));
    }

    [Fact]
    public void Passages_are_ignored_in_free_flight()
    {
        var f = new RaceFixture();
        f.Flight.detectgates();
        // With gate 1 set as next and the quad standing still, neither gate order nor direction
        // can refuse the entry, which leaves free flight as the reason.
        f.Flight.currentgate = 1;
        f.Flight.OnTriggerEnter(f.GateObject(1)!.GetComponent<Collider>()!);
        Assert.Equal(1, f.Flight.currentgate);
        Assert.Equal(0, f.RaceSound(addforce.SoundGate).PlayId);
    }

    [Fact]
    public void End_request_mid_race_hides_the_markers_and_clears_the_lap_times()
    {
        var f = new RaceFixture();
        f.Prefs.SetInt(PrefKeys.Laps, 3);
        f.RunRaceTo(98);
        // Four passages finish lap 1 and take gate 1 of lap 2, so there is a lap line to clear and
        // a race still under way.
        for (int i = 0; i < 4; i++) f.PassNextGate();
        Assert.StartsWith("Lap 1: ", f.LapTimes);
        // A value other than zero makes the reset below visible.
        f.Flight.muscounter = 300;
        f.Prefs.SetInt(PrefKeys.Race, 3);
        f.Host.RunSteps(1);

        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Race, 0));
        // Unlike a race flown to its finish, which keeps its lap lines on screen, an end request
        // empties both the label and the stored text.
        Assert.Equal("", f.LapTimes);
        Assert.Equal("", f.Flight.laptimestext);
        Assert.Equal(0, f.Flight.racingcounter);
        Assert.Equal(0, f.Flight.muscounter);
        Assert.Equal("Timed race", f.RaceButton);
        for (int k = 1; k <= 3; k++)
        {
            Assert.False(f.Flight.gatelight[k]!.ActiveSelf);
            Assert.False(f.Flight.gateback[k]!.ActiveSelf);
        }
    }
}
