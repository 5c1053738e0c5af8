/*
 * Builds the trim screen in two stages: first the 3D part (sky, light, quad, height pole and a
 * camera that renders into a texture), then the canvas that shows this texture between two stick
 * fields. A joystick_trim component on the canvas receives the clicks of all buttons and supplies
 * slider names, slot names, the lower scale limit and the model's position, so layout and
 * behaviour meet in its members. Field draws one stick field with its dot, and the Rows table
 * drives the controls under the fields.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Models;
using Brimwing.Game.Controller;
using Brimwing.Game.Levels;
using Brimwing.Game.Menu;
using Brimwing.Game.UI;

namespace Brimwing.Game.Controller;

/// <summary>
/// Scene 3, the trim and scale screen: two stick fields with their dots, the model quad seen by a preview camera between
/// them, and under each field one row per slot with its inversion button, scale slider and trim slider.
/// </summary>
public static class TrimSceneBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Field centres: a value of 1 moves a dot 225 units from them.</summary>
    public static readonly Vector2 LeftField = new(-340, 40), RightField = new(340, 40);

    /// <summary>
    /// Both are in hundredths, as AxisSetupMath.Trim treats them: at scale 300 a raw 0.6 reads as
    /// 0.6 ÷ 3 = 0.2, and a trim of 200 shifts the result by 2.0.
    /// </summary>
    public const float ScaleMax = 300, TrimRange = 200;

    /// <summary>
    /// FieldX repeats the x of LeftField and RightField, so moving a field means changing its rows
    /// too. The upper rows at −228 clear the fields' bottom edge, which is at 40 − 225 = −185.
    /// </summary>
    private static readonly (string Slot, string Title, float FieldX, float RowY)[] Rows =
    {
        ("lefthoriz", "Yaw", -340, -228), ("leftvert", "Throttle", -340, -300),
        ("righthoriz", "Roll", 340, -228), ("rightvert", "Pitch", 340, -300),
    };

    public static void Build(Scene scene)
    {
        // The model has to be built first: the preview image below looks up "Modelcamera" and
        // takes its target texture, and would fail on null if the camera did not exist yet.
        BuildModel(scene);
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var trim = canvas.AddComponent<joystick_trim>();
        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28), RaycastTarget = false });
        UiFactory.CreateText(canvas, "Title", "TRIM, SCALE AND INVERSION", new Vector2(0, 1), new Vector2(24, -14), new Vector2(600, 34), 26, TextAnchor.MiddleLeft)
            .GetComponent<Text>()!.Bold = true;
        UiFactory.CreateText(canvas, "Controllerstatus", "", new Vector2(1, 1), new Vector2(-24, -14), new Vector2(560, 24), 16, TextAnchor.MiddleRight)
            .AddComponent<ControllerStatusLabel>();

        Field(canvas, "Leftfield", LeftField, "Yaw  →", "Throttle  ↑");
        Field(canvas, "Rightfield", RightField, "Roll  →", "Pitch  ↑");

        // The size equals the camera's 216 × 290 target, so the picture is not stretched. It spans
        // −108 to 108, just inside the fields' inner edges at −115 and 115.
        var preview = UiFactory.CreateImage(canvas, "Modelpreview", Centre, new Vector2(0, 130), new Vector2(216, 290), Color.White);
        preview.GetComponent<Image>()!.RenderTexture = scene.Find("Modelcamera")!.GetComponent<Camera>()!.TargetTexture;
        preview.GetComponent<Image>()!.RaycastTarget = false;

        UiFactory.CreateButton(canvas, "button_OK", "OK", "OK", trim, Centre, new Vector2(0, -62), new Vector2(200, 60), 28, new Color(0.16f, 0.42f, 0.22f));
        UiFactory.CreateButton(canvas, "button_reset", "Reset", "reset", trim, Centre, new Vector2(0, -128), new Vector2(200, 42), 20);
        UiFactory.CreateText(canvas, "Note", "Nothing is stored until OK.\nReset brings back the stored\nscales and trims.", Centre, new Vector2(0, -196),
            new Vector2(220, 64), 14, color: new Color(0.72f, 0.78f, 0.86f));
        UiFactory.CreateButton(canvas, "button_switches", "Switches…", joystick_trim.SwitchesId, trim, Centre, new Vector2(0, -262), new Vector2(200, 40), 18);

        foreach (var (slot, title, fx, y) in Rows)
        {
            // The slider name arrays are indexed by slot number, which is looked up by name so
            // that the order of Rows does not matter. A slot name missing from joystick_spak_namn
            // gives −1, and the slider lookups below would throw.
            int s = Array.IndexOf(trim.joystick_spak_namn, slot);
            // Across a row, relative to the field centre, the title covers −228 to −148, the
            // inversion button −144 to −52, the scale slider −44 to 88 and the trim slider 100 to
            // 232; widening one means shifting its neighbours.
            UiFactory.CreateText(canvas, slot + "_title", title, Centre, new Vector2(fx - 188, y - 8), new Vector2(80, 28), 18, TextAnchor.MiddleLeft)
                .GetComponent<Text>()!.Bold = true;
            UiFactory.CreateButton(canvas, slot + "_inverse", "Inverted", slot + "_inverse", trim, Centre, new Vector2(fx - 98, y - 8), new Vector2(92, 34), 15);
            // Sliders start neutral, scale 100 dividing by 1 and trim 0 adding nothing, and move
            // in whole steps because slots hold integers.
            UiFactory.CreateSlider(canvas, joystick_trim.ScaleSliders[s], joystick_trim.MinScale, ScaleMax, whole: true, 100, Centre, new Vector2(fx + 22, y - 14),
                new Vector2(132, 16), "Scale");
            UiFactory.CreateSlider(canvas, joystick_trim.TrimSliders[s], -TrimRange, TrimRange, whole: true, 0, Centre, new Vector2(fx + 166, y - 14),
                new Vector2(132, 16), "Trim");
        }
    }

    /// <summary>
    /// Draws one field centred on the given point. Its side of 450 is twice the 225 units that a
    /// value of 1 moves the dot, so full deflection puts the dot's centre on the edge.
    /// </summary>
    private static void Field(GameObject canvas, string name, Vector2 at, string horizontal, string vertical)
    {
        var field = UiFactory.CreateImage(canvas, name, Centre, at, new Vector2(450, 450), Color.FromBytes(26, 32, 44), ImageShape.RoundedRectangle);
        field.GetComponent<Image>()!.RaycastTarget = false;
        var line = Color.FromBytes(62, 72, 90);
        UiFactory.CreateImage(canvas, name + " h", Centre, at, new Vector2(450, 2), line).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.CreateImage(canvas, name + " v", Centre, at, new Vector2(2, 450), line).GetComponent<Image>()!.RaycastTarget = false;
        // A diameter of 225 gives a radius of 112.5, so the ring marks half deflection, a value of
        // 0.5.
        UiFactory.CreateImage(canvas, name + " ring", Centre, at, new Vector2(225, 225), Color.FromBytes(44, 52, 68), ImageShape.Ring).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.CreateText(canvas, name + " x", horizontal, Centre, at + new Vector2(150, -212), new Vector2(140, 22), 15, TextAnchor.MiddleRight,
            new Color(0.72f, 0.78f, 0.86f));
        UiFactory.CreateText(canvas, name + " y", vertical, Centre, at + new Vector2(-150, 212), new Vector2(140, 22), 15, TextAnchor.MiddleLeft,
            new Color(0.72f, 0.78f, 0.86f));
        // The dot starts at value 0. Its name depends on the exact text "Leftfield"; any other
        // field name yields "rightcircle", so renaming the left field would give both dots the
        // same name.
        var dot = UiFactory.CreateImage(canvas, name == "Leftfield" ? "leftcircle" : "rightcircle", Centre, at, new Vector2(30, 30), Color.FromBytes(240, 120, 30),
            ImageShape.Circle);
        var img = dot.GetComponent<Image>()!;
        img.Outline = true;
        img.RaycastTarget = false;
    }

    /// <summary>
    /// Builds what the preview camera sees, placing quad, pole and camera relative to
    /// joystick_trim.ModelPosition so that they move together when it changes.
    /// </summary>
    private static void BuildModel(Scene scene)
    {
        var sky = SkyPresets.Get(2)!;
        scene.RenderSettings.Sky = sky.Sky;
        scene.RenderSettings.Fog = false;
        scene.RenderSettings.AmbientColor = new Color(0.36f, 0.36f, 0.38f);
        var sun = scene.CreateObject("Directional light");
        sun.Transform.EulerAngles = new Vector3(45, 20, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Color = new Color(1, 0.97f, 0.92f) });

        var quad = scene.CreateObject("qav250");
        quad.Transform.Position = joystick_trim.ModelPosition;
        QuadModel.Build(scene, quad, new Color32(30, 32, 36), translucent: false);
        // The child exists only after QuadModel.Build. Scaling it, rather than "qav250" itself,
        // enlarges the model while the parent keeps its own scale.
        var model = quad.FindChild("Quad model")!;
        model.Transform.LocalScale = new Vector3(2.2f);

        // A height pole behind the model with marks at −1, 0 and +1 of throttle value.
        var p = joystick_trim.ModelPosition;
        // CurrentColor applies to the boxes added after it, giving a grey pole and orange marks.
        // The vertices already include the model's position, so the pole object stays at the
        // origin; moving it there as well would count the offset twice.
        var mb = new MeshBuilder();
        mb.CurrentColor = new Color32(90, 96, 108);
        mb.AddBox(new Vector3(p.X, p.Y, p.Z + 0.9f), new Vector3(0.03f, 2.6f, 0.03f));
        mb.CurrentColor = new Color32(240, 120, 30);
        for (int k = -1; k <= 1; k++) mb.AddBox(new Vector3(p.X, p.Y + k, p.Z + 0.9f), new Vector3(0.5f, 0.025f, 0.025f));
        var pole = scene.CreateObject("Heightpole");
        pole.AddComponent(new MeshRenderer { Mesh = mb.ToMesh("height pole"), Material = new Material { Unlit = true } });

        var cam = scene.CreateObject("Modelcamera");
        // The position must be set before LookAt, which aims from where the camera stands. It is
        // 2.3 in front of the model and the pole 0.9 behind, so the quad is seen against the
        // marks.
        cam.Transform.Position = p + new Vector3(0, 0.55f, -2.3f);
        cam.Transform.LookAt(p + new Vector3(0, 0.1f, 0));
        cam.AddComponent(new Camera { FieldOfView = 64, NearClip = 0.05f, FarClip = 60, TargetTexture = new RenderTargetTexture("trim model", 216, 290) });
    }
}
