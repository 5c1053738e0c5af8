/*
 * Checks three properties of the physics step: no allocation once warmed up, repeatable results,
 * and no tunnelling of fast continuous bodies. The first two share a large flying scene and a
 * steering function that depends only on the step number and the body's state, so runs can be
 * compared. They call the physics step directly instead of going through the host. The wall test
 * builds a small scene of its own for each shot.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Tests.Support;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class StepTests
{
    /// <summary>Counts callbacks without allocating.</summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Plain integers, because a recorder with lists would itself allocate during the measured
        /// steps.
        /// </summary>
        public int Enters, Stays, Triggers;
        public override void OnCollisionEnter(Collision c) => Enters++;
        public override void OnCollisionStay(Collision c) => Stays++;
        public override void OnTriggerEnter(Collider other) => Triggers++;
    }

    /// <summary>
    /// The flying scene's load: a 513² heightfield, 400 static boxes, 20 triggers, and one box body steered round
    /// a circle whose target dips under the ground now and then, so it lands, slides and takes off again.
    /// </summary>
    private static (HeadlessHost Host, Rigidbody Body, Counter Counter) Flying()
    {
        Rigidbody? rb = null;
        Counter? counter = null;
        var h = Host(s =>
        {
            Terrain(s, 513, new Vector3(1000, 60, 1000), new Vector3(-500, -10, -500), (x, z) => 3f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.015f));
            for (int i = 0; i < 400; i++)
            {
                // Props spiral outwards in steps of 0.7 rad, with radii from 20 to 254 and heights
                // from 6 to 12.
                float a = i * 0.7f, r = 20 + (i % 40) * 6f;
                StaticBox(s, "Prop " + i, new Vector3(r * MathF.Cos(a), 6 + i % 7, r * MathF.Sin(a)), new Vector3(2, 3, 2));
            }
            for (int i = 0; i < 20; i++)
            {
                // Twenty gates stand 18 degrees apart on the 120 unit circle that the steering
                // target follows.
                float a = i * MathF.Tau / 20;
                StaticBox(s, "Gate " + i, new Vector3(120 * MathF.Cos(a), 4, 120 * MathF.Sin(a)), new Vector3(6, 6, 6), trigger: true);
            }
            rb = DynamicBox(s, "qav250", new Vector3(120, 5, 0), new Vector3(0.3f, 0.08f, 0.3f));
            rb.Drag = 0.8f;
            rb.AngularDrag = 30f;
            rb.MaxAngularVelocity = 55f;
            rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
            counter = rb.GameObject.AddComponent<Counter>();
        });
        return (h, rb!, counter!);
    }

    private static void Steer(Rigidbody rb, int step)
    {
        // The target moves 0.003 rad per step, so 3000 steps make about 9 rad, nearly one and a
        // half laps through the gates.
        float t = step * Dt * 0.15f;
        var target = new Vector3(120 * MathF.Cos(t), 3f + 4f * MathF.Sin(step * Dt * 0.9f), 120 * MathF.Sin(t));
        // A damped spring towards the target plus a lift that offsets half of the 40 gravity. The
        // spring supplies the other 20 only when the body hangs 5 below its target, which helps
        // bring it down to the ground.
        var force = (target - rb.Position) * 4f - rb.Velocity * 1.5f + new Vector3(0, 20, 0);
        // Multiplying by mass makes the gains above accelerations.
        rb.AddForce(force * rb.Mass);
        rb.AddRelativeTorque(new Vector3(0.01f, 0.02f * MathF.Sin(step * 0.05f), 0));
    }

    [Fact]
    public void A_flying_step_allocates_nothing_once_warmed_up()
    {
        var (h, rb, counter) = Flying();
        var physics = h.Scene.Physics;
        h.RunSteps(1);
        int step = 0;
        // The warm-up lets buffers grow and contacts occur before anything is measured.
        for (; step < 1000; step++) { Steer(rb, step); physics.Step(Dt); }
        long allocated = Allocations.Least(() =>
        {
            // The end is taken from the current step, so an invocation carries on with 2000
            // further steps and does not replay earlier ones.
            for (int end = step + 2000; step < end; step++) { Steer(rb, step); physics.Step(Dt); }
        });
        // Zero allocation would prove little if the body had never touched ground or crossed a
        // gate, so the run must show both.
        Assert.True(counter.Enters > 2 && counter.Stays > 10 && counter.Triggers > 2,
            $"the run should touch down and cross gates (enters {counter.Enters}, stays {counter.Stays}, triggers {counter.Triggers})");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Two_identical_runs_give_bit_identical_poses_and_velocities()
    {
        static ulong Run()
        {
            var (h, rb, _) = Flying();
            ulong hash = 1469598103934665603UL;
            // Hashing the raw bits catches differences that a tolerance would hide, and
            // multiplying after each xor makes the order of values matter.
            void Mix(float f) { hash ^= BitConverter.SingleToUInt32Bits(f); hash *= 1099511628211UL; }
            for (int i = 0; i < 500; i++)
            {
                Steer(rb, i);
                h.Scene.Physics.Step(Dt);
                var p = rb.Position; var q = rb.Rotation; var v = rb.Velocity; var w = rb.AngularVelocity;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
                Mix(v.X); Mix(v.Y); Mix(v.Z); Mix(w.X); Mix(w.Y); Mix(w.Z);
            }
            return hash;
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(80f)]
    [InlineData(100f)]
    public void Continuous_body_does_not_pass_a_thin_wall(float speed)
    {
        int through = 0;
        for (int shot = 0; shot < 20; shot++)
        {
            Rigidbody? rb = null;
            var h = Host(s =>
            {
                StaticBox(s, "Wall", new Vector3(0, 0, 10), new Vector3(20, 20, 0.2f));
                // Each shot shifts the start and turns the body, so the wall is met by varied
                // corners, edges and faces.
                rb = DynamicBox(s, "quad", new Vector3(-3 + shot * 0.3f, shot * 0.1f - 1, 0), new Vector3(0.3f, 0.08f, 0.3f));
                rb.UseGravity = false;
                rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
                rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(shot * 0.37f, shot * 0.21f, shot * 0.13f);
                rb.Velocity = new Vector3(0, 0, speed);
            });
            h.RunSteps(30);
            // The wall's middle is at z = 10; 30 steps last 0.6 s, enough for even the slowest
            // shot to travel 36 units if nothing stopped it.
            if (rb!.Position.Z > 10) through++;
        }
        Assert.Equal(0, through);
    }
}
