using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Records;

/// <summary>The replay check from a replay's bytes, as the server and the multiplayer host call it.</summary>
public sealed class ReplayCheckTests
{
    /// <summary>Level copies a server keeps in memory.</summary>
    private sealed class Levels(Dictionary<string, byte[]> copies) : IReplayLevels
    {
        public byte[]? FindPlayerLevel(string sha256) => copies.GetValueOrDefault(sha256);
        public string Describe(string sha256) => "levels/" + sha256;
    }

    /// <summary>The fast race of the sprint scenario: one lap through the course's three gates, finished.</summary>
    private static byte[] FlySprint(string data)
    {
        SprintCourse.WriteTo(data);
        var log = new Log(null, echoToStderr: false);
        var h = new HeadlessHost(SceneTable.RegisterGame, new PreferenceStore(Path.Combine(data, "prefs.json"), log), log, frameSeconds: 0.02, dataFolder: data);
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Laps, 1);
        h.Prefs.SetString(PrefKeys.Level, "");
        h.Load(SceneTable.FlightSceneName);
        h.RunSteps(60);
        h.SetAxis("joyaxis02", 1);
        h.KeyTap(Key.T);
        h.RunFrame();
        var recorder = h.Scene.Find(RecordsContent.ObjectName)!.GetComponent<ReplayRecorder>()!;
        h.RunSteps(97);
        h.SetAxis("joyaxis02", 0.16f);
        h.RunSteps(10);
        h.SetAxis("joyaxis02", 0.5f);
        h.RunSteps(5);
        h.SetAxis("joyaxis02", 0.3076f);
        h.SetAxis("joyaxis05", -0.35f);
        h.RunSteps(520);
        Assert.Equal(RaceEnd.Finished, recorder.LastSaved!.End);
        return File.ReadAllBytes(recorder.SavedPath!);
    }

    [Fact]
    public void A_race_on_a_players_level_checks_exactly_from_its_bytes_and_says_what_was_flown()
    {
        using var data = new TempFolder();
        byte[] replay = FlySprint(data.Path);
        var recorded = ReplayFile.Read(replay);
        var levels = new Levels(new() { [recorded.LevelSha256] = File.ReadAllBytes(data.File("level.txt")) });

        var v = ReplayCheck.Check(replay, levels);
        Assert.True(v.Outcome == ReplayOutcome.Exact, v.Reason);
        Assert.Equal(0, v.DivergedStep);
        var flown = v.Flown!;
        Assert.Equal((RaceEnd.Finished, 1), (flown.End, flown.LapsDone));
        Assert.Equal(438, flown.RaceSteps);
        Assert.Equal(new[] { 438 }, flown.LapSteps);
        Assert.Equal(recorded.RaceTime, (float)flown.RaceSeconds, 0.001f);
        Assert.Equal((recorded.FinalPosition, recorded.FinalRotation), (flown.FinalPosition, flown.FinalRotation));
        // What the server classes the run by comes from the recording.
        Assert.Equal(recorded.LevelSha256, v.Recording!.LevelKey);
        Assert.Contains(v.Recording.Prefs, p => p.Key == PrefKeys.Laps && p.Number == 1);
    }

    [Theory]
    [InlineData("garbage", "is damaged")]
    [InlineData("no level", "it is not there")]
    [InlineData("another level", "its SHA-256 differs")]
    public void A_replay_that_cannot_be_flown_is_unreadable_with_its_reason(string fault, string reason)
    {
        using var data = new TempFolder();
        byte[] replay = FlySprint(data.Path);
        var sha = ReplayFile.Read(replay).LevelSha256;
        var copies = new Dictionary<string, byte[]>();
        if (fault == "another level") copies[sha] = "not the level"u8.ToArray();
        if (fault == "garbage") replay = replay[..40];

        var v = ReplayCheck.Check(replay, new Levels(copies));
        Assert.Equal(ReplayOutcome.Unreadable, v.Outcome);
        Assert.Contains(reason, v.Reason);
        Assert.Null(v.Flown);
    }
}
