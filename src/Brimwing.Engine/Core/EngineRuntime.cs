using System.Numerics;

namespace Brimwing.Engine.Core;

// The input state class, not the namespace of its folder, which Brimwing.Engine would offer first here.
using Input = Brimwing.Engine.Input.Input;

/// <summary>
/// The engine: clocks, input snapshot, scenes, preferences, audio state and the frame loop.
/// A host (desktop window or headless) feeds it raw input and its clock, one frame at a time.
/// </summary>
public sealed class EngineRuntime
{
    private readonly UiSystem _ui = new();

    public EngineRuntime(PreferenceStore prefs, Log log, ulong randomSeed = 1)
    {
        Prefs = prefs;
        Log = log;
        Random = new GameRandom(randomSeed);
        Scenes = new SceneManager(this);
    }

    public Clocks Time { get; } = new();
    public GameRandom Random { get; }
    public Input Input { get; } = new();
    public RawInput RawInput { get; } = new();
    public SceneManager Scenes { get; }
    /// <summary>The preference store scripts read and write; a replay puts a store of its own in place (<see cref="SwapPrefs"/>).</summary>
    public PreferenceStore Prefs { get; private set; }
    public Log Log { get; }
    public AudioSystem Audio { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public QualitySettings Quality { get; } = new();
    public UiSystem UI => _ui;

    /// <summary>Convex hull shapes made so far, so that reloading a level clones them instead of working them out again.</summary>
    internal HullShapeCache HullShapes { get; } = new();

    /// <summary>Off-screen pictures of a camera's view; answered by the desktop renderer, unsupported headless.</summary>
    public CaptureService Capture { get; } = new();

    /// <summary>The data folder (settings, the player's levels, screenshots), or null for memory-only runs.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Set when a script asks the application to quit; the host closes.</summary>
    public bool QuitRequested { get; private set; }

    public Scene? Scene => Scenes.Current;

    /// <summary>Called between the physics steps and Update, with the number of steps this frame (hosts use it to interpolate poses).</summary>
    public event Action<Scene>? AfterFrameLogic;

    /// <summary>Called after each physics step (tests and tracers hook in here).</summary>
    public event Action<Scene>? AfterStep;

    /// <summary>Called at the very end of a frame, after a pending scene load.</summary>
    public event Action? FrameEnded;

    public void Quit() => QuitRequested = true;

    private readonly Dictionary<Type, object> _services = new();

    /// <summary>A service the host owns for the whole run (one of each type), or null when the host has none.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Gives the run a service that scenes find with <see cref="GetService{T}"/>; a second one of a type replaces the first.</summary>
    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Takes the run's <typeparamref name="T"/> away again (a replay's, when it is left).</summary>
    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));

    /// <summary>
    /// Puts <paramref name="store"/> in the place of the preference store and returns the one it replaced (which
    /// keeps its contents and its file). A replay plays on the settings it was recorded with this way, and the
    /// player's own store is put back when it ends.
    /// </summary>
    public PreferenceStore SwapPrefs(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var previous = Prefs;
        Prefs = store;
        return previous;
    }


    /// <summary>
    /// Runs one frame: input snapshot, physics steps (capped), Update, routines, LateUpdate, audio,
    /// then the render callback, then a pending scene load and the preference write.
    /// </summary>
    /// <param name="frameSeconds">Real seconds since the previous frame.</param>
    /// <param name="render">Drawing, done by the desktop host; null headless.</param>
    public void RunFrame(double frameSeconds, Action<Scene>? render = null)
    {
        var t = Time;
        if (frameSeconds < 0) frameSeconds = 0;
        t.FrameCount++;
        t.Realtime += frameSeconds;
        t.UnscaledDeltaTime = frameSeconds;
        double scaled = frameSeconds * t.TimeScale;
        t.FrameTime += scaled;

        Input.BeginFrame(RawInput, (float)frameSeconds);
        RawInput.ClearFrameEvents();

        var scene = Scenes.Current;
        if (scene != null)
        {
            scene.RunPendingStarts();
            t.Accumulator += scaled;
            int steps = 0;
            double dt = t.FixedDeltaTime;
            while (t.Accumulator + 1e-9 >= dt && dt > 0)
            {
                if (steps >= t.MaxStepsPerFrame)
                {
                    // A slow frame: drop what is left instead of spiralling.
                    t.Accumulator = 0;
                    break;
                }
                t.Accumulator -= dt;
                t.FixedTime += dt;
                t.InFixedStep = true;
                t.StepCount++;
                scene.RunFixedUpdate();
                if (!scene.IsUnloaded) scene.Physics.Step((float)dt);
                t.InFixedStep = false;
                steps++;
                AfterStep?.Invoke(scene);
                scene.RunPendingStarts();
            }
            // Game time between steps never runs ahead of the steps it has not taken yet.
            if (t.FixedTime > t.FrameTime) t.FrameTime = t.FixedTime;

            _ui.Update(scene, Input);
            scene.RunPendingStarts();
            scene.RunUpdate();
            scene.Routines.Run();
            scene.RunLateUpdate();
            AfterFrameLogic?.Invoke(scene);
            Audio.EndFrame(scene);
            render?.Invoke(scene);
            scene.FlushDestroyed();
        }
        Scenes.ApplyPending();
        Prefs.EndFrame();
        FrameEnded?.Invoke();
    }

    internal void OnSceneUnloaded()
    {
        Audio.OnSceneUnloaded();
        _ui.Reset();
        Capture.CancelAll();
    }

    /// <summary>Screen pixel with origin top-left (as windows report) to the engine's bottom-left origin.</summary>
    public Vector2 FromTopLeft(float x, float y) => new(x, Screen.Height - y);
}
