/*
 * Lays out the lesson menu once, when its scene is built. Build adds one LearnToFlyScreen to the
 * canvas and passes it to the lesson rows and the Back button as their click handler. It also
 * hands that component the star images, best texts and controls line, which are created here
 * without results or key names.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Game.UI;

namespace Brimwing.Game.Lessons;

/// <summary>The "Learn to fly" screen: a title, one row a lesson with its best, the controls line and Back.</summary>
public static class LearnToFlySceneBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1);
    /// <summary>
    /// Rows step down by height plus gap, 90 units: row 2 has its top edge at -128 - 2 * 90 = -308.
    /// </summary>
    private const float RowWidth = 900, RowHeight = 80, RowGap = 10, FirstRowY = -128;

    public static void Build(Scene scene)
    {
        var canvas = RecordsSceneBuilder.Screen(scene, "LEARN TO FLY",
            "Five short lessons on the field, from a first hover to a first run through gates. Each keeps your best.");
        // Must exist before the loop, which passes it to the buttons and fills its lists.
        var screen = canvas.AddComponent<LearnToFlyScreen>();

        var lessons = LessonCatalog.All;
        for (int i = 0; i < lessons.Count; i++)
        {
            var l = lessons[i];
            var row = UiFactory.CreateButton(canvas, LearnToFlyScreen.ButtonPrefix + l.Id, "", LearnToFlyScreen.IdPrefix + l.Id, screen, Top,
                new Vector2(0, FirstRowY - i * (RowHeight + RowGap)), new Vector2(RowWidth, RowHeight), 24);
            // With the pivot on the top edge, the row hangs down from its y instead of being
            // centred on it.
            row.GetComponent<RectTransform>()!.Pivot = Top;
            // The caption: the lesson's number and title on the left; its summary under it.
            var caption = row.FindChild("Text")!;
            caption.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(24, -8), new Vector2(520, 36), new Vector2(0, 1));
            var text = caption.GetComponent<Text>()!;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Bold = true;
            text.Value = l.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".  " + l.Title;
            LessonScenes.Text(row, "Summary", new Vector2(0, 0), new Vector2(52, 10), new Vector2(520, 26), 17, TextAnchor.MiddleLeft,
                new Color(0.8f, 0.85f, 0.92f), new Vector2(0, 0)).Value = l.Summary;

            var stars = new Image[LessonBest.MaxStars];
            for (int s = 0; s < stars.Length; s++)
            {
                // Placed from the row's right edge by the star's left side: s = 2 spans -58 to
                // -24.
                var star = UiFactory.CreateImage(row, row.Name + " star " + (s + 1), new Vector2(1, 1), new Vector2(-138 + s * 40, -10), new Vector2(34, 34),
                    Color.White, texture: LessonPictures.Star);
                star.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
                // Lets a click on a star reach the row's button beneath.
                star.GetComponent<Image>()!.RaycastTarget = false;
                stars[s] = star.GetComponent<Image>()!;
            }
            // StarRows and Bests each grow once per lesson, so index i in both belongs to lesson i
            // of the catalog.
            screen.StarRows.Add(stars);
            screen.Bests.Add(LessonScenes.Text(row, LearnToFlyScreen.BestPrefix + l.Id, new Vector2(1, 0), new Vector2(-20, 10), new Vector2(330, 26), 16,
                TextAnchor.MiddleRight, new Color(0.8f, 0.85f, 0.92f), new Vector2(1, 0)));
        }

        screen.ControlsLine = LessonScenes.Text(canvas, LearnToFlyScreen.ControlsName, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(1100, 26), 16,
            color: new Color(0.72f, 0.78f, 0.86f));
        UiFactory.CreateButton(canvas, "button_back", "Back", LearnToFlyScreen.BackId, screen, new Vector2(0, 0), new Vector2(120, 50), new Vector2(180, 54), 22);
    }
}
