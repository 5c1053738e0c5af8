using System.Numerics;

namespace Brimwing.Game.Records;

/// <summary>How a race ended.</summary>
public enum RaceEnd : byte
{
    /// <summary>The last gate of the last lap.</summary>
    Finished = 1,

    /// <summary>The race button, a reset, or leaving the scene.</summary>
    Aborted = 2,

    /// <summary>A crash; the race ends where the scene reloads.</summary>
    Crashed = 3,

    /// <summary>Moved during the start lights.</summary>
    FalseStart = 4,
}

/// <summary>A stored preference: an int, or a string when <see cref="Text"/> is not null.</summary>
public readonly record struct PrefValue(string Key, int Number, string? Text);

/// <summary>A preference written between two physics steps of the race (by a button or key), after step <see cref="AfterStep"/>.</summary>
/// <param name="Key">The key, or null when every key was wiped.</param>
public readonly record struct PrefEvent(int AfterStep, string? Key, int Number, string? Text);

/// <summary>
/// One race as a replay holds it: where and with which settings it was flown, the sticks of every physics step with
/// a check word of the quad's state after it, the settings changed during it, and how it ended.
/// </summary>
public sealed record ReplayData
{
    /// <summary>The game's version that recorded it ("" in a file of format version 1).</summary>
    public string GameVersion { get; init; } = "";

    /// <summary>The <see cref="Records.SimulationVersion"/> it was flown on (1 for format version 1).</summary>
    public int SimulationVersion { get; init; } = 1;

    /// <summary>The built-in level's name, or "" for a player's level (played from its copy, found by <see cref="LevelSha256"/>).</summary>
    public required string LevelName { get; init; }
    public required string LevelKey { get; init; }
    public required string LevelDisplayName { get; init; }
    public required string LevelSha256 { get; init; }
    public required DateTime RecordedAt { get; init; }
    public required int Laps { get; init; }

    /// <summary>Game time when the race's scene started, before its first step.</summary>
    public required double StartGameTime { get; init; }
    public required (ulong S0, ulong S1) RandomState { get; init; }
    public required float StepSeconds { get; init; }

    /// <summary>Physics steps the scene ran before its level was built (a player's level arrives a frame late).</summary>
    public required int PreLoadSteps { get; init; }

    /// <summary>Every preference as the race's scene started.</summary>
    public required PrefValue[] Prefs { get; init; }

    /// <summary>The gate splits in steps of the best lap the race was compared with (the stored one at its start); empty without one.</summary>
    public required int[] ReferenceSplitSteps { get; init; }

    public required int StepCount { get; init; }

    /// <summary>Throttle, yaw, pitch, roll of each step, four floats a step.</summary>
    public required float[] Sticks { get; init; }

    /// <summary>Per step: <see cref="FlagSticksTaken"/>, <see cref="FlagArmed"/> (the 3D thrust enable), <see cref="FlagDisarmed"/> (the flight controller's), <see cref="FlagTurtle"/>.</summary>
    public required byte[] Flags { get; init; }

    /// <summary>Per step: the check word of the quad's state after it (<see cref="ReplayState.Hash"/>).</summary>
    public required uint[] Hashes { get; init; }

    public required PrefEvent[] Events { get; init; }

    public required RaceEnd End { get; init; }
    public required int LapsDone { get; init; }

    /// <summary>Physics steps of the race: the total for a finished race; otherwise from GO to the end (0 before GO).</summary>
    public required int RaceSteps { get; init; }

    /// <summary>Physics steps of each lap done.</summary>
    public required int[] LapSteps { get; init; }

    public float RaceTime => Flight.RaceClock.Seconds(RaceSteps);

    /// <summary>This race set the level's best total at its lap count.</summary>
    public required bool PersonalBest { get; init; }

    /// <summary>The level's best total in steps at this lap count after the race (0 when it has none).</summary>
    public required int BestTotalAfterSteps { get; init; }

    public required Vector3 FinalPosition { get; init; }
    public required Quaternion FinalRotation { get; init; }

    public const byte FlagSticksTaken = 1, FlagArmed = 2, FlagDisarmed = 4, FlagTurtle = 8;

    public float Seconds => StepCount * StepSeconds;
}
