/*
 * Drops, throws and rests a small box on heightfield ground to check that it neither sinks through
 * nor creeps. The drop and throw tests share Fly, which builds the scene, steps it and tracks the
 * lowest corner clearance; the rest test builds its own flat terrain.
 */
using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class HeightfieldTests
{
    private static readonly Vector3 QuadBox = new(0.3f, 0.08f, 0.3f);

    /// <summary>
    /// Heights stay within ±3.5, inside the terrain's vertical range of -20 to 20.
    /// </summary>
    private static float Rolling(float x, float z) => 2f * MathF.Sin(x * 0.05f) + 1.5f * MathF.Cos(z * 0.07f);

    /// <summary>Lowest clearance of the box's corners above the surface over the run, and the final state.</summary>
    private static (float MinClearance, Rigidbody Body, HeightfieldCollider Ground) Fly(Vector3 start, Vector3 velocity, Quaternion rotation, int steps,
        Func<float, float, float>? ground = null, CollisionDetectionMode mode = CollisionDetectionMode.Discrete)
    {
        Rigidbody? rb = null;
        HeightfieldCollider? hf = null;
        var h = Host(s =>
        {
            hf = Terrain(s, 129, new Vector3(256, 40, 256), new Vector3(-128, -20, -128), ground ?? Rolling);
            rb = DynamicBox(s, "quad", start, QuadBox);
            rb.Transform.Rotation = rotation;
            rb.Velocity = velocity;
            rb.Drag = 0.8f;
            rb.AngularDrag = 3f;
            rb.CollisionDetection = mode;
        });
        // Clearance is measured straight down from each corner after every step, so a brief dip
        // counts even if the box recovers. Negative means below the surface.
        float min = float.PositiveInfinity;
        for (int i = 0; i < steps; i++)
        {
            h.RunSteps(1);
            foreach (var c in Corners(rb!.Transform, QuadBox))
                min = MathF.Min(min, c.Y - hf!.SampleHeight(c.X, c.Z));
        }
        return (min, rb!, hf!);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(7.5f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void Dropped_box_never_goes_below_the_surface_and_comes_to_rest(float height)
    {
        var start = new Vector3(13.7f, 0, -21.3f);
        // Height is the gap under a level box; the tilt brings its lowest corner nearer to the
        // ground than that.
        start.Y = Rolling(start.X, start.Z) + height + QuadBox.Y / 2;
        var tilt = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, -0.15f);
        var (min, rb, _) = Fly(start, Vector3.Zero, tilt, 400);
        Assert.True(min > -0.03f, $"a corner went {-min:F3} below the surface");
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity.Length():F3}");
        Assert.True(rb.AngularVelocity.Length() < 0.05f);
    }

    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(80f, 0.5f)]
    [InlineData(100f, 1.2f)]
    [InlineData(80f, 3f)]
    public void Fast_box_does_not_tunnel_through_the_ground(float speed, float yaw)
    {
        // At 100 units/s a 0.02 s step moves the box 2 units, many times its 0.08 thickness, so
        // checking overlap at step ends alone could miss the ground.
        var dir = Vector3.Normalize(new Vector3(MathF.Sin(yaw), -1.5f, MathF.Cos(yaw)));
        var start = new Vector3(0, 30, 0) - dir * 5;
        var (min, rb, hf) = Fly(start, dir * speed, Quaternion.CreateFromYawPitchRoll(yaw, 0.4f, 0.1f), 150);
        Assert.True(min > -0.03f, $"a corner went {-min:F3} below the surface");
        Assert.True(rb.Position.Y > hf.SampleHeight(rb.Position.X, rb.Position.Z) - 0.01f);
    }

    [Fact]
    public void Box_at_rest_on_flat_ground_stays_put()
    {
        Rigidbody? rb = null;
        var h = Host(s =>
        {
            Terrain(s, 65, new Vector3(64, 10, 64), new Vector3(-32, -5, -32), (_, _) => 0f);
            rb = DynamicBox(s, "quad", new Vector3(1.3f, QuadBox.Y / 2, 2.1f), QuadBox);
            rb.Drag = 0.8f;
            rb.AngularDrag = 30f;
        });
        // The first 50 steps absorb the initial settling, so the drift measured afterwards is
        // creep at rest.
        h.RunSteps(50);
        var settled = rb!.Position;
        var settledRot = rb.Rotation;
        h.RunSteps(500);
        Assert.True(Vector3.Distance(settled, rb.Position) < 1e-3f, $"drifted {Vector3.Distance(settled, rb.Position)}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The bound
        // allows a turn of about 0.003 rad.
        Assert.True(MathF.Abs(Quaternion.Dot(settledRot, rb.Rotation)) > 1 - 1e-6f);
        Assert.Equal(QuadBox.Y / 2, rb.Position.Y, 0.012f);
    }
}
