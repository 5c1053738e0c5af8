/*
 * Supplies the scenes and helper components that the physics tests share. A test passes a build
 * callback to the host helper, which registers it as scene 0 and loads it, so the returned host
 * already holds the objects the callback made. The remaining helpers create terrain, static boxes
 * and dynamic boxes inside such a callback or later on a live scene. Two components attach to
 * bodies: one logs callbacks for later assertions, the other pushes its body each step.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Tests.Physics;

/// <summary>Builds one-scene hosts for physics tests: one frame is one 0.02 s step.</summary>
internal static class PhysicsFixture
{
    public const float Dt = 0.02f;

    public static HeadlessHost Host(Action<Scene> build, float gravityY = -40f)
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "Physics", s =>
        {
            // Gravity is set before the callback runs, so a callback can still override it.
            s.Physics.Gravity = new Vector3(0, gravityY, 0);
            build(s);
        }), frameSeconds: Dt);
        h.Load(0);
        return h;
    }

    /// <summary>A heightfield of res² samples over size, origin at (x0, y0, z0), heights from a function of world x, z.</summary>
    public static HeightfieldCollider Terrain(Scene s, int res, Vector3 size, Vector3 origin, Func<float, float, float> worldHeight)
    {
        var o = s.CreateObject("Terrain");
        o.Transform.Position = origin;
        var hf = o.AddComponent<HeightfieldCollider>();
        var heights = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                // Dividing by res - 1 puts the last sample exactly on the far edge, so res must be
                // at least 2. With 65 samples over 128 units the spacing is 2.
                float wx = origin.X + x * size.X / (res - 1), wz = origin.Z + z * size.Z / (res - 1);
                // Samples are stored row by row along x, as fractions of size.Y above the origin.
                // With origin.Y -50 and size.Y 100, a world height of 0 becomes 0.5.
                heights[z * res + x] = (worldHeight(wx, wz) - origin.Y) / size.Y;
            }
        hf.Size = size;
        hf.Resolution = res;
        hf.Heights = heights;
        return hf;
    }

    public static GameObject StaticBox(Scene s, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public static Rigidbody DynamicBox(Scene s, string name, Vector3 position, Vector3 size, float mass = 0.5f)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.05f;
        return rb;
    }

    /// <summary>The eight world corners of a box collider's object (unit rotation and scale of the collider object assumed).</summary>
    public static IEnumerable<Vector3> Corners(Transform t, Vector3 size)
    {
        var h = size * 0.5f;
        // Bits 0, 1 and 2 of i pick the sign of x, y and z, so i = 5 gives (+, -, +).
        for (int i = 0; i < 8; i++)
            yield return t.TransformPoint(new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
    }
}

/// <summary>Records the contact and trigger callbacks an object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<(string Other, Vector3 Normal, Vector3 RelativeVelocity, int Points)> Enters = new();
    public readonly List<(string Other, Vector3 Normal)> Stays = new();
    public readonly List<string> Triggers = new();

    /// <summary>
    /// Only the first contact's normal is kept; a collision without contacts records a zero normal
    /// instead of indexing into nothing.
    /// </summary>
    public override void OnCollisionEnter(Collision c) =>
        Enters.Add((c.GameObject.Name, c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero, c.RelativeVelocity, c.ContactCount));

    public override void OnCollisionStay(Collision c) =>
        Stays.Add((c.GameObject.Name, c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero));

    public override void OnTriggerEnter(Collider other) => Triggers.Add(other.GameObject.Name);
}

/// <summary>Applies a constant world force and torque every step.</summary>
internal sealed class ConstantPush : Component
{
    public Vector3 Force { get; set; }
    public Vector3 Torque { get; set; }
    public Vector3 RelativeTorque { get; set; }
    public override void FixedUpdate()
    {
        // The component must sit on an object that has a Rigidbody, or the first call below
        // throws.
        var rb = GameObject.GetComponent<Rigidbody>()!;
        rb.AddForce(Force);
        rb.AddTorque(Torque);
        rb.AddRelativeTorque(RelativeTorque);
    }
}
