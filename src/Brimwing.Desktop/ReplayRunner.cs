using System.Text;
using Brimwing.Engine;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Content;
using Brimwing.Game.Records;

namespace Brimwing.Desktop;

/// <summary>
/// <c>--replay FILE</c>: plays a saved replay, in the window (its own overlay: pause, speeds, views, restart, back), or
/// with <c>--headless</c> as fast as possible, writing a trace line per step to <c>--trace</c>. The replay plays on its
/// own settings in memory: the player's settings and records are never written.
/// </summary>
public static class ReplayRunner
{
    /// <summary>The replay reached the recorded final state exactly.</summary>
    public const int ExitMatched = 0;

    /// <summary>It diverged from the recording (the step is named), or did not reach its end (a window closed first).</summary>
    public const int ExitDiverged = 1;

    /// <summary>The file (or its level) cannot be read, or the options are wrong.</summary>
    public const int ExitUnreadable = 2;

    public static int Run(LaunchOptions options)
    {
        var stderr = Console.Error;
        if (options.ScenarioFile != null)
        {
            stderr.WriteLine("--replay plays a replay; it cannot be combined with --scenario.");
            return ExitUnreadable;
        }
        if (options.ExportVideo != null) return Video.VideoExport.Run(options with { ReplayFile = Path.GetFullPath(options.ReplayFile!) });
        options = options with
        {
            ReplayFile = Path.GetFullPath(options.ReplayFile!),
            TraceFile = options.TraceFile == null ? null : Path.GetFullPath(options.TraceFile),
            DataDir = options.DataDir == null ? null : Path.GetFullPath(options.DataDir),
        };
        return options.Headless ? RunHeadless(options, stderr) : DesktopHost.RunReplay(options);
    }

    private static int RunHeadless(LaunchOptions options, TextWriter stderr)
    {
        var boot = Boot.Create(options, memoryOnly: true);
        var runtime = boot.Runtime;
        try
        {
            var session = ReplaySession.Open(runtime, options.ReplayFile!, out string error);
            if (session == null)
            {
                stderr.WriteLine(error);
                return ExitUnreadable;
            }
            TextWriter? output = null;
            try
            {
                if (options.TraceFile != null) output = new StreamWriter(options.TraceFile, append: false, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                stderr.WriteLine($"Cannot write the trace '{options.TraceFile}': {e.Message}");
                return ExitUnreadable;
            }
            try
            {
                var trace = output == null ? null : new TraceWriter(output);
                return ExitCode(ReplayCheck.Play(runtime, session, trace));
            }
            finally
            {
                output?.Dispose();
            }
        }
        finally
        {
            boot.Log.Close();
        }
    }

    /// <summary>The exit code of a verdict (the check logged its reason).</summary>
    public static int ExitCode(ReplayVerdict verdict) => verdict.Outcome switch
    {
        ReplayOutcome.Exact => ExitMatched,
        ReplayOutcome.Diverged => ExitDiverged,
        _ => ExitUnreadable,
    };
}
