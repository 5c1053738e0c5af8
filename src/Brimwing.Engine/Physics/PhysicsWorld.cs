using System.Numerics;

namespace Brimwing.Engine;

/// <summary>The scene's physics: bodies, colliders, gravity, ray casts and contact reports.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void OnComponentAdded(PhysicsComponent c) { }
    internal void OnComponentEnabled(PhysicsComponent c) { }
    internal void OnComponentDisabled(PhysicsComponent c) { }

    internal void Step(float dt) { }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null)
    {
        hit = default;
        return false;
    }

    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, Rigidbody? ignore = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(from, d / len, out hit, len, ignore);
    }

    public void Dispose() { }
}
