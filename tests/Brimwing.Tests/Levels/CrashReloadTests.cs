using Brimwing.Game.Levels;

namespace Brimwing.Tests.Levels;

/// <summary>A crash reload of the level flown makes nothing of its drawing again; another level does.</summary>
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
}
