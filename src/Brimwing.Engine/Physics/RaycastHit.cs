using System.Numerics;

namespace Brimwing.Engine.Physics;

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
