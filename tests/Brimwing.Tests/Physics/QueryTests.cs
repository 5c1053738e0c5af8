/*
 * Checks ray and line queries against one shared scene: a sloping heightfield, a solid crate, a
 * trigger gate and a floating dynamic body. Each test builds its own copy of that scene and
 * compares hits with distances worked out from the geometry. The first covers plain hits, misses
 * and range limits; the second covers what a ray passes through and what it reports when it starts
 * inside a shape.
 */
using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class QueryTests
{
    /// <summary>A plane rising 0.5 per unit of x (slope normal (-0.5, 1, 0) normalised) with a box on a post and a body.</summary>
    private static (HeadlessHost Host, Rigidbody Body) World()
    {
        Rigidbody? rb = null;
        var h = Host(s =>
        {
            // Over x from -64 to 64 the surface runs from -32 to 32, inside the -50 to 50 that the
            // heightfield can represent.
            Terrain(s, 65, new Vector3(128, 100, 128), new Vector3(-64, -50, -64), (x, _) => 0.5f * x);
            StaticBox(s, "Crate", new Vector3(20, 30, 20), new Vector3(2, 2, 2));
            StaticBox(s, "Gate", new Vector3(20, 30, 25), new Vector3(4, 4, 1), trigger: true);
            rb = DynamicBox(s, "quad", new Vector3(-10, 20, -10), new Vector3(0.3f, 0.08f, 0.3f));
            // Without gravity the body stays near (-10, 20, -10), which the distance past it
            // relies on.
            rb.UseGravity = false;
        });
        return (h, rb!);
    }

    [Fact]
    public void Ray_reports_distance_point_normal_and_collider_of_box_and_slope()
    {
        var (h, _) = World();
        var physics = h.Scene.Physics;

        Assert.True(physics.Raycast(new Vector3(20, 40, 20), -Vector3.UnitY, out var boxHit));
        // The crate is centred at y = 30 with height 2, so its top is at 31 and a ray from 40
        // travels 9.
        Assert.Equal(9f, boxHit.Distance, 1e-3f);
        Assert.Equal(new Vector3(20, 31, 20), boxHit.Point);
        Assert.True(Vector3.Dot(boxHit.Normal, Vector3.UnitY) > 0.999f);
        Assert.Equal("Crate", boxHit.Collider!.GameObject.Name);

        // The direction has length 2, yet the expected distance is in world units: 40 - 1.65 =
        // 38.35, not half of that.
        Assert.True(physics.Raycast(new Vector3(3.3f, 40, -7.1f), new Vector3(0, -2, 0), out var ground));
        Assert.Equal(40f - 0.5f * 3.3f, ground.Distance, 1e-3f);
        var slope = Vector3.Normalize(new Vector3(-0.5f, 1, 0));
        Assert.True(Vector3.Dot(ground.Normal, slope) > 0.9999f, $"normal {ground.Normal}");
        Assert.Equal("Terrain", ground.Collider!.GameObject.Name);

        // A slanted ray, checked against the surface it lands on.
        var dir = Vector3.Normalize(new Vector3(1, -1, 0.3f));
        Assert.True(physics.Raycast(new Vector3(-30, 10, 5), dir, out var slanted));
        Assert.Equal(0.5f * slanted.Point.X, slanted.Point.Y, 1e-3f);

        Assert.False(physics.Raycast(new Vector3(20, 40, 20), Vector3.UnitY, out _));
        // The crate is 9 away, so a limit of 8.5 must give a miss.
        Assert.False(physics.Raycast(new Vector3(20, 40, 20), -Vector3.UnitY, out _, maxDistance: 8.5f));
        // The segment ends at 30.5, half a unit below the crate's top, so it reaches the crate.
        Assert.True(physics.Linecast(new Vector3(20, 40, 20), new Vector3(20, 30.5f, 20), out var line));
        Assert.Equal(9f, line.Distance, 1e-3f);
    }

    [Fact]
    public void Ray_skips_the_ignored_body_and_triggers_and_reports_zero_inside_a_shape()
    {
        var (h, rb) = World();
        var physics = h.Scene.Physics;
        h.RunSteps(1);
        // The body's half height is 0.04, so a start 0.1 above its centre lies outside it.
        var above = rb.Position + new Vector3(0, 0.1f, 0);
        Assert.True(physics.Raycast(above, -Vector3.UnitY, out var own));
        Assert.Equal("quad", own.Collider!.GameObject.Name);
        Assert.True(physics.Raycast(above, -Vector3.UnitY, out var past, ignore: rb));
        Assert.Equal("Terrain", past.Collider!.GameObject.Name);
        // At x = -10 the slope is at y = -5: 0.1 down to the body's centre, 20 to zero and 5 more
        // make 25.1.
        Assert.Equal(0.1f + 20f + 5f, past.Distance, 1e-2f);

        // The gate is a trigger: the ray goes through to the crate behind it.
        Assert.True(physics.Raycast(new Vector3(20, 30, 30), -Vector3.UnitZ, out var throughGate));
        Assert.Equal("Crate", throughGate.Collider!.GameObject.Name);
        // The crate's near face is at z = 21, 9 from the start at z = 30.
        Assert.Equal(9f, throughGate.Distance, 1e-3f);

        // This ray starts at the crate's centre; such a hit has distance 0 and no surface normal.
        Assert.True(physics.Raycast(new Vector3(20, 30, 20), Vector3.UnitX, out var inside));
        Assert.Equal(0f, inside.Distance);
        Assert.Equal(Vector3.Zero, inside.Normal);
        // The surface is at y = 0 here, so a start at -2 is under the terrain, which counts as
        // inside it.
        Assert.True(physics.Raycast(new Vector3(0, -2, 0), Vector3.UnitY, out var underGround));
        Assert.Equal(0f, underGround.Distance);
    }
}
