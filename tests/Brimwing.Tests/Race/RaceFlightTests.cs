using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;
using Xunit.Abstractions;

namespace Brimwing.Tests.Race;

/// <summary>Races and ghost replays in the real flying scene on the field level, flown by <see cref="GatePilot"/>.</summary>
public class RaceFlightTests(ITestOutputHelper output)
{
    private const int FieldGates = 11;

    private static HeadlessHost FieldHost(int laps = 1)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0); // the USB controller
        h.Prefs.SetInt(PrefKeys.Laps, laps);
        h.Prefs.SetInt(PrefKeys.Aktivkamera, 0);
        h.Load(SceneTable.FlightSceneName);
        return h;
    }

    private static addforce Flight(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<addforce>()!;
    private static ghostscript Ghost(HeadlessHost h) => h.Scene.Find("qav250_ghost")!.GetComponent<ghostscript>()!;
    private static string Label(HeadlessHost h, string name) => h.Scene.Find(name)!.GetComponent<Text>()!.Value;
    private static string Caption(HeadlessHost h, string name) => h.Scene.Find(name)!.FindChild("Text")!.GetComponent<Text>()!.Value;

    private static string Lamps(HeadlessHost h)
    {
        var parts = new string[5];
        for (int k = 1; k <= 5; k++)
            parts[k - 1] = h.Scene.Find("Lampa " + k)!.GetComponent<CanvasGroup>()!.Alpha.ToString("0.#", CultureInfo.InvariantCulture);
        return string.Join(",", parts);
    }

    /// <summary>Writes a line whenever the race's visible state changes, stamped with the race step.</summary>
    private sealed class RaceTrace
    {
        private string _timer = "", _lamps = "", _laps = "";
        private int _gate = -1, _lap;
        public readonly List<string> Lines = new();
        public readonly List<int> GatesPassed = new();

        public void Sample(HeadlessHost h)
        {
            var a = Flight(h);
            string timer = Label(h, "Timer"), lamps = Lamps(h), laps = Label(h, "laptimes");
            string at = "r" + a.racingcounter;
            if (timer != _timer && !(int.TryParse(timer, out int s) && s % 10 != 0)) Lines.Add(at + " timer '" + timer + "'");
            if (lamps != _lamps) Lines.Add(at + " lamps " + lamps);
            if (a.currentgate != _gate)
            {
                if (_gate >= 1) GatesPassed.Add(_gate);
                Lines.Add(at + " next gate " + a.currentgate + " lap " + a.lapcounter);
            }
            // The finishing passage leaves the gate number as it was; the lap count tells it.
            if (a.lapcounter > _lap && a.currentgate == _gate) GatesPassed.Add(_gate);
            if (laps != _laps) Lines.Add(at + " laptimes " + laps.Replace("\r\n", "|"));
            _timer = timer;
            _lamps = lamps;
            _laps = laps;
            _gate = a.currentgate;
            _lap = a.lapcounter;
        }
    }

    /// <summary>Presses T in free flight, then flies the race with the pilot until it ends; returns the trace.</summary>
    private RaceTrace FlyRace(HeadlessHost h, GatePilot pilot, Action? inCountdown = null, Action? everyFrame = null)
    {
        var before = h.Scene;
        h.KeyTap(Key.T);
        h.RunFrame(); // the reload happens at the end of this frame
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.NotSame(before, h.Scene);
        var trace = new RaceTrace();
        void OnStep(Scene s) => trace.Sample(h);
        h.Runtime.AfterStep += OnStep;
        try
        {
            pilot.Flying = true;
            h.RunSteps(30);
            inCountdown?.Invoke();
            for (int frame = 0; frame < 20000 && h.Prefs.GetInt(PrefKeys.Race, 0) == 1; frame++)
            {
                pilot.Control();
                h.RunFrame();
                everyFrame?.Invoke();
            }
        }
        finally
        {
            h.Runtime.AfterStep -= OnStep;
        }
        foreach (var l in trace.Lines) output.WriteLine(l);
        output.WriteLine(Label(h, "Timer") + " | " + Label(h, "laptimes").Replace("\r\n", " "));
        return trace;
    }

    [Fact]
    public void Three_lap_race_on_the_field_then_its_ghost_replayed_beside_a_second_race()
    {
        var h = FieldHost(laps: 3);
        var pilot = new GatePilot(h);
        pilot.Control();
        h.RunSteps(45);
        Assert.Equal(FieldGates, Flight(h).numgates);
        Assert.Equal("3 laps", Caption(h, "lapsbutton"));
        // Fly off the start a little in free flight: the race must start from the start position anyway.
        var start = h.Scene.Find("qav250")!.Transform.Position;
        h.Scene.Find("qav250")!.Transform.Position = start + new Vector3(3, 2, 3);
        h.RunFrame();

        // Run 1: the ghost records, asked during the countdown.
        var trace = FlyRace(h, pilot, inCountdown: () =>
        {
            Assert.True(Vector3.Distance(start, h.Scene.Find("qav250")!.Transform.Position) < 0.1f);
            Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
            Assert.True(h.Scene.Find("CameraFPV")!.GetComponent<Camera>()!.Enabled);
            h.KeyTap(Key.F1);
            h.RunFrames(2);
            Assert.Equal(ghostscript.Recording, Ghost(h).ghostmode);
            Assert.Equal(0, Ghost(h).SampleCount);
        });
        var lines = trace.Lines;
        Assert.Contains("r20 timer 'Get ready'", lines);
        Assert.Contains("r20 lamps 1,0.2,0.2,0.2,0.2", lines);
        Assert.Contains("r47 lamps 0.2,1,0.2,0.2,0.2", lines);
        Assert.Contains("r73 lamps 0.2,0.2,1,0.2,0.2", lines);
        Assert.Contains("r98 timer 'GO!'", lines);
        Assert.Contains("r98 next gate 1 lap 0", lines);
        Assert.Contains("r99 lamps 0.2,0.2,0.2,1,0.2", lines);
        Assert.Contains("r151 lamps 0,0,0,0,0", lines);
        Assert.DoesNotContain(lines, l => l.Contains("False start") || l.Contains("Crashed"));
        Assert.Equal(Enumerable.Repeat(Enumerable.Range(1, FieldGates), 3).SelectMany(x => x), trace.GatesPassed);

        var laps = Label(h, "laptimes").Split("\r\n");
        Assert.Equal(4, laps.Length);
        Assert.Equal("", laps[3]);
        float sum = 0;
        for (int k = 0; k < 3; k++)
        {
            Assert.Matches($@"^Lap {k + 1}: \d+\.\d\ds$", laps[k]);
            sum += float.Parse(laps[k][(laps[k].IndexOf(':') + 2)..^1], CultureInfo.InvariantCulture);
        }
        var total = Label(h, "Timer");
        Assert.Matches(@"^Time: \d+\.\d\ds$", total);
        Assert.Equal(sum, float.Parse(total[6..^1], CultureInfo.InvariantCulture), 0.03f);
        Assert.Equal("Timed race", Caption(h, "Racebutton"));
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Race, 0));

        // The recording started at GO: the first sample is the quad on its start pad.
        h.KeyTap(Key.F1);
        h.RunFrames(2);
        Assert.Equal(ghostscript.Stopped, Ghost(h).ghostmode);
        Assert.Equal(1, Ghost(h).recorded_scene_number);
        int samples = Ghost(h).SampleCount;
        Assert.InRange(samples, 60 * 100, 60 * 400);
        Assert.True(Vector3.Distance(start, Ghost(h).posi[0]) < 0.1f);

        // Run 2: a little slower and a little to the side; the ghost replays run 1 from GO.
        pilot.Speed = 11f;
        pilot.LateralOffset = 0.5f;
        var ghostObject = (GameObject?)null;
        var gaps = new List<float>();
        var trace2 = FlyRace(h, pilot,
            inCountdown: () =>
            {
                ghostObject = h.Scene.Find("qav250_ghost");
                h.KeyTap(Key.F2);
                h.RunFrames(2);
                Assert.Equal(ghostscript.Playing, Ghost(h).ghostmode);
                Assert.Equal("Playing", Caption(h, "playbutton"));
                Assert.Equal(ghostscript.ParkPosition, ghostObject!.Transform.Position); // held until GO
            },
            everyFrame: () =>
            {
                if (Flight(h).racingcounter > 110 && Ghost(h).ghostmode == ghostscript.Playing)
                    gaps.Add(Vector3.Distance(ghostObject!.Transform.Position, h.Scene.Find("qav250")!.Transform.Position));
            });
        Assert.Equal(Enumerable.Repeat(Enumerable.Range(1, FieldGates), 3).SelectMany(x => x), trace2.GatesPassed);
        // Beside the quad at the start, then drawing ahead as the second pilot is slower; never parked mid-race.
        Assert.True(gaps.Count > 1000);
        Assert.InRange(gaps.Take(200).Max(), 0.2f, 6f);
        Assert.True(gaps.Max() < 200f);
        output.WriteLine($"ghost gap: first 200 frames max {gaps.Take(200).Max():F2}, at 30 s {gaps[Math.Min(gaps.Count - 1, 1800)]:F2}");
    }

    [Fact]
    public void F1_during_replay_and_F2_during_recording_do_nothing_and_play_follows_the_ghost_view_choice()
    {
        var h = FieldHost();
        h.RunFrames(10);
        var g = Ghost(h);
        h.KeyTap(Key.F1);
        h.RunFrames(30);
        Assert.Equal(ghostscript.Recording, g.ghostmode);
        h.KeyTap(Key.F2);
        h.RunFrame();
        Assert.Equal(ghostscript.Recording, g.ghostmode);
        h.KeyTap(Key.F1);
        h.RunFrames(2); // the screen and the ghost run in either order within a frame
        Assert.Equal(ghostscript.Stopped, g.ghostmode);

        h.KeyTap(Key.F2);
        h.RunFrames(3);
        Assert.Equal(ghostscript.Playing, g.ghostmode);
        h.KeyTap(Key.F1);
        h.RunFrame();
        Assert.Equal(ghostscript.Playing, g.ghostmode);
        Assert.Equal("Record", Caption(h, "recordbutton"));

        // Key 3 while the ghost plays chooses its FPV view; when the replay ends the view falls back to FPV.
        h.KeyTap(Key.D3);
        h.RunFrame();
        Assert.Equal(2, h.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
        Assert.True(h.Session().PreferredGhostFpvView);
        Assert.True(h.RunUntil(() => g.ghostmode == ghostscript.Stopped && h.Prefs.GetInt(PrefKeys.Aktivkamera, 0) == 1, 200));

        // F2 from the stopped state then switches to the ghost view at once, before the replay starts.
        h.KeyTap(Key.F2);
        h.RunFrame();
        Assert.Equal(2, h.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
        Assert.True(h.Scene.Find("CameraFPV_ghost")!.GetComponent<Camera>()!.Enabled);
        h.RunFrame(); // a key held over two frames is one press
        h.KeyTap(Key.F2);
        h.RunFrames(2);
        Assert.Equal(ghostscript.Stopped, g.ghostmode);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Aktivkamera, 0));

        // After key 2 it does not.
        h.KeyTap(Key.D2);
        h.RunFrame();
        Assert.False(h.Session().PreferredGhostFpvView);
        h.KeyTap(Key.F2);
        h.RunFrames(2);
        Assert.Equal(1, h.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
        Assert.Equal(ghostscript.Playing, g.ghostmode);
    }

    [Fact]
    public void A_recorded_crash_replays_up_to_the_reload_and_the_reload_stops_the_ghost()
    {
        var h = FieldHost();
        var pilot = new GatePilot(h);
        pilot.Control();
        h.RunSteps(45);
        h.KeyTap(Key.F1);
        h.RunFrames(2);
        // Climb off the pad, then crash.
        for (int i = 0; i < 60; i++)
        {
            h.SetAxis("joyaxis02", -0.1f);
            h.RunFrame();
        }
        var quad = h.Scene.Find("qav250")!;
        Assert.True(quad.Transform.Position.Y > Ghost(h).posi[0].Y + 0.5f);
        var before = h.Scene;
        Flight(h).die();
        Assert.True(h.RunUntil(() => h.Scene != before, 200));
        int samples = Ghost(h).SampleCount;
        h.RunFrame();

        var g = Ghost(h);
        Assert.Equal(ghostscript.Stopped, g.ghostmode);
        Assert.Equal("Record", Caption(h, "recordbutton"));
        Assert.Equal("Play", Caption(h, "playbutton"));
        Assert.Equal(samples, Ghost(h).SampleCount);
        // The last samples are the falling wreck, a good way from the fresh quad on its pad.
        Assert.True(Vector3.Distance(Ghost(h).posi[samples - 1], h.Scene.Find("qav250")!.Transform.Position) > 0.3f);

        h.KeyTap(Key.F2);
        Assert.True(h.RunUntil(() => g.ghostmode == ghostscript.Playing, 3));
        int frames = 0;
        while (g.ghostmode == ghostscript.Playing && frames++ < 1000) h.RunFrame();
        Assert.InRange(frames, samples - 3, samples);
    }
}
