/*
 * Runs small scenario scripts against a headless engine and checks the JSON trace lines, the
 * failures and the log that come out. Most tests go through Run, which parses and validates the
 * text, loads a start scene, plays the script and packs everything into a Result. The Probe
 * component sits in an extra scene and keeps what the game saw of its input in public fields,
 * which scripts read back as field:Probe.Probe.Name. Tests that need a frame driver of their own
 * or expect validation errors build their hosts themselves, and the last ones call Matches and
 * Format directly.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brimwing.Engine;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Content;
using Brimwing.Game.UI;

namespace Brimwing.Tests.Scenario;

public class ScenarioRunnerTests
{
    /// <summary>Records what the game sees of its input each frame, and drifts its body by seeded random pushes.</summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// Scripts reach these members by name, as object, component and member, so renaming one
        /// without changing the scripts makes its trace null with a warning instead of failing to
        /// compile.
        /// </summary>
        public int SpaceDownFrames, SpaceHeldFrames;
        public float Axis3, Horizontal;
        public string TouchPhases = "";
        public Vector3 Gyro;
        /// <summary>
        /// Starts at -1, outside the slider's 0 to 10 range, so a value that is still -1 shows that
        /// no change was reported.
        /// </summary>
        public float SliderValue = -1;
        public string Controller = "";

        /// <summary>
        /// Needs the Volume slider to exist already, so the scene builder creates the canvas and
        /// slider before the Probe object; a missing slider would end in a null reference here.
        /// </summary>
        public override void Start()
        {
            var slider = Scene.Find("Volume")!.GetComponent<Slider>()!;
            slider.ValueChanged += v => SliderValue = v;
        }

        /// <summary>
        /// Takes three numbers from the runtime's random source per physics step and moves the body
        /// by hand after the push. The repeatability test rests on this: two runs match only when
        /// the source gives the same sequence and the step count is the same.
        /// </summary>
        public override void FixedUpdate()
        {
            var body = GameObject.GetComponent<Rigidbody>()!;
            var r = Runtime.Random;
            body.Velocity += new Vector3(r.Range(-1f, 1f), r.Range(-1f, 1f), r.Range(-1f, 1f)) * Runtime.Time.DeltaTime;
            Transform.Position += body.Velocity * Runtime.Time.DeltaTime;
        }

        public override void Update()
        {
            var input = Runtime.Input;
            if (input.GetKeyDown(Key.Space)) SpaceDownFrames++;
            if (input.GetKey(Key.Space)) SpaceHeldFrames++;
            // The axis, gyro and controller members are overwritten each frame, so a trace shows
            // the latest frame's values, while the counters and the touch text keep the whole
            // history.
            Axis3 = input.GetAxis("joyaxis03");
            Horizontal = input.GetAxis("Horizontal");
            Gyro = input.GyroRate;
            // Three parts joined by slashes: name, axis count and connection number. With a
            // six-axis pad plugged in for the first time it reads Brimwing Pad/6/1, and with
            // nothing plugged in none/0/0.
            Controller = $"{input.ControllerName ?? "none"}/{input.ControllerAxisCount}/{input.ControllerConnection}";
            // Appends instead of replacing, so one trace at the end shows each phase in the order
            // it was seen.
            foreach (var t in input.Touches) TouchPhases += $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y};";
        }
    }

    /// <summary>
    /// Adds the Probe scene to the game's own scenes, so one host can load either and a script can
    /// switch between them.
    /// </summary>
    private static void RegisterScenes(EngineRuntime rt)
    {
        SceneTable.RegisterAll(rt);
        rt.Scenes.Register(5, "Probe", s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "Canvas");
            UiFactory.CreateSlider(canvas, "Volume", 0, 10, true, 3, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20));
            var o = s.CreateObject("Probe");
            o.AddComponent<Rigidbody>();
            o.AddComponent<Probe>();
            // Switched off on purpose: the test for inactive objects traces it.
            s.CreateObject("Hidden").SetActive(false);
        });
    }

    /// <summary>
    /// Keeps the raw text beside the parsed lines because some tests compare exact bytes, and the
    /// host so that its log and its scene, as the run left them, can still be inspected.
    /// </summary>
    private sealed record Result(List<JsonElement> Lines, string Raw, ScenarioOutcome Outcome, HeadlessHost Host);

    /// <summary>
    /// Fails the test at once on a parse or validation error, so a script passed here must be well
    /// formed; failures while it plays are returned in Outcome for the caller to judge.
    /// </summary>
    private static Result Run(string scenario, string start = SceneTable.TestArrangementName, Action<HeadlessHost>? setup = null)
    {
        var script = ScenarioParser.Parse(scenario);
        Assert.Empty(script.Errors);
        var host = new HeadlessHost(RegisterScenes, log: new Log(null, echoToStderr: false));
        // Validation looks scene names up in the runtime, so the host and its registered scenes
        // have to exist first.
        Assert.Empty(ScenarioRunner.Validate(script, host.Runtime));
        host.Load(start);
        // Runs after the scene is loaded and before the first frame, so a test can change live
        // state, such as setting the time scale to 0.
        setup?.Invoke(host);
        var output = new StringWriter();
        var outcome = new ScenarioRunner(host, script, new TraceWriter(output)).Run();
        string raw = output.ToString();
        // Dropping empty entries removes the piece after the last newline. Clone detaches each
        // element from its JsonDocument, so the list does not depend on the documents' lifetime.
        var lines = raw.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return new Result(lines, raw, outcome, host);
    }

    [Fact]
    public void Clicking_the_test_button_counts_the_click_and_relabels_it()
    {
        var r = Run("""
            trace text:Clicks field:Canvas.TestArrangementButtons.Clicks
            click Testbutton
            trace text:Clicks "field:Canvas.TestArrangementButtons.Clicks"
            expect text:Clicks "Clicks: 1"
            expect field:Canvas.TestArrangementButtons.Clicks 1
            """);
        Assert.True(r.Outcome.Succeeded, string.Join("\n", r.Outcome.Failures));
        // The click takes the frame count from 0 to 2, and one physics step falls in that time.
        // The blank line before the closing quotes supplies the final newline, and the line
        // endings are normalised so that a CRLF checkout still matches.
        Assert.Equal("""
            {"frame":0,"step":0,"scene":"TestArrangement","text:Clicks":"Clicks: 0","field:Canvas.TestArrangementButtons.Clicks":0}
            {"frame":2,"step":1,"scene":"TestArrangement","text:Clicks":"Clicks: 1","field:Canvas.TestArrangementButtons.Clicks":1}

            """.ReplaceLineEndings("\n"), r.Raw);
    }

    /// <summary>
    /// The first pointer height, 70, is the mirror image of the second, since 720 - 70 = 650.
    /// Counted from the bottom, 70 would hit the button's centre, so the expected 0 clicks prove
    /// the direction.
    /// </summary>
    [Fact]
    public void Pointer_pixels_count_from_the_top_left_of_the_window()
    {
        // Testbutton sits 40..100 px above the bottom edge of the 1280×720 window, so its centre is 650 px from the top.
        var r = Run("""
            pointer 640 70
            mouse down
            run 1
            mouse up
            run 1
            expect field:Canvas.TestArrangementButtons.Clicks 0
            pointer 640 650
            mouse down
            run 1
            mouse up
            run 1
            expect field:Canvas.TestArrangementButtons.Clicks 1
            """);
        Assert.True(r.Outcome.Succeeded, string.Join("\n", r.Outcome.Failures));
    }

    /// <summary>
    /// Eight frames run in all: three with the tap, two with Space held, and one after each touch
    /// command, so that Probe's Update sees Began, Moved and Ended separately.
    /// </summary>
    [Fact]
    public void Scripted_input_reaches_the_game_for_the_frames_it_should()
    {
        var r = Run("""
            key tap Space
            axis joyaxis03 0.5
            gyro 0 1.5 -2
            run 3
            axis joyaxis03 clear
            key down Space
            run 2
            key up Space
            touch down 1 100 20
            run 1
            touch move 1 110 20
            run 1
            touch up 1
            run 1
            slider Volume 7.6
            trace field:Probe.Probe.SpaceDownFrames field:Probe.Probe.SpaceHeldFrames field:Probe.Probe.Axis3 field:Probe.Probe.Gyro field:Probe.Probe.TouchPhases field:Probe.Probe.SliderValue
            """, start: "Probe");
        Assert.True(r.Outcome.Succeeded, string.Join("\n", r.Outcome.Failures));
        var line = Assert.Single(r.Lines);
        Assert.Equal(2, line.GetProperty("field:Probe.Probe.SpaceDownFrames").GetInt32()); // the tap and the later press
        Assert.Equal(1 + 2, line.GetProperty("field:Probe.Probe.SpaceHeldFrames").GetInt32()); // a tap is held for exactly one frame
        // The axis was 0.5 for three frames and then cleared, so it reads 0 again, while the gyro
        // rate, set once and not touched again, is still there at the end.
        Assert.Equal(0, line.GetProperty("field:Probe.Probe.Axis3").GetSingle());
        Assert.Equal("[0,1.5,-2]", line.GetProperty("field:Probe.Probe.Gyro").GetRawText());
        // 20 px from the top of a 720 px window is y = 700 from the bottom.
        Assert.Equal("1:Began@100,700;1:Moved@110,700;1:Ended@110,700;", line.GetProperty("field:Probe.Probe.TouchPhases").GetString());
        Assert.Equal(8, line.GetProperty("field:Probe.Probe.SliderValue").GetSingle()); // whole-number slider, listeners told
    }

    [Fact]
    public void Axis_value_holds_until_changed_and_clear_hands_keyboard_axes_back_to_their_keys()
    {
        var r = Run("""
            axis joyaxis03 -0.25
            axis Horizontal -1
            key down D
            watch field:Probe.Probe.Axis3 field:Probe.Probe.Horizontal
            run 3
            axis Horizontal clear
            run 1
            """, start: "Probe");
        // A watch writes one line per frame, so three frames plus one make four lines. The fourth
        // is the first frame after Horizontal is cleared.
        Assert.Equal(4, r.Lines.Count);
        Assert.All(r.Lines, l => Assert.Equal(-0.25f, l.GetProperty("field:Probe.Probe.Axis3").GetSingle()));
        // D is held down during these frames too, so -1 shows that a scripted axis value wins over
        // the key.
        Assert.All(r.Lines.Take(3), l => Assert.Equal(-1f, l.GetProperty("field:Probe.Probe.Horizontal").GetSingle()));
        // D held: the axis snaps through 0 on reversal, then ramps up by one frame's worth.
        Assert.Equal(Input.KeyboardAxisRampPerSecond / 60f, r.Lines[3].GetProperty("field:Probe.Probe.Horizontal").GetSingle(), 5);
    }

    [Fact]
    public void Load_waits_for_the_end_of_a_frame_and_wait_scene_runs_until_it_happened()
    {
        var r = Run("""
            load Probe
            trace scene
            run 1
            trace scene frame
            load TestArrangement
            wait-scene TestArrangement
            trace scene
            wait-scene TestArrangement
            trace frame
            """);
        Assert.True(r.Outcome.Succeeded, string.Join("\n", r.Outcome.Failures));
        // The first trace still sees the old scene because load takes effect when a frame ends.
        // The first wait-scene costs one frame, from 1 to 2; the second finds its scene already
        // loaded and costs none, so the frame stays 2.
        Assert.Equal(new[] { ("TestArrangement", 0L), ("Probe", 1L), ("TestArrangement", 2L), ("TestArrangement", 2L) },
            r.Lines.Select(l => (l.GetProperty("scene").GetString()!, l.GetProperty("frame").GetInt64())));
        Assert.Equal(3, r.Lines[1].EnumerateObject().Count()); // "frame" is not written twice
    }

    [Fact]
    public void Watches_accumulate_write_once_per_frame_and_unwatch_stops_them()
    {
        var r = Run("watch pos:Cube\nwatch rot:Cube pos:Cube\nrun 2\ntrace time\nunwatch\nrun 5\nsteps 3");
        // Two lines come from the watched frames and one from the trace; the frames run after
        // unwatch add nothing.
        Assert.Equal(3, r.Lines.Count);
        // The second watch adds to the first, and pos:Cube, named in both, appears once, in the
        // place where it was first asked for.
        Assert.Equal(new[] { "frame", "step", "scene", "pos:Cube", "rot:Cube" }, r.Lines[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { 1L, 2L }, r.Lines.Take(2).Select(l => l.GetProperty("frame").GetInt64()));
        Assert.Equal(2 / 60.0, r.Lines[2].GetProperty("time").GetDouble(), 12);
    }

    [Fact]
    public void Steps_runs_until_that_many_more_steps_ran_and_gives_up_when_paused()
    {
        var r = Run("run 1\nsteps 7\ntrace step");
        // Seven more steps bring the counter to exactly 7, so the single frame before them had run
        // no physics step.
        Assert.Equal(7, r.Lines[0].GetProperty("step").GetInt64());

        // With the time scale at 0 no physics step ever comes, so the command gives up after its
        // frame limit. The trace after it still runs and shows that frame number. The message
        // spells out 3600, so a change to MaxFramesWithoutStep has to be made in the text as well.
        var paused = Run("steps 1\ntrace frame", setup: h => h.Runtime.Time.TimeScale = 0);
        Assert.Contains("scenario.txt:1: steps 1: no physics step in 3600 frames", Assert.Single(paused.Outcome.Failures));
        Assert.Equal(ScenarioRunner.MaxFramesWithoutStep, paused.Lines[0].GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Unknown_objects_and_members_trace_as_null_with_one_warning_each()
    {
        var r = Run("""
            watch pos:Nobody vel:Cube field:Cube.Spinner.nothing field:Cube.NoSuchComponent.x alpha:Cube text:Cube
            run 3
            trace pos:Nobody
            """);
        Assert.True(r.Outcome.Succeeded);
        Assert.Equal(4, r.Lines.Count);
        // Checks the three watched lines; the fourth comes from the trace and was asked for
        // pos:Nobody alone.
        foreach (var key in new[] { "pos:Nobody", "vel:Cube", "field:Cube.Spinner.nothing", "field:Cube.NoSuchComponent.x", "alpha:Cube", "text:Cube" })
            Assert.All(r.Lines.Take(3), l => Assert.Equal(JsonValueKind.Null, l.GetProperty(key).ValueKind));
        var warnings = r.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // Six keys give six warnings although each was evaluated on three frames, and pos:Nobody
        // once more by the trace. The count covers the whole log, so a warning from anywhere else
        // in the run would break it too.
        Assert.Equal(6, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("scenario.txt:1: pos:Nobody: no object 'Nobody' in scene 'TestArrangement'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("vel:Cube: 'Cube' has no Rigidbody"));
        Assert.Contains(warnings, w => w.Contains("Spinner has no readable field or property 'nothing'"));
        // Unknown names are warnings, not failures: the outcome succeeds and no error is logged.
        Assert.Equal(0, r.Host.Log.ErrorCount);
    }

    [Fact]
    public void Inactive_objects_are_still_traced()
    {
        var r = Run("trace active:Hidden pos:Hidden active:Probe", start: "Probe");
        var l = Assert.Single(r.Lines);
        Assert.False(l.GetProperty("active:Hidden").GetBoolean());
        Assert.Equal("[0,0,0]", l.GetProperty("pos:Hidden").GetRawText());
        Assert.True(l.GetProperty("active:Probe").GetBoolean());
    }

    [Fact]
    public void Controller_commands_plug_in_a_named_controller_and_pull_it_out_with_its_axes()
    {
        var r = Run("""
            controller connect "Brimwing Pad" 6
            axis joyaxis03 0.5
            run 1
            trace field:Probe.Probe.Controller field:Probe.Probe.Axis3
            controller unplug
            run 1
            trace field:Probe.Probe.Controller field:Probe.Probe.Axis3
            controller unplug
            controller connect "Brimwing Pad" 6
            run 1
            trace field:Probe.Probe.Controller
            """, start: "Probe");

        Assert.Equal(new[] { "scenario.txt:8: controller unplug: no controller is connected" }, r.Outcome.Failures);
        Assert.Equal("Brimwing Pad/6/1", r.Lines[0].GetProperty("field:Probe.Probe.Controller").GetString());
        Assert.Equal(0.5, r.Lines[0].GetProperty("field:Probe.Probe.Axis3").GetDouble());
        Assert.Equal("none/0/0", r.Lines[1].GetProperty("field:Probe.Probe.Controller").GetString());
        // The axis was set to 0.5 and not cleared by the script, so the 0 comes from unplugging.
        Assert.Equal(0, r.Lines[1].GetProperty("field:Probe.Probe.Axis3").GetDouble());
        // Plugged in again, it is a new connection.
        Assert.Equal("Brimwing Pad/6/2", r.Lines[2].GetProperty("field:Probe.Probe.Controller").GetString());
    }

    [Fact]
    public void Failed_commands_are_errors_with_line_numbers_and_the_run_goes_on()
    {
        var r = Run("""
            click Nobody
            click Cube
            slider Cube 1
            expect text:Clicks "Clicks: 9"
            load Probe
            wait-scene TestArrangement 5
            trace frame
            """);
        Assert.Equal(new[]
        {
            "scenario.txt:1: click: no active object 'Nobody' in scene 'TestArrangement'",
            "scenario.txt:2: click: 'Cube' is not a UI object (it needs a RectTransform under a Canvas)",
            "scenario.txt:3: slider: 'Cube' has no Slider",
            "scenario.txt:4: expect text:Clicks: got \"Clicks: 0\", expected Clicks: 9",
            "scenario.txt:6: wait-scene: 'TestArrangement' was not loaded within 5 frames (the scene is 'Probe')",
        }, r.Outcome.Failures);
        // Each failure is logged as an error once as well as listed in the outcome.
        Assert.Equal(5, r.Host.Log.ErrorCount);
        Assert.Equal(5, Assert.Single(r.Lines).GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Prefs_trace_as_stored_and_wipe_clears_them()
    {
        var r = Run("""
            pref int laps 5
            pref string pilot "Ada \"Ace\""
            pref string empty ""
            pref int zero 0
            trace pref:laps pref:pilot pref:empty pref:zero pref:absent
            pref wipe
            trace pref:laps pref:pilot
            """);
        // Compares the whole line because types and escaping matter: a number stays bare, quotes
        // inside a string are escaped, and an empty string and a zero stay distinct from the null
        // of an absent key.
        Assert.Equal("""{"frame":0,"step":0,"scene":"TestArrangement","pref:laps":5,"pref:pilot":"Ada \"Ace\"","pref:empty":"","pref:zero":0,"pref:absent":null}""", r.Raw.Split('\n')[0]);
        Assert.Equal(JsonValueKind.Null, r.Lines[1].GetProperty("pref:laps").ValueKind);
        Assert.Equal(0, r.Host.Log.WarningCount); // an absent preference is a value, not a problem
    }

    [Fact]
    public void The_same_scenario_gives_the_same_bytes_and_floats_round_trip_exactly()
    {
        const string scenario = "watch pos:Probe vel:Probe angvel:Probe rot:Probe time realtime\nkey tap Space\nsteps 200\ntrace field:Probe.Probe.SpaceDownFrames";
        var a = Run(scenario, start: "Probe");
        var b = Run(scenario, start: "Probe");
        Assert.Equal(a.Raw, b.Raw);
        // One line per frame over at least 200 frames, plus the final trace; this guards against
        // two empty or cut-short runs comparing equal.
        Assert.True(a.Lines.Count > 200);

        var body = a.Host.Scene.Find("Probe")!.GetComponent<Rigidbody>()!;
        // The last line is the trace, which lacks vel:Probe, so the last watched frame is the one
        // before it. The host has not moved since, so its body still holds that velocity.
        var last = a.Lines[^2].GetProperty("vel:Probe").EnumerateArray().Select(e => float.Parse(e.GetRawText(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Without this, a body that never moved would pass the next comparison with plain zeros.
        Assert.NotEqual(Vector3.Zero, body.Velocity);
        Assert.Equal(body.Velocity, new Vector3(last[0], last[1], last[2])); // bit for bit
    }

    [Fact]
    public void Screen_command_changes_the_window_size_clicks_aim_at()
    {
        var r = Run("screen 1920 1080\nclick Testbutton\nexpect field:Canvas.TestArrangementButtons.Clicks 1\ntrace field:Canvas.Canvas.ScaleFactor");
        Assert.True(r.Outcome.Succeeded, string.Join("\n", r.Outcome.Failures));
        // 1920 / 1280 and 1080 / 720 are both 1.5, so the canvas scales by 1.5, and the click had
        // to follow the button to its new place.
        Assert.Equal(1.5f, r.Lines[0].GetProperty("field:Canvas.Canvas.ScaleFactor").GetSingle());
    }

    [Theory]
    [InlineData("run 3\ntrace frame\nrun 10\ntrace frame\nexpect scene Nowhere", 5, 3, 1)]
    [InlineData("steps 100000\ntrace frame", 5, 1, 0)]
    [InlineData("run 4\nclick Testbutton\ntrace frame", 5, 2, 0)]
    [InlineData("wait-scene FlightScene\ntrace frame", 5, 1, 0)]
    [InlineData("run 5\ntrace frame", 5, 0, 1)] // the last frame it may run is the scenario's last: nothing is missing
    public void A_frame_driver_that_stops_ends_the_run_at_the_command_that_needed_a_frame(string scenario, int framesAllowed, int failLine, int traceLines)
    {
        // A window closing after framesAllowed frames: it says so on the frame it runs last.
        var wired = new HeadlessHost(RegisterScenes, log: new Log(null, echoToStderr: false), frameSeconds: 0.02);
        var seconds = new List<double>();
        // The second host shares the first one's runtime but runs frames through this callback,
        // which runs the frame first and then returns false once no further frame will come.
        var host = new HeadlessHost(wired.Runtime, 0.02, s =>
        {
            seconds.Add(s);
            wired.Runtime.RunFrame(s);
            return wired.Runtime.Time.FrameCount < framesAllowed;
        });
        host.Load(SceneTable.TestArrangementName);
        var output = new StringWriter();
        var outcome = new ScenarioRunner(host, ScenarioParser.Parse(scenario), new TraceWriter(output)).Run();

        Assert.Equal(framesAllowed, host.Runtime.Time.FrameCount);
        // Each frame gets the host's own length of 0.02 s, not the 1/60 s seen in the other tests.
        Assert.All(seconds, s => Assert.Equal(0.02, s));
        Assert.Equal(traceLines, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        if (failLine == 0)
        {
            Assert.True(outcome.Succeeded, string.Join("\n", outcome.Failures));
            return;
        }
        var failure = Assert.Single(outcome.Failures);
        Assert.StartsWith($"scenario.txt:{failLine}: the host stopped running frames after frame {framesAllowed}", failure);
        Assert.True(host.Stopped);
    }

    [Fact]
    public void Validation_names_unknown_scenes_and_axes_by_line()
    {
        var script = ScenarioParser.Parse("load Nowhere\nload 0\nload 42\naxis joyaxis1 1\naxis RightVertical 1\nwait-scene Probe", "s.txt");
        var host = new HeadlessHost(RegisterScenes);
        var errors = ScenarioRunner.Validate(script, host.Runtime).Select(e => e.ToString()).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Equal("s.txt:1: unknown scene 'Nowhere'", errors[0]);
        Assert.Equal("s.txt:3: unknown scene '42'", errors[1]);
        Assert.StartsWith("s.txt:4: unknown axis 'joyaxis1' (joyaxis01 … joyaxis020", errors[2]);
    }

    /// <summary>
    /// Values match exactly, with no tolerance: 0.10000001 reads as the float just above 0.1f and
    /// is refused, an int does not accept 5.0, a trailing space in a string counts, and an enum
    /// matches by its name.
    /// </summary>
    [Theory]
    [InlineData(1f, "1", true)]
    [InlineData(0.1f, "0.1", true)]
    [InlineData(0.1f, "0.10000001", false)]
    [InlineData(5, "5", true)]
    [InlineData(5, "5.0", false)]
    [InlineData(true, "true", true)]
    [InlineData(null, "null", true)]
    [InlineData("Clicks: 1", "Clicks: 1", true)]
    [InlineData("Clicks: 1", "Clicks: 1 ", false)]
    [InlineData(Key.Space, "Space", true)]
    public void Expectations_compare_values_by_their_own_type(object? value, string expected, bool matches)
    {
        Assert.Equal(matches, ScenarioRunner.Matches(value, expected));
    }

    /// <summary>
    /// Spaces between elements are ignored, but the brackets and the element count must fit.
    /// Strings in a list may be written with or without quotes.
    /// </summary>
    [Fact]
    public void Expectations_compare_vectors_and_lists_element_by_element()
    {
        Assert.True(ScenarioRunner.Matches(new Vector3(0, 1.5f, -6), "[0, 1.5,-6]"));
        Assert.False(ScenarioRunner.Matches(new Vector3(0, 1.5f, -6), "[0,1.5]"));
        Assert.False(ScenarioRunner.Matches(new Vector3(0, 1.5f, -6), "0,1.5,-6"));
        Assert.True(ScenarioRunner.Matches(new Color(1, 0, 0, 0.5f), "[1,0,0,0.5]"));
        Assert.True(ScenarioRunner.Matches(new List<string> { "a", "b" }, "[\"a\",b]"));
        Assert.True(ScenarioRunner.Matches(Array.Empty<int>(), "[]"));
    }

    /// <summary>
    /// 16777217 is 2^24 + 1, which a float cannot hold, so that row shows doubles are not narrowed.
    /// JSON has no NaN or infinity, so these are written as strings. Control characters are escaped
    /// while ø stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(16777217.0, "16777217")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    [InlineData(1e-7, "1E-07")]
    [InlineData("a\"b\\\n\u0001ø", "\"a\\\"b\\\\\\n\\u0001ø\"")]
    [InlineData(Key.F12, "\"F12\"")]
    public void Values_are_written_as_exact_json(object value, string json)
    {
        Assert.Equal(json, TraceWriter.Format(value));
    }

    [Fact]
    public void Vectors_colours_and_lists_are_json_arrays()
    {
        // Negative zero keeps its sign, so the written text gives back the same float.
        Assert.Equal("[1,-0,2.5]", TraceWriter.Format(new Vector3(1, -0f, 2.5f)));
        Assert.Equal("[0,0,0,1]", TraceWriter.Format(Quaternion.Identity));
        // A colour made from three parts is written with an alpha of 1.
        Assert.Equal("[1,0.5,0,1]", TraceWriter.Format(new Color(1, 0.5f, 0)));
        Assert.Equal("[[1,2],[]]", TraceWriter.Format(new List<int[]> { new[] { 1, 2 }, Array.Empty<int>() }));
    }
}
