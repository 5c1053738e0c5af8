/*
 * Checks the engine's scene tree, rotation maths, clock, routines and input by driving them frame
 * by frame and comparing what they leave behind. Scene and clock tests register a build callback
 * with a HeadlessHost, load it, and catch the created components in captured locals. They then
 * advance time only through RunFrame or RunFrames, so every expected count follows from the chosen
 * frame length. Input tests need no host: they edit one RawInput between BeginFrame calls and read
 * the Input after each. Small recording components turn callback order and timing into lists and
 * counters that can be asserted.
 */
using System.Collections;
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Tests.Engine;

public class SceneGraphTests
{
    /// <summary>
    /// Logs callbacks in the order they arrive, so a test can compare a whole sequence and catch an
    /// extra or misplaced call as well as a missing one.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public override void Awake() => Calls.Add("Awake");
        public override void OnEnable() => Calls.Add("OnEnable");
        public override void Start() => Calls.Add("Start");
        public override void FixedUpdate() => Calls.Add("FixedUpdate");
        public override void Update() => Calls.Add("Update");
        public override void LateUpdate() => Calls.Add("LateUpdate");
        public override void OnDisable() => Calls.Add("OnDisable");
        public override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// Registers the callback as scene 0 and loads it before returning, so locals assigned inside
    /// the callback are already set for the caller. The default frame of 0.02 s equals one fixed
    /// step, which gives one FixedUpdate per frame.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build, double frame = 0.02)
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "Test", build), frameSeconds: frame);
        h.Load(0);
        return h;
    }

    [Fact]
    public void Lifecycle_runs_in_frame_order_and_starts_before_first_step()
    {
        Recorder? r = null;
        var h = Host(s => r = s.CreateObject("r").AddComponent<Recorder>());
        // Loading alone has run Awake and OnEnable; Start waits for the first frame, where it must
        // come ahead of the fixed step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r!.Calls);
        h.RunFrame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void Deactivation_disables_children_and_find_skips_inactive_objects()
    {
        Recorder? child = null;
        var h = Host(s =>
        {
            var parent = s.CreateObject("Objects");
            var logic = s.CreateObject("Game Logic", parent);
            // The recorder sits on the grandchild, while the test switches off only the middle
            // object, so whatever it records has come down the tree.
            child = s.CreateObject("Gate 3", logic).AddComponent<Recorder>();
        });
        Assert.NotNull(h.Scene.Find("Objects/Game Logic/Gate 3"));
        Assert.NotNull(h.Scene.Find("Gate 3"));
        h.Scene.Find("Game Logic")!.SetActive(false);
        Assert.Null(h.Scene.Find("Gate 3"));
        Assert.NotNull(h.Scene.FindIncludingInactive("Objects/Game Logic/Gate 3"));
        // OnDisable has arrived before any frame runs, so deactivation takes effect inside
        // SetActive. The frame that follows shows that updates are withheld too.
        Assert.Equal("OnDisable", child!.Calls[^1]);
        h.RunFrame();
        Assert.DoesNotContain("Update", child.Calls);
    }

    [Fact]
    public void Object_named_with_slashes_is_found_by_its_name()
    {
        // One root object carries the slashes in its own name and has no parents to walk through,
        // so a lookup that only splits the text into a path would miss it.
        var h = Host(s => s.CreateObject("Objects/Game Logic/PlayerStartPosition"));
        Assert.NotNull(h.Scene.Find("Objects/Game Logic/PlayerStartPosition"));
    }

    [Fact]
    public void Find_follows_renames_among_objects_of_one_name()
    {
        // Guards name lookup against stale entries: after each rename the old name must stop
        // matching that object and the new one must start, even when several objects share a name.
        GameObject a = null!, b = null!;
        var h = Host(s =>
        {
            a = s.CreateObject("twin");
            // The twins sit at different depths, with the root object a ahead of b in the tree.
            // Once a is renamed, b has to surface under the shared name.
            b = s.CreateObject("twin", s.CreateObject("parent"));
        });
        a.Name = "first";
        Assert.Same(b, h.Scene.Find("twin"));
        Assert.Same(a, h.Scene.Find("first"));
        b.Name = "second";
        Assert.Null(h.Scene.Find("twin"));
        b.Name = "first"; // back to a name another object carries: the first in the tree is found
        Assert.Same(a, h.Scene.Find("first"));
        // With a gone from "first", b is found there although its own name did not change in this
        // step.
        a.Name = "twin";
        Assert.Same(a, h.Scene.Find("twin"));
        Assert.Same(b, h.Scene.Find("first"));
        Assert.Null(h.Scene.Find("second"));
    }

    [Fact]
    public void Scene_load_happens_at_end_of_frame_and_destroys_old_objects()
    {
        Recorder? first = null;
        var h = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(0, "A", s => first = s.CreateObject("a").AddComponent<Recorder>());
            rt.Scenes.Register(1, "B", s => s.CreateObject("b"));
        });
        h.Load(0);
        // Unlike the host's Load above, this call only requests the change: scene A is still
        // current on the next line and gives way during RunFrame. Code later in the same frame can
        // therefore still use the old scene's objects.
        h.Runtime.Scenes.Load("B");
        Assert.Equal("A", h.Scene.Name);
        h.RunFrame();
        Assert.Equal("B", h.Scene.Name);
        // The captured reference outlives the destroyed object, which is why its log can still be
        // read after the switch.
        Assert.Contains("OnDestroy", first!.Calls);
        Assert.Null(h.Scene.Find("a"));
    }

    [Fact]
    public void Unknown_scene_number_is_logged_and_scene_stays()
    {
        var h = Host(_ => { });
        // Only number 0 is registered. The request for 8 must leave a log line and the current
        // scene, not throw.
        h.Runtime.Scenes.Load(8);
        h.RunFrame();
        Assert.Equal(0, h.Runtime.Scenes.CurrentNumber);
        Assert.Contains(h.Log.Lines, l => l.Message.Contains("Scene 8 is not built yet"));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 200, 350)]
    [InlineData(350, 45, 10)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var back = MathUtil.FromEuler(e);
        // Different angle triples can describe one rotation, so the rotations are compared rather
        // than the angles. The absolute value is needed because q and -q turn things identically;
        // a dot product above 0.99999 allows a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
        Assert.InRange(e.X, 0, 360); Assert.InRange(e.Y, 0, 360); Assert.InRange(e.Z, 0, 360);
    }

    [Fact]
    public void Rotation_conventions_match_the_left_handed_frame()
    {
        // yaw +90 turns the nose (+z) to +x; pitch +90 tilts the nose down; roll +90 banks left (up goes to -x)
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0)), Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(90, 0, 0)), -Vector3.UnitY) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(0, 0, 90)), -Vector3.UnitX) < 1e-5f);
        // Looking along +x must give the same nose direction as the yaw of +90 above, tying
        // LookRotation to the Euler convention.
        var look = MathUtil.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, look), Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void Child_world_pose_follows_parent()
    {
        GameObject? c = null;
        Host(s =>
        {
            var p = s.CreateObject("p");
            p.Transform.Position = new Vector3(10, 0, 0);
            p.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
            c = s.CreateObject("c", p);
            // The parent's yaw of 90 turns local +z into world +x, so 2 units ahead of a parent at
            // x = 10 lands at (12, 0, 0).
            c.Transform.LocalPosition = new Vector3(0, 0, 2);
        });
        Assert.True(Vector3.Distance(c!.Transform.Position, new Vector3(12, 0, 0)) < 1e-4f);
        // Writing the world position must work back to a local one. The offset from the parent is
        // (0, 5, 0), which lies along the yaw axis and so is unchanged by undoing the rotation.
        c.Transform.Position = new Vector3(10, 5, 0);
        Assert.True(Vector3.Distance(c.Transform.LocalPosition, new Vector3(0, 5, 0)) < 1e-4f);
    }
}

public class ClockAndRoutineTests
{
    /// <summary>
    /// Counts fixed steps and rendered frames separately, since the two run at different rates.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Steps;
        public int Frames;
        public override void FixedUpdate() => Steps++;
        public override void Update() => Frames++;
    }

    /// <summary>
    /// Stamps each stretch of the routine with the frame count, so the log shows exactly which
    /// frame resumed it.
    /// </summary>
    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Body()
        {
            Log.Add("start@" + Runtime.Time.FrameCount);
            yield return new WaitForSeconds(0);
            Log.Add("next@" + Runtime.Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Log.Add("half@" + Runtime.Time.FrameCount);
        }
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_time_and_pause_with_time_scale_zero()
    {
        Counter? c = null;
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s => c = s.CreateObject("c").AddComponent<Counter>()), frameSeconds: 1.0 / 60);
        h.Load(0);
        h.RunFrames(60);
        // Sixty frames of 1/60 s make one second, which holds 50 steps of 0.02 s; some frames
        // therefore run no step at all.
        Assert.Equal(50, c!.Steps);
        Assert.Equal(60, c.Frames);
        // A zero scale stops game time and fixed steps, while Update and real time go on: 30 more
        // frames bring frames to 90 and real time to 1.5 s.
        h.Runtime.Time.TimeScale = 0;
        h.RunFrames(30);
        Assert.Equal(50, c.Steps);
        Assert.Equal(90, c.Frames);
        Assert.Equal(1.5, h.Runtime.Time.Realtime, 6);
        Assert.Equal(1.0, h.Runtime.Time.GameTime, 6);
    }

    [Fact]
    public void Slow_frame_runs_at_most_the_step_cap()
    {
        Counter? c = null;
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s => c = s.CreateObject("c").AddComponent<Counter>()), frameSeconds: 1.0);
        h.Load(0);
        h.RunFrame();
        // A one-second frame holds 50 steps' worth of time, but only 5 run. The cap keeps a slow
        // frame from causing still more work in it.
        Assert.Equal(5, c!.Steps);
    }

    [Fact]
    public void Routine_waits_a_frame_for_zero_seconds_and_game_time_otherwise()
    {
        Waiter? w = null;
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s => w = s.CreateObject("w").AddComponent<Waiter>()), frameSeconds: 0.1);
        h.Load(0);
        h.RunFrame();
        w!.StartRoutine(w.Body());
        h.RunFrames(8);
        // The first stretch is stamped 1 and the zero wait costs one frame, giving 2. Half a
        // second at 0.1 s a frame then takes five more, giving 7.
        Assert.Equal(new[] { "start@1", "next@2", "half@7" }, w.Log);
    }

    [Fact]
    public void Seeded_random_is_repeatable_and_in_range()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-20f, 20f);
            // Exact equality is intended: one seed must give the same sequence bit for bit, not
            // merely close values.
            Assert.Equal(x, b.Range(-20f, 20f));
            Assert.InRange(x, -20f, 20f);
        }
    }
}

public class InputTests
{
    [Fact]
    public void Tap_shorter_than_a_frame_is_seen_as_went_down()
    {
        var input = new Input();
        var raw = new RawInput();
        // Only the press event is set, not the held state, as when a key goes down and up between
        // two frames. GetKeyDown must report it while GetKey stays false.
        raw.KeysPressed.Add(Key.F12);
        input.BeginFrame(raw, 1 / 60f);
        Assert.True(input.GetKeyDown(Key.F12));
        Assert.False(input.GetKey(Key.F12));
        // Press events stay in the RawInput until cleared; without this call the next frame would
        // be given the same press again.
        raw.ClearFrameEvents();
        input.BeginFrame(raw, 1 / 60f);
        Assert.False(input.GetKeyDown(Key.F12));
    }

    [Fact]
    public void Keyboard_axes_ramp_and_scripted_axes_override()
    {
        var input = new Input();
        var raw = new RawInput();
        raw.KeysHeld[(int)Key.Up] = true;
        input.BeginFrame(raw, 0.1f);
        // A held key moves the axis by 3 per second, so 0.1 s gives 0.3. Five further frames would
        // reach 1.8, but the value stops at 1.
        Assert.Equal(0.3f, input.GetAxis("RightVertical"), 4);
        for (int i = 0; i < 5; i++) input.BeginFrame(raw, 0.1f);
        Assert.Equal(1f, input.GetAxis("RightVertical"));
        Assert.Equal(1f, input.GetAxis("Vertical"));
        // Up is still held here, yet the scripted value wins, and it applies at once without a
        // ramp.
        raw.Axes["RightVertical"] = -0.25f;
        raw.Axes["joyaxis07"] = 0.5f;
        input.BeginFrame(raw, 0.1f);
        Assert.Equal(-0.25f, input.GetAxis("RightVertical"));
        Assert.Equal(0.5f, input.GetAxis("joyaxis07"));
        Assert.Equal(20, Input.JoystickAxisNames.Length);
        Assert.Equal("joyaxis012", Input.JoystickAxisNames[11]);
    }

    [Fact]
    public void Mouse_is_finger_zero_with_phases()
    {
        var input = new Input();
        // The pointer stands in for a touch at index 0. The frames give press, no movement,
        // movement and release, one phase each.
        var raw = new RawInput { PointerPosition = new Vector2(10, 10), PointerHeld = true };
        var phases = new List<TouchPhase>();
        input.BeginFrame(raw, 0.016f); phases.Add(input.GetTouch(0).Phase);
        input.BeginFrame(raw, 0.016f); phases.Add(input.GetTouch(0).Phase);
        raw.PointerPosition = new Vector2(20, 10);
        input.BeginFrame(raw, 0.016f); phases.Add(input.GetTouch(0).Phase);
        raw.PointerHeld = false;
        input.BeginFrame(raw, 0.016f); phases.Add(input.GetTouch(0).Phase);
        // Ended lasts a single frame, in which the touch can still be read; one frame later it is
        // gone.
        input.BeginFrame(raw, 0.016f);
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void Touch_tracker_ends_lifted_fingers_and_begins_new_ones()
    {
        var input = new Input();
        var raw = new RawInput();
        raw.Touches.Add((3, new Vector2(1, 1)));
        raw.Touches.Add((5, new Vector2(2, 2)));
        input.BeginFrame(raw, 0.016f);
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        // Removing finger 3 shifts finger 5 to the front of the list. It must still count as
        // Stationary, so touches have to be matched by finger id and not by position.
        raw.Touches.RemoveAt(0);
        input.BeginFrame(raw, 0.016f);
        Assert.Contains(input.Touches, t => t.FingerId == 3 && t.Phase == TouchPhase.Ended);
        Assert.Contains(input.Touches, t => t.FingerId == 5 && t.Phase == TouchPhase.Stationary);
    }
}
