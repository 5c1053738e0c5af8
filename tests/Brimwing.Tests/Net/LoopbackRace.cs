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
/// <see cref="GatePilot"/>, all ticked in one loop that the pilots' frames pace to real time.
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
        public bool Running { get; set; } = true;
        public bool Flies { get; set; } = true;

        public addforce? Flight => Host.Runtime.Scene?.Find("qav250")?.GetComponent<addforce>();
        public RaceSplits? Splits => Host.Runtime.Scene?.Find("qav250")?.GetComponent<RaceSplits>();
        public NetRace? Race => Host.Runtime.Scene?.Find(NetRace.ObjectName)?.GetComponent<NetRace>();
    }

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    public readonly List<Pilot> Pilots = new();
    public readonly Log HostLog = new(null, echoToStderr: false);
    public readonly List<string> HostLines = new();

    public RaceHost Host { get; }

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
        return p;
    }

    /// <summary>One round: every running pilot's frame (its sticks set first), then the host's update.</summary>
    public void Tick()
    {
        foreach (var p in Pilots)
        {
            if (!p.Running) continue;
            if (p.Flies) p.Gate.Control();
            p.Host.RunFrame();
        }
        Host.Update();
        // With no pilot's frame to pace the loop, the host keeps a gentle pace of its own.
        if (Pilots.TrueForAll(p => !p.Running)) Thread.Sleep(5);
    }

    /// <summary>Ticks until the condition holds; false after <paramref name="seconds"/> of wall time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Tick();
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in Pilots) p.Session.Leave();
        Host.Dispose();
    }
}
