using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Brimwing.Engine;
using Brimwing.Game.Net;

namespace Brimwing.Bench;

/// <summary>
/// The network race's figures, on loopback in real time (<c>dotnet run -c Release -- net-figures</c>):
/// <list type="bullet">
/// <item>bytes a second per pilot, sent and received, with 8 pilots each sending its state 30 times a second, through
/// a dedicated host (<c>--host-race</c>, a child process) — LiteNetLib's own headers counted, and the IPv4 and UDP
/// headers (28 bytes a datagram) on top;</item>
/// <item>that host's CPU time per physics step (20 ms of racing), from its process's CPU clock;</item>
/// <item>how far a remote quad is drawn from where it really was: a pilot flies a 30 m circle at 15 m/s, both its
/// game and the watching game with 80 ms of latency and 5 % loss (<c>net lag 80 5</c>), the watcher draws it each
/// frame (60 a second) as the game does; the distance to the true position at the moment drawn (median, p99), and to
/// where it is at the same instant (the 0.1 s it is drawn behind included).</item>
/// </list>
/// </summary>
public static class NetFigures
{
    private const int Pilots = 8;
    private const double WarmSeconds = 3, MeasureSeconds = 15;

    public static int Run()
    {
        if (Environment.GetEnvironmentVariable("ONLY_FRAMES") == null)
        {
            Traffic();
            Drawn();
        }
        FrameAllocations();
        return 0;
    }

    /// <summary>A pilot's frames in a race on the field with another pilot's quad drawn: bytes allocated on the game's thread.</summary>
    private static void FrameAllocations()
    {
        var clock = Stopwatch.StartNew();
        var log = new Log(null, echoToStderr: false);
        using var host = new RaceHost(new LiteNetTransport(), new RaceHostOptions { Level = "field" }, () => clock.Elapsed.TotalSeconds, log);
        host.Start("127.0.0.1", 0, out _);
        var games = new HeadlessHost[2];
        for (int i = 0; i < 2; i++)
        {
            games[i] = new HeadlessHost(Brimwing.Game.SceneTable.RegisterGame);
            games[i].Prefs.SetInt(Brimwing.Game.Prefs.PrefKeys.Keyboardinput, 0);
            games[i].Load(Brimwing.Game.SceneTable.MainMenu);
            Brimwing.Game.Net.NetSession.Of(games[i].Runtime).Join("127.0.0.1", host.Port, "Pilot" + i.ToString(CultureInfo.InvariantCulture), out _);
        }
        void Frame()
        {
            foreach (var g in games)
            {
                // The USB throttle a little up: the quads hover off the pad once GO has come.
                g.SetAxis("joyaxis02", 0.2f);
                g.RunFrame();
            }
            host.Update();
        }
        for (int i = 0; i < 120; i++) Frame();
        foreach (var g in games) Brimwing.Game.Net.NetSession.Of(g.Runtime).SetReady(true);
        for (int i = 0; i < 1200 && host.Phase != RacePhase.Running; i++) Frame();
        // Past GO and the lamps, into steady flight.
        for (int i = 0; i < 600; i++) Frame();
        long bytes = 0;
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            games[0].SetAxis("joyaxis02", 0.2f);
            games[0].RunFrame();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            games[1].SetAxis("joyaxis02", 0.2f);
            games[1].RunFrame();
            host.Update();
        }
        Console.WriteLine($"a pilot's frame in a race with another's quad drawn (states out 30 a second, the other's in): {bytes / (double)frames:F1} bytes allocated a frame");
        foreach (var g in games) Brimwing.Game.Net.NetSession.Of(g.Runtime).Leave();
    }

    private static void Traffic()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Brimwing.Desktop.dll"), "--host-race", "--level", "field", "--port", "0", "--bind", "127.0.0.1" })
            start.ArgumentList.Add(a);
        using var host = Process.Start(start)!;
        var err = new System.Text.StringBuilder();
        host.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        host.BeginErrorReadLine();
        int port = 0;
        for (int i = 0; i < 300 && port == 0; i++)
        {
            Thread.Sleep(50);
            lock (err)
            {
                var m = Regex.Match(err.ToString(), @"on port (\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        if (port == 0) throw new InvalidOperationException("The host did not start: " + err);

        var clock = Stopwatch.StartNew();
        var log = new Log(null, echoToStderr: false);
        var transports = new LiteNetTransport[Pilots];
        var clients = new RaceClient[Pilots];
        for (int i = 0; i < Pilots; i++)
        {
            transports[i] = new LiteNetTransport();
            clients[i] = new RaceClient(transports[i], () => clock.Elapsed.TotalSeconds, log);
            clients[i].Join("127.0.0.1", port, "Pilot" + (i + 1).ToString(CultureInfo.InvariantCulture), out _);
        }
        double next = 0;
        long[] sent0 = new long[Pilots], received0 = new long[Pilots], dSent0 = new long[Pilots], dReceived0 = new long[Pilots];
        TimeSpan cpu0 = TimeSpan.Zero;
        bool measuring = false;
        double measureStart = 0;
        while (clock.Elapsed.TotalSeconds < WarmSeconds + MeasureSeconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var c in clients) c.Update();
            if (now >= next)
            {
                next += 1.0 / NetProtocol.StatesPerSecond;
                for (int i = 0; i < Pilots; i++)
                {
                    float a = (float)now + i;
                    clients[i].SendState(new PilotState(clients[i].HostMsNow(), new Vector3(30 * MathF.Cos(a), 10, 30 * MathF.Sin(a)), Quaternion.Identity,
                        new Vector3(-15 * MathF.Sin(a), 0, 15 * MathF.Cos(a)), 0.6f, 1.2f, 0.6f, 1.3f, 0.2f, 1f));
                }
            }
            if (!measuring && now >= WarmSeconds)
            {
                measuring = true;
                measureStart = now;
                host.Refresh();
                cpu0 = host.TotalProcessorTime;
                for (int i = 0; i < Pilots; i++)
                {
                    (sent0[i], received0[i]) = transports[i].Traffic;
                    (dSent0[i], dReceived0[i]) = transports[i].Datagrams;
                }
            }
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds - measureStart;
        host.Refresh();
        var cpu = host.TotalProcessorTime - cpu0;
        double up = 0, down = 0, upWire = 0, downWire = 0;
        for (int i = 0; i < Pilots; i++)
        {
            var (s, r) = transports[i].Traffic;
            var (ds, dr) = transports[i].Datagrams;
            up += (s - sent0[i]) / seconds;
            down += (r - received0[i]) / seconds;
            upWire += (s - sent0[i] + 28 * (ds - dSent0[i])) / seconds;
            downWire += (r - received0[i] + 28 * (dr - dReceived0[i])) / seconds;
        }
        Console.WriteLine($"8 pilots, 30 states a second each, through a --host-race host on loopback ({seconds:F1} s measured):");
        Console.WriteLine($"  per pilot: {up / Pilots:F0} B/s sent, {down / Pilots:F0} B/s received (UDP payload with LiteNetLib's headers);");
        Console.WriteLine($"             {upWire / Pilots:F0} B/s sent, {downWire / Pilots:F0} B/s received with IPv4 and UDP headers");
        double steps = seconds / NetProtocol.StepSeconds;
        Console.WriteLine($"  the host's CPU: {cpu.TotalMilliseconds * 1000 / steps:F1} µs per 20 ms step ({cpu.TotalMilliseconds / (seconds * 10):F2} % of a core), its process in all");
        foreach (var c in clients) c.Dispose();
        host.Kill();
        host.WaitForExit();
    }

    private static Vector3 Circle(double t) => new(30 * (float)Math.Cos(0.5 * t), 10, 30 * (float)Math.Sin(0.5 * t));

    private static Vector3 CircleVelocity(double t) => new(-15 * (float)Math.Sin(0.5 * t), 0, 15 * (float)Math.Cos(0.5 * t));

    private static void Drawn()
    {
        var clock = Stopwatch.StartNew();
        Func<double> now = () => clock.Elapsed.TotalSeconds;
        var log = new Log(null, echoToStderr: false);
        using var host = new RaceHost(new LiteNetTransport(), new RaceHostOptions { Level = "field" }, now, log);
        host.Start("127.0.0.1", 0, out _);
        var flier = new RaceClient(new LiteNetTransport(), now, log);
        var watcher = new RaceClient(new LiteNetTransport(), now, log);
        flier.SimulateLag(80, 5);
        watcher.SimulateLag(80, 5);
        flier.Join("127.0.0.1", host.Port, "Flier", out _);
        watcher.Join("127.0.0.1", host.Port, "Watcher", out _);
        var behind = new List<float>();
        var atOnce = new List<float>();
        double nextState = 0, nextFrame = 0;
        while (clock.Elapsed.TotalSeconds < WarmSeconds + MeasureSeconds)
        {
            double t = now();
            host.Update();
            flier.Update();
            watcher.Update();
            if (t >= nextState && flier.Clock.Synced)
            {
                nextState += 1.0 / NetProtocol.StatesPerSecond;
                // Every clock here is the one stopwatch, so the true time is t; the state goes stamped as the game stamps
                // it, by the flier's own idea of the host's clock.
                flier.SendState(new PilotState(flier.HostMsNow(), Circle(t), Quaternion.Identity, CircleVelocity(t), 0, 1, 0, 1, 0, 1));
            }
            if (t >= nextFrame)
            {
                nextFrame += 1 / 60.0;
                var track = watcher.TrackOf(flier.MyId);
                if (t > WarmSeconds && track != null && watcher.Clock.Synced)
                {
                    // Drawn as the game draws it, by the watcher's idea of the host's clock; measured against the true time.
                    if (track.Sample(watcher.HostNow - RemoteTrack.DrawDelaySeconds, out var p, out _, out _))
                    {
                        behind.Add(Vector3.Distance(p, Circle(t - RemoteTrack.DrawDelaySeconds)));
                        atOnce.Add(Vector3.Distance(p, Circle(t)));
                    }
                }
            }
            Thread.Sleep(1);
        }
        flier.Dispose();
        watcher.Dispose();
        behind.Sort();
        atOnce.Sort();
        Console.WriteLine($"a remote quad at 15 m/s on a 30 m circle, 80 ms latency and 5 % loss on both games ({behind.Count} frames drawn):");
        Console.WriteLine($"  from where it really was at the moment drawn: median {Percentile(behind, 0.5) * 100:F1} cm, p99 {Percentile(behind, 0.99) * 100:F1} cm");
        Console.WriteLine($"  from where it is at that instant (drawn 0.1 s behind): median {Percentile(atOnce, 0.5):F2} m, p99 {Percentile(atOnce, 0.99):F2} m");
    }

    private static float Percentile(List<float> sorted, double q) => sorted.Count == 0 ? float.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
