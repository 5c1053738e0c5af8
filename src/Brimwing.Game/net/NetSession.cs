using System.Diagnostics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Net;

/// <summary>
/// The game's network race for the whole run, across scenes: the connection to a host (and the host itself when this
/// game hosts), polled once a frame after the frame's steps, so everything that arrives is applied between steps.
/// When the host sets a race, the flying scene loads for it: armed with its start held for a pilot, free for one
/// who watches. While a session is open, a run on a manual clock is paced to real time. One per runtime, as the
/// runtime's service (<see cref="Of"/>).
/// </summary>
public sealed class NetSession
{
    /// <summary>The preference that holds a race's start sequence before its first lamp until the host's start is due.</summary>
    public const string HoldKey = PrefKeys.RaceHold;

    /// <summary>The pilot name preference, shared with the Online page.</summary>
    public const string NameKey = PrefKeys.PilotName;

    /// <summary>How long a notice ("The host has left") stays on screen.</summary>
    public const double NoticeSeconds = 6;

    private readonly EngineRuntime _runtime;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly Action _frameEnded;

    private NetSession(EngineRuntime runtime)
    {
        _runtime = runtime;
        _frameEnded = Update;
        Clock = () => _wall.Elapsed.TotalSeconds;
    }

    /// <summary>The runtime's session, made on first use.</summary>
    public static NetSession Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<NetSession>();
        if (s != null) return s;
        s = new NetSession(runtime);
        runtime.AddService(s);
        return s;
    }

    /// <summary>Makes each new connection's transport: UDP by default, an in-memory one in tests.</summary>
    public Func<INetTransport> TransportFactory { get; set; } = static () => new LiteNetTransport();

    /// <summary>The clock the session runs on, in seconds (the wall clock by default).</summary>
    public Func<double> Clock { get; set; }

    public RaceClient? Client { get; private set; }

    /// <summary>The host, when this game hosts the race.</summary>
    public RaceHost? Host { get; private set; }

    /// <summary>True while connected, or connecting, to a host.</summary>
    public bool IsOpen => Client is { State: ClientState.Connecting or ClientState.Connected };

    /// <summary>The last notice for the player ("The host has left", a refusal) and when it came.</summary>
    public string Notice { get; private set; } = "";
    public double NoticeAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The race a flying scene is loading for, taken by that scene's <see cref="NetRace"/>; 0 for none.</summary>
    private int _raceScene;
    private bool _spectateScene;

    private (int LatencyMs, int LossPercent) _lag;

    public double Now => Clock();

    /// <summary>
    /// Hosts a race on <paramref name="port"/> and joins it as a pilot. The host is started in memory with no window of
    /// its own: it lives as long as the session.
    /// </summary>
    public bool HostRace(string level, int laps, int port, string pilotName, out string problem)
    {
        Leave();
        if (Array.IndexOf(SceneTable.BuiltInLevelNames, level) < 0)
        {
            problem = $"'{level}' is not a built-in level ({string.Join(", ", SceneTable.BuiltInLevelNames)}).";
            return false;
        }
        var options = new RaceHostOptions { Level = level, Laps = Math.Clamp(laps, 1, NetProtocol.MaxLaps), ChecksWhileRacing = false };
        var host = new RaceHost(TransportFactory(), options, Clock, _runtime.Log, new HostReplayCheck(_runtime.Log));
        if (!host.Start(null, port, out problem))
        {
            host.Dispose();
            SetNotice(problem);
            return false;
        }
        Host = host;
        if (!Join("127.0.0.1", host.Port, pilotName, out problem))
        {
            Leave();
            return false;
        }
        return true;
    }

    /// <summary>Connects to a host; the outcome shows in <see cref="Client"/>'s state as the frames go by.</summary>
    public bool Join(string address, int port, string pilotName, out string problem)
    {
        if (Client != null) LeaveClient();
        var client = new RaceClient(TransportFactory(), Clock, _runtime.Log);
        if (_lag != default) ApplyLag(client);
        if (!client.Join(address, port, pilotName, out problem))
        {
            client.Dispose();
            SetNotice(problem);
            return false;
        }
        Client = client;
        client.RaceSet += OnRaceSet;
        _runtime.FrameEnded -= _frameEnded;
        _runtime.FrameEnded += _frameEnded;
        _runtime.Time.PaceToRealTime = true;
        Notice = "";
        return true;
    }

    /// <summary>Leaves the race (and stops hosting): the game flies on alone, and a held start is let go.</summary>
    public void Leave()
    {
        LeaveClient();
        Host?.Dispose();
        Host = null;
        _runtime.FrameEnded -= _frameEnded;
        _runtime.Time.PaceToRealTime = false;
    }

    private void LeaveClient()
    {
        if (Client == null) return;
        Client.RaceSet -= OnRaceSet;
        Client.Dispose();
        Client = null;
        ReleaseHold();
    }

    /// <summary>Simulated lag on this game's connection: <paramref name="latencyMs"/> more round trip, <paramref name="lossPercent"/> lost.</summary>
    public void SimulateLag(int latencyMs, int lossPercent)
    {
        _lag = (latencyMs, lossPercent);
        if (Client != null) ApplyLag(Client);
    }

    private void ApplyLag(RaceClient client) => client.SimulateLag(_lag.LatencyMs, _lag.LossPercent);

    public void SetReady(bool ready) => Client?.SendReady(ready);

    private void Update()
    {
        Host?.Update();
        var client = Client;
        if (client == null) return;
        client.Update();
        if (client.State is ClientState.Refused or ClientState.Closed)
        {
            // The host went, refused us, or could not be reached: the game flies on free.
            SetNotice(client.Message);
            Leave();
        }
    }

    private void SetNotice(string text)
    {
        Notice = text;
        NoticeAt = Clock();
    }

    /// <summary>
    /// A start held when the game last stopped (it was closed, or killed, in a network race's countdown) is let go at
    /// the next start, so the player's own races are never held.
    /// </summary>
    public static void ClearStaleHold(PreferenceStore prefs)
    {
        if (prefs.GetInt(HoldKey, 0) != 0) prefs.SetInt(HoldKey, 0);
    }

    /// <summary>Lets a held start go, so a race whose host is gone starts on its own.</summary>
    private void ReleaseHold()
    {
        if (_runtime.Prefs.GetInt(HoldKey, 0) != 0) _runtime.Prefs.SetInt(HoldKey, 0);
    }

    private void OnRaceSet(RaceSetup setup)
    {
        var client = Client!;
        if (!SceneTable.PrepareLevelShortcut(_runtime, setup.Level))
        {
            SetNotice($"The host races the level '{setup.Level}', which this game does not have.");
            Leave();
            return;
        }
        bool flies = client.InRace(client.MyId);
        var prefs = _runtime.Prefs;
        prefs.SetInt(PrefKeys.Laps, setup.Laps);
        prefs.SetInt(PrefKeys.Race, flies ? 1 : 0);
        prefs.SetInt(HoldKey, flies ? 1 : 0);
        _raceScene = setup.Race;
        _spectateScene = !flies;
        _runtime.Scenes.Load(SceneTable.FlightSceneName);
    }

    /// <summary>
    /// Called by a flying scene as it starts: the race it was loaded for (0 for none) and whether it watches it. Asked
    /// once per load, so a scene reloaded after a crash is the free flight it then is.
    /// </summary>
    public (int Race, bool Spectate) TakeRaceScene()
    {
        var r = (_raceScene, _spectateScene);
        _raceScene = 0;
        _spectateScene = false;
        return r;
    }

    /// <summary>True while a flying scene is loading for a race and has not yet taken it.</summary>
    public bool RaceSceneLoading => _raceScene != 0;

    /// <summary>A race scene reloaded before its GO (a reset on the start pad) is still the race's.</summary>
    public void KeepRaceScene(int race)
    {
        _raceScene = race;
        _spectateScene = false;
    }
}
