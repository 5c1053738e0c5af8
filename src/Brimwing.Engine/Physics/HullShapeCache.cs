using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimwing.Engine.Physics;

/// <summary>
/// Convex hull shapes by point set and scale, kept for the whole run by the runtime.
/// <para>
/// A Jitter point cloud works out its mass, centre and inertia when it is made: a few hundred microseconds to a
/// millisecond for one hull, so a level of rocks, trees and buildings spent tens of milliseconds in its first step,
/// again on every reload after a crash. Every object of one template shares the template's point array, so the
/// first hull made for an array and a scale is kept and each later one is a clone of it, which copies the
/// computed properties. A clone is a shape of its own (its own id, free to join a body).
/// </para>
/// <para>
/// Points may be edited in place (<see cref="ConvexHullCollider.PointsChanged"/>): an entry remembers the points it
/// was made from and is made again when they differ.
/// </para>
/// </summary>
internal sealed class HullShapeCache
{
    /// <summary>Hulls kept at most; past it the cache starts again (a long session of many levels).</summary>
    public const int MaxEntries = 4096;

    private sealed class Entry(Vector3[] points)
    {
        public Vector3[] Points = points;
        public readonly Dictionary<Vector3, PointCloudShape> ByScale = new();
    }

    // Keyed by the array itself, so arrays nobody uses any more take their entries with them.
    private ConditionalWeakTable<Vector3[], Entry> _byPoints = new();
    private int _count;

    /// <summary>Hulls made (not cloned) so far.</summary>
    public int Made { get; private set; }

    /// <summary>
    /// A new shape for the hull of <paramref name="points"/> each multiplied by <paramref name="scale"/>. Throws as
    /// Jitter does for points that span no volume (nothing is kept for them).
    /// </summary>
    public PointCloudShape Get(Vector3[] points, Vector3 scale)
    {
        if (!_byPoints.TryGetValue(points, out var entry))
        {
            entry = new Entry((Vector3[])points.Clone());
            _byPoints.Add(points, entry);
        }
        else if (!points.AsSpan().SequenceEqual(entry.Points))
        {
            _count -= entry.ByScale.Count;
            entry.ByScale.Clear();
            entry.Points = (Vector3[])points.Clone();
        }
        if (entry.ByScale.TryGetValue(scale, out var kept)) return (PointCloudShape)kept.Clone();

        var scaled = new JVector[points.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = points[i] * scale;
        var made = new PointCloudShape(scaled);
        Made++;
        if (_count >= MaxEntries)
        {
            _byPoints = new ConditionalWeakTable<Vector3[], Entry>();
            _count = 0;
            entry = new Entry(entry.Points);
            _byPoints.Add(points, entry);
        }
        entry.ByScale[scale] = made;
        _count++;
        return (PointCloudShape)made.Clone();
    }
}
