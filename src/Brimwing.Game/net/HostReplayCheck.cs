using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Records;

namespace Brimwing.Game.Net;

/// <summary>
/// The host's check of the finishers' replays with the game's own replay check (<see cref="ReplayCheck"/>), one replay a
/// call: a replay is verified when it flies exactly as recorded on the race's level and laps, and the race it flies
/// finishes in the very steps the pilot reported.
/// </summary>
public sealed class HostReplayCheck(Log log) : IReplayChecker
{
    /// <summary>
    /// Steps a replay may hold besides its race: the scene's start, the wait for the others to load and the lamps. A
    /// longer one is refused unflown, so a pilot cannot keep the host flying a made-up hour.
    /// </summary>
    public const int MaxStepsBeforeRace = 3 * 60 * 50;

    /// <summary>The longest a check may fly (a slow machine's races take a few seconds).</summary>
    public static readonly TimeSpan MaxCheckTime = TimeSpan.FromSeconds(60);

    private sealed record Job(byte Pilot, int Race, byte[] Replay, RaceClaim Claim);

    private readonly Queue<Job> _queue = new();

    public int Pending => _queue.Count;

    public void Enqueue(byte pilot, int race, byte[] replay, RaceClaim claim) => _queue.Enqueue(new Job(pilot, race, replay, claim));

    public ReplayCheckResult? Work()
    {
        if (!_queue.TryDequeue(out var job)) return null;
        string? why = TooLong(job);
        if (why != null) return new ReplayCheckResult(job.Pilot, job.Race, false, why);
        ReplayVerdict v;
        using var cap = new CancellationTokenSource(MaxCheckTime);
        try
        {
            // Only built-in levels are raced, so no player's level is looked for.
            v = ReplayCheck.Check(job.Replay, null, "the replay of pilot " + job.Pilot.ToString(CultureInfo.InvariantCulture), cancel: cap.Token);
        }
        catch (OperationCanceledException)
        {
            return new ReplayCheckResult(job.Pilot, job.Race, false, "its replay took too long to fly");
        }
        why = Judge(v, job.Claim);
        if (why != null) log.Info("A replay was not verified: " + v.Reason);
        return new ReplayCheckResult(job.Pilot, job.Race, why == null, why ?? "");
    }

    /// <summary>Why a replay is not worth flying (far longer than its race), or null.</summary>
    private static string? TooLong(Job job)
    {
        try
        {
            var d = ReplayFile.Read(job.Replay);
            return d.StepCount > (long)job.Claim.Steps + MaxStepsBeforeRace
                ? $"its replay holds {d.StepCount.ToString(CultureInfo.InvariantCulture)} steps for a race of {job.Claim.Steps.ToString(CultureInfo.InvariantCulture)}"
                : null;
        }
        catch (RecordFormatException)
        {
            return "its replay cannot be read";
        }
    }

    /// <summary>Null when the verdict proves the claim, else why it does not.</summary>
    public static string? Judge(ReplayVerdict v, RaceClaim claim)
    {
        if (v.Outcome == ReplayOutcome.Unreadable) return "its replay cannot be read";
        if (v.Outcome != ReplayOutcome.Exact) return $"its replay left its recording at step {v.DivergedStep.ToString(CultureInfo.InvariantCulture)}";
        var d = v.Recording!;
        if (d.LevelName != claim.Level) return $"its replay was flown on '{d.LevelName}', not {claim.Level}";
        if (d.Laps != claim.Laps) return $"its replay was flown over {d.Laps.ToString(CultureInfo.InvariantCulture)} laps, not {claim.Laps.ToString(CultureInfo.InvariantCulture)}";
        var f = v.Flown;
        if (f == null || f.End != RaceEnd.Finished || f.LapsDone != claim.Laps) return "its replay does not finish the race";
        if (f.RaceSteps != claim.Steps)
            return $"its replay finishes in {Screen.OsdText.RaceTimeText(f.RaceSteps * f.StepSeconds)}, not the {Screen.OsdText.RaceTimeText(claim.Steps * NetProtocol.StepSeconds)} reported";
        return null;
    }

    public void Dispose() => _queue.Clear();
}
