using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimwing.Engine.Physics;

/// <summary>
/// A heightfield in Jitter's dynamic tree: one proxy covering the whole grid. Jitter cannot collide it itself,
/// so the world's broad-phase filter hands each overlapping body shape to <see cref="Collide"/>, which samples
/// the surface under the shape's probe points (box corners, sphere and capsule bottoms, hull points) at their
/// positions predicted one step ahead and registers up to four contacts along the surface normal. The predicted
/// test turns a fast fall into a speculative contact before the body reaches the surface, so nothing tunnels.
/// </summary>
internal sealed class HeightfieldProxy : IDynamicTreeProxy, IRayCastable
{
    /// <summary>How far above the highest sample the proxy reaches, so fast bodies pair with it in time (500 u/s at 0.02 s).</summary>
    public const float ReachAbove = 10f;

    /// <summary>Predicted separation below which a probe registers a (speculative) contact.</summary>
    public const float ContactMargin = 0.05f;

    private readonly World _world;
    private readonly HeightfieldGrid _grid;
    private readonly float _thickness, _minY, _maxY;
    private readonly JBoundingBox _box;

    // PERF: fixed scratch for the four deepest probes, reused by every call.
    private readonly float[] _bestDepth = new float[4];
    private readonly Vector3[] _bestPoint = new Vector3[4];
    private readonly Vector3[] _bestNormal = new Vector3[4];

    public HeightfieldProxy(World world, HeightfieldGrid grid, float thickness, JBody body, ShapeRecord record)
    {
        _world = world;
        _grid = grid;
        _thickness = MathF.Max(0.01f, thickness);
        Body = body;
        Record = record;
        Id = World.RequestId();
        grid.HeightRange(out float min, out float max);
        _minY = min - _thickness;
        _maxY = max + 1e-3f;
        var o = grid.Origin;
        _box = new JBoundingBox(new JVector(o.X, _minY, o.Z), new JVector(o.X + grid.SizeX, max + ReachAbove, o.Z + grid.SizeZ));
    }

    /// <summary>The static body that stands for the ground in contacts (it has no shapes of its own).</summary>
    public JBody Body { get; }
    public ShapeRecord Record { get; }

    /// <summary>The id that stands for this heightfield in arbiter keys.</summary>
    public ulong Id { get; }

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => _box;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        bool hit = _grid.RayCast(origin, direction, float.PositiveInfinity, _thickness, _minY, _maxY, out lambda, out var n);
        normal = n;
        return hit;
    }

    /// <summary>Registers the contacts of one body shape against the surface for the coming step.</summary>
    public void Collide(ShapeRecord shape, float dt)
    {
        var probes = shape.Probes;
        if (probes == null || probes.Length == 0) return;
        var jb = shape.Jitter!.RigidBody;
        if (jb == null) return;
        Vector3 pos = jb.Position;
        Quaternion rot = jb.Orientation;
        Vector3 v = jb.Velocity;
        Vector3 w = jb.AngularVelocity;
        float radius = shape.ProbeRadius;

        int count = 0;
        for (int i = 0; i < probes.Length; i++)
        {
            var r = Vector3.Transform(probes[i], rot);
            var c = pos + r;
            var predicted = c + (v + Vector3.Cross(w, r)) * dt;
            if (!_grid.Sample(predicted.X, predicted.Z, out float h, out var n)) continue;
            var q = new Vector3(predicted.X, h, predicted.Z);
            float dNow = Vector3.Dot(c - q, n) - radius;
            float dPred = Vector3.Dot(predicted - q, n) - radius;
            if (dPred > ContactMargin && dNow > ContactMargin) continue;
            // A point far below the surface is under the ground (a cave, the far side): not ours to push.
            if (dNow < -_thickness) continue;
            Insert(ref count, dNow, c - n * radius, n);
        }

        float allowed = ContactData.Contact.AllowedPenetration;
        for (int i = 0; i < count; i++)
        {
            JVector onBody = _bestPoint[i];
            var n = _bestNormal[i];
            // The ground point sits on the surface raised by the allowed penetration, so a body at rest
            // settles on the true surface instead of sinking into it by that much.
            JVector onGround = _bestPoint[i] + n * (allowed - _bestDepth[i]);
            JVector jn = n;
            _world.RegisterContact(Id, shape.Jitter!.ShapeId, Body, jb, onGround, onBody, jn);
        }
    }

    /// <summary>Deepest a probe may end a step below the surface before <see cref="Depenetrate"/> lifts the body.</summary>
    public const float DepenetrateTolerance = 0.02f;

    /// <summary>
    /// The backstop after the solve: a hard corner impact can spin a light body so fast within one step that a
    /// corner ends up well below the surface (the contacts are linearised at the start of the step). When the
    /// deepest probe is more than <see cref="DepenetrateTolerance"/> below, the body is lifted along that normal
    /// to just under the surface and loses its velocity into the ground.
    /// </summary>
    public void Depenetrate(ShapeRecord shape)
    {
        var probes = shape.Probes;
        var jb = shape.Jitter?.RigidBody;
        if (probes == null || jb == null) return;
        Vector3 pos = jb.Position;
        Quaternion rot = jb.Orientation;
        float radius = shape.ProbeRadius;
        float deepest = 0;
        Vector3 normal = Vector3.UnitY;
        for (int i = 0; i < probes.Length; i++)
        {
            var c = pos + Vector3.Transform(probes[i], rot);
            if (!_grid.Sample(c.X, c.Z, out float h, out var n)) continue;
            float d = Vector3.Dot(c - new Vector3(c.X, h, c.Z), n) - radius;
            if (d < deepest && d > -_thickness) { deepest = d; normal = n; }
        }
        if (deepest > -DepenetrateTolerance) return;
        jb.Position = pos + normal * (-deepest - ContactData.Contact.AllowedPenetration * 0.5f);
        Vector3 v = jb.Velocity;
        float into = Vector3.Dot(v, normal);
        if (into < 0) jb.Velocity = v - normal * into;
    }

    private void Insert(ref int count, float depth, Vector3 point, Vector3 normal)
    {
        int slot;
        if (count < 4) slot = count++;
        else
        {
            slot = 0;
            for (int k = 1; k < 4; k++) if (_bestDepth[k] > _bestDepth[slot]) slot = k;
            if (_bestDepth[slot] <= depth) return;
        }
        _bestDepth[slot] = depth;
        _bestPoint[slot] = point;
        _bestNormal[slot] = normal;
    }
}
