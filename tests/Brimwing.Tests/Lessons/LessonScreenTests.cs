/*
 * Drives the lesson scenes in a headless host with clicks and key taps, and reads the result from
 * labels, preferences, the session and the records. The first tests start at the menu through Menu
 * and walk from scene to scene with Open. The later ones start inside a lesson with a
 * LessonFixture, whose scripted pilot flies it to a pass before the result's buttons are clicked.
 * After each click some frames must run before the new screen can be checked.
 */
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Flight;
using Brimwing.Game.Lessons;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;

namespace Brimwing.Tests.Lessons;

/// <summary>The ways into, round and out of the lessons, clicked through the real hit testing, and a lesson's screen.</summary>
public class LessonScreenTests
{
    /// <summary>
    /// Starts the game at its menu, scene 0. The preference is set before the scene loads, so that
    /// the scene already starts with the chosen controls.
    /// </summary>
    private static HeadlessHost Menu(int keyboardInput)
    {
        var h = new HeadlessHost(Brimwing.Game.SceneTable.RegisterGame, frameSeconds: 0.02);
        h.Prefs.SetInt(PrefKeys.Keyboardinput, keyboardInput);
        h.Load(0);
        h.RunFrames(2);
        return h;
    }

    /// <summary>
    /// The click only asks for the scene, so this waits, with a limit, until its name is the
    /// current one. The two frames after that let the new scene set itself up before a test reads
    /// it.
    /// </summary>
    private static void Open(HeadlessHost h, string button, string scene)
    {
        Assert.True(h.Click(button), button);
        Assert.True(h.RunUntil(() => h.Scene.Name == scene, 10), $"{button} did not open {scene}");
        h.RunFrames(2);
    }

    /// <summary>A label's text, or a button's caption.</summary>
    private static string Text(HeadlessHost h, string name)
    {
        // Hidden objects are searched too. A label carries its Text itself, while a button keeps
        // its caption in a child named "Text".
        var o = h.Scene.FindIncludingInactive(name)!;
        return (o.GetComponent<Text>() ?? o.FindChild("Text")!.GetComponent<Text>()!).Value;
    }

    [Fact]
    public void The_menu_leads_to_the_list_and_a_row_to_its_lesson_with_no_race_in_it()
    {
        // With 2 stored, both the list and the lesson describe the keyboard controls.
        var h = Menu(keyboardInput: 2);
        Open(h, "button_learntofly", LessonScenes.ListName);
        foreach (var l in LessonCatalog.All) Assert.Equal(LearnToFlyScreen.NotPassedText, Text(h, LearnToFlyScreen.BestPrefix + l.Id));
        // Only the start is compared, since the list may say more after the controls; the lesson's
        // panel below must show exactly this text.
        Assert.StartsWith(LessonControls.Keyboard, Text(h, LearnToFlyScreen.ControlsName), StringComparison.Ordinal);

        Open(h, "button_lesson_turns", LessonScenes.FlightName);
        Assert.Equal("field", h.Prefs.GetString(PrefKeys.Level));
        Assert.Equal("Lesson 3 of 5: Turn on the spot", Text(h, LessonPanel.TitleName));
        Assert.Equal(LessonCatalog.Find(LessonCatalog.Turns)!.Guidance, Text(h, LessonPanel.GuidanceName));
        Assert.Equal(LessonControls.Keyboard, Text(h, LessonPanel.ControlsName));
        Assert.NotNull(h.Scene.Find(TurnsLesson.MarkerPrefix + 4));
        Assert.Equal("Lessons", Text(h, "Quitbutton"));

        // T asks for a race; a lesson has none: the field's gates are out, so none starts.
        Assert.False(h.Scene.FindIncludingInactive("Racebutton")!.ActiveSelf);
        // Steps run before the key, so that the lesson is under way, and again after it, so that a
        // race would have had time to show.
        h.RunSteps(60);
        h.KeyTap(Key.T);
        h.RunSteps(60);
        Assert.Equal(LessonScenes.FlightName, h.Scene.Name);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Race, 0));
        // Without gates there is no course for a race, whatever else asks for one.
        Assert.Equal(0, h.Scene.Find("qav250")!.GetComponent<addforce>()!.numgates);

        // Escape, as the "Lessons" button, goes back to the list.
        h.KeyTap(Key.Escape);
        Assert.True(h.RunUntil(() => h.Scene.Name == LessonScenes.ListName, 10));
        h.RunFrames(1);
        Assert.True(h.Click("button_back"));
        Assert.True(h.RunUntil(() => h.Scene.Number == 0, 10));
    }

    [Fact]
    public void The_controller_notice_keeps_under_the_lessons_panel()
    {
        // With 0 stored the controller notice is on screen, at the same time as the lesson's
        // panel.
        var h = Menu(keyboardInput: 0);
        Open(h, "button_learntofly", LessonScenes.ListName);
        Open(h, "button_lesson_hover", LessonScenes.FlightName);
        var notice = h.Scene.Find("ControllerNoticeText")!.GetComponent<RectTransform>()!.WorldRect;
        var panel = h.Scene.Find("LessonTop")!.GetComponent<RectTransform>()!.WorldRect;
        // Y grows upwards here, so the notice's top edge must be no higher than the panel's bottom
        // edge.
        Assert.True(notice.YMax <= panel.Y, $"notice {notice} reaches into the panel {panel}");
    }

    [Fact]
    public void After_a_pass_the_next_lesson_follows_and_after_the_last_the_field()
    {
        // The figure 8 is the last lesson but one, so one test covers both captions of the next
        // button: first another lesson, then the field.
        var f = new LessonFixture(LessonCatalog.FigureEight, PilotInput.Usb);
        f.Host.RunFrame();
        LessonFlights.FlyRight(f);
        Assert.Equal(LessonState.Passed, f.Runner.State);
        Assert.Equal(LessonPanel.NextCaption, Text(f.Host, "button_lesson_next"));
        Assert.True(f.Host.Click("button_lesson_next"));
        f.Host.RunFrames(2);
        Assert.Equal(LessonCatalog.Gates, f.Runner.LessonId);
        Assert.Equal(LessonState.Waiting, f.Runner.State);

        // The same call now flies the gates, because the fixture has moved on to that lesson.
        LessonFlights.FlyRight(f);
        Assert.Equal(LessonPanel.FieldCaption, Text(f.Host, "button_lesson_next"));
        Assert.True(f.Host.Click("button_lesson_next"));
        Assert.True(f.Host.RunUntil(() => f.Host.Scene.Name == Brimwing.Game.SceneTable.FlightSceneName, 10));
        // With no lesson left in the session, the field opens as an ordinary flight.
        Assert.Null(GameSession.Of(f.Host.Runtime).Lesson);
        Assert.Equal("field", f.Host.Prefs.GetString(PrefKeys.Level));
        // Both passes are kept; the list shows them.
        Assert.Equal(2, RecordsService.Of(f.Host.Runtime).Records.Lessons.Count);
    }

    [Fact]
    public void Fly_again_after_a_pass_keeps_the_best_and_says_so_when_it_is_not_beaten()
    {
        var f = new LessonFixture(LessonCatalog.Turns, PilotInput.Usb);
        f.Host.RunFrame();
        LessonFlights.FlyRight(f);
        // Kept before flying again, because the runner's clock starts anew with the next try.
        float first = f.Runner.Seconds;
        Assert.True(f.Host.Click("button_lesson_again"));
        f.Host.RunFrames(2);
        Assert.Equal(LessonState.Waiting, f.Runner.State);
        // Slower this time: a second on the pad's hover first.
        f.Pilot.Goal = f.Frame.AboveStart(0, 0, 2);
        // Hovers until the clock alone is a second past the whole first pass. If that took 12 s,
        // the turns begin only after 13 s, so the second pass is sure to be slower. The 2000 keeps
        // a stuck flight from running for ever.
        f.Pilot.FlyUntil(() => f.Runner.Seconds > first + 1, 2000);
        LessonFlights.FlyRight(f);
        Assert.Equal(LessonState.Passed, f.Runner.State);
        Assert.False(f.Runner.NewBest);
        Assert.Equal("Your best: 3 stars, " + LessonPanel.Seconds(first), Text(f.Host, LessonPanel.ResultBestName));
        // The slower pass leaves the best alone but is still counted.
        Assert.Equal(2, RecordsService.Of(f.Host.Runtime).Records.FindLesson(LessonCatalog.Turns)!.Passes);
    }
}
