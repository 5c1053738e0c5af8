/*
 * Checks what presses of the lap, race, record and play buttons leave behind, by calling the
 * GUImanager's toggle methods directly and reading preferences, captions and the ghost's mode.
 * Each test builds its own RaceFixture, whose vehicle script is disabled, so the race advances
 * only through RaceStepDriver when steps run. The race button works through the "race" preference:
 * 1 starts a race, 3 asks for its end, and the next step brings it back to 0.
 */
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Race;

public class RaceButtonTests
{
    [Fact]
    public void Lap_label_cycles_1_3_5_and_keeps_a_stored_4()
    {
        var f = new RaceFixture();
        var labels = new List<string>();
        f.Screen.Setbuttonlaps();
        labels.Add(Caption(f, "lapsbutton"));
        for (int i = 0; i < 3; i++)
        {
            f.Screen.togglelaps();
            labels.Add(Caption(f, "lapsbutton"));
        }
        Assert.Equal(new[] { "1 lap", "3 laps", "5 laps", "1 lap" }, labels);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Laps, 0));

        f.Prefs.SetInt(PrefKeys.Laps, 4);
        f.Screen.togglelaps();
        Assert.Equal(4, f.Prefs.GetInt(PrefKeys.Laps, 0));
        Assert.Equal("4 laps", Caption(f, "lapsbutton"));
        // Pair by pair: -2 and 0 give 3, 2 and 3 give 5, 5 and 9 give 1, so these counts off the
        // cycle rejoin it.
        Assert.Equal(new[] { 3, 3, 5, 5, 1, 1 }, new[] { -2, 0, 2, 3, 5, 9 }.Select(GUImanager.NextLaps));
    }

    [Fact]
    public void Race_button_without_gates_only_says_so()
    {
        var f = new RaceFixture();
        f.Screen.togglerace(); // gates not detected yet
        Assert.Equal("No gates found", f.RaceButton);
        Assert.False(f.Prefs.HasKey(PrefKeys.Race));
        Assert.False(f.Host.Runtime.Scenes.HasPendingLoad);
    }

    [Fact]
    public void Race_button_starts_a_race_by_reloading_in_fpv_view_and_aborts_it_in_the_countdown()
    {
        var f = new RaceFixture();
        f.Flight.detectgates();
        // The flag and the view start opposite to what is checked below, so a press that left them
        // alone would fail.
        f.Host.Session().PreferredGhostFpvView = true;
        f.Prefs.SetInt(PrefKeys.Aktivkamera, 0);
        var before = f.Scene;
        f.Screen.togglerace();

        Assert.Equal("Initiating...", f.RaceButton);
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal(1, f.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
        Assert.False(f.Host.Session().PreferredGhostFpvView);
        f.Host.RunFrame();
        Assert.NotSame(before, f.Scene);

        // In the reloaded scene the start sequence runs; pressed again in the countdown the race ends at once.
        f.Flight.detectgates();
        // "race" is still 1 after the reload, so the new scene's driver calls race() once per step
        // and the fresh counter reaches 50.
        f.Host.RunSteps(50);
        Assert.Equal(50, f.Flight.racingcounter);
        Assert.Equal("Get ready", f.TimerText);
        f.Screen.togglerace();
        Assert.Equal(3, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal("", f.TimerText);
        Assert.Equal(new[] { 0f, 0, 0, 0, 0 }, f.Lamps);
        // The driver finds 3 and calls raceend(), then reads the preference again; it is 0 by
        // then, so race() does not run in that step.
        f.Host.RunSteps(1);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal(0, f.Flight.racingcounter);
        Assert.Equal("Timed race", f.RaceButton);
        Assert.False(f.Host.Runtime.Scenes.HasPendingLoad);
    }

    /// <summary>
    /// A running mode is stopped by its own button and ignores the other one, while a request not
    /// yet taken up is replaced: Playing stays under "record", but PlayRequest becomes
    /// RecordRequest.
    /// </summary>
    public static TheoryData<string, string, string> RecordAndPlay => new()
    {
        // ghost state, button, state after
        { ghostscript.Stopped, "record", ghostscript.RecordRequest },
        { ghostscript.Recording, "record", ghostscript.StopRequest },
        { ghostscript.Playing, "record", ghostscript.Playing },
        { ghostscript.PlayRequest, "record", ghostscript.RecordRequest },
        { ghostscript.Stopped, "play", ghostscript.PlayRequest },
        { ghostscript.Playing, "play", ghostscript.StopRequest },
        { ghostscript.Recording, "play", ghostscript.Recording },
        { ghostscript.RecordRequest, "play", ghostscript.PlayRequest },
    };

    [Theory]
    [MemberData(nameof(RecordAndPlay))]
    public void Record_and_play_buttons_post_requests_and_exclude_each_other(string state, string button, string after)
    {
        var f = new RaceFixture();
        f.Host.Session().PreferredGhostFpvView = false;
        // No step or frame runs between this and the check, so the posted request is seen as the
        // button left it.
        f.Ghost.ghostmode = state;
        if (button == "record") f.Screen.togglerecord();
        else f.Screen.toggleplay();
        Assert.Equal(after, f.Ghost.ghostmode);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Play_switches_to_the_ghost_view_only_when_it_was_the_last_choice(bool preferred, int view)
    {
        var f = new RaceFixture();
        f.Prefs.SetInt(PrefKeys.Aktivkamera, 1);
        f.Host.Session().PreferredGhostFpvView = preferred;
        f.Host.RunFrame();
        f.Screen.toggleplay();
        Assert.Equal(view, f.Prefs.GetInt(PrefKeys.Aktivkamera, 0));
        Assert.Equal(ghostscript.PlayRequest, f.Ghost.ghostmode);
    }

    private static string Caption(RaceFixture f, string button) =>
        f.Scene.Find(button)!.FindChild("Text")!.GetComponent<Brimwing.Engine.UI.Text>()!.Value;
}
