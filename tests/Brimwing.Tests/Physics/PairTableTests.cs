using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class PairTableTests
{
    [Fact]
    public void A_new_world_starts_with_a_small_pair_table()
    {
        var h = Host(s => DynamicBox(s, "Box", new Vector3(0, 1, 0), Vector3.One));
        var physics = h.Scene.Physics;
        Assert.True(physics.PairTableSized);
        Assert.Equal(PairTableSizing.InitialSlots, physics.Jitter.DynamicTree.HashSetInfo.Item1);
    }

    [Fact]
    public void A_pile_of_bodies_outgrows_the_small_table_and_every_body_still_rests_on_the_floor()
    {
        // 60 boxes stacked three high in a 4 × 5 block, a few millimetres apart: each one's neighbours all pair with
        // it, far more pairs than the small table holds, so the table must grow. The stack settles calmly, so where
        // each box ends does not hang on the order its contacts are solved in.
        var bodies = new List<Rigidbody>();
        var h = Host(s =>
        {
            StaticBox(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < 60; i++)
                bodies.Add(DynamicBox(s, "Box " + i, new Vector3(i % 4 * 1.005f, 0.505f + i / 20 * 1.005f, i / 4 % 5 * 1.005f), new Vector3(1, 1, 1)));
        });
        h.RunSteps(400);
        Assert.True(h.Scene.Physics.Jitter.DynamicTree.HashSetInfo.Item1 > PairTableSizing.InitialSlots);
        foreach (var rb in bodies) Assert.True(rb.Position.Y > 0.45f, $"{rb.GameObject.Name} sank to {rb.Position.Y}");
    }

    [Fact]
    public void A_table_that_cannot_be_sized_is_left_as_it_is_and_said_once_per_log()
    {
        // Two boxes in one another: the table holds their pair, and a table in use is never swapped.
        var h = Host(s =>
        {
            DynamicBox(s, "A", new Vector3(0, 1, 0), Vector3.One);
            DynamicBox(s, "B", new Vector3(0.2f, 1, 0), Vector3.One);
        });
        h.RunSteps(1);
        var world = h.Scene.Physics.Jitter;
        int slots = world.DynamicTree.HashSetInfo.Item1;
        using var log = new Log(null, echoToStderr: false);
        Assert.False(PairTableSizing.Apply(world, log));
        Assert.False(PairTableSizing.Apply(world, log));
        Assert.Equal(slots, world.DynamicTree.HashSetInfo.Item1);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("pair table", line.Message);
    }
}
