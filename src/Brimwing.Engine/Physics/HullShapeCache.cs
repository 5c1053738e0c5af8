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
/// Each hull is worked out by Jitter itself at its own scale: the centre it finds is where its collision tests start,
/// so a hull scaled from another one (the same in exact arithmetic) would meet the quad a few bits differently, and a
/// replay recorded before would no longer fly the same. The cost is paid once per template and scale in a run:
/// what the scene before used is always kept, so a reload finds every hull of its level made (a level of thousands
/// of objects, each at a scale of its own, included); only past <see cref="DefaultSweepAbove"/> hulls, at a scene's start,
/// are those that neither of the last two scenes used let go.
/// </para>
/// <para>
/// Points may be edited in place (<see cref="ConvexHullCollider.PointsChanged"/>): an entry remembers the points it
/// was made from and is made again when they differ.
/// </para>
/// </summary>
internal sealed class HullShapeCache
{
    /// <summary>Hulls kept before a scene's start lets go of those the last two scenes did not use.</summary>
    public const int DefaultSweepAbove = 16384;

    private readonly int _sweepAbove;

    public HullShapeCache(int sweepAbove = DefaultSweepAbove) => _sweepAbove = sweepAbove;

    private sealed class Kept(PointCloudShape shape, int scene)
    {
        public readonly PointCloudShape Shape = shape;
        public int LastScene = scene;
    }

    private sealed class Entry(Vector3[] points)
    {
        public Vector3[] Points = points;
        public readonly Dictionary<Vector3, Kept> ByScale = new();
    }

    // Keyed by the array itself, so arrays nobody uses any more take their entries with them.
    private readonly ConditionalWeakTable<Vector3[], Entry> _byPoints = new();
    private readonly List<Vector3> _stale = new();
    private int _count;
    private int _scene;

    /// <summary>Hulls made (not cloned) so far.</summary>
    public int Made { get; private set; }

    /// <summary>Hulls kept now.</summary>
    public int Count => _count;

    /// <summary>A scene starts: past the sweep limit, the hulls that the last two scenes did not use are let go.</summary>
    public void BeginScene()
    {
        _scene++;
        if (_count <= _sweepAbove) return;
        foreach (var (_, entry) in _byPoints)
        {
            _stale.Clear();
            foreach (var (scale, kept) in entry.ByScale)
                if (kept.LastScene < _scene - 1) _stale.Add(scale);
            foreach (var scale in _stale) entry.ByScale.Remove(scale);
            _count -= _stale.Count;
        }
        _stale.Clear();
    }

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
        if (entry.ByScale.TryGetValue(scale, out var kept))
        {
            kept.LastScene = _scene;
            return (PointCloudShape)kept.Shape.Clone();
        }

        var scaled = new JVector[points.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = points[i] * scale;
        var made = new PointCloudShape(scaled);
        Made++;
        entry.ByScale[scale] = new Kept(made, _scene);
        _count++;
        return (PointCloudShape)made.Clone();
    }
}
