namespace Brimwing.Game.Net;

/// <summary>Where the host's race stands.</summary>
public enum RacePhase : byte
{
    /// <summary>No race yet: pilots gather and get ready.</summary>
    Lobby = 0,

    /// <summary>The race is set: the games load its level, then the host gives the start.</summary>
    Loading = 1,

    /// <summary>The start is given (the lamps may still be lighting): the race is on.</summary>
    Running = 2,

    /// <summary>Everyone finished or is out; the replays are checked, and the next race waits.</summary>
    Over = 3,
}

/// <summary>What a host is asked to run.</summary>
public sealed record RaceHostOptions
{
    /// <summary>The built-in level raced.</summary>
    public required string Level { get; init; }
    public int Laps { get; init; } = 1;

    /// <summary>
    /// Start a race by itself: when every pilot is ready, or <see cref="StragglerSeconds"/> after the first got ready.
    /// A host in the game starts when every pilot is ready, or when its player says so.
    /// </summary>
    public bool WaitsForStragglers { get; init; }

    public double StragglerSeconds { get; init; } = 30;

    /// <summary>The game's and the simulation's versions, which every game that joins must share.</summary>
    public string GameVersion { get; init; } = Brimwing.Game.GameVersion.Current;
    public int SimulationVersion { get; init; } = Records.SimulationVersion.Current;

    /// <summary>How long the games have to load a race before the start is given anyway.</summary>
    public double LoadingSeconds { get; init; } = 20;

    /// <summary>From the start's message to GO: the five lamps' 1.58 s and room for the message to arrive.</summary>
    public double StartLeadSeconds { get; init; } = 3;

    /// <summary>
    /// Fly the finishers' replays as they come, even while others race (a host with no pilot of its own); otherwise
    /// once the race is over.
    /// </summary>
    public bool ChecksWhileRacing { get; init; } = true;

    /// <summary>A finished pilot whose replay has not come this long after the race ended is not verified.</summary>
    public double ReplayWaitSeconds { get; init; } = 60;
}
