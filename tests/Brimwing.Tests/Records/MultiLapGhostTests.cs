using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Race;

namespace Brimwing.Tests.Records;

/// <summary>Two-lap races on the field flown by the gate pilot: the best lap's ghost starts again with every lap.</summary>
public sealed class MultiLapGhostTests
{
    private static (float[] Laps, List<(int Lap, float Seconds, bool Flying)> Ghost) FlyRace(HeadlessHost h, float speed)
    {
        var pilot = new GatePilot(h) { Speed = speed };
        pilot.Control();
        h.RunSteps(45);
        h.KeyTap(Key.T);
        h.RunFrame();
        pilot.Flying = true;
        var seen = new List<(int, float, bool)>();
        for (int frame = 0; frame < 20000 && h.Prefs.GetInt(PrefKeys.Race, 0) == 1; frame++)
        {
            pilot.Control();
            h.RunFrame();
            var ghost = h.Scene.Find(RecordsContent.BestGhostName)!.GetComponent<BestLapGhost>()!;
            var flight = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
            seen.Add((flight.lapcounter + 1, ghost.LapSeconds, ghost.Flying));
        }
        var splits = h.Scene.Find("qav250")!.GetComponent<RaceSplits>()!;
        Assert.True(splits.Finished, $"the race did not finish: '{h.Scene.Find("Timer")!.GetComponent<Text>()!.Value}'");
        return (splits.LapTimes.ToArray(), seen);
    }

    [Fact]
    public void The_ghost_flies_the_best_lap_from_the_start_of_every_lap_and_a_faster_lap_replaces_it()
    {
        using var data = new TempFolder();
        var h = new HeadlessHost(SceneTable.RegisterGame, dataFolder: data.Path);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Laps, 2);
        h.Load(SceneTable.FlightSceneName);

        var (first, ghostInFirst) = FlyRace(h, 9);
        Assert.Equal(2, first.Length);
        // No best lap before the first race; within it, its own first lap flies as the ghost of its second.
        Assert.DoesNotContain(ghostInFirst, g => g.Lap == 1 && g.Flying);
        Assert.Contains(ghostInFirst, g => g.Lap == 2 && g.Flying);
        var store = RecordsService.Of(h.Runtime).Ghosts;
        const string key = "field";
        float best = store.Get(key)!.LapTime;
        Assert.Equal(first.Min(), best);

        var (second, ghost) = FlyRace(h, 11);
        // The ghost starts at the lap's start in both laps: just after each lap begins it shows its first moments.
        foreach (int lap in new[] { 1, 2 })
        {
            var flying = ghost.Where(g => g.Lap == lap && g.Flying).ToList();
            Assert.NotEmpty(flying);
            Assert.InRange(flying[0].Seconds, 0f, 0.1f);
        }
        // The faster race's best lap is the level's ghost now, in the store and in its file.
        Assert.True(second.Min() < best, $"{second.Min()} is not faster than {best}");
        Assert.Equal(second.Min(), store.Get(key)!.LapTime);
        Assert.Equal(second.Min(), BestLapFile.Read(File.ReadAllBytes(Path.Combine(data.Path, GhostStore.FolderName, key + GhostStore.Extension))).LapTime);
    }
}
