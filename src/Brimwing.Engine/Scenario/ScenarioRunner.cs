using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Brimwing.Engine.Scenario;

// The input state class, not the namespace of its folder, which Brimwing.Engine would offer first here.
using Input = Brimwing.Engine.Input.Input;

/// <summary>How a scenario run ended: the commands that failed (each also an Error line in the log).</summary>
public sealed record ScenarioOutcome(IReadOnlyList<string> Failures)
{
    public bool Succeeded => Failures.Count == 0;
}

/// <summary>
/// Plays a parsed scenario on a headless host: input commands change the host's raw input at once,
/// <c>run</c>, <c>steps</c>, <c>click</c> and <c>wait-scene</c> run frames, and trace lines go to a <see cref="TraceWriter"/>.
/// A command that cannot do its work (a click on a missing button, a failed expectation) is logged as an error,
/// counted in the outcome, and the run goes on. Trace expressions that cannot be read give null and one warning each.
/// When the host stops running frames (its window was closed), the command that needed a frame fails and the run ends there.
/// </summary>
public sealed class ScenarioRunner
{
    /// <summary><c>steps</c> gives up after this many frames in a row without a physics step (a time scale of 0).</summary>
    public const int MaxFramesWithoutStep = 3600;

    private readonly HeadlessHost _host;
    private readonly ScenarioScript _script;
    private readonly TraceWriter _trace;
    private readonly List<(TraceExpression Expr, int Line)> _watches = new();
    private readonly List<(TraceExpression Expr, int Line)> _scratch = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<string> _failures = new();
    private bool _stopped;

    public ScenarioRunner(HeadlessHost host, ScenarioScript script, TraceWriter trace)
    {
        if (!script.IsValid) throw new ArgumentException("The scenario has errors; report them instead of running it.", nameof(script));
        _host = host;
        _script = script;
        _trace = trace;
    }

    private EngineRuntime Runtime => _host.Runtime;

    /// <summary>
    /// Checks what the parser cannot know: that every scene named exists and every axis is one the input knows.
    /// Run it before the first frame, so a typo stops the scenario before anything ran.
    /// </summary>
    public static List<ScenarioError> Validate(ScenarioScript script, EngineRuntime runtime)
    {
        var errors = new List<ScenarioError>();
        foreach (var c in script.Commands)
        {
            string? scene = c switch { LoadCommand l => l.Scene, WaitSceneCommand w => w.Scene, _ => null };
            if (scene != null && !SceneExists(runtime.Scenes, scene))
                errors.Add(new ScenarioError(script.FileName, c.Line, $"unknown scene '{scene}'"));
            if (c is AxisCommand a && !runtime.Input.HasAxis(a.Axis))
                errors.Add(new ScenarioError(script.FileName, c.Line,
                    $"unknown axis '{a.Axis}' (joyaxis01 … joyaxis020, Horizontal, Vertical, LeftHorizontal, RightVertical, RightHorizontal)"));
        }
        return errors;
    }

    private static bool SceneExists(SceneManager scenes, string scene) =>
        scenes.TryGetNumber(scene, out _) ||
        (int.TryParse(scene, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && scenes.IsRegistered(n));

    /// <summary>Plays every command in order, then flushes the trace. Call <see cref="Validate"/> first.</summary>
    public ScenarioOutcome Run()
    {
        foreach (var command in _script.Commands)
        {
            Execute(command);
            if (_stopped)
            {
                Fail(command.Line, $"the host stopped running frames after frame {Runtime.Time.FrameCount} (its window was closed); the rest of the scenario did not run");
                break;
            }
        }
        _trace.Flush();
        return new ScenarioOutcome(_failures.ToArray());
    }

    private void Execute(ScenarioCommand command)
    {
        var host = _host;
        switch (command)
        {
            case LoadCommand c: Runtime.Scenes.Load(c.Scene); break;
            case RunCommand c:
                for (int i = 0; i < c.Frames; i++)
                    if (!Frame()) break;
                break;
            case StepsCommand c: RunSteps(c); break;
            case PrefIntCommand c: Runtime.Prefs.SetInt(c.Key, c.Value); break;
            case PrefStringCommand c: Runtime.Prefs.SetString(c.Key, c.Value); break;
            case PrefWipeCommand: Runtime.Prefs.DeleteAll(); break;
            case KeyCommand c:
                if (c.Action == KeyAction.Down) host.KeyDown(c.Key);
                else if (c.Action == KeyAction.Up) host.KeyUp(c.Key);
                else host.KeyTap(c.Key);
                break;
            case ButtonCommand c:
                host.SetButton(c.Button, c.Down);
                break;
            case AxisCommand c:
                if (c.Value.HasValue) host.SetAxis(c.Axis, c.Value.Value);
                else if (Array.IndexOf(Input.JoystickAxisNames, c.Axis) >= 0) host.SetAxis(c.Axis, 0); // no controller drives it headless: at rest
                else host.ClearAxis(c.Axis); // a keyboard axis follows its keys again
                break;
            case PointerCommand c:
            {
                var p = Runtime.FromTopLeft(c.X, c.Y);
                host.MovePointer(p.X, p.Y);
                break;
            }
            case MouseCommand c:
                if (c.Down) host.MouseDown();
                else host.MouseUp();
                break;
            case TouchCommand c:
            {
                var p = Runtime.FromTopLeft(c.X, c.Y);
                if (c.Action == TouchAction.Down) host.TouchDown(c.Id, p.X, p.Y);
                else if (c.Action == TouchAction.Move) host.TouchMove(c.Id, p.X, p.Y);
                else host.TouchUp(c.Id);
                break;
            }
            case ClickCommand c: Click(c); break;
            case SliderCommand c: SetSlider(c); break;
            case TraceCommand c:
                _scratch.Clear();
                foreach (var e in c.Expressions) _scratch.Add((e, c.Line));
                WriteLine(_scratch);
                _scratch.Clear();
                break;
            case WatchCommand c:
                foreach (var e in c.Expressions)
                    if (!IsWatched(e.Text)) _watches.Add((e, c.Line));
                break;
            case UnwatchCommand: _watches.Clear(); break;
            case WaitSceneCommand c: WaitScene(c); break;
            case ExpectCommand c: Expect(c); break;
            case ScreenCommand c:
                Runtime.Screen.Width = Runtime.Screen.NativeWidth = c.Width;
                Runtime.Screen.Height = Runtime.Screen.NativeHeight = c.Height;
                break;
            case GyroCommand c: host.Raw.GyroRate = new Vector3(c.X, c.Y, c.Z); break;
            case OnlineWaitCommand c: WaitForBackgroundWork(c); break;
            case ControllerConnectCommand c: host.ConnectController(c.Name, c.Axes); break;
            case ControllerUnplugCommand c:
                if (host.Raw.ControllerName == null) Fail(c.Line, "controller unplug: no controller is connected");
                else host.UnplugController();
                break;
            case ExtensionCommand c:
                c.Family.Execute(c.Arguments, new ScenarioContext(host, Frame, message => Fail(c.Line, message)));
                break;
            default: throw new InvalidOperationException($"No handler for {command.GetType().Name}.");
        }
    }

    /// <summary>Runs one frame and writes the watch line; false (and no frame) once the host has stopped.</summary>
    private bool Frame()
    {
        if (_host.Stopped)
        {
            _stopped = true;
            return false;
        }
        _host.RunFrame();
        if (_watches.Count > 0) WriteLine(_watches);
        return true;
    }

    private void RunSteps(StepsCommand c)
    {
        var t = Runtime.Time;
        long target = t.StepCount + c.Steps;
        int idle = 0;
        while (t.StepCount < target)
        {
            long before = t.StepCount;
            if (!Frame()) return;
            idle = t.StepCount == before ? idle + 1 : 0;
            if (idle >= MaxFramesWithoutStep)
            {
                Fail(c.Line, $"steps {c.Steps}: no physics step in {MaxFramesWithoutStep} frames (is the time scale 0?); {target - t.StepCount} steps were not run");
                return;
            }
        }
    }

    private void Click(ClickCommand c)
    {
        var scene = Runtime.Scene;
        var o = scene?.Find(c.Target);
        if (scene == null || o == null)
        {
            Fail(c.Line, $"click: no active object '{c.Target}'" + (scene == null ? " (no scene is loaded)" : $" in scene '{scene.Name}'"));
            return;
        }
        var centre = UiSystem.ScreenCenterOf(o);
        if (centre == null)
        {
            Fail(c.Line, $"click: '{c.Target}' is not a UI object (it needs a RectTransform under a Canvas)");
            return;
        }
        // The click still goes wherever hit testing sends it; say so when that is not the object named.
        var hit = Runtime.UI.HitTest(scene, centre.Value, out _);
        var own = o.GetComponentInParent<Selectable>();
        if (hit != own)
            Runtime.Log.Warning($"{_script.FileName}:{c.Line}: click: the centre of '{c.Target}' hits {(hit == null ? "no button" : $"'{hit.GameObject.Path}'")}");
        _host.MovePointer(centre.Value.X, centre.Value.Y);
        _host.MouseDown();
        bool pressed = Frame();
        _host.MouseUp();
        if (pressed) Frame();
    }

    private void SetSlider(SliderCommand c)
    {
        var o = Runtime.Scene == null ? null : TraceExpression.FindObject(Runtime.Scene, c.Target);
        var slider = o?.GetComponent<Slider>();
        if (slider == null)
        {
            Fail(c.Line, o == null ? $"slider: no object '{c.Target}'" : $"slider: '{c.Target}' has no Slider");
            return;
        }
        slider.Value = c.Value;
    }

    /// <summary>
    /// Frames at the wall clock's pace (each still the manual clock's frame time) while the work that goes on outside
    /// the frames, such as the game's uploads, is not done. Without such work it returns at once. Not deterministic
    /// in its frame count: it waits for the world outside.
    /// </summary>
    private void WaitForBackgroundWork(OnlineWaitCommand c)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pace = TimeSpan.FromSeconds(Math.Max(0.001, _host.FrameSeconds));
        while (Runtime.GetService<IBackgroundWork>() is { Busy: true } && clock.Elapsed.TotalSeconds < c.Seconds)
        {
            if (!Frame()) return;
            Thread.Sleep(pace);
        }
    }

    private void WaitScene(WaitSceneCommand c)
    {
        for (int i = 0; i < c.MaxFrames && !IsLoaded(c.Scene); i++)
            if (!Frame()) return;
        if (!IsLoaded(c.Scene))
            Fail(c.Line, $"wait-scene: '{c.Scene}' was not loaded within {c.MaxFrames} frames (the scene is '{Runtime.Scene?.Name}')");
    }

    private bool IsLoaded(string scene)
    {
        var scenes = Runtime.Scenes;
        if (scenes.HasPendingLoad || scenes.Current == null) return false;
        if (scenes.Current.Name == scene) return true;
        return int.TryParse(scene, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && scenes.CurrentNumber == n;
    }

    private void Expect(ExpectCommand c)
    {
        var value = Evaluate(c.Expression, c.Line);
        if (!Matches(value, c.Expected))
            Fail(c.Line, $"expect {c.Expression.Text}: got {TraceWriter.Format(value)}, expected {c.Expected}");
    }

    /// <summary>
    /// Whether a traced value equals the text of an expectation: strings by their content, numbers parsed as the
    /// value's own type (so a float compares as that float), booleans and null by their JSON words, vectors and
    /// lists as "[a,b,c]" element by element.
    /// </summary>
    public static bool Matches(object? value, string expected)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (value)
        {
            case null: return expected.Trim() == "null";
            case string s: return s == expected;
            case bool b: return expected.Trim() == (b ? "true" : "false");
            case float f:
                return float.TryParse(expected, NumberStyles.Float, inv, out float ef) && (ef == f || (float.IsNaN(ef) && float.IsNaN(f)));
            case double d:
                return double.TryParse(expected, NumberStyles.Float, inv, out double ed) && (ed == d || (double.IsNaN(ed) && double.IsNaN(d)));
            case int or long or short or sbyte or byte or ushort or uint:
                return long.TryParse(expected, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, inv, out long el)
                       && el == Convert.ToInt64(value, inv);
            case Enum e: return e.ToString() == expected;
        }
        IList? parts = TraceWriter.Elements(value) ?? value as IList;
        if (parts != null)
        {
            string t = expected.Trim();
            if (t.Length < 2 || t[0] != '[' || t[^1] != ']') return false;
            string inner = t[1..^1];
            var items = inner.Trim().Length == 0 ? Array.Empty<string>() : inner.Split(',');
            if (items.Length != parts.Count) return false;
            for (int i = 0; i < items.Length; i++)
            {
                string item = items[i].Trim();
                if (parts[i] is string && item.Length >= 2 && item[0] == '"' && item[^1] == '"') item = item[1..^1];
                if (!Matches(parts[i], item)) return false;
            }
            return true;
        }
        return TraceWriter.Format(value) == expected || value.ToString() == expected;
    }

    private bool IsWatched(string text)
    {
        foreach (var w in _watches) if (w.Expr.Text == text) return true;
        return false;
    }

    private void WriteLine(List<(TraceExpression Expr, int Line)> exprs)
    {
        var t = Runtime.Time;
        _trace.BeginLine();
        _trace.Field("frame", t.FrameCount);
        _trace.Field("step", t.StepCount);
        _trace.Field("scene", Runtime.Scene?.Name);
        for (int i = 0; i < exprs.Count; i++)
        {
            var (e, line) = exprs[i];
            if (e.Kind is TraceKind.Frame or TraceKind.Step or TraceKind.Scene) continue; // always written first
            if (WrittenBefore(exprs, i)) continue; // a key appears once per line
            _trace.Field(e.Text, Evaluate(e, line));
        }
        _trace.EndLine();
    }

    private static bool WrittenBefore(List<(TraceExpression Expr, int Line)> exprs, int index)
    {
        for (int j = 0; j < index; j++) if (exprs[j].Expr.Text == exprs[index].Expr.Text) return true;
        return false;
    }

    private object? Evaluate(TraceExpression e, int line)
    {
        var value = e.Evaluate(Runtime, out string? problem);
        if (problem != null && _warned.Add(e.Text))
            Runtime.Log.Warning($"{_script.FileName}:{line}: {e.Text}: {problem}; traced as null");
        return value;
    }

    private void Fail(int line, string message)
    {
        string text = $"{_script.FileName}:{line}: {message}";
        _failures.Add(text);
        Runtime.Log.Error(text);
    }
}
