using System.Diagnostics;
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Records;

namespace Brimwing.Game.Net;

/// <summary>
/// Flies pilots' replays again, one at a time, each in a runtime of its own (its own settings in memory, its own
/// scene), a slice of <see cref="SliceMilliseconds"/> per <see cref="Work"/> so the host's loop keeps its pace. A
/// replay is verified when it is of the race's level and laps, flies every step as recorded, and its flown race
/// finishes at the very total the pilot reported.
/// </summary>
public sealed class ReplayCheck(Log log) : IReplayChecker
{
    /// <summary>Wall time a check may take per call; a level's load takes one longer slice.</summary>
    public const double SliceMilliseconds = 4;

    private const int StepsPerFrame = 5;

    private sealed record Job(byte Pilot, int Race, byte[] Replay, RaceClaim Claim);

    private readonly Queue<Job> _queue = new();
    private Job? _job;
    private EngineRuntime? _runtime;
    private ReplaySession? _session;
    private HeadlessHost? _host;
    private string? _file;
    private long _frames, _guard;

    public int Pending => _queue.Count + (_job != null ? 1 : 0);

    public void Enqueue(byte pilot, int race, byte[] replay, RaceClaim claim) => _queue.Enqueue(new Job(pilot, race, replay, claim));

    public ReplayCheckResult? Work()
    {
        if (_job == null)
        {
            if (!_queue.TryDequeue(out var next)) return null;
            if (Begin(next) is { } early) return early;
        }
        var job = _job!;
        var sw = Stopwatch.StartNew();
        while (_session!.Status == ReplayStatus.Playing && _frames < _guard && sw.Elapsed.TotalMilliseconds < SliceMilliseconds)
        {
            _host!.RunFrame();
            _frames++;
        }
        if (_session.Status == ReplayStatus.Playing && _frames < _guard) return null;
        var result = Verdict(job);
        End();
        return result;
    }

    private ReplayCheckResult? Begin(Job job)
    {
        _job = job;
        // The replay reader reads files: the bytes go to a temporary one, gone when the check ends.
        _file = Path.Combine(Path.GetTempPath(), "brimwing-check-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            File.WriteAllBytes(_file, job.Replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Done(job, false, "the host cannot write its temporary file: " + e.Message);
        }
        var quiet = new Log(null, echoToStderr: false);
        _runtime = new EngineRuntime(new PreferenceStore(null, quiet), quiet);
        SceneTable.RegisterGame(_runtime);
        _session = ReplaySession.Open(_runtime, _file, out string error);
        if (_session == null) return Done(job, false, error.Replace(_file, "the replay", StringComparison.Ordinal));
        var d = _session.Data;
        string? wrong =
            d.LevelName != job.Claim.Level ? $"it was flown on '{d.LevelName}', not {job.Claim.Level}"
            : d.Laps != job.Claim.Laps ? $"it was flown over {d.Laps} laps, not {job.Claim.Laps}"
            : d.End != RaceEnd.Finished ? "its race did not finish"
            : d.RaceTime != job.Claim.Time ? $"it says {Screen.OsdText.RaceTimeText(d.RaceTime)}, not the {Screen.OsdText.RaceTimeText(job.Claim.Time)} reported"
            : null;
        if (wrong != null) return Done(job, false, wrong);
        _session.Start(returnScene: null);
        _host = new HeadlessHost(_runtime, frameSeconds: StepsPerFrame * (double)_runtime.Time.FixedDeltaTime);
        _frames = 0;
        _guard = d.StepCount / StepsPerFrame + 600;
        return null;
    }

    private ReplayCheckResult Verdict(Job job)
    {
        var s = _session!;
        if (s.Status != ReplayStatus.Matched)
            return Result(job, false, s.Status == ReplayStatus.Diverged ? $"it left its recording at step {s.DivergedStep.ToString(CultureInfo.InvariantCulture)}" : "it did not reach its end");
        // Matched step for step; the race it flew must also be the one reported.
        var splits = _runtime!.Scene?.Find("qav250")?.GetComponent<RaceSplits>();
        if (splits == null || !splits.Finished) return Result(job, false, "its flight did not finish the race");
        if (splits.TotalTime != job.Claim.Time || splits.LapTimes.Count != job.Claim.Laps)
            return Result(job, false, $"its flight finished in {Screen.OsdText.RaceTimeText(splits.TotalTime)}, not the {Screen.OsdText.RaceTimeText(job.Claim.Time)} reported");
        return Result(job, true, "");
    }

    private static ReplayCheckResult Result(Job job, bool verified, string why) => new(job.Pilot, job.Race, verified, why);

    private ReplayCheckResult Done(Job job, bool verified, string why)
    {
        End();
        return Result(job, verified, why);
    }

    private void End()
    {
        _job = null;
        _session = null;
        _host = null;
        _runtime = null;
        if (_file != null)
        {
            try
            {
                File.Delete(_file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The replay check's temporary file '{_file}' could not be removed: {e.Message}");
            }
        }
        _file = null;
    }

    public void Dispose()
    {
        _queue.Clear();
        End();
    }
}
