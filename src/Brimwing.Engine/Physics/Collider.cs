using System.Numerics;

namespace Brimwing.Engine;

/// <summary>Base of collision shapes. A trigger reports entries and never pushes.</summary>
public abstract class Collider : PhysicsComponent
{
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigid body this collider belongs to (on the same object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>The convex hull of a set of local points.</summary>
public sealed class ConvexHullCollider : Collider
{
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();
}

/// <summary>
/// A height grid: <see cref="Heights"/> holds resolution × resolution samples, 0 to 1 of <see cref="Size"/>.Y,
/// indexed [z * resolution + x] over x from 0 to Size.X and z from 0 to Size.Z, starting at the object's position.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    public int Resolution { get; set; }
    public float[] Heights { get; set; } = Array.Empty<float>();
    public Vector3 Size { get; set; } = new(1000, 100, 1000);

    /// <summary>Thickness below the surface that still counts as inside, so fast bodies cannot tunnel.</summary>
    public float Thickness { get; set; } = 15f;

    /// <summary>Height of the surface (world y) at a world x, z, by bilinear interpolation; NaN outside.</summary>
    public float SampleHeight(float worldX, float worldZ)
    {
        var origin = Transform.Position;
        float fx = (worldX - origin.X) / Size.X * (Resolution - 1);
        float fz = (worldZ - origin.Z) / Size.Z * (Resolution - 1);
        if (Resolution < 2 || fx < 0 || fz < 0 || fx > Resolution - 1 || fz > Resolution - 1) return float.NaN;
        int x0 = Math.Min((int)fx, Resolution - 2), z0 = Math.Min((int)fz, Resolution - 2);
        float tx = fx - x0, tz = fz - z0;
        float h00 = Heights[z0 * Resolution + x0], h10 = Heights[z0 * Resolution + x0 + 1];
        float h01 = Heights[(z0 + 1) * Resolution + x0], h11 = Heights[(z0 + 1) * Resolution + x0 + 1];
        float h = (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        return origin.Y + h * Size.Y;
    }
}
