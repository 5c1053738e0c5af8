using System.Numerics;

namespace Brimwing.Game.Records;

/// <summary>What checking a replay came to.</summary>
public enum ReplayOutcome
{
    /// <summary>Every step flew as recorded and the race ended as the file says.</summary>
    Exact,

    /// <summary>The flight left the recording at <see cref="ReplayVerdict.DivergedStep"/>, or its end is not the file's.</summary>
    Diverged,

    /// <summary>The file or its level cannot be read; nothing was flown.</summary>
    Unreadable,
}

/// <summary>
/// The race as the replay flew it, worked out from the flight (never read from the file): how it ended, the laps
/// done, the race's time and each lap's in physics steps, and the quad's pose after the last step played.
/// </summary>
public sealed record FlownRace(RaceEnd End, int LapsDone, int RaceSteps, int[] LapSteps, float StepSeconds, Vector3 FinalPosition, Quaternion FinalRotation)
{
    public double RaceSeconds => RaceSteps * (double)StepSeconds;
}

/// <summary>
/// The result of <see cref="ReplayCheck"/>: the outcome with its reason, the recording as read (its level's identity,
/// the settings the race flew with, the settings changed during it), and the race as it was flown again.
/// </summary>
/// <param name="Outcome">Exact, diverged or unreadable.</param>
/// <param name="DivergedStep">The first step that differed (1-based) when diverged, else 0.</param>
/// <param name="Reason">The message a player or a log reads: why it is unreadable, where and how it diverged, or how the exact run ended.</param>
/// <param name="Recording">The file's contents, or null when it could not be read.</param>
/// <param name="Flown">The race as flown, or null when nothing was flown.</param>
public sealed record ReplayVerdict(ReplayOutcome Outcome, int DivergedStep, string Reason, ReplayData? Recording, FlownRace? Flown)
{
    public static ReplayVerdict Unreadable(string reason, ReplayData? recording = null) => new(ReplayOutcome.Unreadable, 0, reason, recording, null);
}
