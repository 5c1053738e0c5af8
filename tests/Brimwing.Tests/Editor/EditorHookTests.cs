/*
 * Drives the track editor through its scene and checks what loading, saving, playing and coming
 * back do to the objects, the popups, the preferences and the data folder. A test usually writes a
 * level text with EditorFixture, loads it or clicks a button by name, then reads the result from
 * the editor, the startup component or Prefs. Popups queue up, so a test has to dismiss one before
 * it can see the next. Where the start of the editor itself is under test, the preferences and
 * files are set before Open.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Editor;

/// <summary>The game's hook points in the editor, driven through the editor scene.</summary>
public class EditorHookTests
{
    /// <summary>
    /// A level is newer when its number is above the editor's, and numbers from 100 up are compared
    /// with the editor's number plus 100: at 5, 105 loads and 106 is refused. Version 3 is obsolete
    /// for editor 5 and for editor 2, so that bound does not move with the editor's number, and
    /// editor 2 reports both faults. Null bodies mean that only the number of popups is checked.
    /// </summary>
    [Theory]
    [InlineData(3, "100", false, new string[0])]
    [InlineData(5, "105", false, new string[0])]
    [InlineData(5, "5", false, new string[0])]
    [InlineData(5, "4", false, new string[0])]
    [InlineData(5, "106", true, new[] { TrackEditorHooks.NewerBody })]
    [InlineData(5, "6", true, new[] { TrackEditorHooks.NewerBody })]
    [InlineData(5, "3", true, new[] { TrackEditorHooks.ObsoleteBody })]
    [InlineData(2, "3", true, new[] { TrackEditorHooks.NewerBody, TrackEditorHooks.ObsoleteBody })]
    [InlineData(5, "five", true, null)]
    public void Version_check_refuses_newer_and_obsolete_levels_with_their_popups(int editorNumber, string version, bool refused, string[]? bodies)
    {
        using var f = new EditorFixture().Open();
        f.Startup.editorversionsnummer = editorNumber;
        f.WriteLevel("v", EditorFixture.LevelTextWith(new[] { ("Version", version), ("Skybox", "3") }, objects: 3));
        int before = f.Editor.Objects.Count;

        bool loaded = f.Editor.LoadPlayerFile("v");

        Assert.Equal(!refused, loaded);
        // The row with two popups also expects 1 here, so refuse does not count popups.
        Assert.Equal(refused ? 1 : 0, f.Startup.refuse);
        var shown = new List<Popup>();
        // Current shows one popup at a time and Dismiss brings up the next, so this drains the
        // queue in the order shown, which the comparison of bodies relies on.
        while (f.Popups.Current is { } p) { shown.Add(p); f.Popups.Dismiss(); }
        if (bodies != null) Assert.Equal(bodies, shown.Select(p => p.Body));
        else Assert.Single(shown);
        Assert.All(shown, p => Assert.Equal("Loading issue.", p.Header));
        // A refused level's data never loads: the previous level stays, and so does its sky preference.
        Assert.Equal(refused ? before : 3, f.Editor.Objects.Count);
        Assert.Equal(refused ? 0 : 3, f.Host.Prefs.GetInt("skybox", 0));
    }

    [Fact]
    public void Refused_level_leaves_the_previous_levels_objects_in_place()
    {
        using var f = new EditorFixture().Open();
        f.WriteLevel("good", EditorFixture.LevelTextWith(new[] { ("Version", "5"), ("Skybox", "4") }, objects: 4));
        f.WriteLevel("newer", EditorFixture.LevelTextWith(new[] { ("Version", "9"), ("Skybox", "1") }, objects: 1));
        Assert.True(f.Editor.LoadPlayerFile("good"));
        // A copy, because comparing the live collection with itself after the refused load would
        // prove nothing.
        var kept = f.Editor.Objects.ToArray();

        Assert.False(f.Editor.LoadPlayerFile("newer"));
        // One frame gives any destruction that waits for the end of a frame the chance to show up
        // in IsDestroyed.
        f.Host.RunFrames(1);

        Assert.Equal(kept, f.Editor.Objects);
        Assert.All(kept, o => Assert.False(o.IsDestroyed));
        // The refused level asks for sky 1, so a 4 in both places shows that its metadata was not
        // applied either.
        Assert.Equal(4, f.Host.Prefs.GetInt("skybox", 0));
        Assert.Equal(4, f.Startup.skyboxnummer);
    }

    /// <summary>
    /// The sky is taken from the metadata only when Skybox is the last pair and its value is a
    /// number. In the other rows it becomes 0, even though a Skybox pair is present.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Version", "5", "Skybox", "4" }, 4)]
    [InlineData(new[] { "Version", "5", "Skybox", "4", "Name", "x" }, 0)]
    [InlineData(new[] { "Skybox", "6", "Version", "5" }, 0)]
    [InlineData(new[] { "Version", "5", "Skybox", "nope" }, 0)]
    public void Only_a_last_Skybox_pair_sets_the_sky(string[] flat, int expected)
    {
        using var f = new EditorFixture().Open();
        // Attribute arguments cannot hold tuples, so keys and values alternate: Version, 5,
        // Skybox, 4 becomes (Version, 5) and (Skybox, 4).
        var pairs = Enumerable.Range(0, flat.Length / 2).Select(i => (flat[2 * i], flat[2 * i + 1]));
        f.WriteLevel("s", EditorFixture.LevelTextWith(pairs));
        // Starting from 2 shows that a level without a usable sky resets the preference to 0
        // instead of leaving it alone.
        f.Host.Prefs.SetInt("skybox", 2);

        Assert.True(f.Editor.LoadPlayerFile("s"));

        Assert.Equal(expected, f.Host.Prefs.GetInt("skybox", -1));
        Assert.Equal(expected, f.Startup.skyboxnummer);
    }

    [Fact]
    public void Editor_start_resets_race_and_shows_the_cursor_and_records_the_terrain_width()
    {
        using var f = new EditorFixture();
        // Both values are set wrong before Open, so only the start of the editor can have put them
        // right.
        f.Host.Prefs.SetInt("race", 1);
        f.Host.Runtime.Input.CursorVisible = false;
        f.Open();
        Assert.Equal(0, f.Host.Prefs.GetInt("race", -1));
        Assert.True(f.Host.Runtime.Input.CursorVisible);
        Assert.Equal(1000, f.Host.Prefs.GetInt("terrainsize", 0));

        // A new level has a smallest width: 50 is raised to 200, while 4321 is kept as given.
        f.Editor.NewLevel(50, 129);
        Assert.Equal(200, f.Host.Prefs.GetInt("terrainsize", 0));
        f.Editor.NewLevel(4321, 129);
        Assert.Equal(4321, f.Host.Prefs.GetInt("terrainsize", 0));

        // A level without terrain stores the editor's default width as it is.
        f.Editor.DefaultTerrainSize = 150;
        f.WriteLevel("bare", EditorFixture.LevelTextWith(new[] { ("Version", "5") }));
        Assert.True(f.Editor.LoadPlayerFile("bare"));
        // 150 is below the 200 that NewLevel enforces, so that minimum does not apply on this
        // path.
        Assert.Equal(150, f.Host.Prefs.GetInt("terrainsize", 0));
    }

    [Fact]
    public void Play_right_after_loading_flies_at_once()
    {
        using var f = new EditorFixture().Open();
        f.WriteLevel("level", EditorFixture.LevelTextWith(new[] { ("Version", "5"), ("Skybox", "2") }));
        Assert.True(f.Editor.LoadPlayerFile("level"));

        Assert.True(f.Host.Click("play"));
        // The loading screen is up as soon as the click returns, before a frame has run; the
        // flight scene follows within the next three frames.
        Assert.True(f.Popups.LoadingShown);
        f.Host.RunFrames(3);

        Assert.Equal(SceneTable.FlightSceneName, f.Host.Scene.Name);
        Assert.Null(f.Popups.Current);
    }

    [Fact]
    public void Play_with_unsaved_changes_or_without_a_start_marker_shows_the_popups_and_stays()
    {
        using var f = new EditorFixture().Open();
        // Placing an object by code counts as an unsaved change, and that check comes before the
        // one for the start marker.
        f.Editor.Place("Objects/Decoration/Water", new Vector3(10, 20, 10), Quaternion.Identity, Vector3.One);
        f.Host.Click("play");
        Assert.Equal(new Popup("text", "Unsaved Changes", "There are unsaved changes.\nYou need to save the level before you can play it."), f.Popups.Current);
        f.Host.Click(PopupPanel.OkButtonName);
        Assert.Null(f.Popups.Current);

        // Saving removes the first obstacle, so the second click reaches the check for the start
        // marker, which this level of water lacks.
        f.Host.Click("save");
        f.Host.Click("play");
        Assert.Equal("Object missing.", f.Popups.Current?.Header);
        Assert.Equal("You must define the player start position for this level.\n\n1. Go to Objects->Start Position.\n2. Drag and drop the PlayerStartPosition object into the level.",
            f.Popups.Current?.Body);
        // Three frames are enough for a permitted play to reach the flight scene, so still being
        // in the editor afterwards means that no switch was queued.
        f.Host.RunFrames(3);
        Assert.Equal(EditorSceneBuilder.SceneName, f.Host.Scene.Name);
    }

    [Fact]
    public void Coming_back_reloads_the_built_in_level_named_by_level_or_the_players_file()
    {
        // The player's file holds two objects, which tells it apart from the built-in desert with
        // more than ten.
        using var f = new EditorFixture(dir => File.WriteAllText(Path.Combine(dir, "level.txt"),
            EditorFixture.LevelTextWith(new[] { ("Version", "5") }, objects: 2)));
        f.Host.Prefs.SetString("level", "desert");
        // The flag works once: opening the editor clears it, so it has to be set again before the
        // second Open below.
        f.Host.Session().EditorComingBack = true;
        f.Open();
        Assert.False(f.Host.Session().EditorComingBack);
        Assert.Equal(LevelOrigin.BuiltIn, f.Editor.Origin);
        Assert.Equal("desert", f.Editor.CurrentBuiltIn);
        Assert.True(f.Editor.Objects.Count > 10);
        Assert.Equal(3, f.Host.Prefs.GetInt("skybox", 0));

        // Reload with "level" set brings the built-in back, not the last file chosen.
        f.Editor.Place("Objects/Decoration/Water", new Vector3(1, 1, 1), Quaternion.Identity, Vector3.One);
        int withExtra = f.Editor.Objects.Count;
        f.Host.Click("reload");
        // The extra water was never saved, so reloading drops exactly that one object.
        Assert.Equal(withExtra - 1, f.Editor.Objects.Count);

        f.Host.Prefs.SetString("level", "");
        f.Host.Session().EditorComingBack = true;
        f.Open();
        Assert.Equal(LevelOrigin.PlayerFile, f.Editor.Origin);
        Assert.Equal(2, f.Editor.Objects.Count);
    }

    [Fact]
    public void Saving_stamps_version_and_the_current_sky_last_and_keeps_a_backup()
    {
        using var f = new EditorFixture().Open();
        f.Editor.Place(GameLogicTemplates.StartPath, new Vector3(5, 100, 5), Quaternion.Identity, Vector3.One);
        f.Host.Click("save");
        // Kept to compare with the backup, which must hold the text from before the second save.
        string first = File.ReadAllText(f.File("level.txt"));
        f.Host.Click("skybox5");
        // Choosing another sky is a change to the level, although no object has moved.
        Assert.True(f.Editor.HasUnsavedChanges);
        f.Host.Click("save");

        var pair = LevelText.Parse(File.ReadAllText(f.File("level.txt")))!.Value;
        var meta = LevelMetadataReader.Read(pair.Metadata, readIcon: true);
        // Read from the end, because loading honours Skybox only as the last pair; a pair written
        // after it would lose the sky on the next load.
        Assert.Equal(new KeyValuePair<string, string>("Version", "5"), meta.Pairs[^2]);
        Assert.Equal(new KeyValuePair<string, string>("Skybox", "5"), meta.Pairs[^1]);
        Assert.NotNull(PngCodec.Decode(meta.Icon));
        Assert.Equal(first, File.ReadAllText(f.File("level.txt.bak")));
        // A leftover .tmp would mean that a save had not finished moving its temporary output into
        // place.
        Assert.Empty(Directory.GetFiles(f.Dir, "*.tmp"));
    }

    [Fact]
    public void Damaged_level_shows_a_popup_is_set_aside_and_the_editor_keeps_its_level()
    {
        using var f = new EditorFixture().Open();
        f.WriteLevel("good", EditorFixture.LevelTextWith(new[] { ("Version", "5") }, objects: 3));
        Assert.True(f.Editor.LoadPlayerFile("good"));
        var good = LevelText.Parse(File.ReadAllText(f.File("good.txt")))!.Value;
        // In turn: text that is not base64, level data cut in half, sound data with unreadable
        // metadata, and an empty data part. The cases with one sound half show that both halves
        // are checked before the old level is replaced.
        string[] hostile =
        {
            "not base64 at all!#",
            Convert.ToBase64String(good.Data[..(good.Data.Length / 2)]) + "#" + Convert.ToBase64String(good.Metadata),
            Convert.ToBase64String(good.Data) + "#" + Convert.ToBase64String(new byte[] { 3, 255, 255, 255, 127 }),
            "#" + Convert.ToBase64String(good.Metadata),
        };
        foreach (var text in hostile)
        {
            f.WriteLevel("bad", text);
            Assert.False(f.Editor.LoadPlayerFile("bad"));
            Assert.Equal("Loading issue.", f.Popups.Current?.Header);
            Assert.Contains("keeps the level it had", f.Popups.Current!.Body);
            f.Popups.Dismiss();
            Assert.Equal(3, f.Editor.Objects.Count);
            // The bad text is moved to a .damaged name, not deleted, so the player can still get
            // at it.
            Assert.False(File.Exists(f.File("bad.txt")));
            Assert.True(File.Exists(f.File("bad.txt.damaged")));
            // Removed so that the next round's check cannot pass on the file left by this one.
            File.Delete(f.File("bad.txt.damaged"));
        }
    }

    [Fact]
    public void Damaged_level_txt_at_start_is_reported_and_the_editor_opens_a_new_level()
    {
        // There is no earlier level to keep at start, so the editor has to fall back on a new one,
        // which the terrain check confirms.
        using var f = new EditorFixture(dir => File.WriteAllText(Path.Combine(dir, "level.txt"), "%%%#%%%"));
        f.Open();
        Assert.Equal("Loading issue.", f.Popups.Current?.Header);
        Assert.NotNull(f.Editor.Terrain);
        Assert.True(File.Exists(f.File("level.txt.damaged")));
    }
}
