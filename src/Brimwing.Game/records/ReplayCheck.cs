using Brimwing.Engine;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Content;

namespace Brimwing.Game.Records;

/// <summary>
/// Flies a replay again, headless and as fast as it goes, and says whether it is exact. One check serves the
/// desktop's <c>--replay FILE --headless</c>, the club server that verifies uploaded runs and the multiplayer host
/// that flies each pilot's run again:
/// <code>
/// ReplayVerdict v = ReplayCheck.Check(bytes, new ReplayLevelFolder(dir));   // or any IReplayLevels
/// v.Outcome          // ReplayOutcome.Exact, Diverged (v.DivergedStep, 1-based) or Unreadable
/// v.Reason           // the message: why unreadable, where and how it diverged, which summary field the flight
///                    //   does not prove, or how the exact run ended
/// v.Flown            // FlownRace, worked out from the flight: End, LapsDone, RaceSteps, LapSteps[], StepSeconds,
///                    //   FinalPosition, FinalRotation (times in physics steps, RaceClock.Seconds for seconds)
/// v.Recording        // ReplayData: GameVersion, SimulationVersion, LevelName / LevelKey / LevelSha256 /
///                    //   LevelDisplayName, Laps, Prefs (the settings it flew with), Events (the settings changed
///                    //   during the race), End, RaceSteps, LapSteps, …; its PersonalBest and BestTotalAfterSteps
///                    //   are the player's history and read as none here
/// </code>
/// <see cref="Check"/> makes a runtime of its own (settings in memory, no data folder, nothing written) on the
/// caller's thread; a caller that caps its time cancels the token, which throws <see cref="OperationCanceledException"/>
/// between frames. <see cref="Play"/> plays a <see cref="ReplaySession"/> already opened on a booted runtime (the
/// desktop's, with its log and data folder), optionally writing a JSON line per step to a trace.
/// </summary>
public static class ReplayCheck
{
    /// <summary>What each trace line holds after frame, step, scene and replay step: the quad's state after the step.</summary>
    public static readonly string[] TraceExpressions = { "pos:qav250", "rot:qav250", "vel:qav250", "angvel:qav250" };

    /// <summary>Physics steps a frame while the check flies.</summary>
    public const int StepsPerFrame = 5;

    /// <summary>Checks a replay from its bytes on a runtime of its own; finds a player's level through <paramref name="levels"/>.</summary>
    /// <param name="name">What the messages call the replay.</param>
    /// <param name="log">Where the runtime logs (nothing by default).</param>
    public static ReplayVerdict Check(ReadOnlySpan<byte> replay, IReplayLevels? levels, string name = "upload", Log? log = null, CancellationToken cancel = default)
    {
        log ??= new Log(null, echoToStderr: false);
        var runtime = new EngineRuntime(new PreferenceStore(null, log), log);
        SceneTable.RegisterGame(runtime);
        var session = ReplaySession.Open(runtime, replay, levels, name, out string error, out _);
        if (session == null) return ReplayVerdict.Unreadable(error);
        return Play(runtime, session, null, cancel);
    }

    /// <summary>Plays an opened replay to its end (or its first divergence) on the runtime and gives the verdict.</summary>
    public static ReplayVerdict Play(EngineRuntime runtime, ReplaySession session, TraceWriter? trace, CancellationToken cancel = default)
    {
        var expressions = new List<TraceExpression>();
        if (trace != null)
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
            var host = new HeadlessHost(runtime, frameSeconds: StepsPerFrame * (double)runtime.Time.FixedDeltaTime);
            // A replay plays its steps and holds; a guard of frames keeps a broken one from running for ever.
            long guard = session.Data.StepCount / StepsPerFrame + 600;
            for (long i = 0; i < guard && session.Status == ReplayStatus.Playing; i++)
            {
                cancel.ThrowIfCancellationRequested();
                host.RunFrame();
            }
        }
        finally
        {
            runtime.Scenes.SceneLoaded -= OnLoaded;
            if (player != null) player.StepPlayed -= OnStep;
            trace?.Flush();
        }
        // The session logged how it ended.
        var flown = session.Flown ?? player?.FlownSoFar();
        switch (session.Status)
        {
            case ReplayStatus.Matched: return new ReplayVerdict(ReplayOutcome.Exact, 0, session.Message, session.Data, flown);
            case ReplayStatus.Diverged: return new ReplayVerdict(ReplayOutcome.Diverged, session.DivergedStep, session.Message, session.Data, flown);
        }
        int done = player?.StepsDone ?? 0;
        string reason = $"The replay did not reach its end: {done} of {session.Data.StepCount} steps were played.";
        runtime.Log.Error(reason);
        return new ReplayVerdict(ReplayOutcome.Diverged, done + 1, reason, session.Data, flown);
    }
}
