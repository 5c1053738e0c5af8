/*
 * Runs the flying scene headless on small levels and checks what it places, hides, logs and
 * refuses. Most tests write a level file into a folder of their own, load the scene through a host
 * whose object templates are replaced by bare ones, run a few frames and then inspect the scene or
 * the log. Frames matter because the level arrives only after the scene has started, so an
 * assertion made straight after loading would see an unfinished scene. The last tests leave levels
 * aside and cover the exit buttons, the sky presets and the metadata stamp.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

/// <summary>The flying scene's host with small levels written for each case.</summary>
public sealed class FlightSceneHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets an empty
    /// folder and no level file leaks from one to the next. Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brimwing-host-").FullName;

    /// <summary>The game's scenes, with levels built from the small templates below.</summary>
    private static void Register(EngineRuntime runtime)
    {
        // The scenes are registered first and the template factory is swapped on the session
        // afterwards; scenes loaded later then build their level objects through Template.
        SceneTable.RegisterAll(runtime);
        GameSession.Of(runtime).TemplateFactory = Template;
    }

    /// <summary>Gates carry a renderer and the given number of marker children; everything else is a bare object.</summary>
    private static GameObject? Template(Scene scene, string path, int variation, Vector3? tint)
    {
        // Null is how the factory says that a path has no template, which leads to the "is not
        // found!" log line checked below.
        if (path.StartsWith("Unknown/", StringComparison.Ordinal)) return null;
        var o = scene.CreateObject(path);
        if (path.StartsWith(FlightScene_Host.GatePathPrefix, StringComparison.Ordinal))
        {
            o.AddComponent(new MeshRenderer { Mesh = new Mesh("g") });
            // A path ending in a space and 4 gets one marker and the other gates get two, so code
            // that hides a fixed pair of children would fail on the gate with one.
            int children = path.EndsWith(" 4", StringComparison.Ordinal) ? 1 : 2;
            for (int i = 0; i < children; i++) scene.CreateObject("marker" + i, o);
        }
        return o;
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private static LevelObjectRecord Obj(int uid, string path, Vector3 pos, float yawDeg = 0) => new()
    {
        Uid = uid, ResourcePath = path, Position = pos, Rotation = MathUtil.FromEuler(0, yawDeg, 0), Scale = Vector3.One,
    };

    /// <summary>
    /// Writes the level as the player's own file, loads the flying scene and returns once the level
    /// is in place. The beforeLoad callback runs after the host exists but before the scene loads,
    /// so a test can note how long the log already is.
    /// </summary>
    private HeadlessHost FlyOwnLevel(LevelData data, Action<Log>? beforeLoad = null)
    {
        var text = LevelText.Compose(LevelDataWriter.Write(data), LevelMetadataWriter.Write(new LevelMetadata()));
        File.WriteAllText(Path.Combine(_dir, "level.txt"), text);
        var h = new HeadlessHost(Register, dataFolder: _dir);
        h.Prefs.SetString("level", "");
        beforeLoad?.Invoke(h.Log);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(2); // the player's file arrives a frame after the scene starts
        return h;
    }

    [Fact]
    public void Gates_present_are_hidden_missing_numbers_skipped_and_player_and_los_camera_placed()
    {
        var data = new LevelData();
        int uid = 1;
        // Number 6 is left out to prove that a gap does not stop the gates after it, and 33 lies
        // outside the numbers the scene hides, so that gate must stay visible.
        foreach (int g in new[] { 0, 1, 2, 3, 4, 5, 7, 33 })
            data.Objects.Add(Obj(uid++, FlightScene_Host.GatePathPrefix + g, new Vector3(g * 10, 2, 0)));
        data.Objects.Add(Obj(uid, FlightScene_Host.StartMarkerPath, Vector3.Zero));
        var h = FlyOwnLevel(data);

        foreach (int g in new[] { 0, 1, 2, 3, 5, 7 })
        {
            var gate = h.Scene.Find(FlightScene_Host.GatePathPrefix + g)!;
            Assert.False(gate.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(gate.GetChild(0).ActiveSelf);
            Assert.False(gate.GetChild(1).ActiveSelf);
        }
        var single = h.Scene.Find(FlightScene_Host.GatePathPrefix + 4)!;
        Assert.False(single.GetChild(0).ActiveSelf);
        var untouched = h.Scene.Find(FlightScene_Host.GatePathPrefix + 33)!;
        Assert.True(untouched.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(untouched.GetChild(0).ActiveSelf);

        // A quad facing +z at the origin puts the LOS camera at (-1, 5, -6) relative to it.
        var quad = h.Scene.Find("qav250")!.Transform.Position;
        var cam = h.Scene.Find("CameraGround")!.Transform.Position;
        Assert.True(Vector3.Distance(cam, quad + new Vector3(-1, 5, -6)) < 0.05f, $"{cam} vs {quad}"); // the quad settles a little after placement
        // The marker serves only to place the player; it must be gone from the scene once that is
        // done.
        Assert.Null(h.Scene.Find(FlightScene_Host.StartMarkerPath));
        Assert.Equal(0, h.Log.ErrorCount);
    }

    [Fact]
    public void Turned_start_marker_turns_the_player_and_the_los_camera_stands_behind()
    {
        var data = new LevelData();
        data.Objects.Add(Obj(1, FlightScene_Host.StartMarkerPath, new Vector3(50, 3, 80), yawDeg: 90));
        var h = FlyOwnLevel(data);
        var quad = h.Scene.Find("qav250")!.Transform;
        // A yaw of 90 degrees turns the forward direction from +z to +x.
        Assert.True(Vector3.Distance(quad.Forward, Vector3.UnitX) < 1e-4f);
        var cam = h.Scene.Find("CameraGround")!.Transform.Position;
        // Only the distance of 6 behind the quad follows its heading, here to -x. The sideways -1
        // stays on the world's x axis, so the two add up to -7 and z keeps the quad's value.
        Assert.True(Vector3.Distance(cam, quad.Position + new Vector3(-1 - 6, 5, 0)) < 0.05f);
    }

    [Fact]
    public void Missing_start_marker_is_logged_and_the_rest_still_runs()
    {
        var data = new LevelData();
        data.Objects.Add(Obj(1, FlightScene_Host.GatePathPrefix + 1, new Vector3(0, 2, 0)));
        data.Objects.Add(Obj(2, "Unknown/Thing", Vector3.Zero));
        var h = FlyOwnLevel(data);
        Assert.Contains(h.Log.Lines, l => l.Message == "FlightScene_Host: could not find a Objects/Game Logic/PlayerStartPosition GameObject.");
        Assert.Contains(h.Log.Lines, l => l.Message == "Resource path 'Unknown/Thing' is not found!");
        Assert.False(h.Scene.Find(FlightScene_Host.GatePathPrefix + 1)!.GetComponent<MeshRenderer>()!.Enabled);
        // Without a marker the player stays at the origin; the gate hidden above shows that the
        // later steps were still taken.
        Assert.Equal(Vector3.Zero, h.Scene.Find("PLAYER")!.Transform.Position);
        // The spotlight still comes on 30 frames after the start.
        var spot = h.Scene.Find("Spotlight red")!.GetComponent<Light>()!;
        // With the 2 frames already run by FlyOwnLevel this makes 42, comfortably past the 30 the
        // light waits for.
        h.RunFrames(40);
        Assert.True(spot.Enabled);
    }

    /// <summary>
    /// Null stands for no file at all, the other rows for a file whose content cannot be read as a
    /// level. All of them must end in the same "No saved level found." report, but only the missing
    /// file also logs a load failure.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 at all!#???")]
    [InlineData("AAAA#")]
    public void Missing_or_damaged_level_file_is_reported_and_the_scene_still_comes_up(string? content)
    {
        if (content != null) File.WriteAllText(Path.Combine(_dir, "level.txt"), content);
        var h = new HeadlessHost(Register, dataFolder: _dir);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(3);
        Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("FlightScene_Host: No saved level found.", StringComparison.Ordinal));
        if (content == null)
            Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("FlightScene_LoadSave: LoadRoutine: could load file '", StringComparison.Ordinal));
        Assert.NotNull(h.Scene.Find("qav250"));
    }

    [Fact]
    public void Level_file_too_large_to_be_a_level_is_refused_without_reading_it()
    {
        // One byte over the limit is enough to be refused. The block closes the file before the
        // host tries to open it.
        using (var f = File.Create(Path.Combine(_dir, "level.txt")))
            f.SetLength(Brimwing.Game.Editor.LevelFiles.MaxLevelFileBytes + 1); // sparse: nothing is written
        var h = new HeadlessHost(Register, dataFolder: _dir);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(3);
        Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("FlightScene_LoadSave: LoadRoutine: could load file '", StringComparison.Ordinal) && l.Message.Contains("too large to be a level"));
        Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("FlightScene_Host: No saved level found.", StringComparison.Ordinal));
        Assert.NotNull(h.Scene.Find("qav250"));
    }

    [Fact]
    public void Thousands_of_unknown_objects_with_huge_names_log_a_few_short_lines()
    {
        var data = new LevelData();
        data.Objects.Add(Obj(1, FlightScene_Host.StartMarkerPath, Vector3.Zero));
        // The number appended below keeps the 500 paths distinct, so the log cannot be kept short
        // merely by merging equal names.
        string huge = "Unknown/" + new string('x', 20_000);
        for (int i = 0; i < 500; i++) data.Objects.Add(Obj(2 + i, huge + i, Vector3.Zero));
        int before = 0;

        var h = FlyOwnLevel(data, log => before = log.Lines.Count);

        var lines = h.Log.Lines.Skip(before).Select(l => l.Message).ToList();
        Assert.InRange(lines.Count, 1, 5);
        Assert.All(lines, l => Assert.True(l.Length < 300, $"a log line of {l.Length} characters"));
        // Three paths are named and the other 497 are summed up in one line, which makes four
        // lines and leaves room for one more in the range above.
        Assert.Contains("… and 497 more unknown paths.", lines);
        Assert.StartsWith("Resource path 'Unknown/xxx", lines[0]);
    }

    [Fact]
    public void A_junk_level_file_is_refused_for_little_more_than_its_first_bytes()
    {
        var junk = new byte[16 * 1024 * 1024];
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(_dir, "level.txt"), junk);
        var runtime = new HeadlessHost(Register, dataFolder: _dir).Runtime;

        // ReadLevel is called directly and no scene is loaded, so the figure covers the reading
        // alone. The limit below is 64 KB against a file of 16 MB, or 1/256 of it: reading the
        // whole file before checking it would fail at once.
        long allocated = Brimwing.Tests.Support.Allocations.Least(() => Assert.Null(FlightScene_Host.ReadLevel(runtime, "")));

        Assert.True(allocated < 64 * 1024, $"refusing a 16 MB junk file allocated {allocated} bytes");
        Assert.Contains(runtime.Log.Lines, l => l.Message.StartsWith("FlightScene_LoadSave: the level text of 'level.txt' is damaged: the data half of the level text is not valid Base64", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "exit", 8)]
    [InlineData("", "exit_to_editor", 8)]
    [InlineData("field", "exit_to_editor", 8)]
    public void Exit_routes_to_editor_or_menu(string level, string id, int expectedScene)
    {
        var h = new HeadlessHost(rt =>
        {
            Register(rt);
            // Scene 8 gets an empty builder, so the test checks where the exit leads without
            // bringing up a real editor.
            rt.Scenes.Register(8, "editor stand-in", _ => { });
        }, dataFolder: _dir);
        h.Prefs.SetString("level", level);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrame();
        h.Scene.Find("FlightScene_Host")!.GetComponent<FlightScene_Host>()!.ClickButton(id);
        // The button only asks for the change of scene; the frames give it time to happen.
        h.RunFrames(3);
        Assert.Equal(expectedScene, h.Runtime.Scenes.CurrentNumber);
        Assert.True(h.Session().EditorComingBack);
    }

    [Fact]
    public void Sky_preset_applies_fog_sun_and_ambient_and_unknown_numbers_only_record()
    {
        var h = new HeadlessHost(Register, dataFolder: _dir);
        h.Load(SceneTable.FlightSceneName);
        var s = h.Scene.Find("viktig-runstartupscript")!.GetComponent<startupscript>()!;
        var probe = h.Scene.Find("Reflection Proben")!.GetComponent<ReflectionProbe>()!;
        s.Setskybox(5);
        Assert.Equal(Color.FromBytes(5, 6, 8), h.Scene.RenderSettings.FogColor);
        Assert.Equal(Color.FromBytes(15, 20, 30), h.Scene.RenderSettings.AmbientColor);
        var sun = h.Scene.Find("Directional light")!;
        Assert.Equal(new Vector3(136, 5227, 3638), sun.Transform.Position);
        Assert.Equal(Color.FromBytes(50, 53, 60), sun.GetComponent<Light>()!.Color);
        var fog = h.Scene.RenderSettings.FogColor;
        // Taken after preset 5, so the one extra request expected below belongs to number 7. An
        // unknown number is stored and the reflections are rendered again, while the fog keeps the
        // colours of preset 5.
        int renders = probe.RenderRequests;
        s.Setskybox(7);
        Assert.Equal(7, s.skyboxnummer);
        Assert.Equal(fog, h.Scene.RenderSettings.FogColor);
        Assert.Equal(renders + 1, probe.RenderRequests);
        // 557 degrees is 197 in the engine's range.
        s.Setskybox(2);
        Assert.Equal(197, sun.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Metadata_stamp_replaces_existing_pairs_and_adds_missing_ones()
    {
        var h = new HeadlessHost(Register, dataFolder: _dir);
        h.Load(SceneTable.FlightSceneName);
        var s = h.Scene.Find("viktig-runstartupscript")!.GetComponent<startupscript>()!;
        s.Setskybox(5);
        var args = new LevelMetadataEventArgs(new() { new("Version", "1"), new("Name", "x") });
        s.spara_metadata(null, args);
        // Order matters here: Version is overwritten in its old place, Name passes through
        // untouched, and Skybox, which was missing, is added at the end with the number set above.
        Assert.Equal(new[] { "Version=5", "Name=x", "Skybox=5" }, args.Pairs.Select(p => p.Key + "=" + p.Value));
    }
}
