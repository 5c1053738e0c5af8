/*
 * Lays out the switches page in code: Build creates a canvas, puts a SwitchesPage on it and hands
 * that component to each button as its click handler. From then on SwitchesPage does the work,
 * finding captions, lamps and the hint by object name and telling the buttons apart by their ids.
 * Those names and ids must therefore agree in both classes: prefixes, row names and the hint's
 * name come from SwitchesPage, while the suffixes "_state" and "_assigned" are spelled out in
 * both.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Menu;
using Brimwing.Game.UI;

namespace Brimwing.Game.Controller;

/// <summary>
/// The switches page of the controller set-up: under the title one row per function (its name, what it does, its
/// assignment, a lamp that lights while it is on, "Assign" and "Clear"), the hint line, "Cancel" and "Done".
/// </summary>
public static class SwitchesSceneBuilder
{
    public const string SceneName = "Switches";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Muted = new(0.72f, 0.78f, 0.86f);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var page = canvas.AddComponent<SwitchesPage>();
        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28), RaycastTarget = false });
        UiFactory.CreateText(canvas, "Title", "SWITCHES AND BUTTONS", new Vector2(0, 1), new Vector2(24, -14), new Vector2(600, 34), 26, TextAnchor.MiddleLeft)
            .GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(canvas, "Controllerstatus", "", new Vector2(1, 1), new Vector2(-24, -14), new Vector2(560, 24), 16, TextAnchor.MiddleRight)
            .AddComponent<ControllerStatusLabel>();

        // Row f is centred at 230 − 66·f, so row 0 sits at 230, row 1 at 164 and row 5 at −100;
        // plates 58 high leave 8 units free between rows.
        const float top = 230, step = 66;
        for (int f = 0; f < SwitchFunctions.Count; f++)
        {
            string row = SwitchesPage.RowName(f), key = SwitchFunctions.Keys[f];
            float y = top - f * step;
            var plate = UiFactory.CreateImage(canvas, row, Centre, new Vector2(0, y), new Vector2(1120, 58), Color.FromBytes(26, 32, 44), ImageShape.RoundedRectangle);
            plate.GetComponent<Image>()!.RaycastTarget = false;
            // Name and note share a left edge at −550 (−435 − 230/2 and −320 − 460/2), so changing
            // either width means moving its centre by half the change.
            UiFactory.CreateText(canvas, row + "_name", SwitchFunctions.Names[f], Centre, new Vector2(-435, y + 10), new Vector2(230, 28), 20, TextAnchor.MiddleLeft)
                .GetComponent<Text>()!.Bold = true;
            UiFactory.CreateText(canvas, row + "_note", SwitchFunctions.Notes[f], Centre, new Vector2(-320, y - 14), new Vector2(460, 22), 14, TextAnchor.MiddleLeft, Muted);
            // The lamp's colour and the "none" caption below last only until SwitchesPage.Start,
            // whose forced Refresh finds both objects by name and sets them from the stored
            // assignment.
            UiFactory.CreateImage(canvas, row + "_state", Centre, new Vector2(-10, y), new Vector2(18, 18), Color.FromBytes(64, 72, 86), ImageShape.Circle)
                .GetComponent<Image>()!.RaycastTarget = false;
            UiFactory.CreateText(canvas, row + "_assigned", "none", Centre, new Vector2(120, y), new Vector2(220, 28), 19, TextAnchor.MiddleLeft);
            // ClickButton compares the whole id with prefix + key, so the id has to be built from
            // the same key as the row.
            UiFactory.CreateButton(canvas, "button_" + SwitchesPage.AssignPrefix + key, "Assign", SwitchesPage.AssignPrefix + key, page, Centre,
                new Vector2(340, y), new Vector2(130, 40), 18);
            UiFactory.CreateButton(canvas, "button_" + SwitchesPage.ClearPrefix + key, "Clear", SwitchesPage.ClearPrefix + key, page, Centre,
                new Vector2(480, y), new Vector2(110, 40), 18);
        }

        // The hint follows the last row: with six functions it lands at 230 − 396 − 4 = −170.
        // Another row pushes it 66 lower, towards the note and buttons, which stay fixed near
        // −300.
        UiFactory.CreateText(canvas, SwitchesPage.HintName, SwitchesPage.IdleHint, Centre, new Vector2(0, top - SwitchFunctions.Count * step - 4),
            new Vector2(1100, 26), 17, color: Muted);
        UiFactory.CreateText(canvas, "Switchesnote", "A switch is an axis of the radio past half its travel; a button acts while held, arm and turtle "
            + "buttons toggle.\nWith an arm switch the quad stays DISARMED until it is on with the throttle low.", Centre,
            new Vector2(-150, -298), new Vector2(800, 44), 14, color: Muted);
        // Cancel only ends listening and undoes no assignment, since those are stored as they are
        // made; Done flushes the preferences and loads the main menu.
        UiFactory.CreateButton(canvas, "button_cancel", "Cancel", SwitchesPage.CancelId, page, Centre, new Vector2(380, -300), new Vector2(130, 44), 18);
        UiFactory.CreateButton(canvas, "button_done", "Done", SwitchesPage.DoneId, page, Centre, new Vector2(520, -300), new Vector2(130, 52), 24,
            new Color(0.16f, 0.42f, 0.22f));
    }
}
