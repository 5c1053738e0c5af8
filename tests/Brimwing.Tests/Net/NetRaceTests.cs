using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Net;
using Brimwing.Game.Prefs;
using Brimwing.Tests.Race;
using Xunit.Abstractions;

namespace Brimwing.Tests.Net;

/// <summary>Network races on loopback: a host and headless pilots flown by the gate pilot, in real time.</summary>
public class NetRaceTests(ITestOutputHelper output)
{
    /// <summary>The time a gate pilot of this speed flies one lap of the field in, alone (the same flight, so the same time).</summary>
    private static int SoloSteps(float speed)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Laps, 1);
        h.Prefs.SetInt(PrefKeys.Race, 1);
        h.Load(SceneTable.FlightSceneName);
        var pilot = new GatePilot(h) { Flying = true, Speed = speed };
        for (int frames = 0; frames < 40000 && h.Prefs.GetInt(PrefKeys.Race, 0) == 1; frames++)
        {
            pilot.Control();
            h.RunFrame();
        }
        var clock = h.Scene.Find("qav250")!.GetComponent<addforce>()!.Clock;
        Assert.True(clock.Finished);
        return clock.TotalSteps;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(80, 5)]
    public void Three_pilots_finish_in_the_order_and_times_they_flew(int lagMs, int loss)
    {
        float[] speeds = { 14, 18, 16 };
        var expected = speeds.Select(SoloSteps).ToArray();
        using var race = new LoopbackRace();
        var pilots = new[] { race.Join("Anna", speeds[0], lagMs, loss), race.Join("Bob", speeds[1], lagMs, loss), race.Join("Cleo", speeds[2], lagMs, loss) };
        Assert.True(race.RunUntil(() => race.Host.PilotCount == 3, 10), "connected");
        foreach (var p in pilots) p.Paused(() => { p.Session.SetReady(true); return 0; });
        Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Running, 30), "started");
        Assert.True(race.RunUntil(() => race.Host.Phase == RacePhase.Over, 120), "over");
        Assert.True(race.RunUntil(() => race.Host.Standings.All(e => e.Verdict is Verification.Verified or Verification.NotVerified), 60), "checked");
        foreach (var l in race.HostLines) output.WriteLine(l);
        var s = race.Host.Standings;
        Assert.Equal(new[] { "Bob", "Cleo", "Anna" }, s.Select(e => e.Name));
        Assert.All(s, e => Assert.Equal(PilotStatus.Finished, e.Status));
        Assert.Equal(new[] { expected[1], expected[2], expected[0] }, s.Select(e => e.Steps));
        Assert.All(s, e => Assert.Equal(Verification.Verified, e.Verdict));
        // The lamps lit together: GO fell due within a step and half the slowest round trip (and a frame of these
        // games), each by its own clock; on a machine that keeps real time GO's step comes then too.
        foreach (var p in pilots) p.Stop();
        var due = pilots.Select(p => p.Race!.GoDueHost).ToArray();
        var seen = pilots.Select(p => p.Race!.GoSeenHost).ToArray();
        double rtt = pilots.Max(p => p.Client.Clock.RoundTrip);
        output.WriteLine($"GO due at {string.Join(", ", due)}, seen at {string.Join(", ", seen)}; host GO {race.Host.Go}; rtt {rtt}");
        Assert.True(due.Max() - due.Min() <= 0.02 + rtt / 2 + 1 / 60.0, $"GO spread {due.Max() - due.Min()}");
    }
}
