using System.Numerics;

namespace Brimwing.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in the object's local axes, before scale.</summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }
}
