/*
 * Loads a level holding each object template at three scales with next to no volume, first in the
 * flying scene and then in the editor. Both hosts read the same level file from the fixture's
 * folder, and both must place the full number of objects. The physics log is bounded as well, so
 * shapes that cannot be built are reported in a few lines and not once per object.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Tests.Editor;

namespace Brimwing.Tests.Levels;

/// <summary>A shared level whose objects are scaled to nothing: every template at three such scales.</summary>
public sealed class DegenerateLevelTests
{
    /// <summary>
    /// Zero on all axes, zero on the height alone, and a size so small that a plain comparison with
    /// zero would let it through.
    /// </summary>
    private static readonly Vector3[] Scales = [Vector3.Zero, new(0.72f, 0, 0.72f), new(1e-9f)];

    private static string LevelText()
    {
        var data = new LevelData();
        // Uid 1 belongs to the start marker, so the templates count from 2 and stand 4 units apart
        // along x.
        data.Objects.Add(EditorFixture.Obj(1, GameLogicTemplates.StartPath, new Vector3(0, 2, 0)));
        int uid = 2;
        foreach (var scale in Scales)
            foreach (var t in ObjectTemplates.All)
                data.Objects.Add(EditorFixture.Obj(uid, t.Path, new Vector3(uid++ * 4, 0, 30)) with { Scale = scale });
        // The full name is needed because LevelText alone means this method here.
        return Brimwing.Game.Levels.Format.LevelText.Compose(LevelDataWriter.Write(data), LevelMetadataWriter.Write(new LevelMetadata()));
    }

    [Fact]
    public void The_flying_scene_and_the_editor_place_every_object_and_name_a_few_without_shapes()
    {
        using var f = new EditorFixture(dir => File.WriteAllText(Path.Combine(dir, "level.txt"), LevelText()));
        int expected = 1 + Scales.Length * ObjectTemplates.All.Count;

        var h = new HeadlessHost(SceneTable.RegisterGame, dataFolder: f.Dir);
        h.Prefs.SetString("level", "");
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(60);

        var loaded = h.Scene.FindComponent<FlightScene_Host>()!.Loaded!;
        Assert.Equal(expected, loaded.Objects.Count(o => o.Succeeded));
        var physics = h.Log.Lines.Where(l => l.Message.StartsWith("Physics:", StringComparison.Ordinal)).ToList();
        Assert.InRange(physics.Count, 1, 4);
        Assert.Contains(physics, l => l.Message.Contains("has no collision shape"));
        Assert.NotNull(h.Scene.Find("qav250"));

        // The editor builds the same shapes for picking; it loads the level and lets the player click into it.
        f.Open();
        Assert.Equal(expected, f.Editor.Objects.Count);
        f.Host.RunFrames(5);
        Assert.InRange(f.Host.Log.Lines.Count(l => l.Message.StartsWith("Physics:", StringComparison.Ordinal)), 1, 4);
    }
}
