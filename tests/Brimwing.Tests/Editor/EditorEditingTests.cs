/*
 * Runs the track editor in a headless host and checks what pointer, keys and buttons do to the
 * level's objects, its terrain and the files on disk. Each test opens its own `EditorFixture`, so
 * no level or folder is shared between tests. Input is set on the host first and takes effect when
 * a frame runs, which is why nearly every step is followed by `RunFrame`. Some tests call the
 * editor's methods directly where the gesture itself is not the subject.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Editor;

/// <summary>Placement, selection, transforms, brushes and undo, driven by pointer and keys.</summary>
public class EditorEditingTests
{
    /// <summary>
    /// Hovering, pressing and releasing each get a frame of their own. Set within a single frame,
    /// the press and the release could not be seen as separate changes.
    /// </summary>
    private static void ClickAt(EditorFixture f, Vector2 pixel)
    {
        f.Host.MovePointer(pixel.X, pixel.Y);
        f.Host.RunFrame();
        f.Host.MouseDown();
        f.Host.RunFrame();
        f.Host.MouseUp();
        f.Host.RunFrame();
    }

    /// <summary>
    /// Throws when the point has no place on the screen, so callers must pass a position the camera
    /// can see.
    /// </summary>
    private static Vector2 ScreenOf(EditorFixture f, Vector3 world) =>
        EditorMath.WorldToScreen(f.Editor.EditorCamera, world, f.Host.Runtime.Screen.Width, f.Host.Runtime.Screen.Height)!.Value;

    /// <summary>Presses on a UI object, drags to a pixel over a few frames and lets go there.</summary>
    private static void DragTo(EditorFixture f, string fromObject, Vector2 to)
    {
        var from = UiSystem.ScreenCenterOf(f.Host.Scene.Find(fromObject)!)!.Value;
        f.Host.MovePointer(from.X, from.Y);
        f.Host.RunFrame();
        f.Host.MouseDown();
        f.Host.RunFrame();
        // The pointer moves a quarter of the way each frame, so the editor sees a drag and not a
        // jump. At i = 4 the factor is 1, which puts the pointer exactly on the target before the
        // button is let go.
        for (int i = 1; i <= 4; i++)
        {
            var p = Vector2.Lerp(from, to, i / 4f);
            f.Host.MovePointer(p.X, p.Y);
            f.Host.RunFrame();
        }
        f.Host.MouseUp();
        f.Host.RunFrame();
    }

    [Fact]
    public void Palette_entries_are_dragged_and_dropped_into_the_level_and_a_drop_back_on_the_palette_places_nothing()
    {
        using var f = new EditorFixture().Open();
        var ed = f.Editor;
        Assert.True(f.Host.Click("cat_Game Logic"));
        // The popup for a level without a start sends the player to this entry by this name.
        Assert.Contains("Start Position", TrackEditorHooks.ObjectMissingBody);
        var drop = new Vector2(700, 320);
        DragTo(f, "palette_Start Position", drop);
        var start = Assert.Single(ed.Objects);
        Assert.Equal(FlightScene_Host.StartMarkerPath, start.Name);
        // Casting a ray through the drop pixel and hitting the same object shows that it landed
        // under the pointer, not merely somewhere in the level.
        var hit = ed.PickObject(EditorMath.ScreenRay(ed.EditorCamera, drop, f.Host.Runtime.Screen.Width, f.Host.Runtime.Screen.Height));
        Assert.Same(start, hit);
        // The dropped entry stays chosen for placing after the drag has ended.
        Assert.Equal(FlightScene_Host.StartMarkerPath, ed.PlacingPath);

        // The next gate, dragged out; then one dragged from the palette and let go over the palette again.
        Assert.True(f.Host.Click("cat_Gates"));
        DragTo(f, "palette_next_gate", new Vector2(520, 300));
        Assert.Equal(2, ed.Objects.Count);
        Assert.Contains(ed.Objects, o => o.Name == GameLogicTemplates.GatePrefix + "1");
        // The pointer is let go over the palette's title, so the count below has to stay at 2.
        DragTo(f, "palette_next_gate", UiSystem.ScreenCenterOf(f.Host.Scene.Find("palette_title")!)!.Value);
        Assert.Equal(2, ed.Objects.Count);
    }

    [Fact]
    public void Palette_click_places_on_the_terrain_then_keys_move_rotate_and_undo_redo_every_edit()
    {
        using var f = new EditorFixture().Open();
        var ed = f.Editor;
        Assert.True(f.Host.Click("palette_next_gate"));
        // The click on the palette places nothing yet; it chooses the path that the next click on
        // the terrain will place.
        Assert.Equal(GameLogicTemplates.GatePrefix + "1", ed.PlacingPath);
        var centre = new Vector2(640, 300);
        ClickAt(f, centre);
        var gate = Assert.Single(ed.Objects);
        Assert.Equal(GameLogicTemplates.GatePrefix + "1", gate.Name);
        float ground = ed.Terrain!.HeightAt(gate.Transform.Position.X, gate.Transform.Position.Z);
        // The gate is compared with the ground at its own x and z, so the check holds wherever the
        // click meets the terrain.
        Assert.InRange(gate.Transform.Position.Y - ground, 1.5f, 2.5f);
        Assert.Equal(2, ed.NextFreeGateNumber());

        // G, then X: the gate follows the pointer along x only, snapped to whole units; a click confirms.
        f.Host.Click("tool_select");
        ed.Select(gate);
        var start = gate.Transform.Position;
        var at = ScreenOf(f, start);
        // The pointer starts on the gate's own pixel, so the move begins without an offset.
        f.Host.MovePointer(at.X, at.Y);
        f.Host.KeyTap(Key.G);
        f.Host.RunFrame();
        f.Host.KeyTap(Key.X);
        f.Host.RunFrame();
        // The 40 vertical pixels are there on purpose: with the axis locked to x, they must not
        // change y or z.
        ClickAt(f, at + new Vector2(120, 40));
        var moved = gate.Transform.Position;
        Assert.NotEqual(start.X, moved.X);
        Assert.Equal(start.Y, moved.Y);
        Assert.Equal(start.Z, moved.Z);
        // A difference equal to its own rounded value is a whole number of units, to three
        // decimals.
        Assert.Equal(MathF.Round(moved.X - start.X), moved.X - start.X, 3);

        // R turns about y in 15° steps; Escape cancels a transform in progress.
        f.Host.KeyTap(Key.R);
        f.Host.RunFrame();
        f.Host.MovePointer(at.X + 200, at.Y);
        f.Host.RunFrame();
        f.Host.KeyTap(Key.Enter);
        f.Host.RunFrame();
        float yaw = MathUtil.ToEuler(gate.Transform.Rotation).Y;
        // Adding 0.01 guards against a yaw just below a multiple of 15. 29.9999 would leave a
        // remainder of 14.9999, but 30.0099 leaves 0.0099, which rounds to 0. `Wrap360` brings a
        // negative yaw into the positive range first.
        Assert.Equal(0, MathUtil.Wrap360(yaw + 0.01f) % 15f, 1);
        f.Host.KeyTap(Key.T);
        f.Host.RunFrame();
        f.Host.MovePointer(at.X + 400, at.Y);
        f.Host.RunFrame();
        // Escape has to put the starting scale back and must leave no entry in the history; the
        // count of six at the end depends on that.
        f.Host.KeyTap(Key.Escape);
        f.Host.RunFrame();
        Assert.Equal(TrackEditor.DefaultGateScale, gate.Transform.LocalScale);

        f.Host.Click("tint_0");
        f.Host.Click("sel_duplicate");
        Assert.Equal(2, ed.Objects.Count);
        Assert.Equal(GameLogicTemplates.GatePrefix + "2", ed.Objects[1].Name);
        // The duplicate becomes the selection, so Delete removes the copy and the first gate
        // remains.
        f.Host.KeyTap(Key.Delete);
        f.Host.RunFrame();
        Assert.Single(ed.Objects);

        // Compares the level's contents as text and not the object references, because redo may
        // recreate objects.
        string Snapshot() => string.Join("|", ed.BuildLevelData().Objects.Select(o => o.ToString()));
        // Undo every edit back to the empty level with Ctrl+Z, then redo them all with Ctrl+Y.
        var after = Snapshot();
        int undone = 0;
        f.Host.KeyDown(Key.LeftControl);
        // The limit of 20 ends the loop if undo should fail to empty the history; the test then
        // fails instead of hanging.
        while (ed.History.CanUndo && undone < 20)
        {
            f.Host.KeyTap(Key.Z);
            f.Host.RunFrames(2); // a key tapped again needs a frame up in between
            undone++;
        }
        Assert.Empty(ed.Objects);
        for (int i = 0; i < undone; i++) { f.Host.KeyTap(Key.Y); f.Host.RunFrames(2); }
        f.Host.KeyUp(Key.LeftControl);
        Assert.Equal(after, Snapshot());
        Assert.Equal(6, undone); // place, move, rotate, tint, duplicate, delete
    }

    [Fact]
    public void Exit_leaves_at_once_without_edits_and_warns_once_before_dropping_them()
    {
        using var f = new EditorFixture().Open();
        // Gives scene number 0 something to load, so leaving the editor can be recognised by the
        // scene number.
        f.Host.Runtime.Scenes.Register(0, "menu stand-in", _ => { });
        Assert.True(f.Host.Click("exittomainmenu"));
        f.Host.RunFrame();
        Assert.Equal(0, f.Host.Scene.Number);

        using var g = new EditorFixture().Open();
        g.Host.Runtime.Scenes.Register(0, "menu stand-in", _ => { });
        Assert.True(g.Host.Click("palette_next_gate"));
        ClickAt(g, new Vector2(640, 300));
        Assert.Single(g.Editor.Objects);
        Assert.True(g.Host.Click("exittomainmenu"));
        g.Host.RunFrame();
        // Number 8 is the editor's own scene: the first click on exit with unsaved edits stays
        // there and shows the warning.
        Assert.Equal(8, g.Host.Scene.Number);
        Assert.Equal(TrackEditorHooks.UnsavedHeader, g.Popups.Current?.Header);
        Assert.True(g.Host.Click(PopupPanel.OkButtonName));
        Assert.Null(g.Popups.Current);
        // The level is still unsaved, but the warning has been given, so the second click leaves.
        Assert.True(g.Host.Click("exittomainmenu"));
        g.Host.RunFrame();
        Assert.Equal(0, g.Host.Scene.Number);
    }

    [Fact]
    public void Handle_drag_moves_along_its_axis()
    {
        using var f = new EditorFixture().Open();
        var ed = f.Editor;
        var o = ed.Place(GameLogicTemplates.StartPath, new Vector3(500, 120, 420), Quaternion.Identity, Vector3.One)!;
        f.Host.RunFrame();
        // Grab the y handle near its middle and drag it up.
        var grab = ScreenOf(f, o.Transform.Position + Vector3.UnitY * 0.15f * Vector3.Distance(ed.EditorCamera.Transform.Position, o.Transform.Position) * 0.5f);
        // The grab point takes the handle as 0.15 of the camera's distance and goes half way up
        // it. At a distance of 100 that is 7.5 units above the object.
        f.Host.MovePointer(grab.X, grab.Y);
        f.Host.RunFrame();
        f.Host.MouseDown();
        f.Host.RunFrame();
        // Axis 1 is y. Checking it before the drag separates a missed handle from a wrong
        // movement.
        Assert.Equal(1, ed.ActiveAxis);
        f.Host.MovePointer(grab.X, grab.Y + 80);
        f.Host.RunFrame();
        f.Host.MouseUp();
        f.Host.RunFrame();
        Assert.Null(ed.ActiveTransform);
        Assert.True(o.Transform.Position.Y > 121);
        // Compared exactly: a drag on the y handle must leave x and z untouched, without even a
        // rounding difference.
        Assert.Equal(new Vector2(500, 420), new Vector2(o.Transform.Position.X, o.Transform.Position.Z));
    }

    [Fact]
    public void Raise_brush_rebuilds_only_the_touched_chunks_and_undo_restores_the_heights()
    {
        using var f = new EditorFixture().Open();
        var ed = f.Editor;
        f.Host.Runtime.Quality.Level = 3; // full terrain detail: one mesh vertex per sample
        ed.NewLevel(2000, 513);
        var rec = ed.TerrainRecord!;
        // The copy is needed because strokes write into the record's own array; a plain reference
        // would change along with it.
        var before = (float[])rec.Heights.Clone();
        int rebuiltBefore = ed.Terrain!.ChunksRebuilt;
        ed.BrushRadius = 40;
        ed.BrushStrength = 1;
        var at = new Vector3(1000, 0, 1000);
        ed.BeginStroke(BrushKind.Raise, at);
        // Thirty steps of 1/60 s make half a second of brushing, all within one stroke.
        for (int i = 0; i < 30; i++) ed.StrokeAt(at, 1 / 60f);
        ed.EndStroke();
        // 513 samples across 2000 units lie 3.90625 apart, so x = z = 1000 falls on sample 256 of
        // row 256. Stored heights are fractions of `Size.Y`, hence the multiplication.
        float raised = ed.Terrain.HeightAt(1000, 1000) - before[256 * 513 + 256] * rec.Size.Y;
        Assert.InRange(raised, 15, 25);
        // Sample 10 lies in the first row, about 1000 units from the brush centre and far outside
        // its radius of 40.
        Assert.Equal(before[10], rec.Heights[10]);
        int perStroke = (ed.Terrain.ChunksRebuilt - rebuiltBefore) / 30;
        // 512 cells make 8 × 8 chunks of 64. Sample 256 is a corner where four chunks meet, so a
        // brush about 10 cells wide to each side touches four.
        Assert.InRange(perStroke, 1, 4); // of 64 chunks of 64 × 64 cells
        Assert.Equal(64, ed.Terrain.ChunkCount);

        // Paint, smooth and flatten change the grids too; undo puts every sample back.
        ed.PaintLayer = 2;
        ed.BeginStroke(BrushKind.Paint, at);
        ed.StrokeAt(at, 0.5f);
        ed.EndStroke();
        // The centre is shifted by 30 units onto the slope of the raised hill, where neighbouring
        // heights differ and smoothing has an effect.
        ed.BeginStroke(BrushKind.Smooth, at + new Vector3(30, 0, 0));
        ed.StrokeAt(at + new Vector3(30, 0, 0), 0.5f);
        ed.EndStroke();
        // No copy of the weights was taken beforehand, so a fresh flat terrain of the same size
        // supplies the expected values.
        var weightsBefore = TerrainBrush.NewFlat(2000, 513).Weights;
        // One undo for each stroke: smooth, paint, then raise. The 30 steps of the raise count as
        // a single entry.
        ed.Undo(); ed.Undo(); ed.Undo();
        Assert.Equal(before, rec.Heights);
        Assert.Equal(weightsBefore, rec.Weights);
        // Asks the terrain and not the record, so it also shows that undo refreshed what the
        // terrain reports.
        Assert.Equal(before[256 * 513 + 256] * rec.Size.Y, ed.Terrain.HeightAt(1000, 1000), 2);
    }

    /// <summary>
    /// Dots inside a name are allowed, a leading dot is not. Backslashes, colons and Windows device
    /// names are refused on every platform, and a device name stays refused with an extension, as
    /// in LPT1.txt.
    /// </summary>
    [Theory]
    [InlineData("my track", true)]
    [InlineData("Field_v2.final", true)]
    [InlineData("track.txt", true)]
    [InlineData("", false)]
    [InlineData("../evil", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("con", false)]
    [InlineData("LPT1.txt", false)]
    [InlineData(".hidden", false)]
    [InlineData("name:stream", false)]
    [InlineData("tab\there", false)]
    [InlineData("a-very-long-name-that-goes-on-and-on-and-on-and-on-and-on", false)]
    public void Typed_file_names_are_checked(string typed, bool ok)
    {
        // An accepted name must also yield a path inside the folder, and a refused one must come
        // with a reason to show.
        Assert.Equal(ok, LevelFileNames.TryValidate(typed, out var stem, out var why));
        if (ok) Assert.NotNull(LevelFileNames.PathInside("/tmp/data", stem, ".txt"));
        else Assert.NotEmpty(why);
    }

    [Fact]
    public void Save_as_with_a_hostile_name_writes_nothing_and_a_good_name_lists_with_its_icon()
    {
        using var f = new EditorFixture().Open();
        f.Editor.Place(GameLogicTemplates.StartPath, new Vector3(300, 100, 300), Quaternion.Identity, Vector3.One);
        // This is where the typed name would lead if it were joined to the level folder unchecked.
        string outside = Path.GetFullPath(Path.Combine(f.Dir, "..", "evil.txt"));
        Assert.False(f.Editor.SaveAs("../evil"));
        Assert.False(File.Exists(outside));
        Assert.Equal("Save as", f.Popups.Current?.Header);
        f.Popups.Dismiss();

        f.Host.Click("saveas");
        f.Host.Raw.Chars.AddRange("my hill");
        // Typed characters are taken up when a frame runs, so the name has to be in the field
        // before the confirming click.
        f.Host.RunFrame();
        f.Host.Click("saveas_ok");
        Assert.True(File.Exists(f.File("my hill.txt")));
        // Decoding the icon proves that it is a readable PNG, which its mere existence would not.
        Assert.NotNull(PngCodec.Decode(File.ReadAllBytes(f.File("my hill.png"))));
        Assert.True(File.Exists(f.File("level.txt")));

        f.Host.Click("load");
        var entry = f.Host.Scene.Find("load_my hill")!;
        Assert.NotNull(entry.FindChild("icon")!.GetComponent<Image>()!.Texture);
        Assert.NotNull(f.Host.Scene.Find("load_builtin_desert")!.FindChild("icon")!.GetComponent<Image>()!.Texture);
        f.Host.Click("load_builtin_field");
        Assert.Equal("field", f.Editor.CurrentBuiltIn);
        Assert.Equal("field", f.Host.Prefs.GetString("level"));
    }

    [Theory]
    [InlineData("field", "field")]
    [InlineData("FIELD", "field")]
    [InlineData("Field", "field")]
    [InlineData("LEVEL", "level")]
    public void Save_as_over_an_existing_level_asks_first_and_compares_names_without_case(string typed, string existing)
    {
        using var f = new EditorFixture().Open();
        f.Editor.Place(GameLogicTemplates.StartPath, new Vector3(300, 100, 300), Quaternion.Identity, Vector3.One);
        // This text is not a level; it is easy to recognise later, both when left alone and when
        // moved to the backup.
        f.WriteLevel(existing, "old");
        string[] before = Directory.GetFiles(f.Dir).Order().ToArray();

        void SaveAs()
        {
            f.Host.Click("saveas");
            f.Editor.TypeSaveAsName(typed);
            f.Host.Click("saveas_ok");
        }

        SaveAs();
        Assert.Equal(TrackEditor.SaveAsHeader, f.Popups.Current?.Header);
        // The question uses the spelling on disk, so typing FIELD still asks about field.
        Assert.Equal($"Replace the level '{existing}'?", f.Popups.Current?.Body);
        Assert.Equal(new[] { "Yes", "No" }, f.Popups.Current!.Buttons);

        // No: nothing is written, and the dialog is back with the name typed.
        f.Host.Click("popup_no");
        Assert.Null(f.Popups.Current);
        // The whole sorted list is compared, so a stray icon or backup would also be noticed.
        Assert.Equal(before, Directory.GetFiles(f.Dir).Order().ToArray());
        Assert.Equal("old", File.ReadAllText(f.File(existing + ".txt")));
        Assert.True(f.Host.Scene.Find("dialog_saveas")!.ActiveInHierarchy);
        f.Host.Click("saveas_cancel");

        // Yes: the level is replaced under its own name, its last version kept as the backup.
        SaveAs();
        f.Host.Click("popup_yes");
        Assert.Null(f.Popups.Current);
        Assert.NotNull(LevelText.Parse(File.ReadAllText(f.File(existing + ".txt"))));
        Assert.Equal("old", File.ReadAllText(f.File(existing + ".txt.bak")));
        // When the existing level is itself `level`, both expected names are the same and
        // `Distinct` merges them. A second file spelled as typed, such as FIELD.txt, would fail
        // here.
        Assert.Equal(new[] { existing + ".txt", "level.txt" }.Distinct().Order(), Directory.GetFiles(f.Dir, "*.txt").Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Saving_again_and_again_keeps_the_last_three_versions()
    {
        using var f = new EditorFixture().Open();
        f.Editor.Place(GameLogicTemplates.StartPath, new Vector3(300, 100, 300), Quaternion.Identity, Vector3.One);
        var versions = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            // Every round adds one more object, so each saved text differs from the last. The
            // final assertion confirms this, since equal texts would make the backup checks
            // meaningless.
            f.Editor.Place(GameLogicTemplates.StartPath, new Vector3(300 + i, 100, 300), Quaternion.Identity, Vector3.One);
            f.Host.Click("save");
            versions.Add(File.ReadAllText(f.File("level.txt")));
        }

        // After five saves level.txt holds version 4 and the backups hold 3, 2 and 1; version 0
        // has dropped off the end.
        Assert.Equal(versions[3], File.ReadAllText(f.File("level.txt.bak")));
        Assert.Equal(versions[2], File.ReadAllText(f.File("level.txt.bak2")));
        Assert.Equal(versions[1], File.ReadAllText(f.File("level.txt.bak3")));
        Assert.False(File.Exists(f.File("level.txt.bak4")));
        Assert.Equal(5, versions.Distinct().Count());
    }

    [Fact]
    public void Looking_around_allocates_nothing_per_frame_and_the_labels_still_follow_what_they_show()
    {
        using var f = new EditorFixture().Open();
        var ed = f.Editor;
        Assert.True(ed.LoadBuiltIn("field"));
        f.Host.RunFrames(3);
        ed.Select(ed.Objects.First(o => o.GetComponent<TemplateInstance>() != null));
        // Builds a list on each call, so it is used outside the measured frames.
        string Label(string name)
        {
            var texts = new List<Text>();
            f.Host.Scene.FindComponents(texts);
            return texts.First(t => t.GameObject.Name == name).Value;
        }

        // The right button held and the pointer swinging the view round, in the select tool and with a brush.
        f.Host.Raw.PointerSecondaryHeld = true;
        int n = 0;
        void Look(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // `n` goes on counting across calls, so the pointer continues its path and the
                // view keeps turning in each measured run.
                float a = n++ * 0.05f;
                f.Host.MovePointer(640 + 200 * MathF.Sin(a), 360 + 80 * MathF.Sin(a * 0.7f));
                f.Host.RunFrame();
            }
        }
        foreach (var tool in new[] { EditorTool.Select, EditorTool.Raise })
        {
            ed.SetTool(tool);
            // A first round lets one-time work such as compiling methods and growing buffers
            // finish before allocations are counted.
            Look(200);
            Assert.Equal(0, Support.Allocations.Least(() => Look(200)));
        }

        ed.BrushRadius = 40;
        // The label has to follow the new radius after one frame; text that was merely kept to
        // avoid allocating would still show the old value.
        f.Host.RunFrame();
        Assert.StartsWith("radius 40 ", Label("brush_text"));
        Assert.EndsWith("Raise", Label("brush_text"));
        ed.SetTool(EditorTool.Select);
        var selected = ed.Objects.First(o => o.GetComponent<TemplateInstance>() != null);
        ed.Select(selected);
        f.Host.RunFrame();
        Assert.EndsWith("Select", Label("brush_text"));
        Assert.Contains($"(uid {selected.GetComponent<EditorObject>()!.Uid})", Label("selection_text"));
    }
}

