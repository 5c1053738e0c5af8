/*
 * Lays out a small world and a canvas in one pass of Build. A single MeshBuilder is filled, turned
 * into a mesh and cleared for the next shape, and AddMesh places each result on an object of its
 * own. After that, two things run by themselves: Spinner turns the cube in Update, and a press of
 * the test button reaches TestArrangementButtons, which counts it and rewrites the text object it
 * finds by the name "Clicks".
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.UI;

namespace Brimwing.Game;

/// <summary>
/// A small lit and fogged arrangement with a sky and a button: the start scene until the game's own scenes exist,
/// and the scene the window tests draw.
/// </summary>
public static class TestArrangementScene
{
    public static void Build(Scene scene)
    {
        scene.RenderSettings.Sky = new SkyMaterial
        {
            Name = "test sky",
            Zenith = new Color(0.18f, 0.36f, 0.72f),
            Horizon = new Color(0.72f, 0.82f, 0.92f),
            Ground = new Color(0.3f, 0.3f, 0.28f),
        };
        scene.RenderSettings.Fog = true;
        scene.RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.88f);
        scene.RenderSettings.FogDensity = 0.02f;
        scene.RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.32f);

        var sun = scene.CreateObject("Directional light");
        sun.Transform.Rotation = MathUtil.FromEuler(50, 330, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1, 0.97f, 0.9f), Intensity = 1.1f });

        var mb = new MeshBuilder();
        mb.CurrentColor = new Color32(90, 140, 70);
        mb.AddQuad(new Vector3(-200, 0, -200), new Vector3(-200, 0, 200), new Vector3(200, 0, 200), new Vector3(200, 0, -200), Vector3.UnitY);
        AddMesh(scene, "Ground", mb.ToMesh("ground"), Vector3.Zero);

        mb.Clear();
        mb.CurrentColor = new Color32(200, 80, 40);
        mb.AddBox(Vector3.Zero, new Vector3(2, 2, 2));
        // The box is 2 high about its own centre, so y = 1 rests it on the ground; the sphere
        // below stands at its radius, 1.2, for the same reason.
        var cube = AddMesh(scene, "Cube", mb.ToMesh("cube"), new Vector3(0, 1, 6));
        cube.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
        cube.AddComponent<Spinner>();

        mb.Clear();
        mb.CurrentColor = new Color32(230, 230, 235);
        mb.AddSphere(Vector3.Zero, 1.2f, 24, 16);
        AddMesh(scene, "Sphere", mb.ToMesh("sphere"), new Vector3(-3.5f, 1.2f, 9));

        mb.Clear();
        mb.CurrentColor = new Color32(120, 120, 130);
        // The pillars recede from (-30, 30) to (36, 118), so each one stands deeper in the fog
        // than the one before. They share one mesh, with their places already in its vertices,
        // hence the zero position below.
        for (int i = 0; i < 12; i++)
            mb.AddBox(new Vector3(-30 + i * 6, 2, 30 + i * 8), new Vector3(2, 4, 2));
        AddMesh(scene, "Pillars", mb.ToMesh("pillars"), Vector3.Zero);

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 2.2f, -2);
        // LookAt turns the camera from where it stands, so the position has to be set first.
        cam.Transform.LookAt(new Vector3(0, 1, 6));
        cam.AddComponent(new Camera { FieldOfView = 60, FarClip = 1000 });
        cam.AddComponent<AudioListener>();

        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var handler = canvas.AddComponent<TestArrangementButtons>();
        var button = UiFactory.CreateButton(canvas, "Testbutton", "Hello pilot", "hello", handler,
            anchor: new Vector2(0.5f, 0f), position: new Vector2(0, 40), size: new Vector2(260, 60));
        _ = button;
        UiFactory.CreateText(canvas, "Clicks", "Clicks: 0", anchor: new Vector2(0, 1), position: new Vector2(20, -20), size: new Vector2(300, 40), fontSize: 24, alignment: TextAnchor.UpperLeft);
    }

    private static GameObject AddMesh(Scene scene, string name, Mesh mesh, Vector3 position)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh });
        return o;
    }

    /// <summary>Turns its object slowly, so the window shows motion.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the speed at 20 degrees a second at any frame rate, a
        /// full turn in 18 seconds.
        /// </summary>
        public override void Update() => Transform.Rotate(new Vector3(0, 20 * Runtime.Time.DeltaTime, 0), worldSpace: true);
    }
}

/// <summary>Counts clicks of the test button.</summary>
public sealed class TestArrangementButtons : Component, IButtonHandler
{
    public int Clicks { get; private set; }

    /// <summary>
    /// Ids other than "hello" are ignored. The count goes up even when the text object is missing;
    /// only the display is skipped then.
    /// </summary>
    public void ClickButton(string buttonID)
    {
        if (buttonID != "hello") return;
        Clicks++;
        var t = Scene.Find("Clicks")?.GetComponent<Text>();
        if (t != null) t.Value = "Clicks: " + Clicks;
    }
}
