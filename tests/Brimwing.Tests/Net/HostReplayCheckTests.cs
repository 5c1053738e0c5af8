using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Flight;
using Brimwing.Game.Net;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Tests.Race;

namespace Brimwing.Tests.Net;

/// <summary>The host's check of a finisher's replay against what the pilot reported.</summary>
public class HostReplayCheckTests
{
    /// <summary>A one-lap race on the field flown by the gate pilot: its replay's bytes and its steps from GO.</summary>
    private static (byte[] Replay, int Steps, ReplayData Data) Race()
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Laps, 1);
        h.Prefs.SetInt(PrefKeys.Race, 1);
        h.Load(SceneTable.FlightSceneName);
        var pilot = new GatePilot(h) { Flying = true, Speed = 18 };
        var clock = h.Scene.Find("qav250")!.GetComponent<addforce>()!.Clock;
        for (int i = 0; i < 20000 && !clock.Finished; i++)
        {
            pilot.Control();
            h.RunFrame();
        }
        h.RunFrame();
        var saved = h.Scene.Find("Records")!.GetComponent<ReplayRecorder>()!.LastSaved!;
        return (ReplayFile.Write(saved), clock.TotalSteps, saved);
    }

    [Fact]
    public void A_replay_verifies_only_the_race_it_flew()
    {
        var (replay, steps, data) = Race();
        using var check = new HostReplayCheck(new Log(null, echoToStderr: false));
        (RaceClaim Claim, string? Why)[] cases =
        {
            (new RaceClaim("field", 1, steps), null),
            (new RaceClaim("field", 1, steps - 1), "its replay finishes in"),
            (new RaceClaim("desert", 1, steps), "its replay was flown on 'field', not desert"),
            (new RaceClaim("field", 2, steps), "its replay was flown over 1 laps, not 2"),
        };
        foreach (var (claim, why) in cases) check.Enqueue(7, 3, replay, claim);
        foreach (var (claim, why) in cases)
        {
            var r = check.Work()!.Value;
            Assert.Equal((byte)7, r.Pilot);
            Assert.Equal(why == null, r.Verified);
            if (why != null) Assert.Contains(why, r.Why);
        }
        Assert.Null(check.Work());
        // A replay far longer than its race (a made-up hour before GO) is not flown.
        int n = steps + HostReplayCheck.MaxStepsBeforeRace + 1;
        check.Enqueue(7, 3, ReplayFile.Write(data with { StepCount = n, Sticks = new float[4 * n], Flags = new byte[n], Hashes = new uint[n] }), cases[0].Claim);
        Assert.Contains($"holds {n} steps for a race of {steps}", check.Work()!.Value.Why);
        // A replay damaged on its way is not flown at all.
        replay[replay.Length / 2] ^= 0x5A;
        check.Enqueue(7, 3, replay, cases[0].Claim);
        var damaged = check.Work()!.Value;
        Assert.False(damaged.Verified);
        Assert.Equal("its replay cannot be read", damaged.Why);
    }
}
