using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>Base of the components the physics world tracks (bodies and colliders).</summary>
public abstract class PhysicsComponent : Component
{
}

/// <summary>
/// One contact point: where (midway between the two surfaces), the unit normal pointing from the other surface
/// towards this body, and the separation along it (negative while the surfaces overlap).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact report delivered to the body's components. The physics world reuses these objects: one passed to a
/// callback is valid only during that callback; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new();

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;

    /// <summary>Velocity of this body relative to the other, before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Count;
    public ContactPoint GetContact(int i) => _contacts[i];

    internal List<ContactPoint> ContactList => _contacts;

    internal void Reset(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        _contacts.Clear();
    }
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic }

/// <summary>
/// Result of a ray cast: the first surface hit, at <see cref="Distance"/> along the (unit) direction. A ray that
/// starts inside a shape hits it at distance 0 with a zero normal.
/// </summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
}
