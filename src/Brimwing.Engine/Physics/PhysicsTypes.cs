using System.Numerics;

namespace Brimwing.Engine;

/// <summary>Base of the components the physics world tracks (bodies and colliders).</summary>
public abstract class PhysicsComponent : Component
{
}

/// <summary>One contact point: where, and the normal pointing from the other surface towards this body.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact report delivered to the body's components.</summary>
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
}

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic }

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
}
