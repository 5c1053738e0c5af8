using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Lessons;

/// <summary>
/// A lesson's screen on the canvas "LessonCanvas": at the top its title and clock, the one line of guidance, the
/// controls of the input in use and the progress; when it is over, the result box in the middle, "Passed!" with its
/// stars or "Try again" with the reason, and the ways on: fly it again, the next lesson, the list of lessons.
/// The names of its objects are the ones scenarios read (docs/scenario-format.md).
/// </summary>
public sealed class LessonPanel : Component, IButtonHandler
{
    public const string CanvasName = "LessonCanvas";
    public const string TitleName = "LessonTitle", ClockName = "LessonClock", GuidanceName = "LessonGuidance", ControlsName = "LessonControls";
    public const string ProgressName = "LessonProgress", ProgressFillName = "LessonProgressFill";
    public const string ResultName = "LessonResult", ResultTitleName = "LessonResultTitle", ResultDetailName = "LessonResultDetail", ResultBestName = "LessonResultBest";
    public const string StarPrefix = "LessonStar ";
    public const string AgainId = "lesson_again", NextId = "lesson_next", ListId = "lesson_list", QuitId = "quit";
    public const string PassedText = "Passed!", TryAgainText = "Try again", NewBestText = "New best!";
    public const string TakeOffText = "Throttle up to take off";
    public const string NextCaption = "Next lesson", FieldCaption = "Fly the field";
    public const string AgainHint = "Fly again (or press R), or pick another lesson.";

    /// <summary>Heights of the result's lines from its top: after a pass under the stars, after a failure in their place.</summary>
    public const float DetailY = -122, BestY = -150, FailDetailY = -80, FailBestY = -112;

    public static readonly Color PassedColor = new(0.45f, 1f, 0.5f, 1), TryAgainColor = new(1f, 0.72f, 0.3f, 1);
    public static readonly Color StarGold = new(1f, 0.8f, 0.2f, 1), StarDim = new(0.3f, 0.33f, 0.38f, 1), HintColor = new(0.72f, 0.78f, 0.86f, 1);

    public LessonRunner? Runner;
    public Text? Title, Clock, Guidance, Controls, Progress, ResultTitle, ResultDetail, ResultBest;
    public RectTransform? ProgressFill;
    public float ProgressWidth;
    public GameObject? Result;
    public readonly List<Image> Stars = new();
    public GameObject? NextButton;
    public Text? NextButtonCaption;

    // PERF: the clock and the progress line are written into these every frame; the texts change only when they differ.
    private readonly char[] _line = new char[96];
    private Action<LessonRunner>? _finished;

    public override void Start()
    {
        Result?.SetActive(false);
        var info = Runner?.Info;
        if (Runner == null || info == null) return;
        if (Title != null) Title.Value = "Lesson " + info.Number.ToString(CultureInfo.InvariantCulture) + " of " + LessonCatalog.All.Count.ToString(CultureInfo.InvariantCulture) + ": " + info.Title;
        if (Guidance != null) Guidance.Value = info.Guidance;
        var prefs = Runtime.Prefs;
        if (Controls != null) Controls.Value = LessonControls.For(prefs);
        if (NextButtonCaption != null) NextButtonCaption.Value = LessonCatalog.Next(info.Id) != null ? NextCaption : FieldCaption;
        _finished = ShowResult;
        Runner.Finished += _finished;
    }

    public override void OnDestroy()
    {
        if (Runner != null && _finished != null) Runner.Finished -= _finished;
    }

    public override void Update()
    {
        var r = Runner;
        if (r?.Lesson == null) return;
        Span<char> line = _line;
        if (Clock != null) Clock.SetCharacters(line[..new LessonText(line).AddTenths(r.Seconds).Add(" s").Length]);
        if (Progress != null)
        {
            int n = r.State == LessonState.Waiting ? new LessonText(line).Add(TakeOffText).Length : r.Lesson.WriteProgress(line);
            Progress.SetCharacters(line[..n]);
        }
        if (ProgressFill != null)
        {
            float w = ProgressWidth * Math.Clamp(r.Progress, 0, 1);
            if (ProgressFill.SizeDelta.X != w) ProgressFill.SizeDelta = new System.Numerics.Vector2(w, ProgressFill.SizeDelta.Y);
        }
    }

    private void ShowResult(LessonRunner r)
    {
        if (Result == null) return;
        bool passed = r.State == LessonState.Passed;
        Runtime.Input.CursorVisible = true;
        if (ResultTitle != null)
        {
            ResultTitle.Value = passed ? PassedText : TryAgainText;
            ResultTitle.Color = passed ? PassedColor : TryAgainColor;
        }
        for (int i = 0; i < Stars.Count; i++)
        {
            Stars[i].GameObject.SetActive(passed);
            Stars[i].Color = i < r.Stars ? StarGold : StarDim;
        }
        if (ResultDetail != null)
        {
            string detail = passed ? Seconds(r.Seconds) + " from take-off" : r.FailReason;
            if (passed && r.Lesson?.PassDetail is { } more) detail += ", " + more;
            ResultDetail.Value = detail;
            // Without stars the reason takes their place.
            var rect = ResultDetail.GameObject.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(0, passed ? DetailY : FailDetailY);
        }
        if (ResultBest != null)
        {
            var best = r.Outcome;
            ResultBest.Value = !passed ? AgainHint
                : best == null ? ""
                : best.Value.NewBest ? NewBestText
                : "Your best: " + StarsText(best.Value.BestStars) + ", " + Seconds(best.Value.BestSeconds);
            ResultBest.Color = passed ? StarGold : HintColor;
            var rect = ResultBest.GameObject.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(0, passed ? BestY : FailBestY);
        }
        // A failed lesson is flown again (or another picked from the list), not skipped.
        NextButton?.SetActive(passed);
        Result.SetActive(true);
    }

    public void ClickButton(string buttonID)
    {
        var session = GameSession.Of(Runtime);
        switch (buttonID)
        {
            case AgainId:
                Runtime.Scenes.Load(Scene.Number);
                break;
            case NextId:
                var next = Runner?.Info != null ? LessonCatalog.Next(Runner.Info.Id) : null;
                if (next != null)
                {
                    session.Lesson = next;
                    Runtime.Scenes.Load(Scene.Number);
                }
                else
                {
                    // After the last lesson: the field itself, flown freely.
                    session.Lesson = null;
                    SceneTable.PrepareLevelShortcut(Runtime, "field");
                    Runtime.Scenes.Load(SceneTable.FlightSceneName);
                }
                break;
            case ListId or QuitId:
                Runtime.Input.CursorVisible = true;
                Runtime.Scenes.Load(LessonScenes.ListName);
                break;
        }
    }

    /// <summary>"12.4 s", to the tenth the lesson's clock showed.</summary>
    public static string Seconds(float seconds)
    {
        Span<char> buffer = stackalloc char[32];
        return new string(buffer[..new LessonText(buffer).AddTenths(seconds).Add(" s").Length]);
    }

    /// <summary>"3 stars", "1 star".</summary>
    public static string StarsText(int stars) => stars.ToString(CultureInfo.InvariantCulture) + (stars == 1 ? " star" : " stars");
}
