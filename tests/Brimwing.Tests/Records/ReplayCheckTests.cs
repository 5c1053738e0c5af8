/*
 * Flies one scripted race in a headless game and checks the replay it leaves by flying it again
 * and comparing the result with what was recorded. FlySprint produces the replay, and the tests
 * then alter its bytes, its summary or its level copy, or leave it as it is. ReplayCheck.Check
 * takes bytes and looks levels up through IReplayLevels, while ReplaySession.Open with
 * ReplayCheck.Play takes a file in the data folder. The outcomes tested are Exact, Diverged when
 * the flight contradicts the recording, and Unreadable when it cannot be flown. The expected
 * numbers rest on the script taking 438 steps of 0.02 s, or 8.76 s.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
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
        /// <summary>
        /// An unknown hash gives null, which the check reports as a level that is not there.
        /// </summary>
        public byte[]? FindPlayerLevel(string sha256) => copies.GetValueOrDefault(sha256);
        public string Describe(string sha256) => "levels/" + sha256;
    }

    /// <summary>
    /// Boots the game on the given data folder, so that a second call with the same folder sees the
    /// files the first one left. Frames last 0.02 s, the length of one physics step.
    /// </summary>
    private static HeadlessHost Game(string data)
    {
        var log = new Log(null, echoToStderr: false);
        return new HeadlessHost(SceneTable.RegisterGame, new PreferenceStore(Path.Combine(data, "prefs.json"), log), log, frameSeconds: 0.02, dataFolder: data);
    }

    /// <summary>The fast race of the sprint scenario: one lap through the course's three gates, finished.</summary>
    private static byte[] FlySprint(string data) => File.ReadAllBytes(FlySprint(data, Game(data)).SavedPath!);

    /// <summary>
    /// Flies the script on a host the caller keeps, so it can be flown twice in one session. The
    /// step counts and stick values belong together: changing one changes the flight, and with it
    /// the 438 steps asserted elsewhere.
    /// </summary>
    private static ReplayRecorder FlySprint(string data, HeadlessHost h)
    {
        // The course has to be in the data folder before the flight scene loads; tests later read
        // the same level.txt to supply the level.
        SprintCourse.WriteTo(data);
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Laps, 1);
        h.Prefs.SetString(PrefKeys.Level, "");
        h.Load(SceneTable.FlightSceneName);
        h.RunSteps(60);
        h.SetAxis("joyaxis05", 0);
        h.SetAxis("joyaxis02", 1);
        h.KeyTap(Key.T);
        h.RunFrame();
        // Looked up only after the scene has loaded, as the recorder is a component of an object
        // in it.
        var recorder = h.Scene.Find(RecordsContent.ObjectName)!.GetComponent<ReplayRecorder>()!;
        h.RunSteps(97);
        h.SetAxis("joyaxis02", 0.16f);
        h.RunSteps(10);
        h.SetAxis("joyaxis02", 0.5f);
        h.RunSteps(5);
        h.SetAxis("joyaxis02", 0.3076f);
        h.SetAxis("joyaxis05", -0.35f);
        // Enough steps to pass the finish and let the recorder save; the race itself ends earlier,
        // at 438.
        h.RunSteps(520);
        // Fails here if the script no longer finishes, before a test can draw a wrong conclusion
        // from an incomplete race.
        Assert.Equal(RaceEnd.Finished, recorder.LastSaved!.End);
        return recorder;
    }

    [Fact]
    public void A_race_on_a_players_level_checks_exactly_from_its_bytes_and_says_what_was_flown()
    {
        using var data = new TempFolder();
        byte[] replay = FlySprint(data.Path);
        var recorded = ReplayFile.Read(replay);
        // The level is filed under the hash the replay names, since that is the only key the check
        // asks with.
        var levels = new Levels(new() { [recorded.LevelSha256] = File.ReadAllBytes(data.File("level.txt")) });

        var v = ReplayCheck.Check(replay, levels);
        // The reason is passed as the message, so a failing run says what differed.
        Assert.True(v.Outcome == ReplayOutcome.Exact, v.Reason);
        Assert.Equal(0, v.DivergedStep);
        var flown = v.Flown!;
        Assert.Equal((RaceEnd.Finished, 1), (flown.End, flown.LapsDone));
        Assert.Equal(438, flown.RaceSteps);
        Assert.Equal(new[] { 438 }, flown.LapSteps);
        Assert.Equal(recorded.RaceTime, (float)flown.RaceSeconds, 0.001f);
        // Compared without tolerance: the second flight must end in the very same floats as the
        // recorded one.
        Assert.Equal((recorded.FinalPosition, recorded.FinalRotation), (flown.FinalPosition, flown.FinalRotation));
        // What the server classes the run by comes from the recording.
        Assert.Equal(recorded.LevelSha256, v.Recording!.LevelKey);
        Assert.Contains(v.Recording.Prefs, p => p.Key == PrefKeys.Laps && p.Number == 1);
    }

    [Fact]
    public void The_same_flight_after_a_long_idle_takes_the_same_steps_and_sets_no_new_best()
    {
        using var data = new TempFolder();
        var h = Game(data.Path);
        var first = FlySprint(data.Path, h).LastSaved!;
        Assert.True(first.PersonalBest);
        // 10,000 s of game clock later, where a float clock has lost its hundredths.
        h.Runtime.Time.RestartGameTime(10_000);
        // The same host and data folder are used again, so the second race meets the record the
        // first one set.
        var second = FlySprint(data.Path, h).LastSaved!;
        Assert.Equal((first.RaceSteps, first.LapSteps[0]), (second.RaceSteps, second.LapSteps[0]));
        // 438 against a best of 438 is a tie, and only a faster total is a new best.
        Assert.False(second.PersonalBest);
        Assert.Equal(first.RaceSteps, second.BestTotalAfterSteps);
        // Read from disk by a new store: the tie was still kept as a second total.
        var record = new RecordsStore(data.File(RecordsStore.FileName), new Log(null, echoToStderr: false)).All.Single();
        Assert.Equal(new[] { 438, 438 }, record.Totals.Select(t => t.Steps));
    }

    /// <summary>Edits one summary field of a replay kept in the player's replays folder and writes it back with its checksum.</summary>
    public static TheoryData<string, string> ForgedSummaries => new()
    {
        { "lap time", "the recorded lap 1 time 3.76 s is not the flown 8.76 s" },
        { "race time", "the recorded race time 8.74 s is not the flown 8.76 s" },
        { "laps done", "laps done" },
        { "end", "ended Finished where the recording's Aborted" },
        { "final position", "final position" },
        { "personal best", "personal best flag" },
        { "best total after", "the recorded best total after 1.24 s" },
        { "step length", "the recorded step length 0.5 s is not the game's 0.02 s" },
        { "laps", "the recorded 2 laps are not the 1 of the race that was armed" },
    };

    [Theory]
    [MemberData(nameof(ForgedSummaries))]
    public void A_forged_summary_with_its_checksum_made_good_fails_naming_the_field(string field, string reason)
    {
        using var data = new TempFolder();
        var recorder = FlySprint(data.Path, Game(data.Path));
        string path = recorder.SavedPath!;
        var d = ReplayFile.Read(File.ReadAllBytes(path));
        // Each case changes one claim and leaves the stick data alone, so the flight still takes
        // 438 steps. The expected texts follow from 0.02 s a step: 188 steps read as 3.76 s, 437
        // as 8.74 s and 62 as 1.24 s. The default arm serves the "laps" case.
        d = field switch
        {
            "lap time" => d with { LapSteps = new[] { 188 } },
            "race time" => d with { RaceSteps = 437 },
            "laps done" => d with { LapsDone = 0, LapSteps = Array.Empty<int>() },
            "end" => d with { End = RaceEnd.Aborted },
            "final position" => d with { FinalPosition = d.FinalPosition + new System.Numerics.Vector3(0, 0.001f, 0) },
            "personal best" => d with { PersonalBest = false },
            "best total after" => d with { BestTotalAfterSteps = 62 },
            "step length" => d with { StepSeconds = 0.5f },
            _ => d with { Laps = 2 },
        };
        File.WriteAllBytes(path, ReplayFile.Write(d));

        // A new game on the same folder opens the file by its path in the player's replays. Going
        // through Check with bytes would clear the personal-best fields, and the two cases that
        // forge them would have nothing to find.
        var h = Game(data.Path);
        var session = ReplaySession.Open(h.Runtime, path, out string error);
        Assert.True(session != null, error);
        var v = ReplayCheck.Play(h.Runtime, session, null);
        Assert.Equal(ReplayOutcome.Diverged, v.Outcome);
        // Exit code 1 is what a caller of the executable sees for a diverged replay.
        Assert.Equal(1, Brimwing.Desktop.ReplayRunner.ExitCode(v));
        Assert.Contains(reason, v.Reason);
    }

    [Fact]
    public void A_replay_of_format_1_reads_its_seconds_as_steps_and_names_the_simulation_version_it_needs()
    {
        using var data = new TempFolder();
        byte[] replay = FlySprint(data.Path);
        // The shift of 0.0002 s is a hundredth of a step, so rounding to the nearest step must
        // give back the same counts.
        var d = ReplayFile.Read(replay);
        // Seconds as a float clock late in a session gave them: a little off the step.
        byte[] old = ReplayVersion1.Write(d, steps => RaceClock.Seconds(steps) - 0.0002f);
        var v1 = ReplayFile.Read(old);
        Assert.Equal((1, "", d.RaceSteps, d.LapSteps[0]), (v1.SimulationVersion, v1.GameVersion, v1.RaceSteps, v1.LapSteps[0]));
        // Shows that the untouched replay is format 2, with its format number in the two bytes at
        // offset 8.
        Assert.Equal((2, SimulationVersion.Current), (BitConverter.ToUInt16(replay, 8), d.SimulationVersion));

        var levels = new Levels(new() { [d.LevelSha256] = File.ReadAllBytes(data.File("level.txt")) });
        // Format 1 flew simulation version 1, which this game no longer flies: the file is named for it, not flown.
        var v = ReplayCheck.Check(old, levels);
        Assert.Equal(ReplayOutcome.Unreadable, v.Outcome);
        Assert.Contains($"recorded with simulation version 1; this game flies version {SimulationVersion.Current}", v.Reason);
        // The same flight in format 2 checks; elsewhere than the player's replays, its personal-best fields are not trusted.
        var v2 = ReplayCheck.Check(replay, levels);
        Assert.True(v2.Outcome == ReplayOutcome.Exact, v2.Reason);
        Assert.Equal((false, 0), (v2.Recording!.PersonalBest, v2.Recording.BestTotalAfterSteps));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("fifo")]
    public void A_level_copy_that_is_no_regular_file_is_refused_at_once(string what)
    {
        // Elsewhere than on Linux the test passes without checking anything, as the device paths
        // and mkfifo are not to be counted on.
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempFolder();
        string replay = FlySprint(data.Path, Game(data.Path)).SavedPath!;
        // Single holds because one race on one player level leaves one level copy.
        string copy = Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName, ReplayLibrary.LevelsFolderName)).Single();
        // The copy must go first, because neither mkfifo nor a symbolic link can take a path that
        // exists.
        File.Delete(copy);
        if (what == "fifo")
            using (var p = System.Diagnostics.Process.Start("mkfifo", copy)) p.WaitForExit();
        else File.CreateSymbolicLink(copy, what);

        // Started after the race was flown, so the limit covers only the refusals. The two devices
        // never reach an end and a fifo without a writer blocks its reader, so an ordinary read
        // would hang here.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int code = Brimwing.Desktop.ReplayRunner.Run(new Brimwing.Desktop.LaunchOptions { Headless = true, ReplayFile = replay });
        Assert.Equal(Brimwing.Desktop.ReplayRunner.ExitUnreadable, code);
        // The player's level is known by its hash too, through the same read.
        Assert.Throws<IOException>(() => LevelIdentity.Sha256OfFile(copy));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{clock.Elapsed}");
        var h = Game(data.Path);
        Assert.Null(ReplaySession.Open(h.Runtime, replay, out string error));
        Assert.Contains("cannot be read", error);
    }

    [Theory]
    [InlineData("garbage", "is damaged")]
    [InlineData("no level", "it is not there")]
    [InlineData("another level", "its SHA-256 differs")]
    public void A_replay_that_cannot_be_flown_is_unreadable_with_its_reason(string fault, string reason)
    {
        using var data = new TempFolder();
        byte[] replay = FlySprint(data.Path);
        // Taken from the whole replay, before the garbage case cuts it to 40 bytes.
        var sha = ReplayFile.Read(replay).LevelSha256;
        var copies = new Dictionary<string, byte[]>();
        // The bytes are filed under the right hash but do not have it, so the check must hash what
        // it is given. The "no level" case leaves the dictionary empty.
        if (fault == "another level") copies[sha] = "not the level"u8.ToArray();
        if (fault == "garbage") replay = replay[..40];

        var v = ReplayCheck.Check(replay, new Levels(copies));
        Assert.Equal(ReplayOutcome.Unreadable, v.Outcome);
        Assert.Contains(reason, v.Reason);
        // Nothing was flown, so there is no result that could be mistaken for one.
        Assert.Null(v.Flown);
    }
}
