/*
 * Checks that moves, resizes, additions and removals made on a running scene reach the physics
 * shapes. Each test steps the world first so that the shapes exist, makes its change, steps again,
 * and then looks at the result through downward rays or through where a falling box comes to rest.
 * The ray helper turns a miss into null, which lets the table of cases state hits and misses in
 * the same columns.
 */
using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

/// <summary>Scripts change the scene after the physics has built it; the shapes must follow.</summary>
public class SceneChangeTests
{
    /// <summary>Distance of the first hit straight down from 10 u above (x, 0, 0), or null for none.</summary>
    private static float? DownAt(PhysicsWorld physics, float x) =>
        physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit) ? hit.Distance : null;

    [Theory]
    // change, expected hit distance down at x = 0 and at x = 10 (the 2 u crate's top at y = 1 gives 9).
    [InlineData("crate moved", null, 9f)]
    [InlineData("parent moved", null, 9f)]
    [InlineData("parent turned", null, 9f)]
    [InlineData("crate scaled", 7f, null)]
    [InlineData("parent scaled", 7f, null)]
    [InlineData("crate resized", 7f, null)]
    [InlineData("collider added", 9f, 9f)]
    [InlineData("collider disabled", null, null)]
    [InlineData("crate destroyed", null, null)]
    [InlineData("crate put under a kinematic body", null, null)]
    [InlineData("crate taken out of a kinematic body", 9f, null)]
    public void A_change_made_by_script_after_the_first_step_reaches_the_collider(string change, float? at0, float? at10)
    {
        // The crate and both possible parents start at the world origin; carrier has a kinematic
        // body but no collider of its own.
        GameObject holder = null!, crate = null!, carrier = null!;
        var h = Host(s =>
        {
            holder = s.CreateObject("Holder");
            crate = s.CreateObject("Crate", holder);
            crate.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            carrier = s.CreateObject("Carrier");
            carrier.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            // This case needs the crate on the carrier before the first step, so that the later
            // reparenting really takes it off a body.
            if (change == "crate taken out of a kinematic body") crate.SetParent(carrier);
        });
        var physics = h.Scene.Physics;
        h.RunSteps(2);

        switch (change)
        {
            case "crate moved": crate.Transform.Position = new Vector3(10, 0, 0); break;
            case "parent moved": holder.Transform.Position = new Vector3(10, 0, 0); break;
            case "parent turned":
                // A quarter turn about Y carries the local offset (0, 0, 10) to world (10, 0, 0),
                // so only a shape that follows its parent's rotation is found at x = 10.
                crate.Transform.LocalPosition = new Vector3(0, 0, 10);
                holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                break;
            // Tripling the 2 unit height puts the top at y = 3, so the ray from y = 10 travels 7.
            // The parent scale and the resize to height 6 give the same top.
            case "crate scaled": crate.Transform.LocalScale = new Vector3(1, 3, 1); break;
            case "parent scaled": holder.Transform.LocalScale = new Vector3(1, 3, 1); break;
            case "crate resized": crate.GetComponent<BoxCollider>()!.Size = new Vector3(2, 6, 2); break;
            case "collider added":
                var extra = h.Scene.CreateObject("Extra");
                extra.Transform.Position = new Vector3(10, 0, 0);
                extra.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
                break;
            case "collider disabled": crate.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "crate destroyed": h.Scene.Destroy(crate); break;
            // Keeping the world pose leaves the crate at the origin, so only its owner changes.
            // The table expects rays to miss it while it belongs to the kinematic carrier and to
            // hit it at 9 once it is off.
            case "crate put under a kinematic body": crate.SetParent(carrier, keepWorldPose: true); break;
            case "crate taken out of a kinematic body": crate.SetParent(holder, keepWorldPose: true); break;
            default: throw new ArgumentException(change);
        }
        // One step is all the change gets to reach the shapes before the rays are cast.
        h.RunSteps(1);

        // Rounding to three decimals allows an exact comparison of nullable values, where null
        // means that nothing was hit.
        Assert.Equal(at0, DownAt(physics, 0) is float d0 ? MathF.Round(d0, 3) : null);
        Assert.Equal(at10, DownAt(physics, 10) is float d10 ? MathF.Round(d10, 3) : null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Box_lands_on_a_platform_moved_or_added_under_it_after_the_first_step(bool added)
    {
        GameObject platform = null!;
        Rigidbody box = null!;
        var h = Host(s =>
        {
            if (!added) platform = StaticBox(s, "Platform", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
            box = DynamicBox(s, "Box", new Vector3(10, 3, 0), new Vector3(1, 1, 1));
        });
        // The box starts with its underside at 2.5 and has barely begun to fall after one step, so
        // the platform arrives well before it lands.
        h.RunSteps(1);
        if (added) platform = StaticBox(h.Scene, "Platform", new Vector3(10, 0, 0), new Vector3(4, 1, 4));
        else platform.Transform.Position = new Vector3(10, 0, 0);
        var recorder = box.GameObject.AddComponent<ContactRecorder>();
        h.RunSteps(150);

        // The platform's top is at 0.5 and the box's half height is 0.5, so it rests with its
        // centre at 1.
        Assert.Equal(1f, box.Position.Y, 0.05f);
        // A single enter also shows that the box did not lose contact and land again.
        Assert.Equal("Platform", Assert.Single(recorder.Enters).Other);
    }

    [Fact]
    public void A_disabled_body_leaves_its_collider_behind_as_a_static_one()
    {
        Rigidbody body = null!;
        Rigidbody faller = null!;
        var h = Host(s =>
        {
            body = DynamicBox(s, "Block", new Vector3(0, 5, 0), new Vector3(2, 2, 2));
            body.UseGravity = false;
            faller = DynamicBox(s, "Faller", new Vector3(0, 10, 0), new Vector3(1, 1, 1));
        });
        h.RunSteps(2);
        // After two steps the faller is still far above the block, so it lands on what the
        // disabled body left behind.
        body.Enabled = false;
        h.RunSteps(150);

        Assert.Equal(5f, body.Transform.Position.Y, 1e-4f);
        // The block's top is at 6, and the faller's half height adds 0.5.
        Assert.Equal(6.5f, faller.Position.Y, 0.05f);
        // At x = 0.7 the ray clears the faller, which reaches only 0.5, but still meets the block,
        // which reaches 1; from 10 down to 6 is 4.
        Assert.Equal(4f, DownAt(h.Scene.Physics, 0.7f)!.Value, 1e-3f);
    }
}
