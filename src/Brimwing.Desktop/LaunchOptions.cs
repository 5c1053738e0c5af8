namespace Brimwing.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    public string? ScenarioFile { get; init; }
    public string? TraceFile { get; init; }

    /// <summary>Seconds per frame of a scenario run's clock, headless or in the window.</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool FullScreen { get; init; }
    public string? DataDir { get; init; }

    /// <summary>Scene to start in, by name or number (default: the game's start scene).</summary>
    public string? Scene { get; init; }

    /// <summary>Built-in level to fly directly (sets the preferences the menu would set).</summary>
    public string? Level { get; init; }
    public ulong Seed { get; init; } = 1;

    /// <summary>Window runs only: stop after this many frames (for tests and benchmarks).</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Window runs only: save a screenshot at these frame numbers into <see cref="ScreenshotDir"/>.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = Array.Empty<int>();
    public string? ScreenshotDir { get; init; }

    /// <summary>Window runs only: graphics quality level 0–5 to start with (otherwise the game's own choice).</summary>
    public int? Quality { get; init; }

    /// <summary>"usb", "touch" or "keyboard": stored as the input choice before the start scene loads.</summary>
    public string? Input { get; init; }

    /// <summary>A saved replay to play (in the window, or as fast as possible with <see cref="Headless"/>).</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Window runs only: write frame-time and draw-call figures of the run to this JSON file on exit.</summary>
    public string? StatsFile { get; init; }

    /// <summary>
    /// Window runs only: draw frames as fast as they can be drawn, with no frame-rate cap or vsync. A scenario then
    /// plays faster than its clock (its trace is the same); the game itself runs on the wall clock as ever.
    /// </summary>
    public bool Uncapped { get; init; }

    /// <summary>Host network races without a window (<c>--host-race</c>) on <see cref="Level"/>, <see cref="Laps"/> laps, <see cref="Port"/>.</summary>
    public bool HostRace { get; init; }
    public int? Laps { get; init; }
    public int? Port { get; init; }

    /// <summary>The address the race host listens on (every address of the machine when not given).</summary>
    public string? Bind { get; init; }

    /// <summary>With <see cref="ReplayFile"/>: draw the replay offline into this video file (through ffmpeg) and exit.</summary>
    public string? ExportVideo { get; init; }

    /// <summary>The view a video is drawn from: "fpv", "chase" (the default) or "los".</summary>
    public string? View { get; init; }

    /// <summary>Frames a second of an exported video.</summary>
    public int Fps { get; init; } = 60;

    /// <summary>Window runs only: the window is not shown (a video export draws into it unseen).</summary>
    public bool HiddenWindow { get; init; }
}
