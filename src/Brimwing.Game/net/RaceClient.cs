using Brimwing.Engine;
using Brimwing.Game.Records;

namespace Brimwing.Game.Net;

/// <summary>Where a game's connection to a host stands.</summary>
public enum ClientState : byte
{
    Connecting,
    Connected,

    /// <summary>The host refused the game (<see cref="RaceClient.Message"/> says why).</summary>
    Refused,

    /// <summary>The connection is over: the host left, could not be reached, or this game left.</summary>
    Closed,
}

/// <summary>
/// A game's side of a network race: the connection to the host and what the host said — who is there, the race set,
/// its start on this game's clock, the standings, and the other pilots' flight states — and the messages this game
/// sends: its own state, ready, loaded, gate passages, its race's end and its replay. Every message from the host is
/// checked as untrusted. It runs on one thread: <see cref="Update"/> polls the transport and keeps the clock in tune.
/// </summary>
public sealed class RaceClient : INetTransportEvents, IDisposable
{
    /// <summary>The text a game shows when its host goes away.</summary>
    public const string HostLeftText = "The host has left";

    /// <summary>Pings while the clock is not yet trusted, then at this pace.</summary>
    public const double FirstPingSeconds = 0.1, PingSeconds = 0.5;

    /// <summary>Replay pieces sent per update (LiteNetLib's queue takes the rest in turn).</summary>
    public const int ReplayChunksPerUpdate = 64;

    private readonly INetTransport _transport;
    private readonly Func<double> _clock;
    private readonly Log _log;
    private readonly NetWriter _w = new();
    private readonly Dictionary<byte, RemoteTrack> _tracks = new();
    private readonly List<RosterEntry> _roster = new();
    private readonly List<StandingEntry> _standings = new();
    private int _connection = -1, _pings;
    private double _nextPing;
    private byte[]? _replay;
    private bool _ready;
    private int _replayRace, _replaySent;

    public RaceClient(INetTransport transport, Func<double> clock, Log log)
    {
        _transport = transport;
        _clock = clock;
        _log = log;
    }

    public ClientState State { get; private set; } = ClientState.Closed;

    /// <summary>Why the connection ended or was refused, for the player ("" while all is well).</summary>
    public string Message { get; private set; } = "";

    /// <summary>This game's number on the host, and whether it flies or watches.</summary>
    public byte MyId { get; private set; }
    public NetRole Role { get; private set; }
    public string Name { get; private set; } = "";

    /// <summary>The level and laps the host races (from its welcome; a race's own setup may differ).</summary>
    public string HostLevel { get; private set; } = "";
    public int HostLaps { get; private set; } = 1;

    /// <summary>The host's phase as last told.</summary>
    public RacePhase Phase { get; private set; }

    public IReadOnlyList<RosterEntry> Roster => _roster;

    /// <summary>The race set last, or null before one.</summary>
    public RaceSetup? Race { get; private set; }

    /// <summary>GO of <see cref="Race"/> on the host's clock (NaN before it is given).</summary>
    public double GoHost { get; private set; } = double.NaN;

    /// <summary>The race of <see cref="Standings"/> and whether it is over.</summary>
    public int StandingsRace { get; private set; }
    public bool StandingsFinal { get; private set; }
    public IReadOnlyList<StandingEntry> Standings => _standings;

    /// <summary>Counts every change of the roster, the race or the standings, so screens redraw only then.</summary>
    public int Version { get; private set; }

    public ClockSync Clock { get; } = new();

    /// <summary>Local seconds now (the clock the game's frames run on).</summary>
    public double Now => _clock();

    /// <summary>The host's clock now, as well as this game knows it.</summary>
    public double HostNow => Clock.ToHost(_clock());

    /// <summary>Raised when a race is set (the game loads it) and when its start is given.</summary>
    public event Action<RaceSetup>? RaceSet;
    public event Action<RaceSetup>? StartGiven;

    /// <summary>Broken messages dropped so far.</summary>
    public int Dropped { get; private set; }

    public bool InRace(byte id)
    {
        if (Race == null) return false;
        foreach (byte p in Race.Pilots) if (p == id) return true;
        return false;
    }

    /// <summary>True when this game flies the race set last.</summary>
    public bool Racing => Race != null && InRace(MyId);

    public bool Join(string host, int port, string name, out string problem)
    {
        Name = PilotNames.MakeSafe(name);
        var hello = new NetHello(GameVersion.Current, SimulationVersion.Current, Name);
        hello.Write(_w);
        _connection = _transport.Connect(host, port, _w.Written, out problem);
        if (_connection < 0)
        {
            State = ClientState.Closed;
            Message = problem;
            return false;
        }
        State = ClientState.Connecting;
        Message = "";
        _log.Info($"Joining the race at {host}:{port} as {Name}.");
        return true;
    }

    public void Update()
    {
        _transport.Poll(this);
        if (State != ClientState.Connected) return;
        double now = _clock();
        if (now >= _nextPing)
        {
            _nextPing = now + (_pings < ClockSync.Samples ? FirstPingSeconds : PingSeconds);
            _pings++;
            _w.Begin(NetMessage.Ping).F64(now);
            Send(NetDelivery.Unreliable);
        }
        SendReplayChunks();
    }

    /// <summary>The track of a remote pilot's states (made when first heard).</summary>
    public RemoteTrack? TrackOf(byte id) => _tracks.GetValueOrDefault(id);

    public RosterEntry? Person(byte id)
    {
        foreach (var e in _roster) if (e.Id == id) return e;
        return null;
    }

    // ---- what this game sends ---------------------------------------------------------------------

    /// <summary>This game's quad now; nothing goes before the host's clock is known (its moment would be wrong).</summary>
    public void SendState(in PilotState state)
    {
        if (State != ClientState.Connected || !Clock.Synced || Role != NetRole.Pilot) return;
        _w.Begin(NetMessage.State);
        state.Write(_w);
        Send(NetDelivery.Sequenced);
    }

    /// <summary>The moment on the host's clock for a state taken now, in milliseconds as the states carry it.</summary>
    public uint HostMsNow() => (uint)Math.Clamp(Math.Round(HostNow * 1000), 0, uint.MaxValue);

    /// <summary>Says whether the pilot is ready for the next race; said before the host welcomed the game, it goes with the welcome.</summary>
    public void SendReady(bool ready)
    {
        _ready = ready;
        if (State != ClientState.Connected || MyId == 0) return;
        _w.Begin(NetMessage.Ready).U8(ready ? (byte)1 : (byte)0);
        Send(NetDelivery.Reliable);
    }

    public void SendLoaded(int race)
    {
        _w.Begin(NetMessage.Loaded).U16((ushort)race);
        Send(NetDelivery.Reliable);
    }

    public void SendPassage(int race, int laps, int gates, int steps)
    {
        _w.Begin(NetMessage.Passage).U16((ushort)race).U8((byte)laps).U16((ushort)gates).I32(steps);
        Send(NetDelivery.Reliable);
    }

    public void SendRaceEnd(int race, RaceEnd end, int steps, int laps, int gates)
    {
        _w.Begin(NetMessage.RaceEnd).U16((ushort)race).U8((byte)end).I32(steps).U8((byte)laps).U16((ushort)gates);
        Send(NetDelivery.Reliable);
    }

    /// <summary>Sends a finished race's replay to the host, in pieces over the next updates. False when it is too large to send.</summary>
    public bool SendReplay(int race, byte[] replay)
    {
        if (replay.Length < 1 || replay.Length > NetProtocol.MaxReplayBytes) return false;
        _replay = replay;
        _replayRace = race;
        _replaySent = 0;
        return true;
    }

    /// <summary>True while a replay is still going out.</summary>
    public bool SendingReplay => _replay != null;

    private void SendReplayChunks()
    {
        var replay = _replay;
        if (replay == null) return;
        for (int i = 0; i < ReplayChunksPerUpdate && _replaySent < replay.Length; i++)
        {
            int n = Math.Min(NetProtocol.ReplayChunkBytes, replay.Length - _replaySent);
            _w.Begin(NetMessage.ReplayChunk).U16((ushort)_replayRace).I32(replay.Length).I32(_replaySent).Bytes(replay.AsSpan(_replaySent, n));
            Send(NetDelivery.Reliable);
            _replaySent += n;
        }
        if (_replaySent >= replay.Length) _replay = null;
    }

    private void Send(NetDelivery delivery)
    {
        if (_connection >= 0) _transport.Send(_connection, _w.Written, delivery);
    }

    /// <summary>Simulated lag on this game's connection (see <see cref="INetTransport.SimulateLag"/>).</summary>
    public void SimulateLag(int latencyMs, int lossPercent) => _transport.SimulateLag(latencyMs, lossPercent);

    /// <summary>Leaves the race: the host is told, and the connection closes.</summary>
    public void Leave()
    {
        if (_connection >= 0 && State is ClientState.Connecting or ClientState.Connected)
        {
            _transport.Close(_connection, ReadOnlySpan<byte>.Empty);
            _log.Info("Left the race.");
        }
        State = ClientState.Closed;
        _connection = -1;
    }

    public void Dispose()
    {
        Leave();
        _transport.Dispose();
    }

    // ---- what the host says -----------------------------------------------------------------------

    public byte[]? OnConnectionRequest(int connection, ReadOnlySpan<byte> request) =>
        new NetRefusalMessage(NetRefusal.NotOurGame, "This game is not a race host.").ToBytes();

    public void OnConnected(int connection)
    {
        if (connection != _connection) return;
        State = ClientState.Connected;
        _nextPing = _clock();
    }

    public void OnClosed(int connection, NetClosed why, ReadOnlySpan<byte> data)
    {
        if (connection != _connection) return;
        var wasConnected = State == ClientState.Connected;
        _connection = -1;
        if (why == NetClosed.Refused || (!wasConnected && NetRefusalMessage.TryRead(data) is not null))
        {
            State = ClientState.Refused;
            Message = NetRefusalMessage.TryRead(data) is { } refusal ? "The host refused: " + refusal.Text : "The host refused the connection.";
            _log.Warning(Message);
        }
        else
        {
            State = ClientState.Closed;
            Message = wasConnected ? HostLeftText : "The host could not be reached";
            _log.Info(Message + ".");
        }
        Version++;
    }

    public void OnReceive(int connection, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (connection != _connection) return;
        try
        {
            Handle(message);
        }
        catch (NetFormatException e)
        {
            Dropped++;
            if (Dropped <= 20) _log.Warning($"A broken message from the host was dropped ({e.Message}).");
        }
    }

    private void Handle(ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message, "message");
        var type = (NetMessage)r.U8("type");
        switch (type)
        {
            case NetMessage.Pong:
            {
                double sent = r.F64("pong.sent", NetProtocol.MaxSeconds);
                double host = r.F64("pong.host", NetProtocol.MaxSeconds);
                r.End();
                Clock.Add(sent, host, _clock());
                break;
            }
            case NetMessage.World:
            {
                int n = r.U8("world.count", 0, NetProtocol.MaxPilots);
                if (r.Remaining != n * (1 + PilotState.Bytes)) throw r.Fail("world", $"{r.Remaining} bytes for {n} states");
                for (int i = 0; i < n; i++)
                {
                    byte id = (byte)r.U8("world.id", 1, 255);
                    var state = PilotState.Read(ref r);
                    if (id == MyId) continue;
                    if (!_tracks.TryGetValue(id, out var track))
                    {
                        // Only pilots the host has listed get a track, so forged numbers make nothing.
                        if (Person(id) == null) continue;
                        _tracks[id] = track = new RemoteTrack();
                    }
                    track.Add(state);
                }
                break;
            }
            case NetMessage.Welcome:
            {
                MyId = (byte)r.U8("welcome.id", 1, 255);
                Role = (NetRole)r.U8("welcome.role", 0, 1);
                Phase = (RacePhase)r.U8("welcome.phase", 0, 3);
                r.U16("welcome.race");
                HostLevel = r.Text("welcome.level", NetProtocol.MaxLevelBytes);
                HostLaps = r.U8("welcome.laps", 1, NetProtocol.MaxLaps);
                r.End();
                _log.Info($"Joined as {(Role == NetRole.Pilot ? "a pilot" : "a spectator")}: the host races {HostLevel}, {HostLaps} lap{(HostLaps == 1 ? "" : "s")}.");
                Version++;
                if (_ready) SendReady(true);
                break;
            }
            case NetMessage.Roster:
            {
                int n = r.U8("roster.count", 0, NetProtocol.MaxPeople);
                _roster.Clear();
                for (int i = 0; i < n; i++) _roster.Add(RosterEntry.Read(ref r));
                r.End();
                foreach (var e in _roster)
                    if (e.Id == MyId)
                    {
                        Role = e.Role;
                        Name = e.Name;
                    }
                // Tracks of those who left go with them.
                foreach (byte id in _tracks.Keys.ToArray())
                    if (Person(id) == null) _tracks.Remove(id);
                Version++;
                break;
            }
            case NetMessage.RaceSetup:
            {
                var setup = RaceSetup.Read(ref r);
                Race = setup;
                GoHost = double.NaN;
                _ready = false;
                HostLevel = setup.Level;
                HostLaps = setup.Laps;
                Phase = RacePhase.Loading;
                _standings.Clear();
                StandingsRace = setup.Race;
                StandingsFinal = false;
                Version++;
                RaceSet?.Invoke(setup);
                break;
            }
            case NetMessage.RaceStart:
            {
                int race = r.U16("start.race");
                double go = r.F64("start.go", NetProtocol.MaxSeconds);
                r.End();
                if (Race == null || race != Race.Race) break;
                GoHost = go;
                Phase = RacePhase.Running;
                Version++;
                StartGiven?.Invoke(Race);
                break;
            }
            case NetMessage.Standings:
            {
                int race = r.U16("standings.race");
                var phase = (RacePhase)r.U8("standings.phase", 0, 3);
                int n = r.U8("standings.count", 0, NetProtocol.MaxPilots);
                _standings.Clear();
                for (int i = 0; i < n; i++) _standings.Add(StandingEntry.Read(ref r));
                r.End();
                StandingsRace = race;
                StandingsFinal = phase == RacePhase.Over;
                Phase = phase;
                Version++;
                break;
            }
            default:
                throw r.Fail("type", $"{(int)type} is not a message a host sends");
        }
    }
}
