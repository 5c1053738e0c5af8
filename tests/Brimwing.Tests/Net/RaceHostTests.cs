/*
 * Drives a RaceHost and its RaceClients in one process over a MemoryNetwork, without real waiting.
 * The nested Rig owns the clock: host and clients read the same Now, and its Run moves it on while
 * polling them all. A test therefore calls a client's Send method, runs the clock a little so the
 * message can travel and be answered, and then reads the outcome from the host, another client or
 * the collected log lines. Races here start once the pilots have sent ready and then loaded, so
 * those two calls come before passages and race ends.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Net;
using Brimwing.Game.Records;

namespace Brimwing.Tests.Net;

/// <summary>The host and the games' sides of a race over the in-memory transport, on a clock the test turns.</summary>
public class RaceHostTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Seconds, starting at 0. Host and clients get it through a lambda, so they see each new
        /// value without being told.
        /// </summary>
        public double Now;
        public readonly MemoryNetwork Network = new();
        public readonly Log Log = new(null, echoToStderr: false);
        public readonly List<string> Lines = new();
        public readonly RaceHost Host;
        public readonly List<RaceClient> Clients = new();

        public Rig(RaceHostOptions? options = null)
        {
            // Hooked up before the host is made, so its first lines are collected too.
            Log.LineWritten += l => Lines.Add(l.Message);
            Host = new RaceHost(new MemoryTransport(Network), options ?? new RaceHostOptions { Level = "field", Laps = 2 }, () => Now, Log);
            Assert.True(Host.Start(null, 0, out string problem), problem);
        }

        /// <summary>
        /// The assertion covers only that the attempt could begin. A refusal by the host arrives
        /// during the Run and shows in the client's State, which is why tests for refusals can use
        /// this method as well.
        /// </summary>
        public RaceClient Join(string name)
        {
            var c = new RaceClient(new MemoryTransport(Network), () => Now, Log);
            Assert.True(c.Join("memory", Host.Port, name, out string problem), problem);
            // Added before the Run, since Run polls only the clients in this list and the
            // handshake needs polling.
            Clients.Add(c);
            Run(0.1);
            return c;
        }

        /// <summary>Turns the clock on in steps of a 60th of a second, polling everyone each time.</summary>
        public void Run(double seconds, Action? each = null)
        {
            // The end is fixed before the first step, so a length of zero or less polls nobody.
            // The callback goes first in each step, so what it sends is there for the polls of
            // that same step.
            for (double end = Now + seconds; Now < end; Now += 1 / 60.0)
            {
                each?.Invoke();
                foreach (var c in Clients) c.Update();
                Host.Update();
            }
        }

        public void Dispose()
        {
            // The log goes last because the clients and the host hold it and may still write to it
            // while closing.
            foreach (var c in Clients) c.Dispose();
            Host.Dispose();
            Log.Dispose();
        }

        /// <summary>
        /// The moment is the client's own reckoning of the host's clock, so tests let the clocks
        /// settle before they rely on it.
        /// </summary>
        public static PilotState State(RaceClient c, Vector3 at) => new(c.HostMsNow(), at, Quaternion.Identity, Vector3.UnitZ, 0.5f, 1, 0.5f, 1, 0.2f, 1);
    }

    /// <summary>
    /// The null row keeps the current game version, so there a different simulation number alone
    /// must be enough to refuse.
    /// </summary>
    [Theory]
    [InlineData("0.9.0", 1, "0.9.0 (simulation 1)")]
    [InlineData(null, 99, "(simulation 99)")]
    public void A_game_of_another_version_is_refused_with_a_message_on_both_sides(string? hostGame, int hostSim, string said)
    {
        using var rig = new Rig(new RaceHostOptions { Level = "field", GameVersion = hostGame ?? Brimwing.Game.GameVersion.Current, SimulationVersion = hostSim });
        var c = rig.Join("Anna");
        Assert.Equal(ClientState.Refused, c.State);
        Assert.StartsWith("The host refused: The host runs FPV Brimwing Tolvane", c.Message);
        Assert.Contains(said, c.Message);
        Assert.Contains("Both must run the same version", c.Message);
        Assert.Contains(rig.Lines, l => l.Contains("was refused: this host runs", StringComparison.Ordinal));
        Assert.Equal(0, rig.Host.PilotCount);
    }

    [Fact]
    public void Eight_pilots_fly_and_the_rest_watch_until_the_room_is_full()
    {
        using var rig = new Rig();
        // One more than the room holds, all asking for the same name; ToList makes them join once
        // and in order.
        var clients = Enumerable.Range(1, NetProtocol.MaxPeople + 1).Select(i => rig.Join("Pilot")).ToList();
        Assert.Equal(NetProtocol.MaxPilots, rig.Host.PilotCount);
        Assert.Equal(NetProtocol.MaxSpectators, rig.Host.SpectatorCount);
        Assert.Equal(ClientState.Refused, clients[^1].State);
        Assert.Contains("full", clients[^1].Message);
        // The names were made unique, and everyone hears of everyone.
        var names = clients[0].Roster.Select(e => e.Name).ToList();
        // The first client joined before all the others, so its roster is complete only if later
        // arrivals were announced to it.
        Assert.Equal(NetProtocol.MaxPeople, names.Distinct().Count());
        // Numbering begins at 2 for the second "Pilot", so the sixteenth person is "Pilot 16".
        Assert.Contains("Pilot 16", names);
        // Counted from zero, this index is the first person to come after the pilots' seats were
        // taken.
        Assert.Equal(NetRole.Spectator, clients[NetProtocol.MaxPilots].Role);
    }

    [Fact]
    public void States_reach_the_other_pilots_only_and_a_forged_moment_is_dropped()
    {
        using var rig = new Rig();
        var a = rig.Join("Anna");
        var b = rig.Join("Bob");
        rig.Run(2); // the clocks settle on the pings
        Assert.True(a.Clock.Synced);
        a.SendState(Rig.State(a, new Vector3(1, 2, 3)));
        rig.Run(0.1);
        var track = b.TrackOf(a.MyId)!;
        Assert.Equal(new Vector3(1, 2, 3), track.Newest.Position);
        // A pilot's own states are not sent back, so there is no track for oneself.
        Assert.Null(a.TrackOf(a.MyId));
        // A moment an hour ahead of the host's clock would hold the quad there: the host drops it.
        a.SendState(Rig.State(a, new Vector3(9, 9, 9)) with { HostMs = a.HostMsNow() + 3_600_000 });
        rig.Run(0.1);
        // RemoteTrack refuses states older than its newest, so a moment from the future, once
        // taken, would shut out the real ones that follow.
        Assert.Equal(new Vector3(1, 2, 3), b.TrackOf(a.MyId)!.Newest.Position);
    }

    /// <summary>Both pilots load, the start is given, one flies and finishes, the other goes silent: lost, then DNF.</summary>
    [Fact]
    public void A_pilot_whose_states_stop_is_lost_then_out_and_the_race_goes_on()
    {
        using var rig = new Rig(new RaceHostOptions { Level = "field", Laps = 1 });
        var a = rig.Join("Anna");
        var b = rig.Join("Bob");
        rig.Run(1);
        a.SendReady(true);
        b.SendReady(true);
        rig.Run(0.2);
        // Nobody gave a start command: all pilots being ready is enough to begin loading.
        Assert.Equal(RacePhase.Loading, rig.Host.Phase);
        Assert.True(a.Racing && b.Racing);
        a.SendLoaded(1);
        b.SendLoaded(1);
        rig.Run(0.2);
        Assert.Equal(RacePhase.Running, rig.Host.Phase);
        Assert.Equal(rig.Host.Go, a.GoHost);
        double go = rig.Host.Go;
        bool bobFlies = true;
        // Runs to 5 s past go. Bob's states stop about 1 s after it, which leaves some 4 s of
        // silence against the limit of 3 s.
        rig.Run(go - rig.Now + 5, () =>
        {
            a.SendState(Rig.State(a, Vector3.Zero));
            if (bobFlies) b.SendState(Rig.State(b, Vector3.Zero));
            if (rig.Now > go + 1) bobFlies = false;
        });
        var bob = rig.Host.Standings.Single(e => e.Name == "Bob");
        Assert.Equal(PilotStatus.Lost, bob.Status);
        Assert.Contains(rig.Lines, l => l == "Race 1: Bob is lost (nothing heard for 3 s).");
        // Lost is not yet out: the race stays open while Anna is still flying.
        Assert.Equal(RacePhase.Running, rig.Host.Phase);
        a.SendPassage(1, 0, 1, 100);
        // With Anna finished nobody is left racing, so the host closes the race and Bob's Lost
        // turns into a DNF with that reason.
        a.SendRaceEnd(1, RaceEnd.Finished, 500, 1, 11);
        rig.Run(0.2);
        Assert.Equal(RacePhase.Over, rig.Host.Phase);
        Assert.Equal(new[] { ("Anna", PilotStatus.Finished, 500), ("Bob", PilotStatus.Dnf, 0) },
            rig.Host.Standings.Select(e => (e.Name, e.Status, e.Steps)));
        Assert.Equal(DnfReason.Lost, rig.Host.Standings[1].Reason);
        Assert.True(b.StandingsFinal);
        // The final entry is copied with its status set back to Lost, to check the wording shown
        // while a race is still on.
        Assert.Equal("lost", RaceStandings.Result(a.Standings[1] with { Status = PilotStatus.Lost }, a.Standings[0], 11));
        Assert.Equal("DNF (lost)", RaceStandings.Result(b.Standings[1], b.Standings[0], 11));
        // No replay and no checker: the finish stays unverified once the wait is over.
        rig.Run(61);
        Assert.Equal(Verification.NotVerified, rig.Host.Standings[0].Verdict);
    }

    [Fact]
    public void Passages_only_count_forward_and_the_standings_order_the_race()
    {
        using var rig = new Rig();
        var a = rig.Join("Anna");
        var b = rig.Join("Bob");
        var c = rig.Join("Cleo");
        foreach (var x in rig.Clients) x.SendReady(true);
        rig.Run(0.2);
        foreach (var x in rig.Clients) x.SendLoaded(1);
        rig.Run(0.2);
        a.SendPassage(1, 0, 3, 300);
        b.SendPassage(1, 0, 3, 290);
        c.SendPassage(1, 0, 4, 400);
        // Backwards and repeated passages are not the race's.
        a.SendPassage(1, 0, 2, 310);
        a.SendPassage(1, 0, 3, 320);
        // Gate 5 would be a step forward, but 350 steps is earlier than the 400 Cleo already has,
        // so she stays at gate 4.
        c.SendPassage(1, 0, 5, 350);
        rig.Run(0.2);
        // More gates rank first, then fewer steps: Cleo leads with 4 despite her 400 steps, and
        // Bob's 290 beats Anna's 300 at 3 gates each.
        Assert.Equal(new[] { ("Cleo", 4, 400), ("Bob", 3, 290), ("Anna", 3, 300) }, a.Standings.Select(e => (e.Name, e.Gates, e.Steps)));
        // A false start is out at once; a finish ranks ahead of every racer; a crash is out behind them.
        b.SendRaceEnd(1, RaceEnd.FalseStart, 0, 0, 0);
        a.SendRaceEnd(1, RaceEnd.Finished, 1000, 2, 22);
        c.SendRaceEnd(1, RaceEnd.Crashed, 420, 0, 4);
        rig.Run(0.2);
        Assert.Equal(new[] { ("Anna", PilotStatus.Finished), ("Cleo", PilotStatus.Dnf), ("Bob", PilotStatus.Dnf) }, c.Standings.Select(e => (e.Name, e.Status)));
        // A step is 0.02 s, so 1000 steps read as 0:20.00.
        Assert.Equal(new[] { "0:20.00", "DNF (crashed)", "DNF (false start)" }, c.Standings.Select(e => RaceStandings.Result(e, c.Standings[0], 11)));
        Assert.Equal(RacePhase.Over, rig.Host.Phase);
    }

    [Fact]
    public void A_replay_is_taken_only_in_checked_pieces()
    {
        using var rig = new Rig(new RaceHostOptions { Level = "field", Laps = 1 });
        var a = rig.Join("Anna");
        a.SendReady(true);
        rig.Run(0.1);
        a.SendLoaded(1);
        rig.Run(0.1);
        // The finish comes first, as the replay sent below belongs to it.
        a.SendRaceEnd(1, RaceEnd.Finished, 500, 1, 11);
        rig.Run(0.1);
        // Taken after the regular traffic, so the difference below counts only the bad pieces.
        int dropped = rig.Host.Dropped;
        var w = new NetWriter();
        // A length beyond the limit, a piece out of turn, a piece of nothing: each dropped, nothing allocated for them.
        var bad = new[]
        {
            w.Begin(NetMessage.ReplayChunk).U16(1).I32(NetProtocol.MaxReplayBytes + 1).I32(0).U8(1).Written.ToArray(),
            w.Begin(NetMessage.ReplayChunk).U16(1).I32(10).I32(5).U8(1).Written.ToArray(),
            w.Begin(NetMessage.ReplayChunk).U16(1).I32(10).I32(0).Written.ToArray(),
        };
        var host = rig.Host;
        int connection = 1;
        // Handed straight to the host as if from Anna, the only one connected, to get past the
        // client's own cutting of replays.
        foreach (var m in bad) host.OnReceive(connection, m, NetDelivery.Reliable);
        Assert.Equal(dropped + bad.Length, host.Dropped);
        // A whole replay with no checker to fly it: not verified, and said so.
        Assert.True(a.SendReplay(1, new byte[3000]));
        rig.Run(0.2);
        // The verdict is there within 0.2 s, without the long wait that a finish with no replay
        // has to sit out.
        Assert.Equal(Verification.NotVerified, host.Standings[0].Verdict);
        Assert.Contains(rig.Lines, l => l.Contains("this host checks no replays", StringComparison.Ordinal));
    }
}
