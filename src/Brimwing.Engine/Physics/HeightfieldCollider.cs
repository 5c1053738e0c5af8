using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>
/// A height grid: <see cref="Heights"/> holds resolution × resolution samples, 0 to 1 of <see cref="Size"/>.Y,
/// indexed [z * resolution + x] over x from 0 to Size.X and z from 0 to Size.Z, starting at the object's position.
/// The surface is made of two triangles per grid cell, split along the diagonal from the cell's (x0, z0) corner to
/// its (x1, z1) corner; collisions, ray casts and <see cref="SampleHeight"/> all use that surface (a renderer
/// that meshes the grid should split cells the same way). The grid is axis-aligned: the object's rotation is
/// ignored; its position places the grid and its <see cref="Transform.LossyScale"/> scales <see cref="Size"/>.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    private int _resolution;
    private float[] _heights = Array.Empty<float>();
    private Vector3 _size = new(1000, 100, 1000);
    private float _thickness = 15f;

    public int Resolution { get => _resolution; set { if (_resolution != value) { _resolution = value; Changed(); } } }

    /// <summary>The samples; assign a new array (or call <see cref="HeightsChanged"/>) after editing.</summary>
    public float[] Heights { get => _heights; set { _heights = value ?? Array.Empty<float>(); Changed(); } }

    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    /// <summary>Thickness below the surface that still counts as inside, so fast bodies cannot tunnel.</summary>
    public float Thickness { get => _thickness; set { if (_thickness != value) { _thickness = value; Changed(); } } }

    public void HeightsChanged() => Changed();

    /// <summary>Size in world units (Size × scale).</summary>
    public Vector3 WorldSize => _size * Transform.LossyScale;

    /// <summary>Height of the surface (world y) at a world x, z; NaN outside the grid.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        var g = HeightfieldGrid.From(this);
        return g.Valid && g.Sample(worldX, worldZ, out float h, out _) ? h : float.NaN;
    }
}
