using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;

namespace Brimwing.Game.Lessons;

/// <summary>
/// "Learn to fly": the lessons in order, each a button ("button_lesson_" and its name) with its best so far, stars and
/// time ("LessonBest " and its name, "Not passed yet" before a pass), the controls of the input in use and the way back
/// to the menu. A lesson's button starts it on the field.
/// </summary>
public sealed class LearnToFlyScreen : Component, IButtonHandler
{
    public const string ButtonPrefix = "button_lesson_", IdPrefix = "lesson_", BestPrefix = "LessonBest ", BackId = "back";
    public const string NotPassedText = "Not passed yet", ControlsName = "LessonListControls";

    /// <summary>Per lesson, in catalogue order: its best text and its three stars.</summary>
    public readonly List<Text> Bests = new();
    public readonly List<Image[]> StarRows = new();
    public Text? ControlsLine;

    public override void Start()
    {
        Runtime.Input.CursorVisible = true;
        var records = RecordsService.Of(Runtime).Records;
        for (int i = 0; i < LessonCatalog.All.Count && i < Bests.Count; i++)
        {
            var best = records.FindLesson(LessonCatalog.All[i].Id);
            Bests[i].Value = best == null ? NotPassedText : LessonPanel.Seconds(best.Seconds) + (best.Passes > 1 ? "  ·  passed " + best.Passes.ToString(CultureInfo.InvariantCulture) + " times" : "");
            var stars = StarRows[i];
            for (int s = 0; s < stars.Length; s++) stars[s].Color = best != null && s < best.Stars ? LessonPanel.StarGold : LessonPanel.StarDim;
        }
        var prefs = Runtime.Prefs;
        if (ControlsLine != null)
            ControlsLine.Value = LessonControls.For(prefs) + " The input is chosen in the main menu.";
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID == BackId)
        {
            Runtime.Scenes.Load(SceneTable.MainMenu);
            return;
        }
        if (!buttonID.StartsWith(IdPrefix, StringComparison.Ordinal)) return;
        var lesson = LessonCatalog.Find(buttonID[IdPrefix.Length..]);
        if (lesson == null) return;
        GameSession.Of(Runtime).Lesson = lesson;
        var caption = Scene.Find(ButtonPrefix + lesson.Id)?.GetComponent<Button>()?.Caption;
        if (caption != null) caption.Value = "Loading…";
        Runtime.Prefs.SetInt(PrefKeys.Race, 0);
        Runtime.Scenes.Load(LessonScenes.FlightName);
    }
}
