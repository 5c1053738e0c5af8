using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>
/// Base of collision shapes. A trigger reports entries and never pushes.
/// Shapes are built from the collider's settings and the object's <see cref="Transform.LossyScale"/> before the
/// next physics step (or ray cast); changing a setting rebuilds the shape.
/// A collider on an object with a <see cref="Rigidbody"/>, or below one, is a part of that body; any other collider is static.
/// </summary>
public abstract class Collider : PhysicsComponent
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Incremented by every setting change; the physics world rebuilds the shape when it differs from what it built.</summary>
    internal int ShapeVersion;

    /// <summary>The physics world's record of this collider while it is built.</summary>
    internal object? WorldRecord;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; Changed(); } }
    }

    protected void Changed()
    {
        ShapeVersion++;
        if (WorldRecord is ShapeRecord rec) GameObject.Scene.Physics.QueueCheck(rec);
    }
}
