using System.Globalization;
using Brimwing.Desktop;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Records;

/// <summary>Replays in the process: a race on the field recorded, then played back on a runtime of its own.</summary>
public sealed class ReplayTests
{
    /// <summary>The game on a data folder, as the executable boots it, flying frames of one physics step.</summary>
    private static HeadlessHost Game(string data)
    {
        var log = new Log(null, echoToStderr: false);
        var h = new HeadlessHost(SceneTable.RegisterGame, new PreferenceStore(Path.Combine(data, "prefs.json"), log), log, frameSeconds: 0.02, dataFolder: data);
        return h;
    }

    /// <summary>Starts a race on the field and flies it with the sticks forward and rolling, until <paramref name="steps"/> after GO.</summary>
    private static ReplayRecorder FlyRace(HeadlessHost h, int steps)
    {
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Load(SceneTable.FlightSceneName);
        h.RunSteps(45);
        h.KeyTap(Key.T);
        h.RunFrame();
        var recorder = h.Scene.Find(RecordsContent.ObjectName)!.GetComponent<ReplayRecorder>()!;
        h.RunSteps(97);
        h.SetAxis("joyaxis02", -0.3f);
        h.SetAxis("joyaxis05", -0.3f);
        h.SetAxis("joyaxis04", 0.2f);
        h.RunSteps(steps);
        return recorder;
    }

    /// <summary>Flies a race, aborts it with the race button and returns the replay saved.</summary>
    private static string RecordRace(string data)
    {
        var h = Game(data);
        var recorder = FlyRace(h, 150);
        Assert.True(recorder.Recording);
        h.KeyTap(Key.T);
        h.RunSteps(3);
        Assert.False(recorder.Recording);
        Assert.Equal(RaceEnd.Aborted, recorder.LastSaved!.End);
        return recorder.SavedPath!;
    }

    private static int Play(string path, string? data, out ReplaySession session)
    {
        var h = data == null ? new HeadlessHost(SceneTable.RegisterGame) : Game(data);
        session = ReplaySession.Open(h.Runtime, path, out string error)!;
        Assert.True(session != null, error);
        return ReplayRunner.ExitCode(ReplayCheck.Play(h.Runtime, session, null));
    }

    [Theory]
    [InlineData("pitch", 120)]
    [InlineData("sticks taken", 60)]
    [InlineData("settings", 200)]
    public void A_replay_that_differs_from_its_race_names_the_step(string change, int step)
    {
        using var data = new TempFolder();
        string path = RecordRace(data.Path);
        Assert.Equal(0, Play(path, null, out _));

        var d = ReplayFile.Read(File.ReadAllBytes(path));
        int i = step - 1;
        switch (change)
        {
            case "pitch": d.Sticks[4 * i + 2] += 0.01f; break;
            case "sticks taken": d.Flags[i] = 0; break;
            // Acro from the step on, as if the mode button had been pressed there.
            case "settings":
                var events = d.Events.ToList();
                events.Add(new PrefEvent(step - 1, PrefKeys.Stabilizer, 1, null));
                File.WriteAllBytes(path, ReplayFile.Write(d with { Events = events.OrderBy(e => e.AfterStep).ToArray() }));
                break;
        }
        if (change != "settings") File.WriteAllBytes(path, ReplayFile.Write(d));

        Assert.Equal(ReplayRunner.ExitDiverged, Play(path, null, out var session));
        Assert.Equal(ReplayStatus.Diverged, session.Status);
        Assert.Equal(step, session.DivergedStep);
        Assert.Contains($"diverged at step {step} of {d.StepCount}", session.Message);
    }

    [Fact]
    public void A_replay_plays_on_its_own_settings_and_changes_nothing_of_the_players()
    {
        using var data = new TempFolder();
        string path = RecordRace(data.Path);
        var h = Game(data.Path);
        // The player has since changed the flight mode and the rates; the replay flies as the race was flown.
        h.Prefs.SetInt(PrefKeys.Stabilizer, 2);
        h.Prefs.SetInt(PrefKeys.Rates, 0);
        h.Prefs.Flush();
        byte[] prefsBefore = File.ReadAllBytes(data.File("prefs.json"));
        var replaysBefore = Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName));
        bool recordsBefore = File.Exists(data.File(RecordsStore.FileName));
        var player = h.Prefs;

        var session = ReplaySession.Open(h.Runtime, path, out _)!;
        session.Start(returnScene: SceneTable.MainMenu.ToString(CultureInfo.InvariantCulture));
        h.RunFrame();
        Assert.NotSame(player, h.Prefs);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Stabilizer, 0));
        Assert.True(h.RunUntil(() => session.Status != ReplayStatus.Playing, 2000));
        Assert.Equal(ReplayStatus.Matched, session.Status);

        session.Leave();
        h.RunFrames(2);
        Assert.Same(player, h.Prefs);
        Assert.Equal(2, h.Prefs.GetInt(PrefKeys.Stabilizer, -1));
        Assert.Equal(SceneTable.MainMenu, h.Runtime.Scenes.CurrentNumber);
        Assert.Null(h.Runtime.GetService<ReplaySession>());
        h.Prefs.Flush();
        // The menu wrote its own start keys since; none of the replay's settings reached the file.
        var prefs = new PreferenceStore(data.File("prefs.json"), new Log(null, echoToStderr: false));
        Assert.Equal((2, 0), (prefs.GetInt(PrefKeys.Stabilizer, -1), prefs.GetInt(PrefKeys.Rates, -1)));
        Assert.NotEmpty(prefsBefore);
        Assert.Equal(replaysBefore, Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName)));
        Assert.Equal(recordsBefore, File.Exists(data.File(RecordsStore.FileName)));
    }

    [Fact]
    public void A_controller_lost_during_a_replay_pauses_the_replay_and_its_notice_keeps_clear_of_the_overlay()
    {
        using var data = new TempFolder();
        string path = RecordRace(data.Path);
        var h = Game(data.Path);
        h.ConnectController("Test Transmitter", 8);
        var session = ReplaySession.Open(h.Runtime, path, out _)!;
        session.Start(returnScene: SceneTable.MainMenu.ToString(CultureInfo.InvariantCulture));
        h.RunFrames(60);
        var controls = h.Scene.FindComponent<ReplayControls>()!;
        var player = h.Scene.FindComponent<ReplayPlayer>()!;
        Assert.False(controls.Paused);

        h.UnplugController();
        h.RunFrames(2);
        int steps = player.StepsDone;
        h.RunFrames(20);
        Assert.True(controls.Paused);
        Assert.Equal(steps, player.StepsDone);
        Assert.Equal("Play", controls.PauseCaption!.Value);
        var notice = h.Scene.Find("ControllerNoticeText")!;
        Assert.Equal(Brimwing.Game.Flight.ControllerNotice.DisconnectedText, notice.GetComponent<Text>()!.Value);
        AssertClear(h, notice);

        // Back in and Play: the replay goes on to its exact end.
        h.ConnectController("Test Transmitter", 8);
        h.RunFrames(2);
        Assert.StartsWith(Brimwing.Game.Flight.ControllerNotice.ReconnectedPrefix, notice.GetComponent<Text>()!.Value);
        Assert.True(controls.Paused);
        controls.ClickButton(ReplayControls.PauseId);
        Assert.True(h.RunUntil(() => session.Status != ReplayStatus.Playing, 2000));
        Assert.Equal(ReplayStatus.Matched, session.Status);
        // Held at its end, out of the race, the notice stands at the top, beside the replay's status.
        h.UnplugController();
        h.RunFrames(3);
        Assert.Equal(Brimwing.Game.Flight.ControllerNotice.DisconnectedText, notice.GetComponent<Text>()!.Value);
        AssertClear(h, notice);
    }

    private static void AssertClear(HeadlessHost h, GameObject notice)
    {
        var at = notice.GetComponent<RectTransform>()!.WorldRect;
        foreach (string name in new[] { "replay_status", "replay_progress", "replay_pause", "replay_back" })
        {
            var r = h.Scene.Find(name)!.GetComponent<RectTransform>()!.WorldRect;
            Assert.False(at.X < r.XMax && r.X < at.XMax && at.Y < r.YMax && r.Y < at.YMax, $"the notice {at} lies over {name} {r}");
        }
    }

    [Fact]
    public void Recording_a_race_allocates_nothing_in_the_step()
    {
        using var data = new TempFolder();
        var h = Game(data.Path);
        var recorder = FlyRace(h, 100);
        Assert.True(recorder.Recording);
        int before = recorder.Steps;
        // One frame is one step of the whole flying scene, recorder included.
        long bytes = Allocations.Least(() => h.RunSteps(200));
        Assert.True(recorder.Recording && recorder.Steps >= before + 200);
        Assert.Equal(0, bytes);
    }
}
