/*
 * Registers the two lesson scenes and assembles the flying one. BuildFlight stores the field as
 * the chosen level, has the ordinary flight scene built, and then adds a LessonRunner and the
 * lesson's own canvas and adapts the flight screen's buttons. BuildScreen lays out the canvas and
 * hands its texts and images to a LessonPanel through fields, while BuildMarker and BuildResult
 * add the target marker and the result box to the same canvas. Panel and marker share the one
 * runner made in BuildFlight, so both refer to the same flown lesson.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;
using Brimwing.Game.UI;

namespace Brimwing.Game.Lessons;

/// <summary>
/// The two scenes of the lessons: "LearnToFly", the list opened from the main menu, and "Lesson", the flying scene on
/// the field with the chosen lesson set out in it. Both are loaded by name.
/// </summary>
public static class LessonScenes
{
    public const int ListNumber = 12, FlightNumber = 13;
    public const string ListName = "LearnToFly", FlightName = "Lesson";

    /// <summary>The lessons are flown on the field: its level name, number and sky, as its menu button stores them.</summary>
    public const string Level = "field";
    public const int LevelNumber = 1, Skybox = 2;

    public const int CanvasSortOrder = 3;

    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so (0, 1) is its top left corner. That
    /// is why offsets from a top anchor are negative to go down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), TopCentre = new(0.5f, 1), TopLeft = new(0, 1), TopRight = new(1, 1);
    private static readonly Color PanelColour = new(0.05f, 0.07f, 0.1f, 0.78f), Dim = new(0.72f, 0.78f, 0.86f, 1);

    public static void Register(EngineRuntime runtime)
    {
        runtime.Scenes.Register(ListNumber, ListName, LearnToFlySceneBuilder.Build);
        runtime.Scenes.Register(FlightNumber, FlightName, BuildFlight);
    }

    /// <summary>The flying scene on the field, the lesson's runner, its screen and the flight screen's buttons fitted to a lesson.</summary>
    public static void BuildFlight(Scene scene)
    {
        var session = GameSession.Of(scene.Runtime);
        // Entered with no lesson chosen, the scene falls back to the catalogue's first and keeps
        // it in the session. The runner's Start does nothing when its Info is null.
        session.Lesson ??= LessonCatalog.All[0];
        var prefs = scene.Runtime.Prefs;
        // Written before the flight scene is built, so the field's level, number and sky are
        // already in the preferences when the builder runs. Whatever level was stored there before
        // is overwritten.
        prefs.SetString(PrefKeys.Level, Level);
        prefs.SetInt(PrefKeys.Levelnummer, LevelNumber);
        prefs.SetInt(PrefKeys.Skybox, Skybox);
        FlightSceneBuilder.Build(scene);

        // Info is set in the initialiser so that it is there before Start. The runner looks up the
        // quad, the player and the terrain by name, so the flight scene has to exist as well.
        var runner = scene.CreateObject(LessonRunner.ObjectName).AddComponent(new LessonRunner { Info = session.Lesson });
        var panel = BuildScreen(scene, runner);
        FitFlightScreen(scene, panel);
        // The controller notice goes under the lesson's panel, which holds the top of the picture.
        var notice = scene.Find("ControllerNotice")?.GetComponent<Flight.NoticePlacement>();
        // 10 + 124 reserves the top 134 canvas units.
        if (notice != null) notice.ReservedTop = PanelTop + PanelHeight;
    }

    /// <summary>The lesson's panel: its gap from the top and its height, in canvas units.</summary>
    public const float PanelTop = 10, PanelHeight = 124;

    /// <summary>No race in a lesson, and the way out goes back to the lessons.</summary>
    private static void FitFlightScreen(Scene scene, LessonPanel panel)
    {
        // Found by name and hidden, not destroyed. A name that isn't in the scene is passed over
        // silently, so renaming one of these objects elsewhere would leave it visible in lessons.
        foreach (var name in new[] { "Racebutton", "lapsbutton", "laptimes", "button_exit_to_editor" }) scene.Find(name)?.SetActive(false);
        var quit = scene.Find("Quitbutton");
        var button = quit?.GetComponent<Button>();
        if (button == null) return;
        // Escape clicks this button too.
        button.Handler = panel;
        // Handler and Id change as a pair: the id is one of LessonPanel's own, so it belongs with
        // the panel as receiver.
        button.Id = LessonPanel.QuitId;
        if (button.Caption != null) button.Caption.Value = "Lessons";
    }

    private static LessonPanel BuildScreen(Scene scene, LessonRunner runner)
    {
        var canvas = UiFactory.CreateCanvas(scene, LessonPanel.CanvasName);
        canvas.GetComponent<Canvas>()!.SortOrder = CanvasSortOrder;
        var panel = canvas.AddComponent(new LessonPanel { Runner = runner });

        // The inner width leaves 15 units on each side. Measured down from the panel's top, the
        // rows take 8 to 36 (title and clock), 38 to 64 (guidance), 65 to 85 (controls) and 92 to
        // 116 (bar), leaving 8 of the 124 below.
        const float width = 640, inner = 610;
        var top = UiFactory.CreateImage(canvas, "LessonTop", TopCentre, new Vector2(0, -PanelTop), new Vector2(width, PanelHeight), PanelColour, ImageShape.RoundedRectangle);
        // With the pivot on the top edge, the offset is the gap above the panel, not the distance
        // to its middle.
        top.GetComponent<RectTransform>()!.Pivot = TopCentre;
        top.GetComponent<Image>()!.RaycastTarget = false;
        panel.Title = Text(top, LessonPanel.TitleName, TopLeft, new Vector2(16, -8), new Vector2(470, 28), 20, TextAnchor.MiddleLeft, pivot: TopLeft);
        panel.Title.Bold = true;
        // Starts 494 units from the left (640 - 16 - 130), 8 past the title's end at 486. Widening
        // either text makes them overlap.
        panel.Clock = Text(top, LessonPanel.ClockName, TopRight, new Vector2(-16, -8), new Vector2(130, 28), 20, TextAnchor.MiddleRight, pivot: TopRight);
        // Equal character widths keep the digits from shifting as the time runs.
        panel.Clock.Monospace = true;
        panel.Guidance = Text(top, LessonPanel.GuidanceName, TopCentre, new Vector2(0, -38), new Vector2(inner, 26), 18, pivot: TopCentre);
        panel.Controls = Text(top, LessonPanel.ControlsName, TopCentre, new Vector2(0, -65), new Vector2(inner, 20), 14, color: Dim, pivot: TopCentre);

        var bar = UiFactory.CreateImage(top, "LessonProgressBar", TopCentre, new Vector2(0, -92), new Vector2(inner, 24), new Color(0.14f, 0.17f, 0.22f, 0.95f),
            ImageShape.RoundedRectangle);
        bar.GetComponent<RectTransform>()!.Pivot = TopCentre;
        bar.GetComponent<Image>()!.RaycastTarget = false;
        var fill = UiFactory.CreateImage(bar, LessonPanel.ProgressFillName, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 24), new Color(0.2f, 0.62f, 0.3f, 1),
            ImageShape.RoundedRectangle);
        fill.GetComponent<Image>()!.RaycastTarget = false;
        panel.ProgressFill = fill.GetComponent<RectTransform>()!;
        // Anchored and pivoted at the bar's left edge, the fill starts with no width and grows
        // only to the right. ProgressWidth gives the panel the width of a full bar.
        panel.ProgressFill.Pivot = new Vector2(0, 0.5f);
        panel.ProgressWidth = inner;
        panel.Progress = Text(bar, LessonPanel.ProgressName, Centre, Vector2.Zero, new Vector2(inner - 12, 24), 16);

        BuildMarker(scene, canvas, runner);
        BuildResult(canvas, panel);
        return panel;
    }

    /// <summary>
    /// Needs the flight screen's "Canvas" to exist already. Without its GUImanager the marker finds
    /// no view camera and keeps both ring and arrow hidden.
    /// </summary>
    private static void BuildMarker(Scene scene, GameObject canvas, LessonRunner runner)
    {
        // Stretched over the canvas because the marker scales picture positions by half this
        // rectangle's size. Ring and arrow are anchored at its centre, so an offset of zero is the
        // middle of the picture.
        var root = scene.CreateObject("LessonMarkerRoot", canvas);
        var marker = canvas.AddComponent(new LessonTargetMarker
        {
            Runner = runner,
            FlightScreen = scene.Find("Canvas")?.GetComponent<GUImanager>(),
            Root = root.AddComponent<RectTransform>().Stretch(),
        });
        var yellow = new Color(1f, 0.85f, 0.2f, 1);
        var ring = UiFactory.CreateImage(root, LessonTargetMarker.RingName, Centre, Vector2.Zero, new Vector2(40, 40), yellow, ImageShape.Ring);
        ring.GetComponent<Image>()!.RaycastTarget = false;
        // A child of the ring, so it moves and hides with it.
        var label = Text(ring, LessonTargetMarker.LabelName, Centre, new Vector2(0, -34), new Vector2(90, 24), 17, color: yellow);
        label.Bold = true;
        var arrow = UiFactory.CreateImage(root, LessonTargetMarker.ArrowName, Centre, Vector2.Zero, new Vector2(34, 30), yellow, ImageShape.Triangle);
        var arrowImage = arrow.GetComponent<Image>()!;
        arrowImage.RaycastTarget = false;
        arrowImage.Outline = true;
        // Both stay off until the marker's LateUpdate shows one of them: the ring for a target in
        // sight, else the arrow.
        ring.SetActive(false);
        arrow.SetActive(false);
        marker.Ring = ring;
        marker.RingRect = ring.GetComponent<RectTransform>();
        marker.Label = label;
        marker.Arrow = arrow;
        marker.ArrowRect = arrow.GetComponent<RectTransform>();
        marker.ArrowImage = arrowImage;
    }

    private static void BuildResult(GameObject canvas, LessonPanel panel)
    {
        const float width = 480;
        var box = UiFactory.CreateImage(canvas, LessonPanel.ResultName, Centre, new Vector2(0, -10), new Vector2(width, 250), new Color(0.06f, 0.08f, 0.11f, 0.93f),
            ImageShape.RoundedRectangle);
        box.GetComponent<Image>()!.Outline = true;
        panel.Result = box;
        panel.ResultTitle = Text(box, LessonPanel.ResultTitleName, TopCentre, new Vector2(0, -12), new Vector2(width - 30, 50), 40, pivot: TopCentre);
        panel.ResultTitle.Bold = true;
        for (int i = 0; i < Records.LessonBest.MaxStars; i++)
        {
            // Offsets of -56, 0 and 56 centre a row of three; another MaxStars would need a
            // different middle than i - 1. Object names count from 1, while panel.Stars is filled
            // left to right from 0.
            var star = UiFactory.CreateImage(box, LessonPanel.StarPrefix + (i + 1), TopCentre, new Vector2((i - 1) * 56, -68), new Vector2(46, 46), LessonPanel.StarDim,
                texture: LessonPictures.Star);
            star.GetComponent<RectTransform>()!.Pivot = TopCentre;
            star.GetComponent<Image>()!.RaycastTarget = false;
            panel.Stars.Add(star.GetComponent<Image>()!);
        }
        panel.ResultDetail = Text(box, LessonPanel.ResultDetailName, TopCentre, new Vector2(0, LessonPanel.DetailY), new Vector2(width - 30, 26), 18, pivot: TopCentre);
        panel.ResultBest = Text(box, LessonPanel.ResultBestName, TopCentre, new Vector2(0, LessonPanel.BestY), new Vector2(width - 30, 26), 18, color: LessonPanel.StarGold,
            pivot: TopCentre);
        (string Name, string Caption, string Id, Color? Colour)[] buttons =
        {
            ("button_lesson_again", "Fly again", LessonPanel.AgainId, null),
            ("button_lesson_next", LessonPanel.NextCaption, LessonPanel.NextId, new Color(0.11f, 0.5f, 0.2f)),
            ("button_lesson_list", "Lessons", LessonPanel.ListId, null),
        };
        // Used as anchor and pivot alike, so the 18 below is the gap under the buttons.
        var bottom = new Vector2(0.5f, 0);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Steps of 152 with buttons 142 wide leave gaps of 10. The three span 446 of the box's
            // 480, and i - 1 centres them only while there are three.
            var b = UiFactory.CreateButton(box, buttons[i].Name, buttons[i].Caption, buttons[i].Id, panel, bottom, new Vector2((i - 1) * 152, 18),
                new Vector2(142, 46), 19, buttons[i].Colour);
            b.GetComponent<RectTransform>()!.Pivot = bottom;
            if (buttons[i].Id != LessonPanel.NextId) continue;
            panel.NextButton = b;
            // Relies on the button having a child named "Text"; without one this throws while the
            // scene is being built.
            panel.NextButtonCaption = b.FindChild("Text")!.GetComponent<Text>();
        }
    }

    /// <summary>
    /// Creates the text empty, for its owner to fill in later. Without a pivot argument the one set
    /// by CreateText stays.
    /// </summary>
    internal static Text Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float font,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, Vector2? pivot = null)
    {
        var o = UiFactory.CreateText(parent, name, "", anchor, position, size, font, alignment, color);
        if (pivot is { } p) o.GetComponent<RectTransform>()!.Pivot = p;
        return o.GetComponent<Text>()!;
    }
}
