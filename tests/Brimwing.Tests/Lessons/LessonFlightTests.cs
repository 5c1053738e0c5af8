using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Lessons;
using Brimwing.Game.Records;

namespace Brimwing.Tests.Lessons;

/// <summary>
/// Every lesson flown in the lesson scene on the field by the scripted pilot, on the quad's own flight: flown right it
/// passes with every input, flown wrong it fails with the reason the pilot is shown.
/// </summary>
public class LessonFlightTests
{
    public static TheoryData<string, PilotInput> EveryLessonOnEveryInput()
    {
        var data = new TheoryData<string, PilotInput>();
        foreach (var l in LessonCatalog.All)
            foreach (var input in Enum.GetValues<PilotInput>()) data.Add(l.Id, input);
        return data;
    }

    public static TheoryData<string> EveryLesson() => new(LessonCatalog.All.Select(l => l.Id));

    [Theory]
    [MemberData(nameof(EveryLessonOnEveryInput))]
    public void A_lesson_flown_right_passes_with_every_input(string lesson, PilotInput input)
    {
        var f = new LessonFixture(lesson, input);
        f.Host.RunFrame();
        Assert.Equal(LessonState.Waiting, f.Runner.State);
        Assert.Equal(LessonPanel.TakeOffText, f.Text(LessonPanel.ProgressName));

        LessonFlights.FlyRight(f);

        Assert.True(f.Runner.State == LessonState.Passed, $"{f.Runner.State}: {f.Runner.FailReason} after {f.Runner.Seconds} s, '{f.Text(LessonPanel.ProgressName)}'");
        Assert.Equal(1f, f.Runner.Progress, 3);
        // The scripted pilot is neat and quick: every pass earns three stars, the first a new best.
        Assert.Equal(3, f.Runner.Stars);
        Assert.True(f.Runner.NewBest);
        var best = RecordsService.Of(f.Host.Runtime).Records.FindLesson(lesson)!;
        Assert.Equal((3, f.Runner.Seconds, 1), (best.Stars, best.Seconds, best.Passes));
        Assert.True(f.Host.Scene.Find(LessonPanel.ResultName)!.ActiveSelf);
        Assert.Equal(LessonPanel.PassedText, f.Text(LessonPanel.ResultTitleName));
        Assert.Equal(LessonPanel.NewBestText, f.Text(LessonPanel.ResultBestName));
        Assert.Equal(0, f.Host.Log.ErrorCount);
    }

    [Theory]
    [MemberData(nameof(EveryLesson))]
    public void A_lesson_flown_wrong_fails_with_its_reason(string lesson)
    {
        var f = new LessonFixture(lesson, PilotInput.Usb);
        f.Host.RunFrame();

        string reason = LessonFlights.FlyWrong(f);

        Assert.Equal(LessonState.Failed, f.Runner.State);
        Assert.Equal(reason, f.Runner.FailReason);
        Assert.Equal(LessonPanel.TryAgainText, f.Text(LessonPanel.ResultTitleName));
        Assert.Equal(reason, f.Text(LessonPanel.ResultDetailName));
        Assert.False(f.Host.Scene.FindIncludingInactive("button_lesson_next")!.ActiveSelf);
        Assert.Null(RecordsService.Of(f.Host.Runtime).Records.FindLesson(lesson));
        // The quad flies on: a failed lesson stops judging, it does not stop the flight.
        Assert.Equal(0, f.Pilot.Quad.GetComponent<addforce>()!.diecounter);
    }

    [Fact]
    public void A_lesson_in_steady_flight_allocates_nothing()
    {
        var f = new LessonFixture(LessonCatalog.Gates, PilotInput.Usb);
        f.Host.RunFrame();
        f.Pilot.Goal = f.Frame.AboveStart(0, 0, 2);
        f.Pilot.FlyUntil(() => f.Runner.State == LessonState.Flying && f.Runner.Seconds > 3, 1000);
        // The sticks held at the hover; the clock, the progress line, the marker and the judging go on every frame.
        long bytes = Support.Allocations.Least(() => f.Host.RunFrames(100));
        Assert.Equal(LessonState.Flying, f.Runner.State);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_crash_fails_the_lesson_and_the_reload_that_follows_starts_it_afresh()
    {
        var f = new LessonFixture(LessonCatalog.FigureEight, PilotInput.Usb);
        f.Host.RunFrame();
        var eight = (FigureEightLesson)f.Lesson;
        f.Pilot.Speed = 8;
        f.Pilot.Goal = eight.Pole(0) + new Vector3(0, 2, 0);
        Assert.True(f.Pilot.FlyUntil(() => f.Over, 2000));

        Assert.Equal(LessonRunner.CrashedReason, f.Runner.FailReason);
        Assert.Equal(LessonPanel.TryAgainText, f.Text(LessonPanel.ResultTitleName));
        var failed = f.Runner;
        // The crash countdown reloads the scene: the same lesson, waiting on the pad again.
        f.Pilot.Goal = null;
        Assert.True(f.Pilot.FlyUntil(() => f.Runner != failed, 200));
        f.Host.RunFrame();
        Assert.Equal(LessonCatalog.FigureEight, f.Runner.LessonId);
        Assert.Equal(LessonState.Waiting, f.Runner.State);
        Assert.Equal(0f, f.Runner.Seconds);
        Assert.False(f.Host.Scene.FindIncludingInactive(LessonPanel.ResultName)!.ActiveSelf);
    }
}
