using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;

namespace Brimwing.Game.Net;

/// <summary>
/// The flying scene's part in a network race ("NetRace"): it tells the host the race's scene is in, lets the held
/// start go when the host's GO is due on this game's clock (so the lamps light together), sends each gate passage and
/// the race's end as the quad makes them, the finisher's replay after it, and the quad's state 30 times a second.
/// A race that ends short of the finish (a crash, a false start, an abort) is out: the scene flies on free.
/// Passages are noted as the vehicle raises them in the step, ends after the step, and both are sent between steps.
/// Without a network session it does nothing.
/// </summary>
public sealed class NetRace : Component
{
    public const string ObjectName = "NetRace";

    /// <summary>Steps from the start let go to GO: the lamps are held at the step before "Get ready".</summary>
    public const int StepsToGo = addforce.StepGo - addforce.StepGetReady;

    public addforce? Vehicle;
    public RaceSplits? Splits;

    private NetSession? _session;
    private Rigidbody? _body;
    private ReplayRecorder? _recorder;
    private readonly AudioSource?[] _sounds = new AudioSource?[4];
    private readonly RaceEndWatch _endWatch = new();
    private Action<Scene>? _afterStep;
    private Action<RacePassage>? _passed;
    private int _race, _sentGates, _notedGates, _notedLaps, _notedSteps;
    private RaceEnd? _end;
    private bool _endSent, _replaySent, _loadedSent;
    private double _nextState;

    /// <summary>The race this scene flies (0: none, free flight or watching).</summary>
    public int Race => _race;

    /// <summary>True when the scene was loaded to watch the race rather than fly it.</summary>
    public bool Spectating { get; private set; }

    /// <summary>The race's start was let go here (the lamps run).</summary>
    public bool Released { get; private set; }

    /// <summary>When GO's step ran, on the host's clock as this game knows it (NaN before), and how the race ended here.</summary>
    public double GoSeenHost { get; private set; } = double.NaN;

    /// <summary>
    /// When GO fell due on the host's clock by this game's own time: the moment the start was let go plus the game
    /// time from there to GO's step. It is <see cref="GoSeenHost"/> on a game that keeps real time, and tells the start
    /// apart from a slow machine's steps on one that does not (NaN before GO).
    /// </summary>
    public double GoDueHost { get; private set; } = double.NaN;

    private double _releasedHost = double.NaN, _releasedGameTime;
    public RaceEnd? End => _end;

    public override void Start()
    {
        _session = Runtime.GetService<NetSession>();
        if (_session is not { IsOpen: true }) return;
        _body = Vehicle?.GameObject.GetComponent<Rigidbody>();
        GhostSample.FindSounds(Vehicle?.GameObject, _sounds);
        _recorder = Scene.Find(RecordsContent.ObjectName)?.GetComponent<ReplayRecorder>();
        var (race, spectate) = _session.TakeRaceScene();
        Spectating = spectate;
        var client = _session.Client!;
        if (race == 0 || spectate || Runtime.Prefs.GetInt(PrefKeys.Race, 0) != 1) return;
        _race = race;
        _afterStep = AfterStep;
        Runtime.AfterStep += _afterStep;
        _passed = Passed;
        if (Vehicle != null) Vehicle.RacePassed += _passed;
    }

    public override void OnDestroy()
    {
        if (_afterStep != null) Runtime.AfterStep -= _afterStep;
        if (_passed != null && Vehicle != null) Vehicle.RacePassed -= _passed;
        _afterStep = null;
        _passed = null;
        var session = _session;
        if (session?.Client is not { } client || _race == 0 || _end != null) return;
        var prefs = Runtime.Prefs;
        // Reset on the start pad before GO: the reloaded scene holds for the same start.
        if (double.IsNaN(GoSeenHost) && prefs.GetInt(PrefKeys.Race, 0) == 1 && prefs.GetInt(NetSession.HoldKey, 0) == 1 && !Released)
        {
            session.KeepRaceScene(_race);
            return;
        }
        // Left in the race (reset, menu): out of it, and the scene that comes is free flight.
        client.SendRaceEnd(_race, RaceEnd.Aborted, Steps(), _notedLaps, _notedGates);
        if (!session.RaceSceneLoading)
        {
            prefs.SetInt(PrefKeys.Race, 0);
            prefs.SetInt(NetSession.HoldKey, 0);
        }
    }

    /// <summary>Steps the scene runs before it tells the host it is in: the flight model has found the gates by then, and the frames flow.</summary>
    public const int LoadedAfterSteps = 45;

    public override void Update()
    {
        var client = _session?.Client;
        if (client == null || _race == 0) return;
        if (!_loadedSent && Vehicle != null && Vehicle.counter >= LoadedAfterSteps)
        {
            _loadedSent = true;
            client.SendLoaded(_race);
        }
        Release(client);
    }

    /// <summary>Lets the start go when the steps from here put GO at the host's GO (the next steps run about a frame from now).</summary>
    private void Release(RaceClient client)
    {
        if (Released || double.IsNaN(client.GoHost) || client.Race?.Race != _race) return;
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(NetSession.HoldKey, 0) == 0)
        {
            Released = true;
            return;
        }
        double goLocal = client.Clock.ToLocal(client.GoHost);
        double releaseAt = goLocal - StepsToGo * (double)Runtime.Time.FixedDeltaTime;
        double nextFrame = client.Now + Runtime.Time.UnscaledDeltaTime;
        if (nextFrame < releaseAt) return;
        prefs.SetInt(NetSession.HoldKey, 0);
        Released = true;
        _releasedHost = client.HostNow;
        _releasedGameTime = Runtime.Time.GameTime;
        Runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Race {_race}: the lamps start {client.GoHost - _releasedHost:0.000} s before GO (host clock {_releasedHost:0.000} s, {(client.Clock.Synced ? $"set by a round trip of {client.Clock.RoundTrip * 1000:0} ms" : "not yet set")})."));
    }

    public override void LateUpdate()
    {
        var client = _session?.Client;
        if (client == null) return;
        SendProgress(client);
        SendState(client);
    }

    private void SendProgress(RaceClient client)
    {
        if (_race == 0) return;
        if (_notedGates > _sentGates)
        {
            _sentGates = _notedGates;
            client.SendPassage(_race, _notedLaps, _notedGates, _notedSteps);
        }
        if (_end is not { } end || _endSent) return;
        _endSent = true;
        client.SendRaceEnd(_race, end, _endSteps, _notedLaps, _notedGates);
        if (end != RaceEnd.Finished)
        {
            // Out of the race: a crash's reload at the end of this frame comes up in free flight.
            Runtime.Prefs.SetInt(PrefKeys.Race, 0);
            return;
        }
        if (!_replaySent && _recorder?.LastSaved is { } replay)
        {
            _replaySent = true;
            if (!client.SendReplay(_race, ReplayFile.Write(replay)))
                Runtime.Log.Warning("The race's replay is too large to send to the host; the result stays unverified.");
        }
    }

    /// <summary>The quad as the others draw it, 30 times a second by the session's clock.</summary>
    private void SendState(RaceClient client)
    {
        if (Spectating || Vehicle == null) return;
        double now = client.Now;
        if (now < _nextState) return;
        _nextState = Math.Max(_nextState + 1.0 / NetProtocol.StatesPerSecond, now - 0.5 / NetProtocol.StatesPerSecond);
        var t = Vehicle.Transform;
        var s = GhostSample.Of(Vehicle.GameObject, _sounds);
        client.SendState(new PilotState(client.HostMsNow(), t.Position, t.Rotation, _body?.Velocity ?? default,
            s.Volume0, s.Pitch0, s.Volume1, s.Pitch1, s.Volume3, s.Pitch3));
    }

    /// <summary>In the step of a passage: only noted here, sent after the steps.</summary>
    private void Passed(RacePassage p)
    {
        if (p.Kind == RacePassageKind.Start)
        {
            // The moment the lamps' GO came, for the test that they came together.
            GoSeenHost = _session?.Client?.HostNow ?? double.NaN;
            GoDueHost = _releasedHost + (Runtime.Time.StepTime - _releasedGameTime);
            return;
        }
        int perLap = Vehicle?.numgates ?? 0;
        _notedLaps = p.Lap;
        _notedGates = p.Kind == RacePassageKind.Gate ? p.Lap * perLap + p.Gate : p.Lap * perLap;
        _notedSteps = p.RaceSteps;
    }

    private int _endSteps;

    private void AfterStep(Scene scene)
    {
        var v = Vehicle;
        if (scene != Scene || v == null || _end != null) return;
        _end = _endWatch.AfterStep(Runtime.Prefs, v, Splits);
        if (_end != null) _endSteps = Steps();
    }

    /// <summary>Steps of the race so far: the total once finished.</summary>
    private int Steps() => Vehicle?.Clock.StepsAt(Runtime.Time.StepCount) ?? 0;
}
