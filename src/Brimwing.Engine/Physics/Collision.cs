using System.Numerics;

namespace Brimwing.Engine.Physics;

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
