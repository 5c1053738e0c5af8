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

    /// <summary>What each headless trace line holds after frame, step and scene: the quad's state after the step.</summary>
    public static readonly string[] TraceExpressions = { "pos:qav250", "rot:qav250", "vel:qav250", "angvel:qav250" };

    /// <summary>Headless replays run this many physics steps per frame.</summary>
    public const int HeadlessStepsPerFrame = 5;

    public static int Run(LaunchOptions options)
    {
        var stderr = Console.Error;
        if (options.ScenarioFile != null)
        {
            stderr.WriteLine("--replay plays a replay; it cannot be combined with --scenario.");
            return ExitUnreadable;
        }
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
                return Play(runtime, session, trace, stderr);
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

    /// <summary>Plays the replay to its end (or its first divergence) and gives the exit code.</summary>
    public static int Play(EngineRuntime runtime, ReplaySession session, TraceWriter? trace, TextWriter report)
    {
        var expressions = new List<TraceExpression>();
        foreach (string text in TraceExpressions)
            if (TraceExpression.TryParse(text, out var e, out _)) expressions.Add(e!);

        ReplayPlayer? player = null;
        void OnStep(int step)
        {
            if (trace == null) return;
            var t = runtime.Time;
            trace.BeginLine();
            trace.Field("frame", t.FrameCount);
            trace.Field("step", t.StepCount);
            trace.Field("scene", runtime.Scene?.Name);
            trace.Field("replay_step", step);
            foreach (var e in expressions) trace.Field(e.Text, e.Evaluate(runtime, out _));
            trace.EndLine();
        }
        void OnLoaded(Scene scene)
        {
            player = scene.Find(RecordsContent.ObjectName)?.GetComponent<ReplayPlayer>();
            if (player != null) player.StepPlayed += OnStep;
        }
        runtime.Scenes.SceneLoaded += OnLoaded;
        try
        {
            session.Start(returnScene: null);
            var host = new HeadlessHost(runtime, frameSeconds: HeadlessStepsPerFrame * (double)runtime.Time.FixedDeltaTime);
            // A replay plays its steps and holds; a guard of frames keeps a broken one from running for ever.
            long guard = session.Data.StepCount / HeadlessStepsPerFrame + 600;
            for (long i = 0; i < guard && session.Status == ReplayStatus.Playing; i++) host.RunFrame();
        }
        finally
        {
            runtime.Scenes.SceneLoaded -= OnLoaded;
            if (player != null) player.StepPlayed -= OnStep;
            trace?.Flush();
        }
        // The session logged how it ended (to standard error and the log).
        switch (session.Status)
        {
            case ReplayStatus.Matched: return ExitMatched;
            case ReplayStatus.Diverged: return ExitDiverged;
            default:
                report.WriteLine($"The replay did not reach its end: {player?.StepsDone ?? 0} of {session.Data.StepCount} steps were played.");
                return ExitDiverged;
        }
    }
}
