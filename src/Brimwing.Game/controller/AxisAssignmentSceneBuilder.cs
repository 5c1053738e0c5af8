/*
 * Lays out two set-up screens in code, each from an empty scene. Build and BuildSimple both start
 * with Frame, which makes the canvas, then put their wizard component on that canvas and add the
 * picture, the text lines, the axis panel and the buttons. The wizard comes before the buttons
 * because each button is created with it as its target. The painted pictures are the only state
 * the two screens share; everything else belongs to the scene passed in.
 */
using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Pictures;
using Brimwing.Game.Controller;
using Brimwing.Game.Menu;
using Brimwing.Game.UI;

namespace Brimwing.Game.Controller;

/// <summary>
/// Scene 1, the axis-assignment wizard, and its simpler variant: the instruction picture on the left, the instruction
/// lines on the right, the row of live axis bars below, OK and cancel at the bottom right.
/// </summary>
public static class AxisAssignmentSceneBuilder
{
    /// <summary>
    /// Anchor point for nearly everything here: positions count from the middle of the parent, x to
    /// the right and y upwards, so a negative y lies in the lower half.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    // Drawn once on first use and never changed after: shared by every wizard of the process.
    private static readonly Lazy<(PixelTexture Intro, PixelTexture[] Steps)> Pictures = new(() => (SetupPictures.Intro(), SetupPictures.Steps()));

    public static void Build(Scene scene)
    {
        var canvas = Frame(scene, "CONTROLLER SET-UP");
        var wizard = canvas.AddComponent<kontrollscript_buttons>();
        // Copies references, not pixels: the wizard gets its own array slots but the textures stay
        // shared, so they must not be painted on. The wizard's array must already be at least as
        // long as the set of steps, or CopyTo throws.
        Pictures.Value.Steps.CopyTo(wizard.bild, 0);
        InstructionImage(canvas);

        var lines = Anchor(canvas, "Instructions", new Vector2(320, 330));
        // All three lines start empty and at the same point, the anchor itself; no offset is given
        // to them here.
        foreach (var name in new[] { "Textlinje 1", "Textlinje 3", "Textlinje 2" }) Line(lines, name, name == "Textlinje 1" ? 21 : 18, Color.White);
        var hint = Line(lines, "Textlinje hint", 17, new Color(1, 0.62f, 0.3f));
        // Measured from the anchor at (320, 330), so the hint starts at (50, 30) from the canvas
        // centre.
        hint.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-270, -300);

        AxisPanel(canvas, "Axes of your controller: tap the one you moved to assign it directly", new Vector2(-10, -200), 600);
        var axes = Anchor(canvas, "Axes", Vector2.Zero);
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            // Uses the same x formula as the buttons below, so the two must change together: axis
            // 1 is at 26 - 280 = -254, axis 2 at -228. The track is 80 high and the button 32,
            // which leaves 24 showing above and below.
            var track = UiFactory.CreateImage(axes, "Track " + n, Centre, new Vector2(26 * n - 280, -200), new Vector2(4, 80), Color.FromBytes(70, 80, 96));
            track.GetComponent<Image>()!.RaycastTarget = false;
        }
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            // The number serves as both label and command, written with the invariant culture so
            // that it doesn't depend on the machine's settings. A width of 25 at a spacing of 26
            // leaves a gap of 1 between neighbours.
            var b = UiFactory.CreateButton(axes, "Button " + n, n.ToString(CultureInfo.InvariantCulture), n.ToString(CultureInfo.InvariantCulture), wizard, Centre, new Vector2(26 * n - 280, -200), new Vector2(25, 32), 13,
                Color.FromBytes(30, 36, 48));
            b.FindChild("Text")!.GetComponent<RectTransform>()!.Stretch(1, 2, 1, 2);
            b.FindChild("Text")!.GetComponent<Text>()!.Bold = true;
        }

        UiFactory.CreateButton(canvas, "Button_ok", "OK", "ok", wizard, Centre, new Vector2(455, -170), new Vector2(210, 64), 28, new Color(0.16f, 0.42f, 0.22f));
        UiFactory.CreateButton(canvas, "Button_cancel", "Cancel", "cancel", wizard, Centre, new Vector2(455, -248), new Vector2(210, 44), 20);
        UiFactory.CreateButton(canvas, "Button_simple", "Simple mode", "simple", wizard, Centre, new Vector2(455, -306), new Vector2(210, 38), 17,
            new Color(0.26f, 0.28f, 0.34f));
    }

    /// <summary>The simpler variant: one confirm button, axis numbers as plain texts, back to the menu at the end.</summary>
    public static void BuildSimple(Scene scene)
    {
        var canvas = Frame(scene, "CONTROLLER SET-UP (SIMPLE)");
        var wizard = canvas.AddComponent<kontrollscript>();
        Pictures.Value.Steps.CopyTo(wizard.bild, 0);
        InstructionImage(canvas);
        // Replaces the intro picture with the first step. The lookup is by name, so it must follow
        // InstructionImage and match the name used there.
        scene.Find("Image")!.GetComponent<Image>()!.Texture = Pictures.Value.Steps[0];

        var lines = Anchor(canvas, "Instructions", new Vector2(240, 330));
        Line(lines, "Textlinje 1", 21, Color.White);
        Line(lines, "Textlinje 2", 18, Color.White);
        var hint = Line(lines, "Textlinje hint", 17, new Color(1, 0.62f, 0.3f));
        // The anchor is 80 further left than in Build and this offset 80 less, so the hint again
        // starts at (50, 30).
        hint.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-190, -300);

        AxisPanel(canvas, "Axes of your controller (measured from centre; no trim is set)", new Vector2(0, -190), 470);
        var axes = Anchor(canvas, "Axes", new Vector2(0, 20));
        for (int n = 1; n <= AxisSetupMath.AxisCount; n++)
        {
            // The anchor's 20 and this -210 add up to -190, the panel's centre height.
            var t = UiFactory.CreateText(axes, "Text" + n, n.ToString(CultureInfo.InvariantCulture), Centre, new Vector2(20 * n - 210, -210), new Vector2(20, 22), 15);
            var text = t.GetComponent<Text>()!;
            text.Bold = true;
            text.Shadow = false;
            text.Color = Color.FromBytes(66, 66, 66);
        }
        UiFactory.CreateButton(canvas, "Button", "OK", "ok", wizard, Centre, new Vector2(455, -190), new Vector2(210, 64), 28, new Color(0.16f, 0.42f, 0.22f));
        UiFactory.CreateButton(canvas, "Button_back", "Back to menu", "back", wizard, Centre, new Vector2(455, -270), new Vector2(210, 44), 18);
    }

    private static GameObject Frame(Scene scene, string title)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28), RaycastTarget = false });
        UiFactory.CreateText(canvas, "Title", title, new Vector2(0, 1), new Vector2(24, -14), new Vector2(600, 34), 26, TextAnchor.MiddleLeft)
            .GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(canvas, "Controllerstatus", "", new Vector2(0, 0), new Vector2(24, 14), new Vector2(560, 24), 16, TextAnchor.MiddleLeft)
            .AddComponent<ControllerStatusLabel>();
        return canvas;
    }

    private static void InstructionImage(GameObject canvas)
    {
        var img = UiFactory.CreateImage(canvas, "Image", Centre, new Vector2(-330, 150), new Vector2(SetupPictures.Width, SetupPictures.Height), Color.White,
            texture: Pictures.Value.Intro);
        img.GetComponent<Image>()!.RaycastTarget = false;
    }

    /// <summary>An empty placement point: its children's positions are measured from it.</summary>
    private static GameObject Anchor(GameObject canvas, string name, Vector2 at)
    {
        var o = canvas.Scene.CreateObject(name, canvas);
        o.AddComponent<RectTransform>().Place(Centre, at, Vector2.Zero);
        return o;
    }

    private static GameObject Line(GameObject parent, string name, float size, Color color)
    {
        var t = UiFactory.CreateText(parent, name, "", Centre, Vector2.Zero, new Vector2(600, 36), size, TextAnchor.MiddleLeft, color);
        // Moves the pivot to the left edge, so a line's x is where its text begins, whatever the
        // width of its box.
        t.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        return t;
    }

    private static void AxisPanel(GameObject canvas, string caption, Vector2 at, float width)
    {
        var panel = UiFactory.CreateImage(canvas, "Axispanel", Centre, at, new Vector2(width, 150), Color.FromBytes(26, 32, 44), ImageShape.RoundedRectangle);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        // The caption is a child of the canvas, not of the panel, hence the added position. The
        // panel reaches 75 above its centre and the caption's lower edge is at 92 - 12 = 80, a gap
        // of 5.
        UiFactory.CreateText(canvas, "Axisheader", caption, Centre, at + new Vector2(0, 92), new Vector2(width + 100, 24), 16, color: new Color(0.72f, 0.78f, 0.86f));
    }
}
