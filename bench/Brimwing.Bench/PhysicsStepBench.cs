/*
 * Times the physics step alone by calling PhysicsWorld.Step directly, with no host frame around
 * it. Build registers a scene made wholly in code, loads it and hands back the host with the body
 * to be flown. From there two routes do the same work, the BenchmarkDotNet pair Setup and Step,
 * and the quick Measure. Both call Steer before a physics step, and the step number alone sets
 * where the target is, so runs follow the same course.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;

namespace Brimwing.Bench;

/// <summary>
/// One physics step of the flying scene's load: a 513² heightfield, 400 static boxes, 20 triggers and one box body
/// (the quad's collider) steered round a circle that dips to the ground now and then, so the body lands, slides,
/// takes off and crosses gates.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const float Dt = 0.02f;
    private HeadlessHost _host = null!;
    private Rigidbody _body = null!;
    private PhysicsWorld _physics = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _body) = Build();
        _physics = _host.Scene.Physics;
        // Warm up: first touches of new pairs allocate a little.
        for (_step = 0; _step < 2000; _step++) StepOnce();
    }

    [Benchmark]
    public void Step() => StepOnce();

    private void StepOnce()
    {
        Steer(_body, _step++);
        _physics.Step(Dt);
    }

    /// <summary>Runs the scene for a warm-up and then <paramref name="steps"/> measured steps.</summary>
    public static (double usPerStep, double bytesPerStep) Measure(int steps)
    {
        var (host, body) = Build();
        var physics = host.Scene.Physics;
        int i = 0;
        // The index runs on into the measured loop, so the target does not jump when timing
        // starts. The warm-up covers 2000 × 0.02 = 40 s of flight.
        for (; i < 2000; i++) { Steer(body, i); physics.Step(Dt); }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int n = 0; n < steps; n++, i++) { Steer(body, i); physics.Step(Dt); }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMicroseconds / steps, (double)bytes / steps);
    }

    private static (HeadlessHost, Rigidbody) Build()
    {
        // Assigned inside the scene callback, so it stays null until the scene is built; the rb!
        // on return relies on Load having got that far.
        Rigidbody? rb = null;
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, "PhysicsBench", s =>
        {
            s.Physics.Gravity = new Vector3(0, -40, 0);
            var terrain = s.CreateObject("Terrain");
            terrain.Transform.Position = new Vector3(-500, -10, -500);
            var hf = terrain.AddComponent<HeightfieldCollider>();
            const int res = 513;
            var heights = new float[res * res];
            for (int z = 0; z < res; z++)
                for (int x = 0; x < res; x++)
                {
                    float wx = -500 + x * 1000f / (res - 1), wz = -500 + z * 1000f / (res - 1);
                    // The wave spans 7 to 13 before the division by 60, the collider's height.
                    // With the terrain at y = -10 the ground lies between -3 and 3.
                    heights[z * res + x] = (3f * MathF.Sin(wx * 0.02f) * MathF.Cos(wz * 0.015f) + 10f) / 60f;
                }
            hf.Size = new Vector3(1000, 60, 1000);
            hf.Resolution = res;
            hf.Heights = heights;
            for (int i = 0; i < 400; i++)
            {
                // Forty radii from 20 to 254, reused every 40 boxes at another angle: box 41 gets
                // r = 26 and y = 12.
                float a = i * 0.7f, r = 20 + (i % 40) * 6f;
                var o = s.CreateObject("Prop " + i);
                o.Transform.Position = new Vector3(r * MathF.Cos(a), 6 + i % 7, r * MathF.Sin(a));
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 2);
            }
            for (int i = 0; i < 20; i++)
            {
                // Gates stand 18° apart on the 120 u circle that Steer follows, spanning y 1 to 7.
                float a = i * MathF.Tau / 20;
                var o = s.CreateObject("Gate " + i);
                o.Transform.Position = new Vector3(120 * MathF.Cos(a), 4, 120 * MathF.Sin(a));
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(6, 6, 6);
                b.IsTrigger = true;
            }
            var quad = s.CreateObject("qav250");
            quad.Transform.Position = new Vector3(120, 5, 0);
            quad.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.08f, 0.3f);
            rb = quad.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            rb.Drag = 0.8f;
            rb.AngularDrag = 30f;
            rb.MaxAngularVelocity = 55f;
            // At 120 × 0.15 = 18 u/s the target moves 0.36 u a step, more than the body's own
            // width.
            rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
            quad.AddComponent<ContactListener>();
        }), frameSeconds: Dt);
        host.Load(0);
        host.RunFrame();
        return (host, rb!);
    }

    private static void Steer(Rigidbody rb, int step)
    {
        float t = step * Dt * 0.15f;
        var target = new Vector3(120 * MathF.Cos(t), 3f + 4f * MathF.Sin(step * Dt * 0.9f), 120 * MathF.Sin(t));
        // A damped spring whose lift of 20 cancels half of gravity's 40, so at rest the body would
        // hang 20 / 4 = 5 u below the target. That sag brings it to the ground.
        var force = (target - rb.Position) * 4f - rb.Velocity * 1.5f + new Vector3(0, 20, 0);
        rb.AddForce(force * rb.Mass);
        rb.AddRelativeTorque(new Vector3(0.01f, 0.02f * MathF.Sin(step * 0.05f), 0));
    }

    /// <summary>Takes the contact and trigger callbacks, as the vehicle script does, without allocating.</summary>
    private sealed class ContactListener : Component
    {
        public int Events;
        public override void OnCollisionEnter(Collision collision) => Events++;
        public override void OnCollisionStay(Collision collision) => Events++;
        public override void OnTriggerEnter(Collider other) => Events++;
    }
}
