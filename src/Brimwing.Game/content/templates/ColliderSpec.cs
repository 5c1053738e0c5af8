using System.Numerics;

namespace Brimwing.Game.Content.Templates;

/// <summary>A collider to attach: box uses Size, sphere Radius, capsule Radius and Height, hull Points (shared, never mutated).</summary>
internal readonly record struct ColliderSpec(ColliderKind Kind, Vector3 Center, Vector3 Size, float Radius, float Height, Vector3[]? Points, bool Trigger)
{
    public Collider Create() => Kind switch
    {
        ColliderKind.Box => new BoxCollider { Center = Center, Size = Size, IsTrigger = Trigger },
        ColliderKind.Sphere => new SphereCollider { Center = Center, Radius = Radius, IsTrigger = Trigger },
        ColliderKind.Capsule => new CapsuleCollider { Center = Center, Radius = Radius, Height = Height, IsTrigger = Trigger },
        _ => new ConvexHullCollider { Points = Points!, IsTrigger = Trigger },
    };
}
