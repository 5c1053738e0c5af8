using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Net;

namespace Brimwing.Tests.Net;

/// <summary>The wire: names, hostile and broken messages, the clock from round trips, and drawing from states.</summary>
public class NetWireTests
{
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("  Anna   Berg  ", "Anna Berg")]
    [InlineData("../../etc/passwd", "....etcpasswd")]
    [InlineData("Ån\u0000na\r\n{0}<b>", "Ånna0b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("", "Pilot")]
    [InlineData("\u202e\u200b///", "Pilot")]
    [InlineData("Zoë_(FPV)-1.2", "Zoë_(FPV)-1.2")]
    public void Names_keep_letters_digits_and_a_few_marks_only(string given, string safe) => Assert.Equal(safe, PilotNames.MakeSafe(given));

    [Fact]
    public void A_taken_name_gets_a_number_and_stays_within_the_length()
    {
        var taken = new HashSet<string> { "Anna", "Anna 2", "ABCDEFGHIJKLMNOP" };
        Assert.Equal("Anna 3", PilotNames.MakeUnique("Anna", taken.Contains));
        Assert.Equal("ABCDEFGHIJKLMN 2", PilotNames.MakeUnique("ABCDEFGHIJKLMNOP", taken.Contains));
    }

    /// <summary>One valid message of every kind each side sends, written as the game writes them.</summary>
    private static List<byte[]> Messages(bool toHost)
    {
        var w = new NetWriter();
        var state = new PilotState(1234, new Vector3(1, 2, 3), Quaternion.Identity, Vector3.UnitX, 1, 1, 1, 1, 1, 1);
        var list = new List<byte[]>();
        void Add(NetWriter x) => list.Add(x.Written.ToArray());
        if (toHost)
        {
            Add(w.Begin(NetMessage.Ping).F64(1.5));
            w.Begin(NetMessage.State);
            state.Write(w);
            Add(w);
            Add(w.Begin(NetMessage.Ready).U8(1));
            Add(w.Begin(NetMessage.Loaded).U16(1));
            Add(w.Begin(NetMessage.Passage).U16(1).U8(0).U16(3).I32(200));
            Add(w.Begin(NetMessage.RaceEnd).U16(1).U8(1).I32(900).U8(1).U16(11));
            Add(w.Begin(NetMessage.ReplayChunk).U16(1).I32(4).I32(0).U8(1).U8(2).U8(3).U8(4));
            return list;
        }
        Add(w.Begin(NetMessage.Pong).F64(1.5).F64(2.5));
        Add(w.Begin(NetMessage.Welcome).U8(1).U8(0).U8(0).U16(0).Text("field", 32).U8(1));
        w.Begin(NetMessage.Roster).U8(1);
        new RosterEntry(2, "Bob", 1, NetRole.Pilot, true, false).Write(w);
        Add(w);
        new RaceSetup(1, "field", 2, new byte[] { 1, 2 }).Write(w);
        Add(w);
        Add(w.Begin(NetMessage.RaceStart).U16(1).F64(10));
        w.Begin(NetMessage.Standings).U16(1).U8(2).U8(1);
        new StandingEntry(2, "Bob", PilotStatus.Racing, 0, 3, 200, Verification.None, DnfReason.None).Write(w);
        Add(w);
        w.Begin(NetMessage.World).U8(1).U8(2);
        state.Write(w);
        Add(w);
        return list;
    }

    /// <summary>
    /// Every message cut at every length, and every one with each byte flipped, then random junk: each is checked and
    /// dropped (or taken whole), and no exception leaves either side.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cut_flipped_and_random_messages_are_dropped_and_nothing_throws(bool toHost)
    {
        double now = 100;
        var log = new Log(null, echoToStderr: false);
        var network = new MemoryNetwork();
        using var host = new RaceHost(new MemoryTransport(network), new RaceHostOptions { Level = "field" }, () => now, log);
        Assert.True(host.Start(null, 0, out _));
        using var client = new RaceClient(new MemoryTransport(network), () => now, log);
        Assert.True(client.Join("memory", host.Port, "Anna", out _));
        for (int i = 0; i < 5; i++)
        {
            client.Update();
            host.Update();
        }
        Assert.Equal(ClientState.Connected, client.State);
        INetTransportEvents side = toHost ? host : client;
        int connection = 1;
        var messages = Messages(toHost);
        foreach (var m in messages)
        {
            for (int n = 0; n < m.Length; n++) side.OnReceive(connection, m.AsSpan(0, n), NetDelivery.Reliable);
            for (int i = 0; i < m.Length; i++)
            {
                var flipped = (byte[])m.Clone();
                flipped[i] ^= 0xA5;
                side.OnReceive(connection, flipped, NetDelivery.Reliable);
            }
        }
        var random = new Random(22);
        var junk = new byte[NetProtocol.MaxMessageBytes];
        for (int i = 0; i < 20_000; i++)
        {
            int n = random.Next(junk.Length);
            random.NextBytes(junk.AsSpan(0, n));
            // Half of them start with a real type, so they reach the readers behind it.
            if (n > 0 && i % 2 == 0) junk[0] = messages[random.Next(messages.Count)][0];
            side.OnReceive(connection, junk.AsSpan(0, n), NetDelivery.Reliable);
            if (toHost && i % 1000 == 0) host.Update();
        }
        Assert.True((toHost ? host.Dropped : client.Dropped) > 10_000);
        // The connection request too: cut, flipped and random ones are refused with a reason, never thrown.
        var hello = new NetWriter();
        new NetHello(Brimwing.Game.GameVersion.Current, Brimwing.Game.Records.SimulationVersion.Current, "Cleo").Write(hello);
        var request = hello.Written.ToArray();
        for (int n = 0; n < request.Length; n++) Assert.NotNull(host.OnConnectionRequest(900 + n, request.AsSpan(0, n)));
        for (int i = 0; i < 2000; i++)
        {
            int n = random.Next(80);
            random.NextBytes(junk.AsSpan(0, n));
            if (i % 2 == 0 && n >= 6) request.AsSpan(0, 6).CopyTo(junk);
            host.OnConnectionRequest(2000 + i, junk.AsSpan(0, n));
        }
    }

    [Fact]
    public void The_host_clock_is_read_from_the_shortest_round_trip()
    {
        var sync = new ClockSync();
        Assert.False(sync.Synced);
        // The host's clock runs 100 s ahead. A slow round trip, slowed on its way back only, reads it 0.2 s off.
        sync.Add(sentLocal: 10, hostTime: 110.05, receivedLocal: 10.5);
        Assert.Equal(99.8, sync.Offset, 6);
        sync.Add(sentLocal: 11, hostTime: 111.01, receivedLocal: 11.02);
        Assert.Equal(100.0, sync.Offset, 6);
        Assert.Equal(0.02, sync.RoundTrip, 6);
        // Nonsense (an answer before its question, a round trip of minutes) is no measurement.
        sync.Add(12, 500, 11);
        sync.Add(12, 500, 200);
        Assert.Equal(100.0, sync.Offset, 6);
        Assert.Equal(150, sync.ToHost(50), 6);
    }

    [Fact]
    public void Remote_quads_are_drawn_between_states_carried_on_briefly_past_the_newest()
    {
        var track = new RemoteTrack();
        Assert.False(track.Sample(1, out _, out _, out _));
        var v = new Vector3(15, 0, 0);
        // 15 m/s along x, a state each 33 ms at 1.000 s, 1.033 s, 1.067 s; the one at 1.033 s comes twice and late.
        PilotState At(uint ms) => new(ms, v * (ms / 1000f), Quaternion.Identity, v, 0, 1, 0, 1, 0, 1);
        Assert.True(track.Add(At(1000)));
        Assert.True(track.Add(At(1067)));
        Assert.False(track.Add(At(1033)));
        Assert.False(track.Add(At(1067)));
        // Between states on a straight line at the states' own speed the curve is exact.
        Assert.True(track.Sample(1.040, out var p, out _, out _));
        Assert.Equal(15 * 1.040f, p.X, 3);
        // Past the newest: carried on along its velocity, for a quarter second at most.
        track.Sample(1.167, out p, out _, out _);
        Assert.Equal(15 * 1.167f, p.X, 3);
        track.Sample(5, out p, out _, out _);
        Assert.Equal(15 * (1.067f + (float)RemoteTrack.MaxExtrapolationSeconds), p.X, 3);
        // Before the oldest: held at it.
        track.Sample(0, out p, out _, out _);
        Assert.Equal(15f, p.X, 3);
    }
}
