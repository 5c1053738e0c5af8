/*
 * Checks what scripts are told when bodies touch solids, walls and triggers, and what kinematic
 * bodies leave undisturbed. Each test builds its scene in the Host callback, keeps references to
 * the bodies and ContactRecorder components made there, runs fixed steps, then reads the
 * recorder's Enters, Stays and Triggers lists. Those lists accumulate over the whole run, so a
 * count covers earlier steps as well.
 */
using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Full edge lengths, so resting on a surface at y = 0 puts the centre at 0.04.
    /// </summary>
    private static readonly Vector3 QuadBox = new(0.3f, 0.08f, 0.3f);

    /// <summary>
    /// Both grounds have their surface at y = 0: the box floor is centred at -0.5 and 1 high. The
    /// same expectations therefore hold for a box and a heightfield.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Landing_reports_one_enter_with_an_upward_normal_and_the_pre_impact_velocity_then_stays(bool heightfield)
    {
        Rigidbody? rb = null;
        ContactRecorder? rec = null;
        var h = Host(s =>
        {
            if (heightfield) Terrain(s, 33, new Vector3(64, 10, 64), new Vector3(-32, -5, -32), (_, _) => 0f);
            else StaticBox(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            rb = DynamicBox(s, "quad", new Vector3(0.2f, 0.2f, 0.1f), QuadBox);
            rb.Velocity = new Vector3(2, -10, 0);
            rec = rb.GameObject.AddComponent<ContactRecorder>();
        });
        Vector3 before = Vector3.Zero;
        // Stops at the first enter, which leaves the velocity from just before the impact step in
        // before. Running on would overwrite it with the stopped velocity and spoil the expected
        // value below.
        for (int i = 0; i < 30 && rec!.Enters.Count == 0; i++)
        {
            before = rb!.Velocity;
            h.RunSteps(1);
        }
        var enter = Assert.Single(rec!.Enters);
        Assert.Equal(heightfield ? "Terrain" : "Floor", enter.Other);
        Assert.True(Vector3.Dot(enter.Normal, Vector3.UnitY) > 0.99f, $"normal {enter.Normal}");
        // Pre-impact: this step's integrated velocity (one more step of gravity than the last one seen), not the stopped one.
        var expected = (before + new Vector3(0, -40, 0) * Dt) * Rigidbody.DampingFactor(rb!.Drag, Dt);
        Assert.True(Vector3.Distance(expected, enter.RelativeVelocity) < 1e-3f, $"{enter.RelativeVelocity} vs {expected}");
        h.RunSteps(20);
        Assert.Single(rec.Enters);
        // Twenty more steps must give at least 19 stays, which leaves room for one step without a
        // report; a second enter would mean the contact was lost and regained.
        Assert.True(rec.Stays.Count >= 19);
        Assert.All(rec.Stays, s => Assert.True(s.Normal.Y > 0.99f));
    }

    /// <summary>
    /// The wall's near face is at x = 5 - 0.5 = 4.5. Unhindered, 40 steps of 0.02 s at 12 units/s
    /// would carry the quad 9.6 units, well past it.
    /// </summary>
    [Fact]
    public void Hitting_a_wall_gives_a_horizontal_normal_pointing_away_from_it()
    {
        Rigidbody? rb = null;
        ContactRecorder? rec = null;
        var h = Host(s =>
        {
            StaticBox(s, "Wall", new Vector3(5, 0, 0), new Vector3(1, 20, 20));
            rb = DynamicBox(s, "quad", new Vector3(0, 0, 0), QuadBox);
            rb.UseGravity = false;
            rb.Velocity = new Vector3(12, 0, 0);
            rec = rb.GameObject.AddComponent<ContactRecorder>();
        });
        h.RunSteps(40);
        var enter = Assert.Single(rec!.Enters);
        Assert.Equal("Wall", enter.Other);
        Assert.True(enter.Normal.X < -0.99f, $"normal {enter.Normal}");
        // Positive x is the quad's own direction of travel, so the relative velocity is the body's
        // motion against the wall and not the reverse.
        Assert.Equal(12f, enter.RelativeVelocity.X, 0.01f);
        Assert.True(rb!.Position.X < 4.5f - QuadBox.X / 2 + 0.02f);
    }

    /// <summary>
    /// The two feet are child colliders of one rigidbody and land on the same floor, so enters are
    /// counted per touched object and not per collider pair.
    /// </summary>
    [Fact]
    public void Two_parts_touching_one_object_give_one_enter()
    {
        ContactRecorder? rec = null;
        var h = Host(s =>
        {
            StaticBox(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var body = s.CreateObject("frame");
            body.Transform.Position = new Vector3(0, 0.3f, 0);
            var rb = body.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            foreach (var x in new[] { -0.4f, 0.4f })
            {
                var foot = s.CreateObject("foot", body);
                foot.Transform.LocalPosition = new Vector3(x, 0, 0);
                foot.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
            }
            rec = body.AddComponent<ContactRecorder>();
        });
        h.RunSteps(60);
        Assert.Single(rec!.Enters);
    }

    /// <summary>
    /// The gate spans x = 2.5 to 3.5. At 5 units/s, 50 steps cover 5 units, so the quad starts and
    /// ends each pass clear of it, and the return pass counts as a new entry.
    /// </summary>
    [Fact]
    public void Trigger_reports_each_entry_once_to_both_sides_and_never_pushes()
    {
        Rigidbody? rb = null;
        ContactRecorder? quad = null, gate = null;
        var h = Host(s =>
        {
            var g = StaticBox(s, "Gate", new Vector3(3, 0, 0), new Vector3(1, 4, 4), trigger: true);
            gate = g.AddComponent<ContactRecorder>();
            rb = DynamicBox(s, "quad", Vector3.Zero, QuadBox);
            rb.UseGravity = false;
            rb.Velocity = new Vector3(5, 0, 0);
            quad = rb.GameObject.AddComponent<ContactRecorder>();
        });
        h.RunSteps(50); // through the gate and out
        Assert.Equal(new[] { "Gate" }, quad!.Triggers);
        Assert.Equal(new[] { "quad" }, gate!.Triggers);
        Assert.Empty(quad.Enters);
        Assert.Equal(5f, rb!.Velocity.X, 1e-4f);
        rb.Velocity = new Vector3(-5, 0, 0); // back through it
        h.RunSteps(50);
        Assert.Equal(new[] { "Gate", "Gate" }, quad.Triggers);
    }

    [Fact]
    public void Kinematic_body_touches_nothing_pushes_nothing_triggers_nothing_and_rays_pass_it()
    {
        Rigidbody? ghost = null, box = null;
        ContactRecorder? ghostRec = null, boxRec = null, gateRec = null;
        var h = Host(s =>
        {
            StaticBox(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            gateRec = StaticBox(s, "Gate", new Vector3(0, 0.5f, 3), new Vector3(4, 4, 1), trigger: true).AddComponent<ContactRecorder>();
            box = DynamicBox(s, "box", new Vector3(0, 0.04f, 1.5f), QuadBox);
            boxRec = box.GameObject.AddComponent<ContactRecorder>();
            ghost = DynamicBox(s, "ghost", new Vector3(0, 0.04f, 0), QuadBox);
            ghost.IsKinematic = true;
            ghostRec = ghost.GameObject.AddComponent<ContactRecorder>();
        });
        // Lets the box settle on the floor first, so any later shift can be blamed on the ghost.
        h.RunSteps(10);
        var boxStart = box!.Position;
        for (int i = 0; i < 60; i++)
        {
            ghost!.Transform.Position += new Vector3(0, 0, 0.1f); // through the box, the gate and into the floor's level
            h.RunSteps(1);
        }
        Assert.Empty(ghostRec!.Enters);
        Assert.Empty(ghostRec.Triggers);
        Assert.Empty(gateRec!.Triggers);
        // The box may well have entered the floor, so its list is checked for the ghost's name and
        // not for being empty.
        Assert.DoesNotContain(boxRec!.Enters, e => e.Other == "ghost");
        Assert.True(Vector3.Distance(boxStart, box.Position) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0.04f, 6f), ghost!.Position) < 1e-4f);
        // The ray ends at z = 10 - 3.9 = 6.1, just inside the ghost, whose near face is at 6.15.
        // It would hit a solid body there, yet stops short of the gate and the box.
        Assert.False(h.Scene.Physics.Raycast(new Vector3(0, 0.04f, 10), new Vector3(0, 0, -1), out _, 3.9f));
    }
}
