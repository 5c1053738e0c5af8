/*
 * Builds a small 3D world and the settings canvas that shows it. BuildWorld makes two quads high
 * in the air, a gate course on the ground and three cameras that render into textures;
 * BuildPreviews then finds those cameras by name and puts their textures into images on the
 * canvas. The settingsscript component is added early because the buttons take it as their
 * handler. Canvas children made later lie over earlier ones, so the background comes first and the
 * extra pages of SettingsPagesBuilder last. GraphBackground also serves the rates page.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Models;
using Brimwing.Game.Content.Pictures;
using Brimwing.Game.Flight;
using Brimwing.Game.Levels;
using Brimwing.Game.Settings;
using Brimwing.Game.UI;

namespace Brimwing.Game.Settings;

/// <summary>
/// Scene 2, the settings screen: the tuning sliders in two columns, the three previews (yaw, pitch/roll, FPV camera tilt)
/// under them, the expo graph with the presets and user slots in the middle, the display toggles on the right.
/// </summary>
public static class SettingsSceneBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Where the preview quads float, well above the FPV preview's little course.</summary>
    public static readonly Vector3 YawPreviewPosition = new(0, 100, 0), CyclicPreviewPosition = new(6, 100, 0);

    /// <summary>
    /// Side in pixels of the graph textures, here and on the rates page. The grid steps by 32
    /// pixels, so 256 gives exactly eight fields.
    /// </summary>
    public const int GraphSize = 256;

    public static void Build(Scene scene)
    {
        // The world has to exist before BuildPreviews runs, which looks up its cameras by name.
        BuildWorld(scene);
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var script = canvas.AddComponent<settingsscript>();
        var bg = scene.CreateObject("Background", canvas);
        bg.AddComponent<RectTransform>().Stretch();
        bg.AddComponent(new Image { Color = Color.FromBytes(16, 20, 28), RaycastTarget = false });

        UiFactory.CreateText(canvas, "Title", "FLIGHT SETTINGS", new Vector2(0, 1), new Vector2(24, -14), new Vector2(400, 34), 26, TextAnchor.MiddleLeft)
            .GetComponent<Text>()!.Bold = true;
        Menu.SettingsNotKeptNotice.Create(canvas);

        var specs = TuningSliders.All;
        // Six sliders to a column, 56 units apart. Slider 7 goes to the right column, second row:
        // x = -185, y = 262 - 56 = 206, with the bar itself at 194. A thirteenth would start again
        // at the top of the right column and cover slider 6.
        for (int i = 0; i < specs.Length; i++)
        {
            float x = i < 6 ? -480 : -185, y = 262 - (i % 6) * 56;
            UiFactory.CreateSlider(canvas, specs[i].SliderName, specs[i].Min, specs[i].Max, whole: false, specs[i].Default, Centre, new Vector2(x, y - 12),
                new Vector2(270, 18), specs[i].Label);
        }

        BuildPreviews(scene, canvas);
        BuildGraph(scene, canvas);

        Header(canvas, "Presetheader", "Presets", new Vector2(155, -22));
        var presets = TuningSliders.Presets;
        // Two columns, 72 to either side of x = 155; the integer division i / 2 gives the row.
        // Preset 3 lands on the right at y = -58 - 46 = -104. A fifth preset would open a row at
        // -150 and run into the "Your slots" header at -160.
        for (int i = 0; i < presets.Length; i++)
            UiFactory.CreateButton(canvas, "button_" + presets[i].Id, presets[i].Caption, presets[i].Id, script, Centre,
                new Vector2(155 + (i % 2 == 0 ? -72 : 72), -58 - i / 2 * 46), new Vector2(138, 40), 18);
        Header(canvas, "Slotheader", "Your slots", new Vector2(155, -160));
        (string Id, string Caption)[] slots = { ("user_a_save", "Save A"), ("user_a_load", "Load A"), ("user_b_save", "Save B"), ("user_b_load", "Load B") };
        // The same two-column grid, so the order of the list matters: even entries, the saves, go
        // left and odd ones, the loads, go right, with slot A above slot B.
        for (int i = 0; i < slots.Length; i++)
            UiFactory.CreateButton(canvas, "button_" + slots[i].Id, slots[i].Caption, slots[i].Id, script, Centre,
                new Vector2(155 + (i % 2 == 0 ? -72 : 72), -196 - i / 2 * 46), new Vector2(138, 40), 18);
        UiFactory.CreateText(canvas, "Slotnote", "A preset or a load replaces the sliders", Centre, new Vector2(155, -284), new Vector2(290, 22), 14,
            color: new Color(0.72f, 0.78f, 0.86f));

        var toggles = settingsscript.ScreenToggles;
        // Twelve toggles and the eye-distance slider fit above the back button at 40 units a row.
        const float toggleRow = 40;
        // Each button starts with its off text, whatever is stored.
        for (int i = 0; i < toggles.Length; i++)
            UiFactory.CreateButton(canvas, toggles[i].ButtonName, toggles[i].OffText, toggles[i].Id, script, Centre,
                new Vector2(470, 290 - i * toggleRow), new Vector2(290, 36), 18);
        // Follows the number of toggles: with twelve it is 290 - 480 - 22 = -212. The back
        // button's top edge is at -268, so one more toggle would move the slider to -252 and
        // nearly onto it.
        float ipdY = 290 - toggles.Length * toggleRow - 22;
        var ipd = UiFactory.CreateSlider(canvas, "slider_ipd", 20, 100, whole: true, 100, Centre, new Vector2(470, ipdY), new Vector2(270, 18), "Eye distance");
        ipd.AddComponent<CanvasGroup>();

        UiFactory.CreateButton(canvas, "button_back", "Back", "back", script, Centre, new Vector2(470, -296), new Vector2(290, 56), 24,
            new Color(0.16f, 0.42f, 0.22f));
        UiFactory.CreateText(canvas, "Hint", "Drag a slider: the previews spin at the rate you will fly. Back stores everything.",
            new Vector2(0.5f, 0), new Vector2(-320, 14), new Vector2(620, 22), 14, color: new Color(0.72f, 0.78f, 0.86f));
        var unit = UiFactory.CreateText(canvas, SliderUnitHint.ObjectName, "", new Vector2(0.5f, 0), new Vector2(-320, 40), new Vector2(620, 24), 17,
            color: new Color(1f, 0.82f, 0.55f));
        // The hint holds the Text component directly instead of looking it up, so the label has to
        // be made before this.
        canvas.AddComponent(new SliderUnitHint { Label = unit.GetComponent<Text>() });
        // Last, so the pages lie over everything when open.
        SettingsPagesBuilder.Build(canvas, script);
    }

    private static void Header(GameObject canvas, string name, string text, Vector2 at) =>
        UiFactory.CreateText(canvas, name, text, Centre, at, new Vector2(290, 22), 17, color: new Color(0.7f, 0.78f, 0.88f));

    private static void BuildPreviews(Scene scene, GameObject canvas)
    {
        (string Name, string Camera, string Label, float X)[] previews =
        {
            ("Yawpreview", "Yawcamera", "Yaw spin", -522), ("Cyclicpreview", "Cycliccamera", "Pitch/roll spin", -320), ("Fpvpreview", "fpvcamera_view", "FPV camera tilt", -117),
        };
        foreach (var p in previews)
        {
            // The name must match one given in BuildWorld, since a camera that is not found ends
            // the build with a null reference. The search takes in inactive objects as well.
            var cam = scene.FindIncludingInactive(p.Camera)!.GetComponent<Camera>()!;
            // Two units larger on each side than the picture and made before it, so its edge shows
            // as a border.
            var frame = UiFactory.CreateImage(canvas, p.Name + "frame", Centre, new Vector2(p.X, -178), new Vector2(199, 129), Color.FromBytes(70, 86, 110),
                ImageShape.RoundedRectangle);
            frame.GetComponent<Image>()!.CornerRadius = 4;
            var img = UiFactory.CreateImage(canvas, p.Name, Centre, new Vector2(p.X, -178), new Vector2(195, 125), Color.White);
            // The image shows the very texture the camera renders into, so it follows the camera
            // without any copying. The texture's 320 by 206 has nearly the proportions of the 195
            // by 125 image, which keeps the picture from looking stretched.
            img.GetComponent<Image>()!.RenderTexture = cam.TargetTexture;
            img.GetComponent<Image>()!.RaycastTarget = false;
            Header(canvas, p.Name + "label", p.Label, new Vector2(p.X, -100));
        }
    }

    private static void BuildGraph(Scene scene, GameObject canvas)
    {
        Header(canvas, "Graphheader", "Stick curve", new Vector2(155, 290));
        var grund = GraphBackground();
        var shown = new PixelTexture("expograf", GraphSize, GraphSize) { PointFilter = true };
        // The upper image starts as a copy of the card, so the graph looks right before a curve is
        // drawn, and the clean pixels remain in the lower texture.
        Array.Copy(grund.Pixels, shown.Pixels, shown.Pixels.Length);
        var size = new Vector2(240, 240);
        UiFactory.CreateImage(canvas, "expograf_grund", Centre, new Vector2(155, 150), size, Color.White, texture: grund).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.CreateImage(canvas, "expograf", Centre, new Vector2(155, 150), size, Color.White, texture: shown).GetComponent<Image>()!.RaycastTarget = false;
        UiFactory.CreateText(canvas, "Graphaxes", "stick  →        output  ↑", Centre, new Vector2(155, 18), new Vector2(240, 20), 13,
            color: new Color(0.72f, 0.78f, 0.86f));
        _ = scene;
    }

    /// <summary>The graph's clean background: a light card with a grid every eighth of the travel and the two axes.</summary>
    public static PixelTexture GraphBackground()
    {
        // Each call makes a new texture, so the expo graph and the rate graph do not share pixels.
        var t = new PixelTexture("expograf_grund", GraphSize, GraphSize) { PointFilter = true };
        t.Fill(new Color32(236, 239, 243, 255));
        var grid = new Color32(206, 212, 220, 255);
        var axis = new Color32(120, 128, 140, 255);
        // Lines at 32, 64 and so on up to 224, seven each way. Swapping k and j draws the upright
        // and the level line in one pass.
        for (int k = 32; k < GraphSize; k += 32)
            for (int j = 0; j < GraphSize; j++)
            {
                t.SetPixel(k, j, grid);
                t.SetPixel(j, k, grid);
            }
        // The straight line (no expo) for comparison, faint.
        for (int j = 0; j < GraphSize; j++) t.SetPixel(j, j, new Color32(214, 196, 180, 255));
        // Drawn last and two pixels thick, so the axes cover the ends of the grid lines and the
        // start of the diagonal.
        for (int j = 0; j < GraphSize; j++)
        {
            t.SetPixel(0, j, axis);
            t.SetPixel(1, j, axis);
            t.SetPixel(j, 0, axis);
            t.SetPixel(j, 1, axis);
        }
        return t;
    }

    private static void BuildWorld(Scene scene)
    {
        var sky = SkyPresets.Get(2)!;
        scene.RenderSettings.Sky = sky.Sky;
        scene.RenderSettings.Fog = true;
        scene.RenderSettings.FogColor = sky.FogColor;
        scene.RenderSettings.FogDensity = 0.01f;
        scene.RenderSettings.AmbientColor = new Color(0.34f, 0.34f, 0.36f);
        var sun = scene.CreateObject("Directional light");
        sun.Transform.EulerAngles = new Vector3(40, 30, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.15f, Color = new Color(1, 0.97f, 0.92f) });

        // The quads float six units apart, far enough that neither shows in the other's close-up.
        // The ground is about 100 units below them, beyond the 50-unit far clip of their cameras,
        // so only the sky lies behind them.
        AddPreviewQuad(scene, "qav250_yaw", YawPreviewPosition, new Color32(200, 60, 40));
        AddPreviewQuad(scene, "qav250_cyclic", CyclicPreviewPosition, new Color32(40, 110, 200));
        // Seen from behind and above for the yaw spin, from straight behind for the roll.
        AddPreviewCamera(scene, "Yawcamera", YawPreviewPosition + new Vector3(0, 0.42f, -0.5f), YawPreviewPosition, 40);
        AddPreviewCamera(scene, "Cycliccamera", CyclicPreviewPosition + new Vector3(0, 0.08f, -0.75f), CyclicPreviewPosition, 36);

        // The FPV preview: a little course seen from a quad's camera a metre up. The mount turns the camera's z rotation
        // (which the screen sets from the camera-angle slider) into an up-tilt: its local z axis points to the world's left.
        var mb = new MeshBuilder();
        mb.CurrentColor = new Color32(84, 140, 62);
        mb.AddQuad(new Vector3(-300, 0, -300), new Vector3(-300, 0, 300), new Vector3(300, 0, 300), new Vector3(300, 0, -300), Vector3.UnitY);
        AddMesh(scene, "Previewground", mb.ToMesh("preview ground"));
        mb.Clear();
        mb.CurrentColor = new Color32(240, 120, 30);
        float[] gateZ = { 7, 16, 27 };
        float[] gateX = { 0, 1.5f, -1 };
        // Each gate is two posts 1.8 high, centred at 0.9 so they stand on the ground, and a bar
        // across the top. The bar is 2.12 wide: the 2 units between the posts' centres plus half a
        // post's thickness at each end.
        for (int i = 0; i < gateZ.Length; i++)
        {
            var c = new Vector3(gateX[i], 0, gateZ[i]);
            mb.AddBox(c + new Vector3(-1, 0.9f, 0), new Vector3(0.12f, 1.8f, 0.12f));
            mb.AddBox(c + new Vector3(1, 0.9f, 0), new Vector3(0.12f, 1.8f, 0.12f));
            mb.AddBox(c + new Vector3(0, 1.8f, 0), new Vector3(2.12f, 0.12f, 0.12f));
        }
        mb.CurrentColor = new Color32(150, 148, 140);
        mb.AddBox(new Vector3(-9, 3, 30), new Vector3(6, 6, 6));
        mb.AddBox(new Vector3(10, 5, 40), new Vector3(5, 10, 5));
        mb.CurrentColor = new Color32(46, 90, 44);
        // Ten blocks from x = -20 to 20.5, their depth cycling through 48, 51 and 54 so the row is
        // not a straight wall.
        for (int i = 0; i < 10; i++) mb.AddBox(new Vector3(-20 + i * 4.5f, 1.5f, 48 + (i % 3) * 3), new Vector3(1.6f, 3, 1.6f));
        AddMesh(scene, "Previewcourse", mb.ToMesh("preview course"));

        var mount = scene.CreateObject("fpvkamera_mount");
        mount.Transform.Position = new Vector3(0, 1.0f, 0);
        mount.Transform.EulerAngles = new Vector3(0, -90, 0);
        // This middle object is the one to tilt. It has to stay between the mount and the view,
        // because its z axis lies across the line of sight only through the mount's turn.
        var tilt = scene.CreateObject("fpvkamera", mount);
        var view = scene.CreateObject("fpvcamera_view", tilt);
        // Undoes the mount's -90, so at zero tilt the camera looks along world z, down the course
        // with its gates at 7, 16 and 27. Without it the view would face left.
        view.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        view.AddComponent(new Camera { FieldOfView = 70, NearClip = 0.05f, FarClip = 400, TargetTexture = new RenderTargetTexture("fpv preview", 320, 206) });
    }

    private static void AddPreviewQuad(Scene scene, string name, Vector3 at, Color32 colour)
    {
        var quad = scene.CreateObject(name);
        quad.Transform.Position = at;
        // Body settings and collider size come from QuadPhysics and not from numbers of the
        // preview's own, so a change there reaches the preview quads too.
        QuadPhysics.Configure(quad.AddComponent<Rigidbody>());
        quad.AddComponent(new BoxCollider { Size = QuadPhysics.ColliderSize });
        QuadModel.Build(scene, quad, colour, translucent: false);
    }

    private static void AddPreviewCamera(Scene scene, string name, Vector3 at, Vector3 lookAt, float fov)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        // Needs the position set above, since the direction is taken from where the camera stands.
        o.Transform.LookAt(lookAt);
        o.AddComponent(new Camera { FieldOfView = fov, NearClip = 0.05f, FarClip = 50, TargetTexture = new RenderTargetTexture(name, 320, 206) });
    }

    /// <summary>
    /// The object stays at the origin: the vertices passed in are already in world coordinates.
    /// </summary>
    private static void AddMesh(Scene scene, string name, Mesh mesh)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh });
    }
}
