using System.Numerics;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Authoring;
using Brimwing.Game.Levels;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Levels;

/// <summary>
/// A crash reload of the level flown makes nothing of its drawing again; another level does. What it keeps never
/// changes the flight: the quad thrown into the scenery after a reload moves as after the level's first load.
/// </summary>
public sealed class CrashReloadTests
{
    private static (HashSet<Mesh> Terrain, HashSet<Mesh> Batches) Meshes(HeadlessHost h)
    {
        var terrain = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var batches = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var all = new List<MeshRenderer>();
        h.Scene.FindComponents(all, includeInactive: true);
        foreach (var r in all)
        {
            if (r.Lods != null) foreach (var lod in r.Lods) terrain.Add(lod.Mesh);
            if (r.GameObject.Parent?.Name == StaticBatcher.RootName) batches.Add(r.Mesh!);
        }
        return (terrain, batches);
    }

    private static HeadlessHost Fly(string level, HeadlessHost? h = null)
    {
        h ??= new HeadlessHost(SceneTable.RegisterGame);
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, level));
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(2);
        return h;
    }

    [Fact]
    public void The_same_level_gets_its_terrain_and_batch_meshes_back_and_another_level_makes_its_own()
    {
        var h = Fly("field");
        var (terrain, batches) = Meshes(h);
        Assert.NotEmpty(terrain);
        Assert.NotEmpty(batches);

        Fly("field", h); // as after a crash
        var again = Meshes(h);
        Assert.True(terrain.SetEquals(again.Terrain));
        Assert.True(batches.SetEquals(again.Batches));

        Fly("desert", h);
        var other = Meshes(h);
        Assert.False(other.Terrain.Overlaps(terrain));
        Assert.False(other.Batches.Overlaps(batches));
    }

    [Fact]
    public void The_quad_thrown_into_the_scenery_after_a_reload_moves_to_the_bit_as_after_the_first_load()
    {
        // A player's level (read from its file, kept across the reload) with walls, rocks and trees round the start.
        using var data = new TempFolder();
        var terrain = new TerrainCanvas(new Vector3(200, 40, 200), 65, 64, TerrainCanvas.Grass, TerrainCanvas.Dirt, TerrainCanvas.Rock);
        terrain.Shape((_, _, _) => 5);
        var level = new LevelBuilder("player", 2, terrain);
        level.Add("Objects/Buildings/Wall", new Vector3(100, 5, 104), 0);
        level.Add("Objects/Nature/Rock", new Vector3(102.5f, 5, 101.5f), 30, 1.3f, 2);
        level.Add("Objects/Nature/Rock", new Vector3(97.5f, 5, 102), 200, 0.8f, 1);
        level.Add("Objects/Nature/Pine Tree", new Vector3(99, 5, 107), 10, 0.9f);
        level.GateOnGround(GateFrame.Square, 100, 120);
        level.Start(100, 100);
        File.WriteAllText(data.File(FlightScene_Host.PlayerLevelFile), level.BuildText());

        var h = new HeadlessHost(SceneTable.RegisterGame, dataFolder: data.Path, log: new Log(null, echoToStderr: false));
        h.Prefs.SetString("level", "");
        var first = Throw(h);
        var again = Throw(h); // as after a crash
        Assert.True(first.Touched, "the quad met the scenery");
        Assert.Equal(first.Poses, again.Poses);
    }

    /// <summary>Loads the flying scene, throws the quad forward at the first step of the level and notes its poses, bit for bit.</summary>
    private static (List<string> Poses, bool Touched) Throw(HeadlessHost h)
    {
        h.Load(SceneTable.FlightSceneName);
        var host = h.Scene.FindComponent<FlightScene_Host>()!;
        while (!host.LevelStepDone) h.RunFrame();
        h.RunSteps(1);
        var body = h.Scene.Find("qav250")!.GetComponent<Rigidbody>()!;
        // Placed anew: the frames before the level arrives may differ in number between a first load and a reload.
        body.Transform.Position = new Vector3(100, 5.3f, 100);
        body.Transform.Rotation = Quaternion.Identity;
        body.Velocity = new Vector3(1.5f, 3, 9);
        body.AngularVelocity = new Vector3(2, 0.5f, -1);
        var poses = new List<string>();
        bool touched = false;
        for (int i = 0; i < 150; i++)
        {
            h.RunSteps(1);
            var p = body.Position;
            var q = body.Rotation;
            poses.Add(string.Join(" ", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture))));
            touched |= p.Z > 101 && body.Velocity.Z < 4;
        }
        return (poses, touched);
    }
}
