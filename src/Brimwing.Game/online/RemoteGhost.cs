using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Ghost;
using Brimwing.Game.Records;

namespace Brimwing.Game.Online;

/// <summary>
/// Another pilot's lap to race: a run downloaded from the club server, checked by flying it again (exactly as the
/// replay check does) and its best lap taken from that flight, never from the file. The flying scene flies it as the
/// silver ghost "qav250_silver" beside the gold one of the player's own best.
/// </summary>
public sealed record RemoteGhost(string LevelKey, int Laps, string Pilot, long TimeMs, BestLap Lap)
{
    /// <summary>
    /// Flies the replay on a runtime of its own (settings in memory, nothing written) and gives its best lap; null with
    /// the reason when it is not an exact, finished race.
    /// </summary>
    public static RemoteGhost? FromReplay(byte[] replay, IReplayLevels? levels, string pilot, long timeMs, out string error, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var log = new Log(null, echoToStderr: false);
        var runtime = new EngineRuntime(new PreferenceStore(null, log), log);
        SceneTable.RegisterGame(runtime);
        var session = ReplaySession.Open(runtime, replay, levels, "the downloaded run", out error, out _);
        if (session == null) return null;
        var verdict = ReplayCheck.Play(runtime, session, null, cancel);
        if (verdict.Outcome != ReplayOutcome.Exact || verdict.Flown is not { End: RaceEnd.Finished })
        {
            error = verdict.Outcome != ReplayOutcome.Exact ? verdict.Reason : "the downloaded run does not finish its race";
            return null;
        }
        var keeper = runtime.Scene?.Find("qav250")?.GetComponent<RecordKeeper>();
        if (keeper?.CurrentBest is not { Count: >= 2 } best)
        {
            error = "the downloaded run has no lap to fly";
            return null;
        }
        var data = session.Data;
        error = "";
        return new RemoteGhost(data.LevelKey, data.Laps, pilot, timeMs, new BestLap
        {
            LevelKey = data.LevelKey,
            DisplayName = data.LevelDisplayName,
            Date = data.RecordedAt,
            LapTime = best.LapTime,
            SampleSeconds = best.SampleSeconds,
            Splits = Array.Empty<float>(),
            Samples = best.Samples.AsSpan(0, best.Count).ToArray(),
        });
    }

    /// <summary>The lap as the best-lap ghost reads it.</summary>
    public (GhostSample[] Samples, int Count, float LapTime, float SampleSeconds) Flight => (Lap.Samples, Lap.Samples.Length, Lap.LapTime, Lap.SampleSeconds);
}
