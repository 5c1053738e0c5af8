/*
 * Runs a race from the host's side as a small state machine. Phase goes from Lobby to Loading,
 * Running and Over, and a later race goes from Over straight to Loading. Start opens the port,
 * then Update must be called over and over: it polls the transport, whose callbacks change people
 * and standings, then runs the phase's timers, takes a replay result, and sends standings and
 * flight states. People and standings are separate lists tied by the pilot's number, so a result
 * outlives its pilot's connection. Messages are built in one shared writer, so each is sent before
 * the next is begun.
 */
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Records;

namespace Brimwing.Game.Net;

/// <summary>
/// The host of network races: it takes games that share its versions (up to <see cref="NetProtocol.MaxPilots"/>
/// pilots and as many spectators), passes every pilot's flight states on to the others, sets each race (level, laps,
/// who flies), gives the start on its clock, keeps the standings from the gate passages the pilots report, calls a
/// pilot lost whose states stop, and flies each finisher's replay again to mark the result verified. Every byte it
/// hears is checked first; a game that sends nonsense is logged and its message dropped. It runs on one thread:
/// <see cref="Update"/> polls the transport and runs its timers.
/// </summary>
public sealed class RaceHost : INetTransportEvents, IDisposable
{
    /// <summary>
    /// One connection's record, made when its request is accepted and dropped when it closes. Until
    /// OnConnected sets Joined it only holds a place, number, name and colour: it is not counted as
    /// pilot or spectator, gets no broadcasts, and its messages are ignored.
    /// </summary>
    private sealed class Person
    {
        public int Connection;
        public byte Id;
        public string Name = "";
        public byte Colour;
        public NetRole Role;
        public bool Ready, Joined, InRace, Loaded;
        /// <summary>
        /// Means something only once LastState is above negative infinity, that is, after a first
        /// state was accepted.
        /// </summary>
        public PilotState State;
        /// <summary>
        /// Set by an accepted state and cleared by SendWorld, so one state is not passed on twice.
        /// </summary>
        public bool FreshState;
        /// <summary>
        /// When the last state was accepted, on the host's clock and not by the state's own stamp;
        /// FindLost measures silence from it.
        /// </summary>
        public double LastState = double.NegativeInfinity;
        public byte[]? Replay;
        /// <summary>
        /// ReplayReceived is both the bytes held so far and the only offset the next piece may
        /// have, because pieces must come in order without gaps.
        /// </summary>
        public int ReplayRace, ReplayReceived;
    }

    private readonly INetTransport _transport;
    private readonly Func<double> _clock;
    private readonly Log _log;
    private readonly IReplayChecker? _checker;
    /// <summary>
    /// Begin overwrites the message before it, so nothing may start another message between writing
    /// one and sending it.
    /// </summary>
    private readonly NetWriter _w = new();
    /// <summary>
    /// The same people as in _people, keyed for the transport's callbacks; both are changed
    /// together in OnConnectionRequest and OnClosed.
    /// </summary>
    private readonly Dictionary<int, Person> _byConnection = new();
    private readonly List<Person> _people = new();
    private readonly List<StandingEntry> _standings = new();
    /// <summary>
    /// Pilots whose whole replay was handed to the checker and whose result is not back; while
    /// listed, further pieces are ignored and the verdict does not expire.
    /// </summary>
    private readonly Dictionary<byte, Person> _pending = new();
    /// <summary>
    /// Pilot numbers run from 1 to 255; 0 stands for none, as TakeId returns it when no number is
    /// free.
    /// </summary>
    private byte _nextId = 1;
    /// <summary>
    /// NaN in _firstReadyAt means no pilot is ready, and in _go that no start was given; both are
    /// tested with IsNaN, since NaN equals nothing, itself included.
    /// </summary>
    private double _nextWorld, _phaseSince, _firstReadyAt = double.NaN, _go = double.NaN;
    /// <summary>
    /// Several changes within one update set this flag and go out as a single message near the end
    /// of Update.
    /// </summary>
    private bool _standingsDirty;

    /// <summary>
    /// The host takes over the transport and the checker and disposes both. Without a checker,
    /// races run as usual, but a finisher whose replay arrives is marked not verified.
    /// </summary>
    public RaceHost(INetTransport transport, RaceHostOptions options, Func<double> clock, Log log, IReplayChecker? checker = null)
    {
        _transport = transport;
        Options = options;
        _clock = clock;
        _log = log;
        _checker = checker;
    }

    public RaceHostOptions Options { get; private set; }
    /// <summary>
    /// Lobby lasts only until the first race is set; after that Over plays its part, and AutoStart
    /// treats the two alike.
    /// </summary>
    public RacePhase Phase { get; private set; }

    /// <summary>The number of the race set last (0 before the first).</summary>
    public int Race { get; private set; }

    /// <summary>The start of the race on the host's clock (NaN before it is given).</summary>
    public double Go => _go;

    public int Port => _transport.Port;

    /// <summary>The standings of the race set last, in order.</summary>
    public IReadOnlyList<StandingEntry> Standings => _standings;

    public int PilotCount => Count(NetRole.Pilot);
    public int SpectatorCount => Count(NetRole.Spectator);

    /// <summary>Messages dropped as broken since the start (for the log's summary and the tests).</summary>
    public int Dropped { get; private set; }

    private int Count(NetRole role)
    {
        int n = 0;
        foreach (var p in _people) if (p.Joined && p.Role == role) n++;
        return n;
    }

    /// <summary>
    /// On failure it returns before anything else is set, with the transport's reason in problem,
    /// so the caller can try another port.
    /// </summary>
    public bool Start(string? bindAddress, int port, out string problem)
    {
        if (!_transport.Listen(bindAddress, port, out problem)) return false;
        _phaseSince = _clock();
        _log.Info($"Hosting races on {Options.Level}, {LapsText(Options.Laps)}, on port {_transport.Port} (game {Options.GameVersion}, simulation {Options.SimulationVersion}).");
        return true;
    }

    /// <summary>The level and laps of the races set from now on.</summary>
    public void SetCourse(string level, int laps)
    {
        // Laps travel as one byte and the games refuse a count outside 1 to MaxLaps, so the value
        // is brought into that range here: 0 becomes 1.
        Options = Options with { Level = level, Laps = Math.Clamp(laps, 1, NetProtocol.MaxLaps) };
    }

    // ---- the loop ---------------------------------------------------------------------------------

    public void Update()
    {
        // Polled first, so the timers below judge by what has just arrived: a state waiting in the
        // transport counts before FindLost calls its pilot lost.
        _transport.Poll(this);
        double now = _clock();
        switch (Phase)
        {
            case RacePhase.Lobby:
            case RacePhase.Over:
                AutoStart(now);
                break;
            case RacePhase.Loading:
                // A game that never reports loaded delays the others only for LoadingSeconds; then
                // the start is given without it.
                if (AllLoaded() || now - _phaseSince > Options.LoadingSeconds) GiveStart(now);
                break;
            case RacePhase.Running:
                // Runs before RaceDone, so when the last pilot still racing falls silent, the race
                // ends in this same update.
                FindLost(now);
                if (RaceDone()) EndRace(now);
                break;
        }
        // These steps follow the switch so that a race ended above, and a verdict set here, go out
        // in this update's standings.
        if (Phase == RacePhase.Over) ExpireReplays(now);
        CheckReplays();
        if (_standingsDirty) SendStandings();
        if (now >= _nextWorld)
        {
            // Counted from now and not from the missed moment, so a slow update is followed by one
            // world and not by a burst to catch up.
            _nextWorld = now + 1.0 / NetProtocol.StatesPerSecond;
            SendWorld();
        }
    }

    /// <summary>
    /// Starts a race at once when every joined pilot is ready, or, where stragglers are waited for,
    /// StragglerSeconds after the first one was. With a wait of 30 s and the first pilot ready at
    /// 100, the race is set at 130 even if only one of three is ready.
    /// </summary>
    private void AutoStart(double now)
    {
        int pilots = 0, ready = 0;
        foreach (var p in _people)
        {
            if (!p.Joined || p.Role != NetRole.Pilot) continue;
            pilots++;
            if (p.Ready) ready++;
        }
        if (ready == 0)
        {
            // When the last ready pilot takes it back, the wait is forgotten and starts afresh
            // with the next one ready.
            _firstReadyAt = double.NaN;
            return;
        }
        if (double.IsNaN(_firstReadyAt)) _firstReadyAt = now;
        if (ready == pilots || (Options.WaitsForStragglers && now - _firstReadyAt >= Options.StragglerSeconds)) StartRace();
    }

    /// <summary>Sets the next race for every pilot connected now (the host's "Start race" and "Race again"). False with no pilots.</summary>
    public bool StartRace()
    {
        if (Phase is RacePhase.Loading or RacePhase.Running) return false;
        var pilots = new List<byte>();
        // Spectators fill the pilots' places left free.
        foreach (var p in _people)
            if (p.Joined && p.Role == NetRole.Spectator && PilotCount < NetProtocol.MaxPilots) p.Role = NetRole.Pilot;
        // The rows are built anew in the same pass that marks who flies, so at the start the rows
        // and the InRace flags name the same pilots.
        _standings.Clear();
        foreach (var p in _people)
        {
            p.Ready = false;
            p.Loaded = false;
            // Someone whose connection is accepted but not yet open is left out; OnConnected tells
            // them of the race, and they can fly in the next one.
            p.InRace = p.Joined && p.Role == NetRole.Pilot;
            p.Replay = null;
            if (!p.InRace) continue;
            pilots.Add(p.Id);
            _standings.Add(new StandingEntry(p.Id, p.Name, PilotStatus.Racing, 0, 0, 0, Verification.None, DnfReason.None));
        }
        if (pilots.Count == 0) return false;
        // Passages, race ends, loaded reports and replay pieces carry the race's number, so those
        // still on their way from the last race no longer match and are ignored.
        Race++;
        Phase = RacePhase.Loading;
        _phaseSince = _clock();
        _go = double.NaN;
        _firstReadyAt = double.NaN;
        // The setup goes ahead of the standings because a game clears its standings when a setup
        // arrives.
        var setup = new RaceSetup(Race, Options.Level, Options.Laps, pilots.ToArray());
        setup.Write(_w);
        SendAll(NetDelivery.Reliable);
        SendRoster();
        // Everyone sees the field of the race from the start, all at the start line.
        _standingsDirty = true;
        _log.Info($"Race {Race} on {Options.Level}, {LapsText(Options.Laps)}: {NamesOf(pilots)}.");
        return true;
    }

    /// <summary>
    /// Those who left are no longer among the people, so they hold nothing up. If all racers leave,
    /// this is true, the start is given, and the next update finds nobody racing and ends the race.
    /// </summary>
    private bool AllLoaded()
    {
        foreach (var p in _people)
            if (p.InRace && p.Joined && !p.Loaded) return false;
        return true;
    }

    private void GiveStart(double now)
    {
        // The slowest pilot's half round trip on top, so the start reaches everyone before its lamps must light.
        int rtt = 0;
        foreach (var p in _people) if (p.InRace && p.Joined) rtt = Math.Max(rtt, _transport.RoundTripMilliseconds(p.Connection));
        // The round trip is in milliseconds, so dividing by 2000 halves it and turns it into
        // seconds: 120 ms adds 0.06 s to the lead.
        _go = now + Options.StartLeadSeconds + rtt / 2000.0;
        Phase = RacePhase.Running;
        _phaseSince = now;
        _w.Begin(NetMessage.RaceStart).U16((ushort)Race).F64(_go);
        SendAll(NetDelivery.Reliable);
        _log.Info($"Race {Race}: GO at {_go.ToString("0.000", CultureInfo.InvariantCulture)} s on the host's clock.");
    }

    private void FindLost(double now)
    {
        // Before GO the games are loading or on the start pad; a pilot is lost when nothing came for the lost time since.
        for (int i = 0; i < _standings.Count; i++)
        {
            var e = _standings[i];
            if (e.Status != PilotStatus.Racing) continue;
            var p = Find(e.Id);
            // Silence counts from GO at the earliest: with GO at 20 and the last state at 12, it
            // runs from 20. Before GO the difference is negative, so nobody is lost then; a pilot
            // with no state at all is measured from GO too.
            double heard = Math.Max(p?.LastState ?? double.NegativeInfinity, _go);
            if (now - heard < NetProtocol.LostAfterSeconds) continue;
            _standings[i] = e with { Status = PilotStatus.Lost, Reason = DnfReason.Lost };
            _standingsDirty = true;
            _log.Info($"Race {Race}: {e.Name} is lost (nothing heard for {NetProtocol.LostAfterSeconds.ToString(CultureInfo.InvariantCulture)} s).");
        }
    }

    /// <summary>
    /// A lost pilot no longer counts as racing, and nothing sets the row back to Racing, so states
    /// that return later do not reopen it.
    /// </summary>
    private bool RaceDone()
    {
        bool anyRacing = false;
        foreach (var e in _standings) if (e.Status == PilotStatus.Racing) anyRacing = true;
        return !anyRacing;
    }

    private void EndRace(double now)
    {
        // Lost is a status of the running race only; in the final standings it becomes Dnf with
        // the same reason.
        for (int i = 0; i < _standings.Count; i++)
            if (_standings[i].Status == PilotStatus.Lost) _standings[i] = _standings[i] with { Status = PilotStatus.Dnf, Reason = DnfReason.Lost };
        Phase = RacePhase.Over;
        _phaseSince = now;
        // Cleared before the roster is sent, so the roster that goes out shows nobody as racing.
        foreach (var p in _people) p.InRace = false;
        RaceStandings.Sort(_standings);
        _standingsDirty = true;
        SendRoster();
        var sb = new System.Text.StringBuilder($"Race {Race} is over:");
        for (int i = 0; i < _standings.Count; i++)
        {
            var e = _standings[i];
            sb.Append(CultureInfo.InvariantCulture, $" {i + 1}. {e.Name} {RaceStandings.Result(e, _standings[0], 0)};");
        }
        _log.Info(sb.ToString().TrimEnd(';') + ".");
    }

    private void ExpireReplays(double now)
    {
        // The wait counts from the race's end, not from each pilot's finish, so an early finisher
        // has longer to send its replay.
        if (now - _phaseSince < Options.ReplayWaitSeconds) return;
        for (int i = 0; i < _standings.Count; i++)
        {
            var e = _standings[i];
            if (e.Verdict != Verification.Checking || IsBeingChecked(e.Id)) continue;
            SetVerdict(e.Id, Race, false, "its replay did not come");
        }
    }

    private bool IsBeingChecked(byte id) => _pending.ContainsKey(id);

    private void CheckReplays()
    {
        // A host that races too flies the replays once the race is over, so its own pilot's flight never waits on one.
        if (_checker == null || (!Options.ChecksWhileRacing && Phase != RacePhase.Over)) return;
        // At most one result is taken per update; null means none is ready yet.
        if (_checker.Work() is not { } result) return;
        _pending.Remove(result.Pilot);
        SetVerdict(result.Pilot, result.Race, result.Verified, result.Why);
    }

    private void SetVerdict(byte id, int race, bool verified, string why)
    {
        // A result can come back after the next race was set; its number no longer matches, and it
        // must not mark the same pilot's new row.
        if (race != Race) return;
        int i = IndexOf(id);
        if (i < 0) return;
        var e = _standings[i];
        _standings[i] = e with { Verdict = verified ? Verification.Verified : Verification.NotVerified };
        _standingsDirty = true;
        _log.Info(verified ? $"Race {race}: {e.Name}'s replay flies to {Screen.OsdText.RaceTimeText(e.Seconds)}: verified."
            : $"Race {race}: {e.Name}'s result is not verified: {why}.");
    }

    // ---- what the games send ------------------------------------------------------------------------

    public byte[]? OnConnectionRequest(int connection, ReadOnlySpan<byte> request)
    {
        // Returning null accepts the request and bytes refuse it with a reason. The order matters:
        // the versions are compared before a place, number or name is taken, so a refused game
        // leaves nothing behind.
        NetHello hello;
        ushort protocol;
        try
        {
            hello = NetHello.Read(request, out protocol);
        }
        catch (NetFormatException e)
        {
            Dropped++;
            _log.Warning($"A connection request that is not one of this game's was refused ({e.Message}).");
            return new NetRefusalMessage(NetRefusal.NotOurGame, "This is a race host of FPV Brimwing Tolvane; the request was not one of its games'.").ToBytes();
        }
        string ours = $"{Options.GameVersion} (simulation {Options.SimulationVersion.ToString(CultureInfo.InvariantCulture)})";
        if (protocol != NetProtocol.Version || hello.GameVersion != Options.GameVersion || hello.SimulationVersion != Options.SimulationVersion)
        {
            string theirs = protocol != NetProtocol.Version ? $"a game of another protocol ({protocol.ToString(CultureInfo.InvariantCulture)})"
                : $"{NetText.CutToBytes(hello.GameVersion, 32)} (simulation {hello.SimulationVersion.ToString(CultureInfo.InvariantCulture)})";
            _log.Warning($"A game of version {theirs} was refused: this host runs {ours}.");
            return new NetRefusalMessage(NetRefusal.VersionMismatch,
                $"The host runs FPV Brimwing Tolvane {ours}; this game is {theirs}. Both must run the same version.").ToBytes();
        }
        // Counts accepted connections that are not open yet as well, because they already hold a
        // place.
        if (_people.Count >= NetProtocol.MaxPeople)
            return new NetRefusalMessage(NetRefusal.Full, $"The race is full ({NetProtocol.MaxPilots} pilots and {NetProtocol.MaxSpectators} spectators).").ToBytes();
        byte id = TakeId();
        if (id == 0) return new NetRefusalMessage(NetRefusal.Full, "The race is full.").ToBytes();
        // Made safe first and then unique, since two different names can become the same once
        // characters are dropped; the second then gets a number at its end.
        string name = PilotNames.MakeUnique(PilotNames.MakeSafe(hello.Name), NameTaken);
        var person = new Person
        {
            Connection = connection,
            Id = id,
            Name = name,
            Role = PilotCount < NetProtocol.MaxPilots ? NetRole.Pilot : NetRole.Spectator,
            Colour = FreeColour(),
        };
        // Entered only now, so the name and colour searches above did not meet the newcomer
        // itself.
        _byConnection[connection] = person;
        _people.Add(person);
        return null;
    }

    private bool NameTaken(string name)
    {
        // Case is ignored, so "Ace" and "ACE" cannot fly side by side.
        foreach (var p in _people) if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// Goes round the numbers, 255 being followed by 1, so one just given up is not handed out
    /// again at once. A number still in the standings is skipped even if its pilot has left, or the
    /// newcomer would take over that row. After 255 tries each number was seen once.
    /// </summary>
    private byte TakeId()
    {
        for (int tries = 0; tries < 255; tries++)
        {
            byte id = _nextId;
            _nextId = (byte)(_nextId == 255 ? 1 : _nextId + 1);
            if (Find(id) == null && IndexOf(id) < 0) return id;
        }
        return 0;
    }

    private byte FreeColour()
    {
        for (byte c = 0; c < PilotColours.Count; c++)
        {
            bool used = false;
            foreach (var p in _people) if (p.Colour == c) used = true;
            if (!used) return c;
        }
        // With every colour in use they repeat by head count: if there were 8 colours, the ninth
        // person, finding 8 people, would get colour 0.
        return (byte)(_people.Count % PilotColours.Count);
    }

    public void OnConnected(int connection)
    {
        if (!_byConnection.TryGetValue(connection, out var p)) return;
        p.Joined = true;
        _log.Info($"{p.Name} joined as {(p.Role == NetRole.Pilot ? "a pilot" : "a spectator")} ({PilotCount} pilots, {SpectatorCount} spectators).");
        // The welcome goes first because the game learns its own number from it and needs that to
        // find itself in the roster.
        _w.Begin(NetMessage.Welcome).U8(p.Id).U8((byte)p.Role).U8((byte)Phase).U16((ushort)Race).Text(Options.Level, NetProtocol.MaxLevelBytes).U8((byte)Options.Laps);
        Send(p, NetDelivery.Reliable);
        SendRoster();
        // One who comes during a race learns it, so it can watch it; the next race is its.
        if (Phase is RacePhase.Loading or RacePhase.Running or RacePhase.Over)
        {
            // The order is setup, start, standings. A game ignores a start whose race it does not
            // know, and a setup clears its standings and puts it in Loading; the standings come
            // last and carry the true phase, such as Over.
            var pilots = new byte[_standings.Count];
            for (int i = 0; i < pilots.Length; i++) pilots[i] = _standings[i].Id;
            new RaceSetup(Race, Options.Level, Options.Laps, pilots).Write(_w);
            Send(p, NetDelivery.Reliable);
            if (!double.IsNaN(_go))
            {
                _w.Begin(NetMessage.RaceStart).U16((ushort)Race).F64(_go);
                Send(p, NetDelivery.Reliable);
            }
            WriteStandings();
            Send(p, NetDelivery.Reliable);
        }
    }

    /// <summary>
    /// The person goes, but the row in the standings stays. A pilot still racing or lost becomes
    /// Dnf, as Lost after a timeout and as Left otherwise, while a finished one keeps the result. A
    /// connection that never opened was not in any roster, so its end is not announced.
    /// </summary>
    public void OnClosed(int connection, NetClosed why, ReadOnlySpan<byte> data)
    {
        if (!_byConnection.Remove(connection, out var p)) return;
        _people.Remove(p);
        _pending.Remove(p.Id);
        if (!p.Joined) return;
        _log.Info($"{p.Name} left ({(why == NetClosed.TimedOut ? "nothing heard for too long" : "closed")}).");
        int i = IndexOf(p.Id);
        if (i >= 0 && Phase is RacePhase.Loading or RacePhase.Running && _standings[i].Status is PilotStatus.Racing or PilotStatus.Lost)
        {
            _standings[i] = _standings[i] with { Status = PilotStatus.Dnf, Reason = why == NetClosed.TimedOut ? DnfReason.Lost : DnfReason.Left };
            _standingsDirty = true;
        }
        SendRoster();
    }

    public void OnReceive(int connection, ReadOnlySpan<byte> message, NetDelivery delivery)
    {
        if (!_byConnection.TryGetValue(connection, out var p) || !p.Joined) return;
        try
        {
            Handle(p, message);
        }
        catch (NetFormatException e)
        {
            Dropped++;
            // Said once in a while, not once a datagram: a flood of junk must not flood the log.
            if (Dropped <= 20 || Dropped % 1000 == 0) _log.Warning($"A broken message from {p.Name} was dropped ({e.Message}); {Dropped} so far.");
        }
    }

    /// <summary>
    /// Cases with a fixed layout read every field and call End before they change anything, so a
    /// message that breaks off or runs on throws and leaves the host as it was.
    /// </summary>
    private void Handle(Person p, ReadOnlySpan<byte> message)
    {
        var r = new NetReader(message, "message");
        var type = (NetMessage)r.U8("type");
        double now = _clock();
        switch (type)
        {
            case NetMessage.Ping:
            {
                double sent = r.F64("ping.time", NetProtocol.MaxSeconds);
                r.End();
                // Sends back the game's own time unchanged beside the host's, so the game can
                // match the two clocks when the answer arrives, and the host keeps nothing per
                // ping.
                _w.Begin(NetMessage.Pong).F64(sent).F64(now);
                Send(p, NetDelivery.Unreliable);
                break;
            }
            case NetMessage.State:
            {
                var state = PilotState.Read(ref r);
                r.End();
                if (p.Role != NetRole.Pilot) break;
                // A moment far from the host's own is a clock not yet set, or a lie: it would hold the quad where it is.
                double t = state.HostSeconds;
                // At host time 100, stamps from 90 to 102 pass.
                if (t > now + 2 || t < now - 10) break;
                // After the first accepted state, a stamp must be later than the last one; a
                // repeated or overtaken datagram would otherwise move the quad back.
                if (p.FreshState || p.LastState > double.NegativeInfinity)
                    if (state.HostMs <= p.State.HostMs) break;
                p.State = state;
                p.FreshState = true;
                p.LastState = now;
                break;
            }
            case NetMessage.Ready:
            {
                bool ready = r.U8("ready", 0, 1) == 1;
                r.End();
                // Only a change goes on to the log and the roster, so repeating the same answer
                // sends nothing to the others.
                if (p.Ready == ready) break;
                p.Ready = ready;
                _log.Info($"{p.Name} is {(ready ? "ready" : "not ready")}.");
                SendRoster();
                break;
            }
            case NetMessage.Loaded:
            {
                int race = r.U16("loaded.race");
                r.End();
                // A late report for an earlier race must not count as loaded for this one.
                if (race == Race && p.InRace) p.Loaded = true;
                break;
            }
            case NetMessage.Passage:
            {
                int race = r.U16("passage.race");
                int laps = r.U8("passage.laps", 0, NetProtocol.MaxLaps);
                int gates = r.U16("passage.gates");
                int steps = r.I32("passage.steps", 0, NetProtocol.MaxRaceSteps);
                r.End();
                Passage(p, race, laps, gates, steps);
                break;
            }
            case NetMessage.RaceEnd:
            {
                int race = r.U16("end.race");
                var end = (RaceEnd)r.U8("end.how", 1, 4);
                int steps = r.I32("end.steps", 0, NetProtocol.MaxRaceSteps);
                int laps = r.U8("end.laps", 0, NetProtocol.MaxLaps);
                int gates = r.U16("end.gates");
                r.End();
                Ended(p, race, end, steps, laps, gates);
                break;
            }
            case NetMessage.ReplayChunk:
            {
                int race = r.U16("replay.race");
                int total = r.I32("replay.length");
                int offset = r.I32("replay.offset");
                var data = r.Rest();
                // The reader goes along only so that failures can be worded; Rest has already
                // taken all its bytes, so no End is needed.
                ReplayChunk(p, race, total, offset, data, r);
                break;
            }
            default:
                throw r.Fail("type", $"{(int)type} is not a message a game sends");
        }
    }

    private void Passage(Person p, int race, int laps, int gates, int steps)
    {
        int i = IndexOf(p.Id);
        if (race != Race || Phase != RacePhase.Running || i < 0) return;
        // The gate count must strictly rise and so has to run on over the laps, while laps and
        // steps may stay equal. After gate 5 at step 900, another gate 5 is dropped and gate 6 at
        // step 900 is taken.
        var e = _standings[i];
        // Only forward: a passage repeated, out of turn or before the last one's time is not the race's.
        if (e.Status != PilotStatus.Racing || gates <= e.Gates || laps < e.Laps || laps > Options.Laps || steps < e.Steps) return;
        _standings[i] = e with { Laps = laps, Gates = gates, Steps = steps };
        RaceStandings.Sort(_standings);
        _standingsDirty = true;
    }

    private void Ended(Person p, int race, RaceEnd end, int steps, int laps, int gates)
    {
        int i = IndexOf(p.Id);
        if (race != Race || Phase != RacePhase.Running || i < 0) return;
        var e = _standings[i];
        if (e.Status != PilotStatus.Racing) return;
        // A finish counts only with the full laps and a time not before the last passage.
        // Otherwise it is booked as Dnf with reason Aborted, for example 2 laps reported where
        // Options.Laps is 3.
        if (end == RaceEnd.Finished && laps == Options.Laps && steps > 0 && steps >= e.Steps)
        {
            _standings[i] = e with { Status = PilotStatus.Finished, Laps = laps, Gates = Math.Max(gates, e.Gates), Steps = steps, Verdict = Verification.Checking };
            _log.Info($"Race {Race}: {e.Name} finished in {Screen.OsdText.RaceTimeText(_standings[i].Seconds)}.");
        }
        else
        {
            var reason = end switch { RaceEnd.Crashed => DnfReason.Crashed, RaceEnd.FalseStart => DnfReason.FalseStart, _ => DnfReason.Aborted };
            // Changed and logged before the sort, because the sort can move the row away from
            // index i.
            _standings[i] = e with { Status = PilotStatus.Dnf, Reason = reason };
            _log.Info($"Race {Race}: {e.Name} is out ({RaceStandings.Result(_standings[i], _standings[i], 0)}).");
        }
        RaceStandings.Sort(_standings);
        _standingsDirty = true;
    }

    /// <summary>
    /// Collects one finisher's replay and hands it to the checker once whole. Pieces for another
    /// race, or for a result not waiting for a replay, are dropped quietly, while a piece with a
    /// wrong size or place throws and counts as broken.
    /// </summary>
    private void ReplayChunk(Person p, int race, int total, int offset, ReadOnlySpan<byte> data, NetReader r)
    {
        int i = IndexOf(p.Id);
        if (race != Race || i < 0 || _standings[i].Verdict != Verification.Checking || IsBeingChecked(p.Id)) return;
        if (total < 1 || total > NetProtocol.MaxReplayBytes) throw r.Fail("replay.length", $"{total} bytes is not from 1 to {NetProtocol.MaxReplayBytes}");
        if (data.Length < 1 || data.Length > NetProtocol.ReplayChunkBytes) throw r.Fail("replay.data", $"{data.Length} bytes in a piece");
        // A replay is begun once per race; a second piece at offset 0 makes no new buffer and
        // fails the offset check below once bytes have arrived.
        if (offset == 0 && p.ReplayRace != race)
        {
            // The length is checked above before the buffer is made from it.
            p.Replay = new byte[total];
            p.ReplayRace = race;
            p.ReplayReceived = 0;
        }
        if (p.Replay == null || p.ReplayRace != race || p.Replay.Length != total)
            throw r.Fail("replay.length", "a piece of a replay that was not begun");
        // If pieces held 1000 bytes, a replay of 2500 would come at 0, 1000 and 2000, the last
        // with 500. The sum is made as a long so that it cannot wrap past the check.
        if (offset != p.ReplayReceived || (long)offset + data.Length > total)
            throw r.Fail("replay.offset", $"a piece at {offset} where {p.ReplayReceived} was due");
        data.CopyTo(p.Replay.AsSpan(offset));
        p.ReplayReceived += data.Length;
        if (p.ReplayReceived < total) return;
        var e = _standings[i];
        var bytes = p.Replay;
        // The person lets go of the buffer here; from now on the checker's queue has it.
        p.Replay = null;
        if (_checker == null)
        {
            SetVerdict(p.Id, race, false, "this host checks no replays");
            return;
        }
        _pending[p.Id] = p;
        // The steps are those booked at the finish, so the replay is held against the result in
        // the standings and not against a number sent with it.
        _checker.Enqueue(p.Id, race, bytes, new RaceClaim(Options.Level, Options.Laps, e.Steps));
        _log.Info($"Race {race}: {e.Name}'s replay came ({total} bytes); flying it again.");
    }

    // ---- what the host sends ------------------------------------------------------------------------

    private void SendRoster()
    {
        // Counted first because the count stands ahead of the entries, and the games read exactly
        // that many.
        int n = 0;
        foreach (var p in _people) if (p.Joined) n++;
        _w.Begin(NetMessage.Roster).U8((byte)n);
        foreach (var p in _people)
            if (p.Joined) new RosterEntry(p.Id, p.Name, p.Colour, p.Role, p.Ready, p.InRace).Write(_w);
        SendAll(NetDelivery.Reliable);
    }

    private void WriteStandings()
    {
        _w.Begin(NetMessage.Standings).U16((ushort)Race).U8((byte)Phase).U8((byte)_standings.Count);
        foreach (var e in _standings) e.Write(_w);
    }

    private void SendStandings()
    {
        _standingsDirty = false;
        WriteStandings();
        SendAll(NetDelivery.Reliable);
    }

    /// <summary>The states heard since the last world, to every game but their pilot's own.</summary>
    private void SendWorld()
    {
        // Each game gets its own message, since its own pilot is left out. If A and B have fresh
        // states and C has none, A gets B, B gets A and C gets both; a game with nothing to hear
        // gets no message.
        foreach (var to in _people)
        {
            if (!to.Joined) continue;
            int n = 0;
            foreach (var p in _people) if (p != to && p.FreshState) n++;
            if (n == 0) continue;
            _w.Begin(NetMessage.World).U8((byte)n);
            foreach (var p in _people)
            {
                if (p == to || !p.FreshState) continue;
                _w.U8(p.Id);
                p.State.Write(_w);
            }
            Send(to, NetDelivery.Sequenced);
        }
        // Cleared only after all games were served; clearing inside the loop would hide the states
        // from the games later in the list.
        foreach (var p in _people) p.FreshState = false;
    }

    private void Send(Person p, NetDelivery delivery) => _transport.Send(p.Connection, _w.Written, delivery);

    private void SendAll(NetDelivery delivery)
    {
        foreach (var p in _people) if (p.Joined) Send(p, delivery);
    }

    // ---- helpers --------------------------------------------------------------------------------------

    private Person? Find(byte id)
    {
        foreach (var p in _people) if (p.Id == id) return p;
        return null;
    }

    private int IndexOf(byte id)
    {
        for (int i = 0; i < _standings.Count; i++) if (_standings[i].Id == id) return i;
        return -1;
    }

    private string NamesOf(List<byte> ids)
    {
        var names = new List<string>(ids.Count);
        foreach (byte id in ids) names.Add(Find(id)?.Name ?? "?");
        return string.Join(", ", names);
    }

    private static string LapsText(int laps) => laps == 1 ? "1 lap" : laps.ToString(CultureInfo.InvariantCulture) + " laps";

    /// <summary>Closes every connection, telling the games the host has gone.</summary>
    public void Dispose()
    {
        // Goes over a copy, so the loop holds even if closing a connection leads to OnClosed,
        // which removes people from the list. The transport is disposed after the closes, as they
        // still need it.
        foreach (var p in _people.ToArray()) _transport.Close(p.Connection, ReadOnlySpan<byte>.Empty);
        _transport.Dispose();
        _checker?.Dispose();
    }
}
