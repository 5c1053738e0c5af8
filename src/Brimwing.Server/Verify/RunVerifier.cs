using Brimwing.Game.Content.Levels;
using Brimwing.Game.Online;
using Brimwing.Game.Records;
using Brimwing.Server.Data;

namespace Brimwing.Server.Verify;

/// <summary>A run's verdict: verified with the time the server flew, or rejected with the reason.</summary>
public sealed record Verdict(string Status, string? Reason, int? TimeSteps)
{
    public static Verdict Reject(string reason) => new(RunStatus.Rejected, reason, null);
}

/// <summary>
/// Decides one run: the replay must be of this server's simulation version, on a level the server has with the same
/// content, with no setting changed during the race but those the flight screen changes, a finished race, and it must
/// fly again here to its recorded end exactly. The time on the board is the steps the server flew.
/// </summary>
public sealed class RunVerifier
{
    private readonly ClubStore _store;
    private readonly TimeSpan _cpuCap;

    public RunVerifier(ClubStore store, TimeSpan cpuCap)
    {
        _store = store;
        _cpuCap = cpuCap;
    }

    /// <summary>Reasons as the pilot reads them.</summary>
    public const string UnknownLevel = "unknown level", NotFinished = "the race did not finish", OtherVersion = "recorded with another simulation version";

    public static string DivergedAt(int step) => $"diverged at step {step}";

    public async Task<Verdict> DecideAsync(long runId, string replaySha, CancellationToken ct)
    {
        byte[]? bytes = _store.GetBlob(replaySha);
        if (bytes == null) return Verdict.Reject("the replay is missing");
        ReplayData data;
        try
        {
            data = ReplayFile.Read(bytes);
        }
        catch (RecordFormatException e)
        {
            return Verdict.Reject("the replay cannot be read: " + e.Message);
        }

        if (data.SimulationVersion != SimulationVersion.Current) return Verdict.Reject(OtherVersion);

        string? levelSha = null;
        byte[]? levelText = null;
        if (data.LevelName.Length != 0)
        {
            string? text = BuiltInLevels.GetText(data.LevelName);
            if (text == null || LevelIdentity.Sha256Hex(text) != data.LevelSha256) return Verdict.Reject(UnknownLevel);
        }
        else
        {
            levelText = _store.Track(data.LevelSha256) == null ? null : _store.GetBlob(data.LevelSha256);
            if (levelText == null) return Verdict.Reject(UnknownLevel);
            levelSha = data.LevelSha256;
        }

        if (RaceClass.CheckChanges(data) is { } changed) return Verdict.Reject(changed);
        if (data.End != RaceEnd.Finished || data.LapsDone != data.Laps) return Verdict.Reject(NotFinished);

        var flown = await ChildFlight.FlyAsync(bytes, levelSha, levelText, _cpuCap, ct).ConfigureAwait(false);
        return flown.Result switch
        {
            FlightResult.Diverged => Verdict.Reject(DivergedAt(flown.Step)),
            FlightResult.Matched when !flown.Finished => Verdict.Reject(NotFinished),
            FlightResult.Matched => new Verdict(RunStatus.Verified, null, flown.RaceSteps),
            FlightResult.Unreadable => Verdict.Reject("the replay cannot be flown: " + Cut(flown.Message)),
            _ => Verdict.Reject(Cut(flown.Message)),
        };
    }

    private static string Cut(string s) => s.Length <= 300 ? s : s[..300] + "…";
}
