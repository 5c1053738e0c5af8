using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimwing.Engine.Physics;

/// <summary>The Jitter shape of a collider at a scale, with the points its heightfield contacts are sampled at.</summary>
internal static class ShapeFactory
{
    /// <summary>
    /// The Jitter shape for a collider, centred on its origin, with the probes in the collider's frame; null with a
    /// <paramref name="problem"/> for a collider that would have no volume.
    /// </summary>
    /// <remarks>
    /// The heightfield probes are made only when <paramref name="probes"/> asks for them: only a part of a body ever
    /// meets a heightfield, so a static collider (most of a level: thousands of them) goes without.
    /// </remarks>
    public static RigidBodyShape? Make(Collider col, Vector3 scale, ShapeRecord rec, HullShapeCache hulls, out string? problem, bool probes = true)
    {
        const float tiny = 1e-4f;
        problem = null;
        rec.ProbeRadius = 0;
        rec.BoxHalfExtents = Vector3.Zero;
        rec.Probes = null;
        switch (col)
        {
            case BoxCollider box:
            {
                var size = Vector3.Max(Abs(box.Size) * scale, new Vector3(tiny));
                var h = size * 0.5f;
                rec.BoxHalfExtents = h;
                if (probes)
                {
                    rec.Probes = new Vector3[8];
                    for (int i = 0; i < 8; i++)
                        rec.Probes[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                }
                return new BoxShape(size);
            }
            case SphereCollider sphere:
            {
                float r = MathF.Max(MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), tiny);
                if (probes) rec.Probes = new[] { Vector3.Zero };
                rec.ProbeRadius = r;
                return new SphereShape(r);
            }
            case CapsuleCollider cap:
            {
                float r = MathF.Max(MathF.Abs(cap.Radius) * MathF.Max(scale.X, scale.Z), tiny);
                float length = MathF.Max(0f, MathF.Abs(cap.Height) * scale.Y - 2f * r);
                if (probes) rec.Probes = new[] { new Vector3(0, -length * 0.5f, 0), new Vector3(0, length * 0.5f, 0) };
                rec.ProbeRadius = r;
                return new CapsuleShape(r, length);
            }
            case ConvexHullCollider hull:
            {
                if (hull.Points.Length < 4) return null;
                if (probes) rec.Probes = new Vector3[hull.Points.Length];
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int i = 0; i < hull.Points.Length; i++)
                {
                    var p = hull.Points[i] * scale;
                    if (probes) rec.Probes![i] = p;
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                // A zero or near-zero scale (a shared level's 0,0,0 or 0.72,0,0.72) flattens the hull: it has no volume
                // to collide with, and the physics engine refuses it.
                var extent = max - min;
                if (!(extent.X >= tiny && extent.Y >= tiny && extent.Z >= tiny))
                {
                    rec.Probes = null;
                    problem = "its convex hull has no volume at scale " + scale.ToString("G3", System.Globalization.CultureInfo.InvariantCulture);
                    return null;
                }
                try { return hulls.Get(hull.Points, scale); }
                catch (ArgumentException) { return null; }
            }
        }
        return null;
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
