using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>The convex hull of a set of local points (scaled by the object's scale).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>Local points; assign a new array (or call <see cref="PointsChanged"/>) after editing.</summary>
    public Vector3[] Points { get => _points; set { _points = value ?? Array.Empty<Vector3>(); Changed(); } }

    public void PointsChanged() => Changed();
}
