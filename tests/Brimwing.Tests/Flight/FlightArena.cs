using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>
/// A small arena without a level: a ground slab with its top at y = 0, a wall across +x at x = 10, a water slab
/// (named as the level object is) at z ≥ 20, and a LOS camera. The quad is the flying scene's, on USB input.
/// </summary>
internal static class FlightArena
{
    private const int ArenaScene = 40;

    /// <param name="prefs">Preferences stored before the scene loads; the input is the USB controller.</param>
    public static HeadlessHost Create(Vector3 quadPosition, Quaternion quadRotation, Vector3 velocity, params (string Key, int Value)[] prefs) =>
        Create(1, quadPosition, quadRotation, velocity, prefs);

    /// <param name="setUp">Runs on the fresh runtime before the arena loads, in place of choosing the USB controller.</param>
    public static HeadlessHost Create(Vector3 quadPosition, Quaternion quadRotation, Vector3 velocity, Action<EngineRuntime> setUp) =>
        Create(1, quadPosition, quadRotation, velocity, setUp, []);

    /// <param name="seed">Seed of the game's random numbers.</param>
    public static HeadlessHost Create(ulong seed, Vector3 quadPosition, Quaternion quadRotation, Vector3 velocity, params (string Key, int Value)[] prefs) =>
        Create(seed, quadPosition, quadRotation, velocity, null, prefs);

    private static HeadlessHost Create(ulong seed, Vector3 quadPosition, Quaternion quadRotation, Vector3 velocity,
        Action<EngineRuntime>? setUp, (string Key, int Value)[] prefs)
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(ArenaScene, "Arena", s => Build(s, quadPosition, quadRotation, velocity)), frameSeconds: 0.02, seed: seed);
        if (setUp != null) setUp(h.Runtime);
        else h.Prefs.SetInt("keyboardinput", 0);
        foreach (var (k, v) in prefs) h.Prefs.SetInt(k, v);
        h.Load(ArenaScene);
        return h;
    }

    private static void Build(Scene s, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        Box(s, "Ground", new Vector3(0, -1, 0), new Vector3(200, 2, 200));
        Box(s, "Wall", new Vector3(10.5f, 5, 0), new Vector3(1, 10, 40));
        Box(s, addforce.WaterObjectName, new Vector3(0, 0.1f, 30), new Vector3(40, 0.2f, 20));
        s.CreateObject("CameraGround").AddComponent<Camera>();
        var quad = s.CreateObject("qav250");
        quad.Transform.Position = position;
        quad.Transform.Rotation = rotation;
        var body = quad.AddComponent<Rigidbody>();
        QuadPhysics.Configure(body);
        body.Velocity = velocity;
        quad.AddComponent(new BoxCollider { Size = QuadPhysics.ColliderSize });
        for (int i = 0; i < 5; i++) quad.AddComponent(new AudioSource { Loop = i is 0 or 1 or 3 });
        FlightModelContent.Build(s, quad);
    }

    private static void Box(Scene s, string name, Vector3 centre, Vector3 size)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = centre;
        o.AddComponent(new BoxCollider { Size = size });
    }
}
