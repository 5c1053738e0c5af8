using System.Diagnostics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Net;
using Brimwing.Game.Prefs;
using Brimwing.Tests.Race;

namespace Brimwing.Tests.Net;

/// <summary>
/// A network race on loopback in this process: a host on 127.0.0.1 and headless games as pilots, each flown by a
/// <see cref="GatePilot"/>. Each pilot runs its frames on a thread of its own, paced to real time as its session asks,
/// as separate games on separate machines would; the host runs on the test's thread, in <see cref="RunUntil"/>.
/// Look at a pilot's game only when it is <see cref="Pilot.Paused"/> (or stopped).
/// </summary>
public sealed class LoopbackRace : IDisposable
{
    public sealed class Pilot(string name, HeadlessHost host, GatePilot gatePilot)
    {
        public string Name { get; } = name;
        public HeadlessHost Host { get; } = host;
        public GatePilot Gate { get; } = gatePilot;
        public NetSession Session => NetSession.Of(Host.Runtime);
        public RaceClient Client => Session.Client!;
        public volatile bool Flies = true;
        private volatile bool _stop, _pause, _held;
        private Thread? _thread;

        /// <summary>Runs the game's frames on its own thread until <see cref="Stop"/>.</summary>
        public void Start()
        {
            _thread = new Thread(() =>
            {
                while (!_stop)
                {
                    if (_pause)
                    {
                        _held = true;
                        Thread.Sleep(1);
                        continue;
                    }
                    _held = false;
                    if (Flies) Gate.Control();
                    Host.RunFrame();
                }
                _held = true;
            }) { IsBackground = true, Name = "pilot " + Name };
            _thread.Start();
        }

        /// <summary>Runs <paramref name="look"/> with the game's frames held, so its state can be read (or changed) safely.</summary>
        public T Paused<T>(Func<T> look)
        {
            if (_thread == null || _stop) return look();
            _pause = true;
            while (!_held && !_stop) Thread.Sleep(1);
            try
            {
                return look();
            }
            finally
            {
                _pause = false;
                _held = false;
            }
        }

        /// <summary>Stops the game's frames for good (its session stays as it is: silent, as a killed game's).</summary>
        public void Stop()
        {
            _stop = true;
            _thread?.Join();
        }

        public bool Stopped => _stop;

        public addforce? Flight => Host.Runtime.Scene?.Find("qav250")?.GetComponent<addforce>();
        public RaceSplits? Splits => Host.Runtime.Scene?.Find("qav250")?.GetComponent<RaceSplits>();
        public NetRace? Race => Host.Runtime.Scene?.Find(NetRace.ObjectName)?.GetComponent<NetRace>();
    }

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    public readonly List<Pilot> Pilots = new();
    public readonly Log HostLog = new(null, echoToStderr: false);
    public readonly List<string> HostLines = new();

    public RaceHost Host { get; }

    /// <summary>The host's clock.</summary>
    public double Clock => _wall.Elapsed.TotalSeconds;

    public LoopbackRace(string level = "field", int laps = 1)
    {
        HostLog.LineWritten += line => { lock (HostLines) HostLines.Add(line.Message); };
        Host = new RaceHost(new LiteNetTransport(), new RaceHostOptions { Level = level, Laps = laps }, () => _wall.Elapsed.TotalSeconds, HostLog, new HostReplayCheck(HostLog));
        Assert.True(Host.Start("127.0.0.1", 0, out string problem), problem);
    }

    public Pilot Join(string name, float speed, int lagMs = 0, int lossPercent = 0)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Aktivkamera, 0);
        h.Load(SceneTable.MainMenu);
        var session = NetSession.Of(h.Runtime);
        if (lagMs > 0 || lossPercent > 0) session.SimulateLag(lagMs, lossPercent);
        Assert.True(session.Join("127.0.0.1", Host.Port, name, out string problem), problem);
        var p = new Pilot(name, h, new GatePilot(h) { Speed = speed, Flying = true });
        Pilots.Add(p);
        p.Start();
        return p;
    }

    /// <summary>Runs the host until the condition holds; false after <paramref name="seconds"/> of wall time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Update();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in Pilots)
        {
            p.Stop();
            p.Session.Leave();
        }
        Host.Dispose();
    }
}
