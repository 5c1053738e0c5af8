using System.Net.Sockets;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Net;
using Brimwing.Game.Prefs;
using Brimwing.Tests.Window;
using Xunit.Abstractions;

namespace Brimwing.Tests.Net;

/// <summary>A pilot who joins during a race watches it, then races the next one.</summary>
public class NetLateJoinTests(ITestOutputHelper output)
{
    [Fact]
    public void A_late_joiner_watches_the_race_from_behind_a_pilot_then_races_the_next()
    {
        using var race = new LoopbackRace();
        var anna = race.Join("Anna", 18);
        Assert.True(race.RunUntil(() => race.Host.PilotCount == 1, 10));
        anna.Paused(() => { anna.Session.SetReady(true); return 0; });
        Assert.True(race.RunUntil(() => anna.Paused(() => anna.Race?.GoSeenHost is double g && !double.IsNaN(g)), 30), "Anna's GO");

        var bob = race.Join("Bob", 16);
        Assert.True(race.RunUntil(() => bob.Paused(() => bob.Race is { Spectating: true } && bob.Host.Scene.Find(Spectator.CameraName)!.GetComponent<Spectator>()!.Watched != 0), 20), "Bob watches");
        race.RunUntil(() => false, 1);
        bob.Paused(() =>
        {
            var spectator = bob.Host.Scene.Find(Spectator.CameraName)!.GetComponent<Spectator>()!;
            Assert.Equal(anna.Client.MyId, spectator.Watched);
            Assert.True(bob.Host.Scene.Find(Spectator.CameraName)!.GetComponent<Camera>()!.Enabled);
            Assert.StartsWith("Watching Anna", bob.Host.Scene.Find(Spectator.LabelName)!.GetComponent<Text>()!.Value);
            Assert.False(bob.Client.Racing);
            // Anna's quad in Bob's game is where she was a tenth of a second ago (at up to 18 m/s), give or take.
            var drawn = bob.Host.Scene.Find(RemoteQuads.ObjectPrefix + "Anna")!.Transform.Position;
            var real = anna.Paused(() => anna.Host.Scene.Find("qav250")!.Transform.Position);
            output.WriteLine($"Anna at {real}, drawn at {drawn} in Bob's game");
            Assert.InRange(System.Numerics.Vector3.Distance(drawn, real), 0, 4);
            return 0;
        });

        // Anna gives up: the race is over, and the next one has them both.
        anna.Paused(() => { anna.Host.KeyTap(Key.T); return 0; });
        Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Over, 10), "race 1 over");
        foreach (var p in new[] { anna, bob }) p.Paused(() => { p.Session.SetReady(true); return 0; });
        Assert.True(race.RunUntil(() => race.Host.Race == 2 && race.Host.Phase == RacePhase.Running, 30), "race 2");
        Assert.True(race.RunUntil(() => bob.Paused(() => bob.Race is { Race: 2, Spectating: false } && !double.IsNaN(bob.Race.GoSeenHost)), 30), "Bob's GO");
        anna.Paused(() =>
        {
            anna.Flies = false;
            anna.Host.KeyTap(Key.T);
            return 0;
        });
        Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Over && race.Host.Standings[0].Verdict == Verification.Verified, 90), "race 2 over");
        Assert.Equal(new[] { ("Bob", PilotStatus.Finished), ("Anna", PilotStatus.Dnf) }, race.Host.Standings.Select(e => (e.Name, e.Status)));
        race.RunUntil(() => false, 0.5);
        bob.Paused(() =>
        {
            var s = bob.Host.Scene;
            var osdPosition = s.FindIncludingInactive(NetOsd.PositionName)!;
            Assert.Equal("POS 1/2", osdPosition.GetComponent<Text>()!.Value);
            // Under the results panel the OSD's standings are not drawn through it: the results' own box says the same.
            Assert.True(s.FindComponent<Brimwing.Game.Screen.RaceResults>()!.Shown);
            Assert.False(osdPosition.ActiveInHierarchy);
            // One "Race again" in a network race: the standings' own, which starts the next race for all.
            Assert.Null(s.Find(NetResults.OwnAgainButton));
            Assert.Equal("POS 1/2", s.Find(NetResults.PositionName)!.GetComponent<Text>()!.Value);
            Assert.Matches(@"^1  Bob +0:\d\d\.\d\d +verified$", s.Find(NetResults.RowPrefix + "1")!.GetComponent<Text>()!.Value);
            Assert.Matches(@"^2  Anna +DNF +$", s.Find(NetResults.RowPrefix + "2")!.GetComponent<Text>()!.Value);
            return 0;
        });
    }
}

/// <summary>A pilot's game killed in the middle of a race: lost, then out; the others finish.</summary>
public class NetKilledPilotTests(ITestOutputHelper output)
{
    [Fact]
    public void A_pilot_killed_mid_race_ends_DNF_and_the_others_finish()
    {
        using var race = new LoopbackRace();
        string dir = Directory.CreateTempSubdirectory("brimwing-net-").FullName;
        try
        {
            // Cleo is a game of her own, joined from a script; she climbs off the pad after GO and is killed there.
            string scenario = Path.Combine(dir, "cleo.scenario");
            File.WriteAllText(scenario, $"""
                pref int keyboardinput 0
                net join 127.0.0.1:{race.Host.Port} Cleo
                net wait joined 600
                net ready
                net wait race 1200
                net wait go 3000
                axis joyaxis02 0.2
                run 36000
                """);
            var anna = race.Join("Anna", 18);
            var bob = race.Join("Bob", 16);
            using var cleo = new GameProcess("--headless", "--scenario", scenario, "--trace", Path.Combine(dir, "cleo.jsonl"));
            Assert.True(race.RunUntil(() => race.Host.PilotCount == 3 || cleo.HasExited, 30), "Cleo joined: " + cleo.StdErr);
            foreach (var p in new[] { anna, bob }) p.Paused(() => { p.Session.SetReady(true); return 0; });
            Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Running && race.Host.Go + 4 < RaceNow(race), 40), "started: " + cleo.StdErr);
            System.Diagnostics.Process.GetProcessById(cleo.Id).Kill();
            Assert.True(race.RunUntil(() => race.Host.Standings.Any(e => e.Name == "Cleo" && e.Status == PilotStatus.Lost), 10), "Cleo lost");
            Assert.Equal(RacePhase.Running, race.Host.Phase);
            Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Over, 90), "over");
            Assert.True(race.RunUntil(() => race.Host.Standings.Take(2).All(e => e.Verdict == Verification.Verified), 60), "checked");
            foreach (var l in race.HostLines) output.WriteLine(l);
            Assert.Equal(new[] { ("Anna", PilotStatus.Finished), ("Bob", PilotStatus.Finished), ("Cleo", PilotStatus.Dnf) },
                race.Host.Standings.Select(e => (e.Name, e.Status)));
            Assert.Contains(race.Host.Standings[2].Reason, new[] { DnfReason.Lost });
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static double RaceNow(LoopbackRace race) => race.Clock;
}

/// <summary>Junk on the host's port, from outside and from a connected game: nothing crashes and the race goes on.</summary>
public class NetJunkTests(ITestOutputHelper output)
{
    [Fact]
    public void Random_and_cut_datagrams_to_the_hosts_port_crash_nothing_and_the_race_runs_on()
    {
        using var race = new LoopbackRace();
        var anna = race.Join("Anna", 18);
        Assert.True(race.RunUntil(() => race.Host.PilotCount == 1, 10));
        anna.Paused(() => { anna.Session.SetReady(true); return 0; });
        Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Running, 30));

        // A game that passed the handshake, then sends junk of every kind on every channel.
        using var rogue = new LiteNetTransport();
        var hello = new NetWriter();
        new NetHello(GameVersion.Current, Brimwing.Game.Records.SimulationVersion.Current, "Rogue").Write(hello);
        int connection = rogue.Connect("127.0.0.1", race.Host.Port, hello.Written, out _);
        var quiet = new Quiet();
        Assert.True(race.RunUntil(() => { rogue.Poll(quiet); return quiet.Connected; }, 10));
        var random = new Random(7);
        using var udp = new UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var target = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, race.Host.Port);
        var junk = new byte[1400];
        // Bounded: a few thousand datagrams, loopback only.
        for (int i = 0; i < 6000; i++)
        {
            int n = random.Next(junk.Length);
            random.NextBytes(junk.AsSpan(0, n));
            // LiteNetLib's own packet kinds are in the first byte: a third of the junk looks like them.
            if (n > 0 && i % 3 == 0) junk[0] = (byte)random.Next(20);
            udp.Send(junk, n, target);
            if (i % 4 == 0) rogue.Send(connection, junk.AsSpan(0, Math.Min(n, NetProtocol.MaxMessageBytes)), (NetDelivery)(i % 3));
            if (i % 200 == 0)
            {
                rogue.Poll(quiet);
                race.Host.Update();
            }
        }
        Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Over, 90), "over");
        output.WriteLine($"dropped {race.Host.Dropped}");
        Assert.True(race.Host.Dropped > 100);
        var anna1 = race.Host.Standings.Single(e => e.Name == "Anna");
        Assert.Equal(PilotStatus.Finished, anna1.Status);
        Assert.True(race.RunUntil(() => race.Host.Standings.Single(e => e.Name == "Anna").Verdict == Verification.Verified, 30));
    }

    private sealed class Quiet : INetTransportEvents
    {
        public bool Connected;

        public byte[]? OnConnectionRequest(int connection, ReadOnlySpan<byte> request) => Array.Empty<byte>();

        public void OnConnected(int connection) => Connected = true;

        public void OnClosed(int connection, NetClosed why, ReadOnlySpan<byte> data) => Connected = false;

        public void OnReceive(int connection, ReadOnlySpan<byte> message, NetDelivery delivery) { }
    }
}
