namespace Brimwing.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius before scale; a non-uniform scale uses its largest component.</summary>
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
}
