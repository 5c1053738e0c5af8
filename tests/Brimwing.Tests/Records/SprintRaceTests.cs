using System.Text.Json;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Window;

namespace Brimwing.Tests.Records;

/// <summary>
/// The records flown for real: the executable races the sprint course headless from scenario files on one data
/// folder, in two runs, and every replay it saved is played back headless.
/// </summary>
public sealed class SprintRaceTests
{
    private static string Scenario(string name) => Path.Combine(AppContext.BaseDirectory, "Records", name);

    private static int Run(out string stderr, params string[] args)
    {
        using var game = new GameProcess(args);
        int code = game.WaitForExit(TimeSpan.FromMinutes(3));
        stderr = game.StdErr;
        return code;
    }

    private static List<JsonElement> Trace(string path) => File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Slow_fast_slow_races_set_the_right_bests_which_survive_a_restart_and_every_replay_replays_exactly()
    {
        using var data = new TempFolder();
        SprintCourse.WriteTo(data.Path);
        // The scenario's own expectations check each race's total, best and flag, the ghost and the delta.
        Assert.True(Run(out string log, "--headless", "--data-dir", data.Path, "--scenario", Scenario("sprint-three-races.scenario"), "--trace", data.File("races.jsonl")) == 0, log);

        using (var doc = JsonDocument.Parse(File.ReadAllText(data.File(RecordsStore.FileName))))
        {
            var record = Assert.Single(doc.RootElement.GetProperty("records").EnumerateArray().ToList());
            Assert.Equal(8.76f, record.GetProperty("bestTotal").GetProperty("seconds").GetSingle());
            Assert.Equal(new[] { 8.76f, 23.02f, 23.02f }, record.GetProperty("totals").EnumerateArray().Select(t => t.GetProperty("seconds").GetSingle()));
        }
        // The second race flew with the first one's lap as its ghost, behind it: the fast pilot was ahead.
        var races = Trace(data.File("races.jsonl"));
        var second = races.First(l => l.TryGetProperty("pos:qav250_best", out _));
        Assert.True(second.GetProperty("pos:qav250")[2].GetSingle() > second.GetProperty("pos:qav250_best")[2].GetSingle() + 5);
        var third = races.Last(l => l.TryGetProperty("pos:qav250_best", out _));
        Assert.True(third.GetProperty("pos:qav250_best")[2].GetSingle() > third.GetProperty("pos:qav250")[2].GetSingle() + 20);

        Assert.Single(Directory.GetFiles(Path.Combine(data.Path, GhostStore.FolderName), "*" + GhostStore.Extension));
        var replays = Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName), "*" + ReplayFile.Extension).Order().ToArray();
        Assert.Equal(new[] { true, true, false }, replays.Select(r => r.EndsWith("-pb" + ReplayFile.Extension, StringComparison.Ordinal)));
        foreach (string replay in replays)
        {
            Assert.True(Run(out string replayLog, "--headless", "--replay", replay) == 0, replayLog);
            Assert.Contains("reached the recorded end exactly", replayLog);
        }

        // A new run on the same folder, the level now also saved under a name: the best stands, the records screen
        // lists it by that name, and the replays screen plays the race just flown.
        File.Copy(data.File("level.txt"), data.File("sprint.txt"));
        Assert.True(Run(out log, "--headless", "--data-dir", data.Path, "--scenario", Scenario("sprint-after-restart.scenario"), "--trace", data.File("restart.jsonl")) == 0, log);
        var restart = Trace(data.File("restart.jsonl"));
        string row = restart.Single(l => l.TryGetProperty("text:records_row_1", out _)).GetProperty("text:records_row_1").GetString()!;
        Assert.StartsWith("sprint.txt", row);
        Assert.Contains("1 lap", row);
        Assert.Contains("best 0:08.76", row);
        Assert.Contains("best lap 0:08.76", row);
        var list = restart.Single(l => l.TryGetProperty("text:replays_row_1", out _));
        Assert.EndsWith("finished in 0:23.02", list.GetProperty("text:replays_row_1").GetString());
        Assert.EndsWith("finished in 0:23.02   PB", list.GetProperty("text:replays_row_4").GetString());
        Assert.Equal(4, Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName), "*" + ReplayFile.Extension).Length);
    }

    [Fact]
    public void A_damaged_records_file_and_a_damaged_replay_are_reported_and_set_aside()
    {
        using var data = new TempFolder();
        SprintCourse.WriteTo(data.Path);
        File.WriteAllText(data.File(RecordsStore.FileName), "{\"version\": 1, \"records\": [{\"level\": 5}]}");
        // The first race sets a personal best (the scenario expects it), so the game started with no records.
        Assert.True(Run(out string log, "--headless", "--data-dir", data.Path, "--scenario", Scenario("sprint-three-races.scenario")) == 0, log);
        Assert.Contains("The records file", log);
        Assert.Contains("moved to", log);
        string aside = Assert.Single(data.Files(RecordsStore.FileName + ".corrupt-*"));
        Assert.Equal("{\"version\": 1, \"records\": [{\"level\": 5}]}", File.ReadAllText(data.File(aside)));

        string folder = Path.Combine(data.Path, ReplayLibrary.FolderName);
        string replay = Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order().First();
        var bytes = File.ReadAllBytes(replay);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(replay, bytes);
        Assert.Equal(2, Run(out log, "--headless", "--replay", replay, "--data-dir", data.Path));
        Assert.Contains("is damaged", log);
        Assert.False(File.Exists(replay));
        Assert.Single(Directory.GetFiles(folder, Path.GetFileName(replay) + ".corrupt-*"));

        // A file outside the replays folder is the player's own: reported, left where it is.
        string elsewhere = data.File("shared.bwreplay");
        File.WriteAllBytes(elsewhere, bytes[..100]);
        Assert.Equal(2, Run(out log, "--headless", "--replay", elsewhere, "--data-dir", data.Path));
        Assert.Contains("ends early", log);
        Assert.True(File.Exists(elsewhere));
        Assert.Equal(2, Run(out log, "--headless", "--replay", data.File("missing.bwreplay")));
        Assert.Contains("cannot be read", log);
    }

    [Fact]
    public void A_race_flown_from_a_scenario_replays_with_every_step_as_it_was()
    {
        using var data = new TempFolder();
        // One line a step: the scenario's frames are one physics step each.
        Assert.True(Run(out string log, "--headless", "--data-dir", data.Path, "--level", "field", "--frame-time", "0.02",
            "--scenario", Scenario("determinism-field.scenario"), "--trace", data.File("flown.jsonl")) == 0, log);
        string replay = Assert.Single(Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName), "*" + ReplayFile.Extension));
        Assert.EndsWith("-crashed" + ReplayFile.Extension, replay);
        Assert.True(Run(out log, "--headless", "--replay", replay, "--trace", data.File("replayed.jsonl")) == 0, log);

        var flown = Trace(data.File("flown.jsonl"));
        var replayed = Trace(data.File("replayed.jsonl"));
        Assert.True(replayed.Count > 400, $"{replayed.Count} steps");
        // The crash countdown asks for the reload on the race's last step; the frame's watch line comes after the
        // reload, from the next race's scene, so the steps are compared up to the one before.
        Assert.Equal(2, flown[replayed.Count - 2].GetProperty("field:qav250.addforce.diecounter").GetInt32());
        Assert.Equal(0, flown[replayed.Count - 1].GetProperty("field:qav250.addforce.diecounter").GetInt32());
        for (int i = 0; i < replayed.Count - 1; i++)
        {
            Assert.Equal(i + 1, replayed[i].GetProperty("replay_step").GetInt32());
            foreach (string key in ReplayCheck.TraceExpressions)
                Assert.True(flown[i].GetProperty(key).GetRawText() == replayed[i].GetProperty(key).GetRawText(),
                    $"step {i + 1}: {key} was {flown[i].GetProperty(key).GetRawText()} in flight, {replayed[i].GetProperty(key).GetRawText()} in the replay");
        }
    }
}
