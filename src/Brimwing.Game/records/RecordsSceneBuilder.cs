/*
 * Builds the widget trees of two list screens, records and replays, into an empty scene. Each
 * public method calls Screen for the camera, canvas and titles, adds its screen component to that
 * canvas, then creates the widgets and passes the button handler and widget references to the
 * component. Nothing here reads a record or replay: row captions start empty and the component
 * works through the lists and properties filled here. The order matters, since the canvas must
 * exist before the component, and the component before the buttons that name it as their handler.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Menu;
using Brimwing.Game.UI;

namespace Brimwing.Game.Records;

/// <summary>The "Records" and "Replays" screens: a title, a page of rows, page buttons and the ways on.</summary>
public static class RecordsSceneBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, with y = 1 at the top edge, so offsets from Top are
    /// negative to go down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1);
    /// <summary>
    /// RowHeight is the distance from one row to the next, not the button's own height, which is 8
    /// less. It and FirstRowY place the replay rows only; the records screen shares RowWidth but
    /// has tighter values of its own.
    /// </summary>
    private const float RowWidth = 1080, RowHeight = 50, FirstRowY = -150;

    /// <summary>Records: five rows of levels at the top, the picked one's ten best totals and best-lap splits below.</summary>
    public static void BuildRecords(Scene scene)
    {
        var canvas = Screen(scene, "RECORDS", "Your personal bests on every level, at each lap count. Pick one to see its ten best and its best lap.");
        var screen = canvas.AddComponent<RecordsScreen>();
        // A tighter pitch than the replay list's 50, which leaves room for the detail box below.
        // Each button is 36 high, so 6 units stay free between rows.
        const float rowHeight = 42, firstRow = -134;
        for (int i = 0; i < RecordsScreen.RowsPerPage; i++)
        {
            // Names and button ids count from 1 while the Rows list counts from 0: the button
            // ending in 1 is Rows[0].
            var row = UiFactory.CreateButton(canvas, RecordsScreen.RowPrefix + (i + 1), "", RecordsScreen.SelectIdPrefix + (i + 1), screen, Top,
                new Vector2(0, firstRow - i * rowHeight), new Vector2(RowWidth, rowHeight - 6), 19, RecordsScreen.RowColour);
            // Relies on the button factory giving its caption a child named "Text"; under another
            // name the lookup would return null and the next line would throw.
            var caption = row.FindChild("Text")!;
            caption.GetComponent<RectTransform>()!.Stretch(16, 4, 16, 4);
            var text = caption.GetComponent<Text>()!;
            text.Alignment = TextAnchor.MiddleLeft;
            // Fixed-width characters keep the columns of one row's caption in line with those of
            // the next.
            text.Monospace = true;
            screen.Rows.Add(row);
        }
        // Created alongside the rows whatever the records hold, because the builder doesn't know
        // whether there are any; the screen gets the reference to show or hide it.
        screen.Empty = UiFactory.CreateText(canvas, RecordsScreen.EmptyName, RecordsScreen.EmptyText, Centre, new Vector2(0, 40), new Vector2(900, 40), 22).GetComponent<Text>();

        // The picked record: its ten best on the left, the level's best lap gate by gate on the right.
        // Rows and the box hang from their top edges.
        const float detailHeight = 250, line = 20, detailTop = firstRow - (RecordsScreen.RowsPerPage - 1) * rowHeight - (rowHeight - 6) - 12;
        // With five rows, detailTop is -134 - 4 × 42 - 36 - 12 = -350: the last row's top, less
        // its height, less a margin of 12. Changing the row count or pitch moves the box along
        // with it.
        var detail = UiFactory.CreateImage(canvas, RecordsScreen.DetailName, Top, new Vector2(0, detailTop),
            new Vector2(RowWidth, detailHeight), new Color(0.09f, 0.11f, 0.15f, 0.95f), ImageShape.RoundedRectangle);
        detail.GetComponent<Image>()!.RaycastTarget = false;
        screen.Detail = detail;
        var topLeft = new Vector2(0, 1);
        // Makes one empty text line inside the detail box, with x and y measured from the box's
        // top left corner. Bold lines are the headings and take the proportional face; the others
        // are monospaced so their figures line up.
        Text Line(string name, float x, float y, float width, Color? colour = null, bool bold = false)
        {
            var t = UiFactory.CreateText(detail, name, "", topLeft, new Vector2(x, y), new Vector2(width, line + 4), 17, TextAnchor.MiddleLeft, colour)
                .GetComponent<Text>()!;
            // With the pivot on the same corner as the anchor, x and y give the line's own top
            // left corner, whatever its width.
            t.GameObject.GetComponent<RectTransform>()!.Pivot = topLeft;
            t.Monospace = !bold;
            t.Bold = bold;
            return t;
        }
        var heading = new Color(0.75f, 0.82f, 0.92f);
        screen.TotalsTitle = Line(RecordsScreen.TotalsTitleName, 24, -10, 420, heading, bold: true);
        // One line for each total the store keeps. With ten, the last starts at -38 - 9 × 20 =
        // -218 and is 24 high, so it ends at -242, just inside the box's 250. Keeping more totals
        // needs a taller box.
        for (int i = 0; i < RecordsStore.KeptTotals; i++)
            screen.Totals.Add(Line(RecordsScreen.TotalPrefix + (i + 1), 24, -38 - i * line, 420));
        const float splitsLeft = 470, column = 150;
        screen.SplitsTitle = Line(RecordsScreen.SplitsTitleName, splitsLeft, -10, RowWidth - splitsLeft - 24, heading, bold: true);
        // Cells fill a column downwards before the next one starts. The whole-number division
        // picks the column and the remainder the line, so cell 0 is at x 470, and the cell
        // numbered SplitsPerColumn is at x 620, back on the first line. The box's width of 1080
        // holds four such columns; a fifth would start at 1070.
        for (int i = 0; i < RecordsScreen.SplitCells; i++)
            screen.Splits.Add(Line(RecordsScreen.SplitPrefix + (i + 1), splitsLeft + i / RecordsScreen.SplitsPerColumn * column,
                -38 - i % RecordsScreen.SplitsPerColumn * line, column - 8));

        screen.Page = Footer(canvas, screen, RecordsScreen.PageName, RecordsScreen.PreviousId, RecordsScreen.NextId);
        UiFactory.CreateButton(canvas, "button_replays", "Replays", RecordsScreen.ReplaysId, screen, new Vector2(1, 0), new Vector2(-130, 50), new Vector2(180, 54), 22,
            new Color(0.11f, 0.5f, 0.2f));
        UiFactory.CreateButton(canvas, "button_leaderboard", "Leaderboard", RecordsScreen.LeaderboardId, screen, new Vector2(1, 0), new Vector2(-340, 50), new Vector2(200, 54), 22);
        UiFactory.CreateButton(canvas, "button_back", "Back", RecordsScreen.BackId, screen, new Vector2(0, 0), new Vector2(120, 50), new Vector2(180, 54), 22);
    }

    /// <summary>
    /// Builds the replay list, where each row is a pair of buttons sharing one number: a wide one
    /// to play and a narrow one to export. Both lists are filled in the same pass, so Rows[i] and
    /// ExportButtons[i] belong to the same replay.
    /// </summary>
    public static void BuildReplays(Scene scene)
    {
        var canvas = Screen(scene, "REPLAYS", "Every race is saved: the last twenty and every personal best. Pick one to watch it, or make a video of it.");
        var screen = canvas.AddComponent<ReplaysScreen>();
        // Each row plays its replay; the button at its end makes a video of it.
        const float exportWidth = 170, gap = 8, playWidth = RowWidth - exportWidth - gap;
        for (int i = 0; i < ReplaysScreen.RowsPerPage; i++)
        {
            float y = FirstRowY - i * RowHeight;
            // The pair is centred as a whole. playWidth is 1080 - 170 - 8 = 902, so the play
            // button, shifted left by 89, spans -540 to 362, and the export button, centred on
            // 455, spans 370 to 540, leaving the gap of 8.
            var row = UiFactory.CreateButton(canvas, ReplaysScreen.RowPrefix + (i + 1), "", ReplaysScreen.PlayIdPrefix + (i + 1), screen, Top,
                new Vector2(-(exportWidth + gap) / 2, y), new Vector2(playWidth, RowHeight - 8), 19);
            var caption = row.FindChild("Text")!;
            caption.GetComponent<RectTransform>()!.Stretch(16, 4, 16, 4);
            var text = caption.GetComponent<Text>()!;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Monospace = true;
            screen.Rows.Add(row);
            screen.ExportButtons.Add(UiFactory.CreateButton(canvas, ReplaysScreen.ExportIdPrefix + (i + 1), ReplaysScreen.ExportCaption,
                ReplaysScreen.ExportIdPrefix + (i + 1), screen, Top, new Vector2((playWidth + gap) / 2, y), new Vector2(exportWidth, RowHeight - 8), 18));
        }
        screen.Empty = UiFactory.CreateText(canvas, ReplaysScreen.EmptyName, ReplaysScreen.EmptyText, Centre, new Vector2(0, 40), new Vector2(1000, 40), 22).GetComponent<Text>();
        screen.Message = UiFactory.CreateText(canvas, ReplaysScreen.MessageName, "", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(1100, 44), 17,
            color: new Color(1f, 0.55f, 0.45f)).GetComponent<Text>();
        screen.Page = Footer(canvas, screen, ReplaysScreen.PageName, ReplaysScreen.PreviousId, ReplaysScreen.NextId);
        UiFactory.CreateButton(canvas, "button_back", "Back", ReplaysScreen.BackId, screen, new Vector2(0, 0), new Vector2(120, 50), new Vector2(180, 54), 22);
        // Kept last because the panel must lie over the rows, and widgets are created from back to
        // front, beginning with the background.
        BuildExportPanel(canvas, screen);
    }

    /// <summary>The video export's panel over the middle of the list: title, replay, progress bar, line, and its button.</summary>
    private static void BuildExportPanel(GameObject canvas, ReplaysScreen screen)
    {
        const float width = 760, height = 250, barWidth = 640, barHeight = 22;
        var panel = UiFactory.CreateImage(canvas, ReplaysScreen.ExportPanelName, Centre, new Vector2(0, 20), new Vector2(width, height),
            new Color(0.06f, 0.08f, 0.11f, 1), ImageShape.RoundedRectangle);
        panel.GetComponent<Image>()!.Outline = true;
        var top = new Vector2(0.5f, 1);
        var title = UiFactory.CreateText(panel, ReplaysScreen.ExportTitleName, "", top, new Vector2(0, -16), new Vector2(width - 40, 32), 24).GetComponent<Text>()!;
        title.Bold = true;
        screen.ExportTitle = title;
        var replay = UiFactory.CreateText(panel, ReplaysScreen.ExportReplayName, "", top, new Vector2(0, -52), new Vector2(width - 40, 26), 16,
            color: new Color(0.75f, 0.82f, 0.92f)).GetComponent<Text>()!;
        replay.Monospace = true;
        screen.ExportReplay = replay;
        var back = UiFactory.CreateImage(panel, "replays_export_bar_back", top, new Vector2(0, -94), new Vector2(barWidth, barHeight),
            new Color(0.16f, 0.2f, 0.26f, 1), ImageShape.Rectangle);
        back.GetComponent<Image>()!.RaycastTarget = false;
        var left = new Vector2(0, 0.5f);
        // The fill is a child of the bar's back, anchored at its left edge, and starts with no
        // width. The screen is given its rectangle and the full width of 640, so half done
        // corresponds to 320.
        var fill = UiFactory.CreateImage(back, ReplaysScreen.ExportBarName, left, Vector2.Zero, new Vector2(0, barHeight), new Color(0.2f, 0.7f, 0.35f, 1));
        fill.GetComponent<Image>()!.RaycastTarget = false;
        screen.ExportBar = fill.GetComponent<RectTransform>();
        screen.ExportBarWidth = barWidth;
        var text = UiFactory.CreateText(panel, ReplaysScreen.ExportTextName, "", top, new Vector2(0, -128), new Vector2(width - 40, 48), 17).GetComponent<Text>()!;
        screen.ExportText = text;
        var close = UiFactory.CreateButton(panel, "replays_export_close", "OK", ReplaysScreen.ExportCloseId, screen, new Vector2(0.5f, 0), new Vector2(0, 18),
            new Vector2(160, 46), 20);
        // The caption is handed over as well as the button's id, so the screen can change the
        // wording without searching for the text.
        screen.ExportCloseCaption = close.FindChild("Text")!.GetComponent<Text>();
        screen.ExportPanel = panel;
        // Hidden once complete; the screen holds the panel itself and can activate it when an
        // export has something to show.
        panel.SetActive(false);
    }

    /// <summary>A list screen's camera, canvas and background, with its title and the line under it (the lessons' list has one too).</summary>
    internal static GameObject Screen(Scene scene, string title, string subtitle)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { Clear = CameraClear.SolidColor, BackgroundColor = Color.FromBytes(12, 15, 22) });
        cam.AddComponent<AudioListener>();
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        // Made before the titles and rows so that it lies behind them, and kept out of raycasts so
        // it takes no clicks meant for the buttons.
        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28), RaycastTarget = false });
        UiFactory.CreateText(canvas, "Title", title, Top, new Vector2(0, -44), new Vector2(800, 50), 38).GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(canvas, "Subtitle", subtitle, Top, new Vector2(0, -88), new Vector2(1100, 28), 18, color: new Color(0.72f, 0.78f, 0.86f));
        return canvas;
    }

    /// <summary>The page buttons and the page's number, under one object that shows only when there is more than one page.</summary>
    private static Text Footer(GameObject canvas, IButtonHandler screen, string pageName, string previousId, string nextId)
    {
        var bottom = new Vector2(0.5f, 0);
        // Stretched over the whole canvas, so the children's bottom anchor still means the
        // canvas's bottom edge while one object can switch them all.
        var pages = canvas.Scene.CreateObject("pages", canvas);
        pages.AddComponent<RectTransform>().Stretch();
        UiFactory.CreateButton(pages, "button_previous", "Previous", previousId, screen, bottom, new Vector2(-180, 50), new Vector2(130, 54), 20);
        UiFactory.CreateButton(pages, "button_next", "Next", nextId, screen, bottom, new Vector2(180, 50), new Vector2(130, 54), 20);
        // Only the number's text is returned. This method hides nothing itself, so a caller that
        // wants the whole footer hidden has to go from the text to the "pages" object that holds
        // it.
        return UiFactory.CreateText(pages, pageName, "", bottom, new Vector2(0, 50), new Vector2(200, 30), 18).GetComponent<Text>()!;
    }
}
