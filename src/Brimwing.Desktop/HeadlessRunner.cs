using System.Text;
using Brimwing.Engine;
using Brimwing.Engine.Scenario;

namespace Brimwing.Desktop;

/// <summary>
/// Runs a scenario file on a fixed frame clock, writing a trace: without a window (<c>--headless</c>), or in the real
/// window, which draws every frame of the same run.
/// </summary>
public static class HeadlessRunner
{
    public const int ExitOk = 0;

    /// <summary>A scenario command failed (a click on a missing button, an expectation not met, a scene that never came).</summary>
    public const int ExitScenarioFailed = 1;

    /// <summary>Bad input: no or unreadable scenario, a malformed line, an unknown scene or axis, bad command-line values (or no window).</summary>
    public const int ExitBadInput = 2;

    private const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The command families the game adds to the scenario files: the network races' "net …" and "screenshot NAME".</summary>
    private static IScenarioCommands[] ScenarioCommands(ScreenshotCommand screenshot) => new IScenarioCommands[] { Brimwing.Game.Net.NetScenarioCommands.Instance, screenshot };

    /// <summary>
    /// Boots in memory (unless --data-dir is given), loads the start scene, plays the scenario with a manual clock
    /// of <see cref="LaunchOptions.FrameTime"/> per frame and writes the trace to --trace, or to standard output.
    /// </summary>
    public static int Run(LaunchOptions options) => Run(options, inWindow: false);

    /// <summary>
    /// Plays the scenario as <see cref="Run(LaunchOptions)"/> does; with <paramref name="inWindow"/> every frame is also
    /// drawn in the window, which closes when the scenario ends. Closing it first stops the run (a failure).
    /// </summary>
    public static int Run(LaunchOptions options, bool inWindow)
    {
        var stderr = Console.Error;
        if (options.ScenarioFile == null)
        {
            stderr.WriteLine("--headless needs --scenario FILE: there is nothing to run without one.");
            return ExitBadInput;
        }
        if (inWindow)
        {
            // The window moves the working directory to the screenshots folder: pin the caller's relative paths first.
            options = options with
            {
                ScenarioFile = Path.GetFullPath(options.ScenarioFile),
                TraceFile = options.TraceFile == null ? null : Path.GetFullPath(options.TraceFile),
                DataDir = options.DataDir == null ? null : Path.GetFullPath(options.DataDir),
                ScreenshotDir = options.ScreenshotDir == null ? null : Path.GetFullPath(options.ScreenshotDir),
                StatsFile = options.StatsFile == null ? null : Path.GetFullPath(options.StatsFile),
            };
        }
        if (!(options.FrameTime > 0) || !double.IsFinite(options.FrameTime))
        {
            stderr.WriteLine($"The frame time must be a positive number of seconds, not {options.FrameTime}.");
            return ExitBadInput;
        }
        int width = options.Width ?? DefaultWidth, height = options.Height ?? DefaultHeight;
        if (width <= 0 || height <= 0)
        {
            stderr.WriteLine($"The window size must be positive, not {width}×{height}.");
            return ExitBadInput;
        }

        var screenshot = new ScreenshotCommand();
        ScenarioScript script;
        try
        {
            script = ScenarioParser.ParseFile(options.ScenarioFile, ScenarioCommands(screenshot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"Cannot read the scenario '{options.ScenarioFile}': {e.Message}");
            return ExitBadInput;
        }
        if (!script.IsValid)
        {
            foreach (var error in script.Errors) stderr.WriteLine(error);
            return ExitBadInput;
        }

        var boot = Boot.Create(options, memoryOnly: true);
        Video.ChildVideoExporter? videos = null;
        var runtime = boot.Runtime;
        DesktopHost? window = null;
        try
        {
            runtime.Screen.Width = runtime.Screen.NativeWidth = width;
            runtime.Screen.Height = runtime.Screen.NativeHeight = height;
            var invalid = ScenarioRunner.Validate(script, runtime);
            if (invalid.Count > 0)
            {
                foreach (var error in invalid) stderr.WriteLine(error);
                return ExitBadInput;
            }
            if (inWindow)
            {
                try
                {
                    window = DesktopHost.OpenForScenario(boot, options with { Width = width, Height = height });
                    screenshot.Window = window;
                }
                catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
                {
                    stderr.WriteLine(e.Message);
                    return ExitBadInput;
                }
                // In the window the Replays screen makes videos as the game does.
                videos = new Video.ChildVideoExporter(boot.Log, boot.DataFolder);
                runtime.AddService<Brimwing.Game.Records.IVideoExporter>(videos);
            }
            if (!Boot.LoadStartScene(runtime, options)) return ExitBadInput;

            TextWriter output;
            try
            {
                output = options.TraceFile != null
                    ? new StreamWriter(options.TraceFile, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
                    : new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = false };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                stderr.WriteLine($"Cannot write the trace '{options.TraceFile}': {e.Message}");
                return ExitBadInput;
            }

            ScenarioOutcome outcome;
            try
            {
                var host = new HeadlessHost(runtime, options.FrameTime, window == null ? null : window.RunScriptedFrame);
                outcome = new ScenarioRunner(host, script, new TraceWriter(output)).Run();
            }
            catch (Exception e) when (window != null)
            {
                // Game scripts' exceptions are logged by the engine; this is the window's own drawing failing.
                runtime.Log.Error("The game stopped on an error: " + e);
                return ExitScenarioFailed;
            }
            finally
            {
                // Standard output stays open for whoever writes after us; a trace file is closed.
                if (options.TraceFile != null) output.Dispose();
                else output.Flush();
            }
            if (!outcome.Succeeded)
                stderr.WriteLine($"{script.FileName}: {outcome.Failures.Count} command{(outcome.Failures.Count == 1 ? "" : "s")} failed.");
            return outcome.Succeeded ? ExitOk : ExitScenarioFailed;
        }
        finally
        {
            videos?.StopRunning();
            window?.Dispose();
            boot.Prefs.Flush();
            boot.Log.Close();
        }
    }
}
