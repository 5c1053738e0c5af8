using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Editor;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;
using Brimwing.Tests.Race;

namespace Brimwing.Tests.Editor;

/// <summary>A track built from nothing in the editor, saved, flown as a race, brought back, changed and saved again.</summary>
public class EditorRoundTripTests
{
    private const string Frame = "Objects/Gates/Arch Gate";

    [Fact]
    public void Build_save_race_return_change_and_save_again()
    {
        using var f = new EditorFixture().Open();
        var h = f.Host;
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0); // the USB controller the pilot drives
        h.Prefs.SetInt(PrefKeys.Laps, 1);
        Assert.NotNull(ObjectTemplates.Find(Frame));

        // New terrain through the dialog.
        h.Click("new");
        h.Scene.Find("new_size")!.GetComponent<Slider>()!.Value = 600;
        h.Click("new_res");
        h.Click("new_create");
        var ed = f.Editor;
        Assert.Equal(600, ed.TerrainRecord!.Size.X);
        Assert.Equal(513, ed.TerrainRecord.HeightmapWidth);

        // A hill with the raise brush, painted by pointer in the 3D view.
        h.Click("tool_raise");
        float flat = ed.Terrain!.HeightAt(300, 330);
        var hillPixel = EditorMath.WorldToScreen(ed.EditorCamera, new Vector3(300, flat, 330), h.Runtime.Screen.Width, h.Runtime.Screen.Height)!.Value;
        h.MovePointer(hillPixel.X, hillPixel.Y);
        h.RunFrame();
        h.MouseDown();
        h.RunFrames(40);
        h.MouseUp();
        h.RunFrame();
        Assert.True(ed.Terrain.HeightAt(300, 330) > flat + 5, "the hill rose");

        // Start marker from the palette, then four numbered gates in arch frames around the hill.
        h.Click("tool_select");
        h.Click("cat_Game Logic");
        Assert.True(h.Click("palette_Start Position"));
        var startPixel = EditorMath.WorldToScreen(ed.EditorCamera, new Vector3(300, flat, 200), h.Runtime.Screen.Width, h.Runtime.Screen.Height)!.Value;
        h.MovePointer(startPixel.X, startPixel.Y);
        h.RunFrame();
        h.MouseDown(); h.RunFrame(); h.MouseUp(); h.RunFrame();
        var start = Assert.Single(ed.Objects);
        start.Transform.Rotation = Quaternion.Identity;
        (Vector2 At, float Yaw)[] course = { (new(300, 250), 0), (new(380, 330), 90), (new(300, 410), 180), (new(220, 330), 270) };
        h.Click("cat_Gates");
        foreach (var (at, yaw) in course)
        {
            float y = ed.Terrain.HeightAt(at.X, at.Y);
            var frame = ed.Place(Frame, new Vector3(at.X, y, at.Y), MathUtil.FromEuler(0, yaw, 0), Vector3.One)!;
            Assert.True(h.Click("palette_next_gate"));
            // Clicked from above onto the frame's top bar: the gate goes into its opening.
            var gate = ed.PlaceAtRay(ed.PlacingPath!, new Ray(frame.Transform.Position + new Vector3(0, 30, 0), -Vector3.UnitY))!;
            Assert.Equal(frame.Transform.TransformPoint(ObjectTemplates.Find(Frame)!.OpeningCenter!.Value), gate.Transform.Position);
        }
        Assert.Equal(9, ed.Objects.Count);
        Assert.Equal(5, ed.NextFreeGateNumber());

        h.Click("save");
        Assert.False(ed.HasUnsavedChanges);
        string savedText = File.ReadAllText(f.File("level.txt"));

        // Play it as a race: the flying scene reads level.txt and finds the four gates.
        h.Prefs.SetInt(PrefKeys.Race, 1);
        h.Click("play");
        Assert.True(h.RunUntil(() => h.Scene.Name == SceneTable.FlightSceneName, 10));
        Assert.Equal("", h.Prefs.GetString("level"));
        var pilot = new GatePilot(h);
        var passed = new List<int>();
        int last = -1;
        for (int frame = 0; frame < 30000 && (frame < 200 || h.Prefs.GetInt(PrefKeys.Race, 0) == 1); frame++)
        {
            var a = h.Scene.Find("qav250")?.GetComponent<addforce>();
            if (a != null && a.currentgate != last)
            {
                if (last >= 1) passed.Add(last);
                last = a.currentgate;
            }
            pilot.Flying = true;
            pilot.Control();
            h.RunFrame();
        }
        var flight = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
        Assert.Equal(4, flight.numgates);
        Assert.Equal(0, h.Prefs.GetInt(PrefKeys.Race, 0));
        Assert.Equal(new[] { 1, 2, 3 }, passed.Take(3));

        // Exit: a player's own level comes back into the editor.
        h.Scene.Find("FlightScene_Host")!.GetComponent<FlightScene_Host>()!.ClickButton("exit");
        Assert.True(h.RunUntil(() => h.Scene.Name == EditorSceneBuilder.SceneName, 10));
        h.RunFrames(2);
        ed = f.Editor;
        Assert.Equal(9, ed.Objects.Count);
        Assert.False(ed.HasUnsavedChanges);
        Assert.Equal(savedText.Split('#')[0], Convert.ToBase64String(LevelDataWriter.Write(ed.BuildLevelData())));

        // Change it and save again; the file reloads to the very same level.
        h.Click("cat_Nature");
        var tree = ObjectTemplates.All.First(t => t.Category == TemplateCategories.Nature);
        ed.Place(tree.Path, new Vector3(260, ed.Terrain!.HeightAt(260, 300), 300), Quaternion.Identity, Vector3.One);
        h.Click("save");
        var saved = LevelText.Parse(File.ReadAllText(f.File("level.txt")))!.Value;
        Assert.True(ed.LoadPlayerFile("level"));
        Assert.Equal(10, ed.Objects.Count);
        Assert.Equal(saved.Data, LevelDataWriter.Write(ed.BuildLevelData()));
    }
}
