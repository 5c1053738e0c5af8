using System.Numerics;

namespace Brimwing.Engine.Hosting;

// The input state class, not the namespace of its folder, which Brimwing.Engine would offer first here.
using Input = Brimwing.Engine.Input.Input;

/// <summary>
/// Runs scenes on a manual clock: every frame advances by <see cref="FrameSeconds"/>, so a run is fully
/// deterministic. Tests drive input through the methods here and tick frames or steps. Frames run without a window
/// unless a frame driver is given, which runs each frame its own way (a window draws it) on the same clock.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HashSet<Key> _tapRelease = new();
    private readonly Func<double, bool> _frameDriver;
    private bool _releasePointerNextFrame;
    private int _connections;

    public HeadlessHost(Action<EngineRuntime> registerScenes, PreferenceStore? prefs = null, Log? log = null,
        double frameSeconds = 1.0 / 60.0, ulong seed = 1, int width = 1280, int height = 720, string? dataFolder = null)
    {
        Log = log ?? new Log(null, echoToStderr: false);
        Runtime = new EngineRuntime(prefs ?? new PreferenceStore(null, Log), Log, seed) { DataFolder = dataFolder };
        Runtime.Screen.Width = Runtime.Screen.NativeWidth = width;
        Runtime.Screen.Height = Runtime.Screen.NativeHeight = height;
        FrameSeconds = frameSeconds;
        _frameDriver = RunEngineFrame;
        registerScenes(Runtime);
    }

    /// <summary>Drives a runtime that is already wired (as the executable's boot does); its scenes and screen size stay as they are.</summary>
    /// <param name="runtime">The wired runtime.</param>
    /// <param name="frameSeconds">Seconds of game and real time per frame.</param>
    /// <param name="frameDriver">
    /// Runs one frame of the given seconds, which must include <c>Runtime.RunFrame</c> with exactly those seconds, and
    /// says whether more frames may follow (false when its window was closed). Null runs the engine frame alone.
    /// </param>
    public HeadlessHost(EngineRuntime runtime, double frameSeconds = 1.0 / 60.0, Func<double, bool>? frameDriver = null)
    {
        Runtime = runtime;
        Log = runtime.Log;
        FrameSeconds = frameSeconds;
        _frameDriver = frameDriver ?? RunEngineFrame;
    }

    public EngineRuntime Runtime { get; }
    public Log Log { get; }
    /// <summary>The runtime's preference store now (a replay swaps in its own).</summary>
    public PreferenceStore Prefs => Runtime.Prefs;
    public double FrameSeconds { get; set; }
    public Scene Scene => Runtime.Scenes.Current ?? throw new InvalidOperationException("No scene is loaded.");
    public RawInput Raw => Runtime.RawInput;

    /// <summary>True once the frame driver said no more frames may follow; from then on no frame runs.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Loads a scene at once (by number or name) and runs no frame.</summary>
    public Scene Load(string nameOrNumber)
    {
        Runtime.Scenes.Load(nameOrNumber);
        Runtime.Scenes.ApplyPending();
        return Scene;
    }

    public Scene Load(int number) => Runtime.Scenes.LoadNow(number);

    /// <summary>Runs one frame; does nothing once <see cref="Stopped"/>.</summary>
    public void RunFrame()
    {
        if (Stopped) return;
        bool more = _frameDriver(FrameSeconds);
        AfterFrame();
        Pace();
        if (!more) Stopped = true;
    }

    private readonly System.Diagnostics.Stopwatch _wall = new();
    private long _pacedFrames;

    /// <summary>A run more than this far behind the wall clock starts pacing afresh instead of racing to catch up.</summary>
    public const double MaxPacingLagSeconds = 0.25;

    /// <summary>
    /// While the clocks ask for real time (<see cref="Clocks.PaceToRealTime"/>), waits until the wall clock has reached
    /// the end of the frame just run: frame n of the paced stretch ends n frame times after it began.
    /// </summary>
    private void Pace()
    {
        if (!Runtime.Time.PaceToRealTime)
        {
            _wall.Reset();
            return;
        }
        if (!_wall.IsRunning)
        {
            _wall.Restart();
            _pacedFrames = 0;
            return;
        }
        _pacedFrames++;
        double due = _pacedFrames * FrameSeconds, now = _wall.Elapsed.TotalSeconds;
        if (now - due > MaxPacingLagSeconds)
        {
            // Far behind (a scene load, a slow machine): the frames from here on are paced from now.
            _wall.Restart();
            _pacedFrames = 0;
            return;
        }
        double wait = due - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_wall.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
    }

    private bool RunEngineFrame(double seconds)
    {
        Runtime.RunFrame(seconds);
        return true;
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Stopped; i++) RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="steps"/> more physics steps have run (or 100000 frames pass while paused).</summary>
    public void RunSteps(int steps)
    {
        long target = Runtime.Time.StepCount + steps;
        int guard = 0;
        while (Runtime.Time.StepCount < target && guard++ < 100000 && !Stopped) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxFrames"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames && !Stopped; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    private void AfterFrame()
    {
        foreach (var k in _tapRelease) Raw.KeysHeld[(int)k] = false;
        _tapRelease.Clear();
        if (_releasePointerNextFrame)
        {
            _releasePointerNextFrame = false;
            Raw.PointerHeld = false;
        }
    }

    // ---- scripted input ------------------------------------------------------------------

    public void KeyDown(Key k) => Raw.KeysHeld[(int)k] = true;
    public void KeyUp(Key k) => Raw.KeysHeld[(int)k] = false;

    /// <summary>Down for the next frame, then up.</summary>
    public void KeyTap(Key k)
    {
        Raw.KeysHeld[(int)k] = true;
        _tapRelease.Add(k);
    }

    /// <summary>A controller of that name and axis count is plugged in (in place of one already there); the scripted controller axes are its axes.</summary>
    public void ConnectController(string name, int axes)
    {
        Raw.ControllerName = name;
        Raw.ControllerAxisCount = axes;
        Raw.ControllerConnection = ++_connections;
    }

    /// <summary>The controller is pulled out: it is gone, and its axes fall to 0 as a real one's do.</summary>
    public void UnplugController()
    {
        Raw.ControllerName = null;
        Raw.ControllerAxisCount = 0;
        Raw.ControllerConnection = 0;
        foreach (string axis in Input.JoystickAxisNames) Raw.Axes[axis] = 0;
        Array.Clear(Raw.ButtonsHeld);
    }

    public void SetAxis(string name, float value) => Raw.Axes[name] = value;

    /// <summary>Holds controller button n (1 … 32) down, or releases it.</summary>
    public void SetButton(int n, bool down)
    {
        if ((uint)(n - 1) < Input.JoystickButtonCount) Raw.ButtonsHeld[n] = down;
    }
    public void ClearAxis(string name) => Raw.Axes.Remove(name);

    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    public void MovePointer(float x, float y) => Raw.PointerPosition = new Vector2(x, y);
    public void MouseDown() => Raw.PointerHeld = true;
    public void MouseUp() => Raw.PointerHeld = false;

    public void TouchDown(int id, float x, float y)
    {
        TouchUp(id);
        Raw.Touches.Add((id, new Vector2(x, y)));
    }

    public void TouchMove(int id, float x, float y)
    {
        for (int i = 0; i < Raw.Touches.Count; i++)
            if (Raw.Touches[i].Id == id) Raw.Touches[i] = (id, new Vector2(x, y));
    }

    public void TouchUp(int id) => Raw.Touches.RemoveAll(t => t.Id == id);

    /// <summary>Presses the pointer on the centre of a named UI object and releases it a frame later (through the real hit testing).</summary>
    public bool Click(string objectName)
    {
        var o = Runtime.Scene?.Find(objectName);
        if (o == null) return false;
        var c = UiSystem.ScreenCenterOf(o);
        if (c == null) return false;
        Raw.PointerPosition = c.Value;
        Raw.PointerHeld = true;
        RunFrame();
        Raw.PointerHeld = false;
        RunFrame();
        return true;
    }
}
