/*
 * Assembles the pilot's display as object trees and hands the finished widgets to the components
 * that drive them. Build makes three canvases in turn: the OSD with a panel for each of two eyes,
 * the pause banner with a text for each eye, and a single results box. The vehicle, the splits and
 * the flight screen are passed along as shared references. Widgets that appear only on some
 * condition are created inactive, and the components find them through the fields and lists filled
 * here, so a new widget must be registered there too.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Screen;
using Brimwing.Game.UI;

namespace Brimwing.Game.Screen;

/// <summary>
/// The pilot's display of the flying scene, beside the overlay: the race's split times on the quad, the on-screen
/// display "OSD" (one panel per picture; the layout is <see cref="OsdLayout"/>'s), the "PAUSED" banner and the
/// "RaceResults" panel. Each is a canvas of its own over the overlay, so fading the overlay leaves them be.
/// </summary>
public static class OsdContent
{
    /// <summary>
    /// Higher orders lie over lower ones, so the results box covers the pause banner, which covers
    /// the OSD.
    /// </summary>
    public const int OsdSortOrder = 1, PauseSortOrder = 2, ResultsSortOrder = 5;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The quad must already be in the scene with its flight script. Nothing here looks for an
    /// earlier build, so a second call on the same scene would add a second set of canvases.
    /// </summary>
    public static void Build(Scene scene, GUImanager screen)
    {
        var quad = scene.Find("qav250");
        // Without a quad both vehicle and splits are null; the canvases are still built and their
        // components receive the nulls.
        var vehicle = quad?.GetComponent<addforce>();
        // After the vehicle script, so its step and trigger callback see the vehicle's of the same step.
        var splits = quad?.AddComponent(new RaceSplits { Vehicle = vehicle });

        var osdCanvas = Canvas(scene, FlightOsd.CanvasName, OsdSortOrder);
        var osd = osdCanvas.AddComponent(new FlightOsd { Vehicle = vehicle, Splits = splits, FlightScreen = screen });
        // Eye 0 and eye 1 both get a panel here, before OsdBattery and OsdArmHint first run,
        // because those two loop over the panels once to add their own texts.
        osd.Panels.Add(Panel(scene, osdCanvas, 0));
        osd.Panels.Add(Panel(scene, osdCanvas, 1));
        osdCanvas.AddComponent(new OsdBattery { Osd = osd });
        osdCanvas.AddComponent(new OsdArmHint { Osd = osd });

        var pauseCanvas = Canvas(scene, PausedBanner.CanvasName, PauseSortOrder);
        var banner = pauseCanvas.AddComponent(new PausedBanner { FlightScreen = screen });
        for (int eye = 0; eye < 2; eye++)
        {
            var t = UiFactory.CreateText(pauseCanvas, OsdPanel.NameIn(eye, PausedBanner.BannerName), PausedBanner.Text, Centre, Vector2.Zero,
                new Vector2(360, 70), 56);
            var text = t.GetComponent<Text>()!;
            text.Bold = true;
            text.Monospace = true;
            banner.Banners.Add(t);
        }

        // FlightOsd gets the results panel last, as it is built from the same splits that the OSD
        // already holds.
        osd.Results = BuildResults(scene, screen, splits);
    }

    private static GameObject Canvas(Scene scene, string name, int sortOrder)
    {
        var c = UiFactory.CreateCanvas(scene, name);
        c.GetComponent<Canvas>()!.SortOrder = sortOrder;
        return c;
    }

    /// <summary>One picture's widgets, named as <see cref="OsdPanel"/> says; <see cref="OsdLayout"/> places them.</summary>
    private static OsdPanel Panel(Scene scene, GameObject canvas, int eye)
    {
        // Puts the eye into a widget's name, which tells the two panels' otherwise identical
        // objects apart.
        string N(string name) => OsdPanel.NameIn(eye, name);
        var root = scene.CreateObject(N("osd_panel"), canvas);
        root.AddComponent<RectTransform>().Stretch();

        var crosshair = scene.CreateObject(N(OsdPanel.Crosshair), root);
        crosshair.AddComponent<RectTransform>();
        var dark = new Color(0.04f, 0.05f, 0.06f, 0.75f);
        // The dark rims are 3 units larger than their bars both ways, 1.5 on each side: a 10 by 2
        // bar gets a 13 by 5 rim. They are made in a loop of their own, before the white bars, so
        // that no rim covers a neighbouring bar. Raycasts are off so that the crosshair takes no
        // clicks from what lies under it.
        foreach (var (at, size) in OsdLayout.CrosshairBars)
            UiFactory.CreateImage(crosshair, N("osd_crosshair_rim"), Centre, at, size + new Vector2(3, 3), dark).GetComponent<Image>()!.RaycastTarget = false;
        foreach (var (at, size) in OsdLayout.CrosshairBars)
            UiFactory.CreateImage(crosshair, N("osd_crosshair_bar"), Centre, at, size, FlightOsd.White).GetComponent<Image>()!.RaycastTarget = false;

        // Parent of the timer, gate, lap, best and delta figures, so that switching RaceObject
        // shows or hides the five together.
        var race = scene.CreateObject(N(OsdPanel.RaceBlock), root);
        race.AddComponent<RectTransform>();

        var arrow = UiFactory.CreateImage(root, N(OsdPanel.Arrow), Centre, Vector2.Zero, new Vector2(34, 30), FlightOsd.White, ImageShape.Triangle);
        var arrowImage = arrow.GetComponent<Image>()!;
        arrowImage.Outline = true;
        arrowImage.RaycastTarget = false;
        arrow.SetActive(false);
        // LosMarker.Place switches the ring and its arrow and writes their positions as offsets
        // from the picture's centre, so both must stay anchored at Centre.
        var losRing = UiFactory.CreateImage(root, N(OsdPanel.LosRingName), Centre, Vector2.Zero, new Vector2(30, 30), LosMarker.Colour, ImageShape.Ring)
            .GetComponent<Image>()!;
        losRing.Outline = true;
        losRing.RaycastTarget = false;
        losRing.GameObject.SetActive(false);
        // The size matters beyond looks: LosMarker takes half the longer side, here 20 units, plus
        // a gap as the arrow's clearance from buttons.
        var losArrow = UiFactory.CreateImage(root, N(OsdPanel.LosArrowName), Centre, Vector2.Zero, new Vector2(40, 34), LosMarker.Colour, ImageShape.Triangle)
            .GetComponent<Image>()!;
        losArrow.Outline = true;
        losArrow.RaycastTarget = false;
        losArrow.GameObject.SetActive(false);
        // A child of the panel root and not of the race block, so it is switched on its own.
        var number = Figure(root, N(OsdPanel.GateNumber));
        number.Bold = true;
        number.GameObject.SetActive(false);

        return new OsdPanel
        {
            Root = root,
            Eye = eye,
            ThrottleText = Figure(root, N(OsdPanel.Throttle)),
            ModeText = Figure(root, N(OsdPanel.Mode)),
            SpeedText = Figure(root, N(OsdPanel.Speed)),
            AltitudeText = Figure(root, N(OsdPanel.Altitude)),
            CrosshairObject = crosshair,
            RaceObject = race,
            TimerText = Figure(race, N(OsdPanel.Timer)),
            GateText = Figure(race, N(OsdPanel.Gate)),
            LapText = Figure(race, N(OsdPanel.Lap)),
            BestText = Figure(race, N(OsdPanel.Best)),
            DeltaText = Figure(race, N(OsdPanel.Delta)),
            ArrowImage = arrowImage,
            GateNumberText = number,
            LosRing = losRing,
            LosArrow = losArrow,
        };
    }

    /// <summary>An OSD text: white, monospace, with the dark outline that keeps it readable on sky and on grass.</summary>
    private static Text Figure(GameObject parent, string name)
    {
        // Position and size are only starting values until the layout places the text. OsdBattery
        // and OsdArmHint copy the mode and altitude rectangles, so a changed size there moves
        // their texts too.
        var t = UiFactory.CreateText(parent, name, "", Centre, Vector2.Zero, new Vector2(180, 32), OsdLayout.FlightFont, color: FlightOsd.White)
            .GetComponent<Text>()!;
        t.Monospace = true;
        t.Shadow = true;
        return t;
    }

    /// <summary>
    /// Fills the RaceResults component piece by piece and leaves the box hidden. The component is
    /// created first because the buttons at the end need it as their click handler.
    /// </summary>
    private static RaceResults BuildResults(Scene scene, GUImanager screen, RaceSplits? splits)
    {
        var canvas = Canvas(scene, RaceResults.CanvasName, ResultsSortOrder);
        var results = canvas.AddComponent(new RaceResults { Splits = splits, FlightScreen = screen });
        const float width = 460;
        // The starting height allows for three lap rows, while the number of rows created comes
        // from MaxLapRows.
        var box = UiFactory.CreateImage(canvas, RaceResults.BoxName, Centre, Vector2.Zero,
            new Vector2(width, RaceResults.HeaderHeight + 3 * RaceResults.RowHeight + RaceResults.FooterHeight),
            new Color(0.06f, 0.08f, 0.11f, 0.92f), ImageShape.RoundedRectangle);
        box.GetComponent<Image>()!.Outline = true;
        results.Box = box;

        var top = new Vector2(0.5f, 1);
        var title = UiFactory.CreateText(box, "results_title", RaceResults.Title, top, new Vector2(0, -10), new Vector2(width - 24, 30), 22,
            color: new Color(0.75f, 0.82f, 0.92f)).GetComponent<Text>()!;
        title.Bold = true;
        title.GameObject.GetComponent<RectTransform>()!.Pivot = top;
        var total = UiFactory.CreateText(box, RaceResults.TotalName, "", top, new Vector2(0, -42), new Vector2(width - 24, 50), 44).GetComponent<Text>()!;
        total.GameObject.GetComponent<RectTransform>()!.Pivot = top;
        total.Monospace = true;
        total.Bold = true;
        results.Total = total;
        // Below the total the personal best of this level and lap count, and whether this race set it.
        var bestLine = scene.CreateObject("results_best_line", box);
        // Caption and value share this parent, so BestLine switches both at once.
        UiFactory.AddRect(bestLine, top, new Vector2(0, -96), new Vector2(width - 24, 26), top);
        UiFactory.CreateText(bestLine, "results_best_caption", "PERSONAL BEST", new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(170, 26), 17,
            TextAnchor.MiddleRight, new Color(0.75f, 0.82f, 0.92f));
        var best = UiFactory.CreateText(bestLine, RaceResults.BestName, "", new Vector2(0.5f, 0.5f), new Vector2(80, 0), new Vector2(120, 26), 21,
            TextAnchor.MiddleLeft).GetComponent<Text>()!;
        best.Monospace = true;
        results.Best = best;
        results.BestLine = bestLine;
        var pb = UiFactory.CreateText(box, RaceResults.PersonalBestName, RaceResults.PersonalBestText, top, new Vector2(0, -122), new Vector2(width - 24, 28), 22,
            color: RaceResults.BestColor);
        pb.GetComponent<RectTransform>()!.Pivot = top;
        pb.GetComponent<Text>()!.Bold = true;
        pb.SetActive(false);
        results.PersonalBest = pb;
        // The lap rows follow.
        for (int i = 0; i < RaceResults.MaxLapRows; i++)
        {
            // Names count from 1 while the offset counts from 0: the row for lap 2 has i = 1 and
            // starts one RowHeight below the header.
            var row = UiFactory.CreateText(box, RaceResults.LapRowPrefix + (i + 1), "", top, new Vector2(0, -RaceResults.HeaderHeight - i * RaceResults.RowHeight),
                new Vector2(width - 60, RaceResults.RowHeight), 20, TextAnchor.MiddleLeft).GetComponent<Text>()!;
            row.GameObject.GetComponent<RectTransform>()!.Pivot = top;
            row.Monospace = true;
            row.GameObject.SetActive(false);
            // LapRows, LapDeltas and BestMarks are filled in step, so one index means the same lap
            // in the three lists.
            results.LapRows.Add(row);
            // The lap's gap and its BEST mark in columns of their own, each in its own colour.
            var left = new Vector2(0, 0.5f);
            // Offsets run from the row's left edge. The gap takes 214 to 304 and the mark 316 to
            // 396, inside the row's 400 units. As children of the row they are hidden with it.
            var delta = UiFactory.CreateText(row.GameObject, row.GameObject.Name + RaceResults.DeltaSuffix, "", left, new Vector2(214, 0),
                new Vector2(90, RaceResults.RowHeight), 20, TextAnchor.MiddleLeft).GetComponent<Text>()!;
            delta.GameObject.GetComponent<RectTransform>()!.Pivot = left;
            delta.Monospace = true;
            results.LapDeltas.Add(delta);
            var mark = UiFactory.CreateText(row.GameObject, row.GameObject.Name + RaceResults.BestSuffix, RaceResults.BestMark, left, new Vector2(316, 0),
                new Vector2(80, RaceResults.RowHeight), 20, TextAnchor.MiddleLeft, RaceResults.BestColor).GetComponent<Text>()!;
            mark.GameObject.GetComponent<RectTransform>()!.Pivot = left;
            mark.Monospace = true;
            mark.Bold = true;
            results.BestMarks.Add(mark);
        }

        // Above the buttons, what became of the race's upload to a club server (only when it was sent).
        var upload = UiFactory.CreateText(box, Online.ResultsUploadLine.ObjectName, "", new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(width - 24, 26), 18);
        // Measured up from the box's bottom edge, the line takes 66 to 92, clear of the buttons,
        // which end at 60.
        upload.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        // Sits on the canvas and not in the box, so hiding the box does not deactivate it.
        canvas.AddComponent(new Online.ResultsUploadLine { Box = box, Line = upload.GetComponent<Text>() });

        (string Name, string Caption, string Id)[] buttons =
        {
            ("results_race_again", "Race again", RaceResults.AgainId), ("results_fly_free", "Fly free", RaceResults.FreeId),
            ("results_menu", "Menu", RaceResults.MenuId),
        };
        var bottom = new Vector2(0.5f, 0);
        for (int i = 0; i < buttons.Length; i++)
        {
            // The index gives x offsets of -146, 0 and 146. Buttons 136 wide then stand 10 apart
            // and fill 428 of the box's 460 units, 16 short of each side. The formula centres
            // exactly three; another entry needs a new one. Only the first button gets a colour of
            // its own.
            var b = UiFactory.CreateButton(box, buttons[i].Name, buttons[i].Caption, buttons[i].Id, results, bottom,
                new Vector2((i - 1) * 146, 16), new Vector2(136, 44), 19, i == 0 ? new Color(0.11f, 0.5f, 0.2f) : null);
            b.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
        }
        // Hidden last, once its contents are complete.
        box.SetActive(false);
        return results;
    }
}
