using Brimwing.Game.Lessons;
using static Brimwing.Tests.Support.HeadlessTrace;

namespace Brimwing.Tests.Lessons;

/// <summary>
/// The lessons through the executable's scenario runner: picked from the Learn to fly list and flown on scripted sticks
/// (USB, keyboard and touch), right and wrong. Each scenario checks what a player sees with <c>expect</c>, so its run exits 0
/// only when they all held; the trace lines add the figures.
/// </summary>
public class LessonScenarioTests
{
    [Fact]
    public void Hover_on_the_usb_sticks_passes_keeps_its_best_and_leads_to_the_next_lesson()
    {
        var lines = Run("Lessons/lesson-hover.scenario", "field");
        Assert.Equal("Flying", lines[0].GetProperty("field:Lesson.LessonRunner.State").GetString());
        var passed = lines[1];
        float seconds = passed.GetProperty("field:Lesson.LessonRunner.Seconds").GetSingle();
        Assert.InRange(seconds, 10f, 15f);
        // The list shows the best as the result did, with three gold stars.
        var list = lines[2];
        Assert.Equal(LessonPanel.Seconds(seconds), list.GetProperty("text:LessonBest hover").GetString());
        Assert.Equal(LessonPanel.StarGold.G, list.GetProperty("color:button_lesson_hover star 3")[1].GetSingle());
        Assert.Equal(LearnToFlyScreen.NotPassedText, list.GetProperty("text:LessonBest landing").GetString());
    }

    [Fact]
    public void Hover_on_full_throttle_fails_over_the_ceiling() =>
        Assert.Equal(LessonRunner.TooHighReason, Run("Lessons/lesson-hover-wrong.scenario", "field")[0].GetProperty("field:Lesson.LessonRunner.FailReason").GetString());

    [Fact]
    public void Turns_on_the_keyboard_pass_in_four_quarters_and_fail_on_the_pitch_stick()
    {
        var right = Run("Lessons/lesson-turns.scenario", "field")[0];
        Assert.Equal(3, right.GetProperty("field:Lesson.LessonRunner.Stars").GetInt32());
        var wrong = Run("Lessons/lesson-turns-wrong.scenario", "field")[0];
        Assert.Equal(LessonRunner.TooFarReason, wrong.GetProperty("field:Lesson.LessonRunner.FailReason").GetString());
    }

    [Fact]
    public void Landing_on_the_touch_sticks_passes_on_the_pad_and_fails_beside_it()
    {
        var right = Run("Lessons/lesson-landing.scenario", "field")[1];
        Assert.Equal(3, right.GetProperty("field:Lesson.LessonRunner.Stars").GetInt32());
        Assert.EndsWith("from the pad's centre", right.GetProperty("text:LessonResultDetail").GetString(), StringComparison.Ordinal);
        var wrong = Run("Lessons/lesson-landing-wrong.scenario", "field")[0];
        Assert.Equal("You landed beside the pad.", wrong.GetProperty("field:Lesson.LessonRunner.FailReason").GetString());
    }
}
