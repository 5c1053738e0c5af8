namespace Brimwing.Game.Net;

/// <summary>The first byte of every message after the handshake.</summary>
public enum NetMessage : byte
{
    // A game to the host.
    Ping = 1,
    State = 2,
    Ready = 3,
    Loaded = 4,
    Passage = 5,
    RaceEnd = 6,
    ReplayChunk = 7,

    // The host to the games.
    Pong = 20,
    Welcome = 21,
    Roster = 22,
    RaceSetup = 23,
    RaceStart = 24,
    Standings = 25,
    World = 26,
}

/// <summary>Why a host refused a game, the first byte of its refusal.</summary>
public enum NetRefusal : byte
{
    NotOurGame = 1,
    VersionMismatch = 2,
    Full = 3,
}

/// <summary>The numbers of the multiplayer protocol: limits every message is checked against.</summary>
public static class NetProtocol
{
    /// <summary>"BWMR" at the start of a connection request: anything else is not one of our games.</summary>
    public const uint Magic = 0x524D5742;

    /// <summary>The layout of the messages; raised with every change to it.</summary>
    public const ushort Version = 1;

    /// <summary>The port a host listens on unless told otherwise.</summary>
    public const int DefaultPort = 7777;

    /// <summary>Pilots in a race; spectators come on top.</summary>
    public const int MaxPilots = 8, MaxSpectators = 8;

    /// <summary>Every one connected, pilots and spectators.</summary>
    public const int MaxPeople = MaxPilots + MaxSpectators;

    /// <summary>Laps a network race may have.</summary>
    public const int MaxLaps = 20;

    /// <summary>Longest texts in bytes of UTF-8: a version, a level name, a refusal's reason.</summary>
    public const int MaxVersionBytes = 64, MaxLevelBytes = 32, MaxReasonBytes = 200;

    /// <summary>No message is built or accepted larger than this (a world of eight pilots is 434 bytes).</summary>
    public const int MaxMessageBytes = 1200;

    /// <summary>A replay travels in pieces of this many bytes.</summary>
    public const int ReplayChunkBytes = 1024;

    /// <summary>Largest replay a host takes: about an hour of flying.</summary>
    public const int MaxReplayBytes = 4 * 1024 * 1024;

    /// <summary>Each pilot sends its state this many times a second.</summary>
    public const int StatesPerSecond = 30;

    /// <summary>A pilot whose states stop for this long is lost.</summary>
    public const double LostAfterSeconds = 3;

    /// <summary>Positions and speeds beyond these are not a quad's.</summary>
    public const float MaxCoordinate = 100_000, MaxSpeed = 1000;

    /// <summary>The race's clock counts physics steps of this length (the flight model's fixed step).</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>A race time on the wire is at most this many steps (four hours, as a replay holds at most).</summary>
    public const int MaxRaceSteps = 4 * 3600 * 50;

    /// <summary>Times on the wire are at most this many seconds (a host runs for years before it gets there).</summary>
    public const double MaxSeconds = 1e9;
}
