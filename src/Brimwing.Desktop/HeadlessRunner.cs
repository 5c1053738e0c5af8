using System.Text;
using Brimwing.Engine;
using Brimwing.Engine.Scenario;

namespace Brimwing.Desktop;

/// <summary>Runs the game without a window: a scenario file on a fixed frame clock, writing a trace.</summary>
public static class HeadlessRunner
{
    public const int ExitOk = 0;

    /// <summary>A scenario command failed (a click on a missing button, an expectation not met, a scene that never came).</summary>
    public const int ExitScenarioFailed = 1;

    /// <summary>Bad input: no or unreadable scenario, a malformed line, an unknown scene or axis, bad command-line values.</summary>
    public const int ExitBadInput = 2;

    private const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>
    /// Boots in memory (unless --data-dir is given), loads the start scene, plays the scenario with a manual clock
    /// of <see cref="LaunchOptions.FrameTime"/> per frame and writes the trace to --trace, or to standard output.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        var stderr = Console.Error;
        if (options.ScenarioFile == null)
        {
            stderr.WriteLine("--headless needs --scenario FILE: there is nothing to run without one.");
            return ExitBadInput;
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

        ScenarioScript script;
        try
        {
            script = ScenarioParser.ParseFile(options.ScenarioFile);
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
        var runtime = boot.Runtime;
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
                var host = new HeadlessHost(runtime, options.FrameTime);
                outcome = new ScenarioRunner(host, script, new TraceWriter(output)).Run();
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
            boot.Prefs.Flush();
            boot.Log.Close();
        }
    }
}
