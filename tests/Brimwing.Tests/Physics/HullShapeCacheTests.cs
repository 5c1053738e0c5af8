using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class HullShapeCacheTests
{
    // A 4 × 4 slab, 1 high, as a hull (shared by every object made from it, as templates share theirs).
    private static readonly Vector3[] Slab =
    {
        new(-2, 0, -2), new(2, 0, -2), new(-2, 0, 2), new(2, 0, 2),
        new(-2, 1, -2), new(2, 1, -2), new(-2, 1, 2), new(2, 1, 2),
    };

    private static HeadlessHost Scene(Vector3[] points, float scaleY) => Host(s =>
    {
        foreach (var x in new[] { -10f, 10f })
        {
            var slab = s.CreateObject("Slab");
            slab.Transform.Position = new Vector3(x, 0, 0);
            slab.Transform.LocalScale = new Vector3(1, scaleY, 1);
            slab.AddComponent<ConvexHullCollider>().Points = points;
        }
        DynamicBox(s, "Box", new Vector3(-10, 4, 0), new Vector3(0.5f, 0.5f, 0.5f));
    });

    private static float RestingHeight(HeadlessHost h)
    {
        h.RunSteps(150);
        return h.Scene.Find("Box")!.GetComponent<Rigidbody>()!.Position.Y;
    }

    [Fact]
    public void A_reload_works_out_no_hull_again_and_lands_the_same()
    {
        var points = (Vector3[])Slab.Clone();
        var h = Scene(points, 1f);
        var hulls = h.Runtime.HullShapes;
        float first = RestingHeight(h);
        Assert.Equal(1, hulls.Made); // two objects of one point set and scale: one hull worked out
        Assert.InRange(first, 1.2f, 1.3f);

        h.Load(0);
        Assert.Equal(first, RestingHeight(h));
        Assert.Equal(1, hulls.Made);
    }

    [Fact]
    public void Another_scale_or_points_edited_in_place_give_a_hull_of_their_own()
    {
        var points = (Vector3[])Slab.Clone();
        var h = Scene(points, 2f);
        Assert.InRange(RestingHeight(h), 2.2f, 2.3f);

        // The same array, lowered to half its height in place: the next scene must not reuse the old hull.
        for (int i = 4; i < 8; i++) points[i].Y = 0.5f;
        h.Load(0);
        Assert.InRange(RestingHeight(h), 1.2f, 1.3f);
        Assert.Equal(2, h.Runtime.HullShapes.Made);
    }

    [Fact]
    public void Past_its_limit_a_scene_start_lets_go_only_of_hulls_the_last_two_scenes_did_not_use()
    {
        var cache = new HullShapeCache(sweepAbove: 2);
        Vector3 a = new(1), b = new(2), c = new(3);
        cache.BeginScene();
        foreach (var s in new[] { a, b, c }) cache.Get(Slab, s);
        cache.BeginScene(); // the reload after a crash: everything of the scene before is kept
        cache.Get(Slab, a);
        Assert.Equal(3, cache.Made);
        Assert.Equal(3, cache.Count);

        cache.BeginScene(); // b and c were last used two scenes ago
        Assert.Equal(1, cache.Count);
        cache.Get(Slab, a);
        Assert.Equal(3, cache.Made);
        cache.Get(Slab, b);
        Assert.Equal(4, cache.Made);
    }
}
