/*
 * Loads each built-in level into the flying scene on a headless host and compares what stands
 * there with what the level's text says. One test decodes the text on its own for the expected
 * start and gate numbers, then checks quad, gates, camera and error log. The other walks the
 * objects the host made and checks that static batching took over their drawing without changing
 * colliders or triangle counts. In both, the level has to be prepared before the flight scene is
 * loaded, and a few frames run before anything is read.
 */
using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Tests.Levels;

/// <summary>Every built-in level comes up in the flying scene with its quad at the start and its gates hidden.</summary>
public class BuiltInFlightTests
{
    /// <summary>
    /// The names come from the scene table, so a level added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Levels => new(SceneTable.BuiltInLevelNames);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_loads_with_quad_at_start_gates_hidden_and_los_camera_behind(string level)
    {
        var text = BuiltInLevels.GetText(level);
        Assert.NotNull(text);
        var data = LevelDataReader.Read(LevelText.Parse(text)!.Value.Data);
        // Single also demands that the level has exactly one start marker. Its position is taken
        // from the text because the marker is gone from the scene once the level is up.
        var start = data.Objects.Single(o => o.ResourcePath == FlightScene_Host.StartMarkerPath);
        // A gate's number is the rest of its path after the prefix, so a path with anything but
        // digits there fails in the parse.
        var gateNumbers = data.Objects.Where(o => o.ResourcePath.StartsWith(FlightScene_Host.GatePathPrefix, StringComparison.Ordinal))
            .Select(o => int.Parse(o.ResourcePath[FlightScene_Host.GatePathPrefix.Length..], CultureInfo.InvariantCulture)).OrderBy(n => n).ToList();

        var h = new HeadlessHost(SceneTable.RegisterGame);
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, level));
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(3);

        // On failure the logged error messages become the assertion text, which shows the cause
        // and not just a count.
        Assert.True(h.Log.ErrorCount == 0, string.Join("\n", h.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
        Assert.NotNull(h.Scene.Find("Terrain"));
        Assert.InRange(gateNumbers.Count, 8, 16);
        // Numbers have to run from 1 upwards with no gap and no duplicate.
        Assert.Equal(Enumerable.Range(1, gateNumbers.Count), gateNumbers);
        foreach (int g in gateNumbers)
        {
            var gate = h.Scene.Find(FlightScene_Host.GatePathPrefix + g);
            Assert.NotNull(gate);
            // Hidden means that the gate's own renderer is off and its first two children are
            // inactive.
            Assert.False(gate!.GetComponent<MeshRenderer>()!.Enabled);
            Assert.False(gate.GetChild(0).ActiveSelf);
            Assert.False(gate.GetChild(1).ActiveSelf);
        }
        var player = h.Scene.Find("PLAYER")!.Transform;
        Assert.True(Vector3.Distance(player.Position, start.Position) < 1e-3f);
        var quad = h.Scene.Find("qav250")!.Transform;
        var cam = h.Scene.Find("CameraGround")!.Transform.Position;
        // The LOS camera was put behind the quad as it stood at load; the quad has barely moved since.
        Assert.True(Vector3.Distance(cam, quad.Position + new Vector3(-1, 5, 0) - 6 * quad.Forward) < 0.5f);
        Assert.Null(h.Scene.Find(FlightScene_Host.StartMarkerPath));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Scenery_draws_from_a_few_batches_while_gates_and_colliders_stay_their_own(string level)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, level));
        h.Load(SceneTable.FlightSceneName);
        h.RunFrames(2);

        var host = h.Scene.Find("FlightScene_Host")!.GetComponent<FlightScene_Host>()!;
        var scenery = new List<MeshRenderer>();
        var found = new List<MeshRenderer>();
        int colliders = 0;
        foreach (var o in host.Loaded!.Objects)
        {
            // Objects that were never made or are already destroyed have nothing to count.
            if (o.Made == null || o.Made.IsDestroyed) continue; // the start marker has done its job
            found.Clear();
            o.Made.GetComponentsInChildren(found, includeInactive: true);
            var cs = new List<Collider>();
            o.Made.GetComponentsInChildren(cs, includeInactive: true);
            // Counted before gates are set apart, so the total covers gates and scenery alike.
            colliders += cs.Count;
            if (o.Record.ResourcePath.StartsWith("Objects/Game Logic/", StringComparison.Ordinal))
            {
                // Race gates keep their own renderers for the race to show: only the host switched the gate's off.
                foreach (var r in found) Assert.Equal(r.GameObject != o.Made, r.Enabled);
                continue;
            }
            scenery.AddRange(found);
        }
        // A renderer taken into a batch is switched off. Transparent ones may stay on and draw
        // themselves; an opaque one still on would be drawn twice or was missed by the batcher.
        Assert.All(scenery, r => Assert.True(!r.Enabled || r.Material.Transparent, r.GameObject.Name + " still draws by itself"));
        Assert.True(colliders > 20);

        var root = h.Scene.Find(StaticBatcher.RootName)!;
        var batches = new List<MeshRenderer>();
        root.GetComponentsInChildren(batches);
        // At least one batch proves that batching ran, and the upper limit keeps the number of
        // draws low.
        Assert.InRange(batches.Count, 1, 80);
        Assert.Null(root.GetComponentInChildren<Collider>());
        // Not a triangle lost or added.
        Assert.Equal(scenery.Where(r => !r.Enabled).Sum(r => r.Mesh!.TriangleCount), batches.Sum(b => b.Mesh!.TriangleCount));
    }
}
