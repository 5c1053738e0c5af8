using System.Diagnostics;
using System.Numerics;
using Brimwing.Desktop.Audio;
using Brimwing.Desktop.Input;
using Brimwing.Desktop.Rendering;
using Brimwing.Engine;
using Brimwing.Game.Menu;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Game.Screen;
using Raylib_cs;

namespace Brimwing.Desktop;

/// <summary>
/// The game in a raylib window: polls keyboard, mouse and SDL joysticks into the engine's raw input, runs one engine
/// frame per window frame on the wall clock, draws it, and applies what scripts ask of the window.
/// A scenario can drive the window instead (<see cref="OpenForScenario"/>): its frames come from the scenario's
/// fixed clock and scripted input, and the window only draws them and keeps its events flowing.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "FPV Brimwing Tolvane";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    private readonly Boot.Booted _boot;
    private readonly LaunchOptions _options;
    private readonly EngineRuntime _runtime;
    private readonly Action<Scene> _render;
    private readonly List<string> _pendingShots = new();
    private readonly HashSet<int> _shotFrames;
    private readonly string _shotDir;
    private readonly bool _scripted;
    private readonly Stopwatch _clock = new();
    private SdlJoysticks? _joysticks;
    private ControllerSetup? _controllers;
    private RaylibRenderer? _renderer;
    private UiPainter? _ui;
    private RaylibAudio? _audio;
    private FrameRecorder? _recorder;
    private bool _windowOpen;
    private bool _cursorShown = true;
    private bool? _focused;
    private int _frames;
    private double _previousEnd;
    private (int Width, int Height) _scriptedWindowSize;

    private DesktopHost(Boot.Booted boot, LaunchOptions options, bool scripted)
    {
        _boot = boot;
        _options = options;
        _scripted = scripted;
        _runtime = boot.Runtime;
        _render = Render;
        _shotFrames = new HashSet<int>(options.ScreenshotFrames);
        string data = boot.DataFolder ?? Path.GetFullPath(".");
        _shotDir = Path.GetFullPath(options.ScreenshotDir ?? Path.Combine(data, "screenshots"));
    }

    /// <summary>Raised when a frame is drawn, before it is shown: the back buffer holds the frame's picture.</summary>
    internal event Action? FrameDrawn;

    /// <summary>Raised with false when the window loses focus or is minimised, and with true when it is back.</summary>
    public event Action<bool>? FocusChanged;

    public EngineRuntime Runtime => _runtime;

    /// <summary>Figures of the last frame: draw calls, triangles, frame time.</summary>
    public FrameStats LastFrameStats => _renderer?.LastFrameStats ?? default;

    /// <summary>Opens the window, loads the start scene and runs until the window closes. Returns the process exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        var boot = BootForWindow(ref options);
        boot.Log.Info("Data folder: " + boot.DataFolder);
        using var host = new DesktopHost(boot, options, scripted: false);
        // The Replays screen's videos are made by the game's own export, in a process of its own.
        var videos = new Video.ChildVideoExporter(boot.Log, boot.DataFolder);
        boot.Runtime.AddService<Brimwing.Game.Records.IVideoExporter>(videos);
        // Losing the window (another window focused, minimised) suspends the game until it is back.
        var suspend = new Windows8Handler(boot.Runtime);
        host.FocusChanged += focused => suspend.PauseGame(!focused);
        try
        {
            host.Open();
            host._controllers!.Start(inputOnCommandLine: options.Input != null);
            if (!Boot.LoadStartScene(boot.Runtime, options)) return 1;
            host.Loop();
            return 0;
        }
        catch (Exception e)
        {
            boot.Log.Error("The game stopped on an error: " + e);
            return 1;
        }
        finally
        {
            videos.StopRunning();
        }
    }

    /// <summary>Boots on the player's data folder for a window run.</summary>
    private static Boot.Booted BootForWindow(ref LaunchOptions options)
    {
        // Relative paths on the command line mean the caller's folder, not the screenshots folder we move to.
        options = options with
        {
            StatsFile = options.StatsFile == null ? null : Path.GetFullPath(options.StatsFile),
            ScreenshotDir = options.ScreenshotDir == null ? null : Path.GetFullPath(options.ScreenshotDir),
            DataDir = options.DataDir == null ? null : Path.GetFullPath(options.DataDir),
        };
        return Boot.Create(options, memoryOnly: false);
    }

    /// <summary>
    /// <c>--replay FILE</c> in the window: the replay plays on its own settings with its overlay until it is left or the
    /// window closes. The exit code is <see cref="ReplayRunner"/>'s: 0 when it reached the recorded end exactly, 1 when
    /// it diverged or was closed before its end, 2 when the file cannot be read.
    /// </summary>
    public static int RunReplay(LaunchOptions options)
    {
        var boot = BootForWindow(ref options);
        var session = ReplaySession.Open(boot.Runtime, options.ReplayFile!, out string error);
        if (session == null)
        {
            Console.Error.WriteLine(error);
            boot.Log.Close();
            return ReplayRunner.ExitUnreadable;
        }
        using var host = new DesktopHost(boot, options, scripted: false);
        try
        {
            host.Open();
            session.Start(returnScene: null);
            host.Loop();
        }
        catch (Exception e)
        {
            boot.Log.Error("The game stopped on an error: " + e);
            return ReplayRunner.ExitDiverged;
        }
        switch (session.Status)
        {
            case ReplayStatus.Matched: return ReplayRunner.ExitMatched;
            case ReplayStatus.Diverged: return ReplayRunner.ExitDiverged;
            default:
                boot.Log.Info("The replay was left (or its window closed) before it reached its end.");
                return ReplayRunner.ExitDiverged;
        }
    }

    /// <summary>
    /// Opens the window for a scenario run on a booted runtime whose screen is already the scenario's size. Each frame
    /// then comes from <see cref="RunScriptedFrame"/>; the devices are not read, so the run is the headless one.
    /// Throws <see cref="InvalidOperationException"/> when there is no window to open.
    /// </summary>
    internal static DesktopHost OpenForScenario(Boot.Booted boot, LaunchOptions options)
    {
        if (options.FullScreen) boot.Log.Warning("--fullscreen is not used with --scenario: the window is the scenario's screen size.");
        var host = new DesktopHost(boot, options with { FullScreen = false }, scripted: true);
        try
        {
            host.Open();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>
    /// One scenario frame in the window: the engine frame of exactly <paramref name="frameSeconds"/> with the input the
    /// scenario left in the raw input, drawn and shown. False when no more frames may follow (the window was closed,
    /// or --max-frames were drawn).
    /// </summary>
    internal bool RunScriptedFrame(double frameSeconds)
    {
        double frameStart = _clock.Elapsed.TotalSeconds;
        FollowScriptedScreen();
        DrawFrame(frameSeconds, frameStart);
        // EndDrawing polled the window's events: a click on its close button shows here.
        if (Raylib.WindowShouldClose())
        {
            _runtime.Log.Info($"The window was closed at frame {_frames}: the scenario stops.");
            return false;
        }
        return !(_options.MaxFrames is int max && _frames >= max);
    }

    /// <summary>Saves the picture of the current frame as a PNG once it is drawn (for the game's own screenshot key).</summary>
    public void RequestScreenshot(string path) => _pendingShots.Add(Path.GetFullPath(path));

    /// <summary>Saves the picture of the next frame drawn as NAME.png in the screenshots folder (a scenario's <c>screenshot NAME</c>).</summary>
    public void RequestNamedScreenshot(string name) => _pendingShots.Add(Path.Combine(_shotDir, name + ".png"));

    private void Open()
    {
        var log = _runtime.Log;
        // The command line's quality holds in every scene of the run; otherwise the stored choice (the menu shows both).
        var prefs = _runtime.Prefs;
        if (_options.Quality is int q)
        {
            _runtime.Quality.Level = q;
            _runtime.Quality.Pinned = true;
        }
        else if (prefs.HasKey(PrefKeys.Quality)) _runtime.Quality.Level = prefs.GetInt(PrefKeys.Quality, 0);

        // raylib's own F12 screenshots go to the working directory: make that the data folder's screenshots
        // (when it could be made: the boot has already said when it could not).
        string? shots = _boot.DataFolder == null ? null : Path.Combine(_boot.DataFolder, DataFolder.ScreenshotsFolderName);
        if (shots != null && Directory.Exists(shots)) Environment.CurrentDirectory = shots;

        // raylib carries on past a failed GLFW start and crashes in its first GL call: say why instead.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("The window could not be opened: there is no display (DISPLAY is not set). Run under xvfb-run, or use --headless.");
        RaylibLog.RouteTo(log);
        // A scenario owns the screen size (its `screen` command), so the player cannot resize its window.
        var flags = _scripted ? 0 : ConfigFlags.ResizableWindow;
        if (!_options.Uncapped) flags |= ConfigFlags.VSyncHint;
        if (_runtime.Quality.Msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        if (_options.FullScreen) flags |= ConfigFlags.FullscreenMode;
        if (_options.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        int w = _options.Width ?? (_options.FullScreen ? 0 : DefaultWidth);
        int h = _options.Height ?? (_options.FullScreen ? 0 : DefaultHeight);
        Raylib.InitWindow(w, h, WindowTitle);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // A scenario plays at its own clock's pace, so a scripted flight is watched at the speed it flies.
        Raylib.SetTargetFPS(_options.Uncapped ? 0 : _scripted ? (int)Math.Round(1 / _options.FrameTime)
            : _options.MaxFrames.HasValue ? 0 : refresh > 0 ? refresh : 60);
        log.Info($"Window opened: {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()}, OpenGL renderer ready.");
        // A first start picks the quality the graphics can carry (a scripted run keeps the stored or default one).
        if (!_scripted)
        {
            string renderer = GlExtensions.RendererName();
            int level = FirstStartQuality.Apply(prefs, log, renderer, GlExtensions.IsSoftwareRenderer(renderer));
            if (!_runtime.Quality.Pinned) _runtime.Quality.Level = level;
        }

        _renderer = new RaylibRenderer(_runtime);
        _runtime.Capture.Supported = true;
        _ui = new UiPainter(_renderer, log);
        _audio = new RaylibAudio(log);
        _runtime.Audio.Backend = _audio;
        if (!_scripted)
        {
            _joysticks = new SdlJoysticks(log);
            _controllers = new ControllerSetup(_runtime, _joysticks);
        }
        if (_options.StatsFile != null) _recorder = new FrameRecorder(_options.MaxFrames ?? 36000);
        if (!_scripted) UpdateScreenInfo();
        _clock.Start();
        _previousEnd = _clock.Elapsed.TotalSeconds;
    }

    private void Loop()
    {
        double last = _clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose())
        {
            double frameStart = _clock.Elapsed.TotalSeconds;
            // A stall (window drag, breakpoint) counts as a quarter second at most.
            double dt = Math.Clamp(frameStart - last, 0, 0.25);
            last = frameStart;

            UpdateScreenInfo();
            PollInput();
            DrawFrame(dt, frameStart);
            if (_runtime.QuitRequested)
            {
                _runtime.Log.Info("Quit requested by the game.");
                break;
            }
            if (_options.MaxFrames is int max && _frames >= max) break;
        }
    }

    /// <summary>
    /// One window frame after the input is in: the engine frame of <paramref name="dt"/> seconds drawn into the back
    /// buffer, the screenshots due, the buffer shown (which polls the window's events), then the window requests.
    /// </summary>
    private void DrawFrame(double dt, double frameStart)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _runtime.RunFrame(dt, _render);
        _frames++;
        if (_shotFrames.Contains(_frames)) _pendingShots.Add(Path.Combine(_shotDir, $"frame_{_frames:D5}.png"));
        if (_pendingShots.Count > 0) SavePendingScreenshots();
        FrameDrawn?.Invoke();
        double workMs = (_clock.Elapsed.TotalSeconds - frameStart) * 1000;
        Raylib.EndDrawing();
        _renderer!.EndFrame(workMs);
        double end = _clock.Elapsed.TotalSeconds;
        _recorder?.Add(workMs, (end - _previousEnd) * 1000, _renderer.LastFrameStats);
        _previousEnd = end;

        ApplyRequests();
        CheckFocus();
    }

    /// <summary>
    /// A scenario sets the screen size as it does headless (`screen W H`, the start size); the window follows it
    /// instead of the other way round, so layout and traces are the headless ones.
    /// </summary>
    private void FollowScriptedScreen()
    {
        var s = _runtime.Screen;
        // Asked once per change: a size below the window's minimum cannot be met, and asking every frame would not help.
        if ((s.Width, s.Height) == _scriptedWindowSize) return;
        _scriptedWindowSize = (s.Width, s.Height);
        if (s.Width != Raylib.GetScreenWidth() || s.Height != Raylib.GetScreenHeight())
            Raylib.SetWindowSize(Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    private void Render(Scene scene)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        _renderer!.RenderScene(scene);
        _ui!.Draw(scene);
        _renderer.CountDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private void UpdateScreenInfo()
    {
        var s = _runtime.Screen;
        s.Width = Math.Max(1, Raylib.GetRenderWidth());
        s.Height = Math.Max(1, Raylib.GetRenderHeight());
        s.FullScreen = Raylib.IsWindowFullscreen();
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        s.NativeWidth = mw > 0 ? mw : s.Width;
        s.NativeHeight = mh > 0 ? mh : s.Height;
    }

    private void PollInput()
    {
        var raw = _runtime.RawInput;
        var map = KeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++) raw.KeysHeld[i] = map[i] != KeyboardKey.Null && Raylib.IsKeyDown(map[i]);
        // Taps that began and ended between two frames only show in the key queue.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = KeyMap.FromRaylib(code);
            if (k != Key.None) raw.KeysPressed.Add(k);
        }
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) raw.Chars.Add((char)cp);
            else
            {
                int v = cp - 0x10000;
                raw.Chars.Add((char)(0xD800 + (v >> 10)));
                raw.Chars.Add((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        var mouse = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        float kx = _runtime.Screen.Width / (float)sw, ky = _runtime.Screen.Height / (float)sh;
        raw.PointerPosition = new Vector2(mouse.X * kx, _runtime.Screen.Height - mouse.Y * ky);
        raw.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) raw.PointerPressed = true;
        raw.PointerSecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        raw.ScrollDelta += Raylib.GetMouseWheelMove();

        _joysticks!.Poll();
        _controllers!.Check();
        _joysticks.WriteTo(raw);
    }

    private void ApplyRequests()
    {
        var s = _runtime.Screen;
        // A scenario's screen stays what it sets, as headless, where a requested resolution is never applied.
        if (!_scripted && s.RequestedResolution is var (w, h, full))
        {
            s.RequestedResolution = null;
            w = Math.Max(320, w);
            h = Math.Max(200, h);
            bool isFull = Raylib.IsWindowFullscreen();
            if (full && !isFull)
            {
                Raylib.SetWindowSize(w, h);
                Raylib.ToggleFullscreen();
            }
            else if (!full && isFull)
            {
                Raylib.ToggleFullscreen();
                Raylib.SetWindowSize(w, h);
            }
            else Raylib.SetWindowSize(w, h);
            _runtime.Log.Info($"Resolution set to {w}×{h}{(full ? " full screen" : "")}.");
        }
        bool wantCursor = _runtime.Input.CursorVisible;
        if (wantCursor != _cursorShown)
        {
            if (wantCursor) Raylib.ShowCursor();
            else Raylib.HideCursor();
            _cursorShown = wantCursor;
        }
    }

    private void CheckFocus()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (_focused == null) { _focused = focused; return; }
        if (focused == _focused) return;
        _focused = focused;
        _runtime.Log.Info(focused ? "Window focused." : "Window lost focus.");
        FocusChanged?.Invoke(focused);
    }

    private void SavePendingScreenshots()
    {
        // Finish the batch so the back buffer holds the whole picture.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _pendingShots)
            {
                try
                {
                    string? dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _runtime.Log.Warning("Screenshot could not be saved: " + path + " (" + e.Message + ")");
                    continue;
                }
                if (Raylib.ExportImage(img, path)) _runtime.Log.Info("Screenshot saved: " + path);
                else _runtime.Log.Warning("Screenshot could not be saved: " + path);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
            _pendingShots.Clear();
        }
    }

    public void Dispose()
    {
        if (_recorder != null && _options.StatsFile != null)
            _recorder.Write(_options.StatsFile, _runtime.Screen.Width, _runtime.Screen.Height, _runtime.Quality.Level, _clock.Elapsed.TotalSeconds);
        if (_windowOpen) _runtime.Log.Info("Window closed.");
        _runtime.Prefs.Flush();
        _runtime.Audio.Backend = new NullAudioBackend();
        _audio?.Dispose();
        _ui?.Dispose();
        _renderer?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
        _joysticks?.Dispose();
        _runtime.Log.Close();
    }
}
