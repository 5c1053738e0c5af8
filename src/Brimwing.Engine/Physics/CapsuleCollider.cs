namespace Brimwing.Engine.Physics;

/// <summary>A capsule along the local y axis: <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    /// <summary>Radius before scale; scaled by the larger of the x and z scale.</summary>
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }

    /// <summary>Full length along local y including the caps, before scale (y scale); never shorter than two radii.</summary>
    public float Height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }
}
