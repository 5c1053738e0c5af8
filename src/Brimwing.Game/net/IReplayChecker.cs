namespace Brimwing.Game.Net;

/// <summary>What a pilot said of its race, which its replay must fly to: the level, the laps, the total in steps.</summary>
public readonly record struct RaceClaim(string Level, int Laps, int Steps);

/// <summary>A replay's check, once done: whether it flew to the claim, and if not, why.</summary>
public readonly record struct ReplayCheckResult(byte Pilot, int Race, bool Verified, string Why);

/// <summary>
/// Flies pilots' replays again on the host, a little at a time so the host's own loop keeps its pace. The game's
/// checker flies them in a runtime of its own (<see cref="ReplayCheck"/>).
/// </summary>
public interface IReplayChecker : IDisposable
{
    void Enqueue(byte pilot, int race, byte[] replay, RaceClaim claim);

    /// <summary>Does some of the work queued; returns the check that finished in it, if one did.</summary>
    ReplayCheckResult? Work();

    /// <summary>Replays queued or being flown.</summary>
    int Pending { get; }
}
