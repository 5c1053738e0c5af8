/*
 * Turns the program's arguments into a LaunchOptions record and hands it to a caller's function,
 * using System.CommandLine. Build declares the options, their value checks and one root action
 * that copies the parsed values into LaunchOptions. Run invokes that action with the real
 * function, while TryParse invokes it with a function that only stores the record, so both accept
 * the same arguments. The custom parsers report a bad value as a parse error, and the action does
 * not run when there are errors. Whether a scene or level exists is not checked here but when Boot
 * loads it.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Brimwing.Desktop;

/// <summary>The executable's options, parsed into <see cref="LaunchOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>Parses the arguments and runs <paramref name="run"/> with them; bad arguments print the errors and give a non-zero code.</summary>
    public static int Run(string[] args, Func<LaunchOptions, int> run, TextWriter? output = null, TextWriter? error = null)
    {
        var root = Build(run);
        var parsed = root.Parse(args);
        var config = new InvocationConfiguration();
        // A null writer leaves the library's default, the console, in place.
        if (output != null) config.Output = output;
        if (error != null) config.Error = error;
        // Gives back what the caller's function returned, so that number becomes the exit code.
        return parsed.Invoke(config);
    }

    /// <summary>Parses without running; null (with the errors) when the arguments are bad.</summary>
    public static LaunchOptions? TryParse(string[] args, out IReadOnlyList<string> errors)
    {
        // Filled by the lambda below, which runs only during Invoke.
        LaunchOptions? result = null;
        var root = Build(o => { result = o; return 0; });
        var parsed = root.Parse(args);
        var list = new List<string>();
        foreach (var e in parsed.Errors) list.Add(e.Message);
        errors = list;
        // Leaves before Invoke, which would print the errors and never build the record.
        if (list.Count > 0) return null;
        // LaunchOptions is only built inside the root action, so the parse has to be invoked to
        // get one. With --help the library runs its own action instead: the text goes to the null
        // writers and the result is null with an empty error list.
        parsed.Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return result;
    }

    /// <summary>
    /// Declares the options and binds them to one action; nothing is parsed or run until the caller
    /// does so. A new option needs three edits: its declaration, its place in the root command's
    /// list, and its line in the action.
    /// </summary>
    private static RootCommand Build(Func<LaunchOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (scenario runner)." };
        var scenario = new Option<string?>("--scenario") { Description = "Scenario file of timed inputs: run headless with --headless, otherwise played and drawn in the window.", HelpName = "FILE" };
        var trace = new Option<string?>("--trace") { Description = "Write the scenario run's JSON-lines trace to this file.", HelpName = "FILE" };
        var frameTime = new Option<double>("--frame-time")
        {
            Description = "Seconds per frame of a scenario run's clock.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 1.0 / 60.0,
            CustomParser = r =>
            {
                // A missing token becomes empty text, which fails the parse and ends in the error
                // below instead of an index out of range.
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // The invariant culture makes the point the decimal sign on every machine: 0.02
                // passes, while 0,02 is refused. NaN fails v > 0 and infinity fails v <= 1.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v <= 1) return v;
                r.AddError($"--frame-time: '{text}' is not a number of seconds more than 0 and at most 1.");
                // Only a filler, since the error just added keeps the action from running.
                return 0;
            },
        };
        var width = PositiveInt("--width", "Window width in pixels (default 1280).", "PIXELS");
        var height = PositiveInt("--height", "Window height in pixels (default 720).", "PIXELS");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Data folder for settings, levels, screenshots and the log (also BRIMWING_DATA).", HelpName = "DIR" };
        // Kept as text because LoadStartScene looks it up as a scene name first and only then as a
        // number. Given together with --level, it decides which scene opens, though the level is
        // still prepared.
        var scene = new Option<string?>("--scene") { Description = "Scene to start in, by name or number.", HelpName = "NAME|NUMBER" };
        var level = new Option<string?>("--level") { Description = "Built-in level to fly directly.", HelpName = "NAME" };
        // The default is a fixed number, so runs without --seed all start from the same seed.
        var seed = new Option<ulong>("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N", DefaultValueFactory = _ => 1UL };
        var maxFrames = PositiveInt("--max-frames", "Close after this many frames.", "N");
        var shotFrames = new Option<int[]>("--screenshot-frames")
        {
            Description = "Save a screenshot at these frame numbers (comma separated).",
            HelpName = "N,N,...",
            CustomParser = ParseFrameList,
            DefaultValueFactory = _ => Array.Empty<int>(),
        };
        var shotDir = new Option<string?>("--screenshot-dir") { Description = "Folder for --screenshot-frames pictures (default: the data folder's screenshots).", HelpName = "DIR" };
        var quality = IntInRange("--quality", "Graphics quality level 0 to 5 to start with.", "LEVEL", 0, 5);
        var input = new Option<string?>("--input")
        {
            Description = "Choose the input and keep the choice: usb, touch, or keyboard (the menu's input button cycles the three too).",
            HelpName = "usb|touch|keyboard",
        };
        // Other words are parse errors, so the catch-all case in LoadStartScene's input switch can
        // only mean keyboard for options parsed here.
        input.AcceptOnlyFromAmong("usb", "touch", "keyboard");
        var replay = new Option<string?>("--replay")
        {
            Description = "Play a saved replay in the window, or with --headless as fast as possible (--trace writes each step). " +
                "Exit code 0: it reached the recorded end exactly; 1: it diverged (the step is named); 2: the file cannot be read.",
            HelpName = "FILE",
        };
        var exportVideo = new Option<string?>("--export-video")
        {
            Description = "With --replay: draw the replay offline, frame by frame at --fps, with its motor sound, into this video file (MP4, made by the ffmpeg program on the PATH), then exit. --width and --height size it (default 1280×720).",
            HelpName = "OUT.mp4",
        };
        var view = new Option<string?>("--view") { Description = "The view of an exported video: fpv, chase (the default) or los.", HelpName = "fpv|chase|los" };
        view.AcceptOnlyFromAmong("fpv", "chase", "los");
        var fps = new Option<int?>("--fps")
        {
            Description = "Frames a second of an exported video (default 60).",
            HelpName = "N",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                // NumberStyles.None takes digits only, so a sign, a space or a decimal point is
                // refused: 60 passes, +60 and 59.9 do not.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 10 && v <= 240) return v;
                r.AddError($"--fps: '{text}' is not a whole number from 10 to 240.");
                return null;
            },
        };
        var stats = new Option<string?>("--stats-file") { Description = "Write frame-time and draw-call figures to this JSON file on exit.", HelpName = "FILE" };
        var uncapped = new Option<bool>("--uncapped") { Description = "Draw frames as fast as possible, with no frame-rate cap or vsync (a scenario in the window then plays faster than real time, with the same trace)." };

        var hostRace = new Option<bool>("--host-race")
        {
            Description = "Host network races without a window on --level, --laps laps and --port (default 7777): logs each event and runs until stopped (Ctrl+C).",
        };
        // The upper bound comes from NetProtocol.MaxLaps, but the 20 in the help text is typed by
        // hand, so change them together.
        var laps = IntInRange("--laps", "Laps of each race a --host-race host sets (1 to 20, default 1).", "N", 1, Brimwing.Game.Net.NetProtocol.MaxLaps);
        var port = IntInRange("--port", "The UDP port a --host-race host listens on (default 7777; 0 picks a free one).", "PORT", 0, 65535);
        var bind = new Option<string?>("--bind") { Description = "The address a --host-race host listens on (default: every address of the machine).", HelpName = "ADDRESS" };

        var root = new RootCommand("FPV Brimwing Tolvane: an FPV racing-quadcopter simulator.")
        {
            headless, scenario, trace, frameTime, width, height, fullscreen, dataDir, scene, level, seed,
            maxFrames, shotFrames, shotDir, quality, stats, input, uncapped, replay, hostRace, laps, port, bind,
            exportVideo, view, fps,
        };
        // Values are looked up by option object, not by name. Options without a default give null
        // when absent, which lets the reader tell "not given" from a real 0, as with --quality;
        // only the frame list and the frame rate get their fallback here.
        root.SetAction(r => run(new LaunchOptions
        {
            Headless = r.GetValue(headless),
            ScenarioFile = r.GetValue(scenario),
            TraceFile = r.GetValue(trace),
            FrameTime = r.GetValue(frameTime),
            Width = r.GetValue(width),
            Height = r.GetValue(height),
            FullScreen = r.GetValue(fullscreen),
            DataDir = r.GetValue(dataDir),
            Scene = r.GetValue(scene),
            Level = r.GetValue(level),
            Seed = r.GetValue(seed),
            MaxFrames = r.GetValue(maxFrames),
            ScreenshotFrames = r.GetValue(shotFrames) ?? Array.Empty<int>(),
            ScreenshotDir = r.GetValue(shotDir),
            Quality = r.GetValue(quality),
            StatsFile = r.GetValue(stats),
            Input = r.GetValue(input),
            Uncapped = r.GetValue(uncapped),
            ReplayFile = r.GetValue(replay),
            HostRace = r.GetValue(hostRace),
            Laps = r.GetValue(laps),
            Port = r.GetValue(port),
            Bind = r.GetValue(bind),
            ExportVideo = r.GetValue(exportVideo),
            View = r.GetValue(view),
            Fps = r.GetValue(fps) ?? 60,
        }));
        return root;
    }

    /// <summary>
    /// Passing int.MaxValue as the limit also selects the "at least" wording of the error: --width
    /// 0 gives "--width: '0' is not a whole number of at least 1."
    /// </summary>
    private static Option<int?> PositiveInt(string name, string description, string helpName) =>
        IntInRange(name, description, helpName, 1, int.MaxValue);

    /// <summary>
    /// Both bounds are inclusive, so --quality takes 0 and 5 and refuses 6.
    /// </summary>
    private static Option<int?> IntInRange(string name, string description, string helpName, int min, int max) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Text too large for an int fails TryParse and gets the same error as a number out of
            // range. A leading sign is read, so +5 counts as 5 and -5 is left to the range check.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
            r.AddError(max == int.MaxValue ? $"{name}: '{text}' is not a whole number of at least {min}." : $"{name}: '{text}' is not a whole number from {min} to {max}.");
            return null;
        },
    };

    /// <summary>
    /// Gathers the numbers of all the option's tokens into one ascending list. For example "30,
    /// 10,,10" gives 10, 10, 30: blanks and empty parts are dropped, duplicates stay.
    /// </summary>
    private static int[] ParseFrameList(ArgumentResult result)
    {
        var frames = new List<int>();
        foreach (var token in result.Tokens)
            foreach (var part in token.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                {
                    result.AddError($"--screenshot-frames: '{part}' is not a frame number (1 or more).");
                    // The first bad part ends the parse, so only that one is reported.
                    return Array.Empty<int>();
                }
                frames.Add(n);
            }
        frames.Sort();
        return frames.ToArray();
    }
}
