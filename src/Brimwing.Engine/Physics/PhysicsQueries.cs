using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimwing.Engine.Physics;

/// <summary>
/// Ray and sweep casts through the Jitter world's tree. Triggers, kinematic bodies and an ignored body's shapes are
/// passed through; heightfields answer rays (they sweep nothing: a box sweep is a body's guard against thin walls).
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsRegistry _r;

    // PERF: the filters are made once and read the ignored body from a field, so casts allocate nothing.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private JBody? _ignore;

    public PhysicsQueries(PhysicsRegistry registry)
    {
        _r = registry;
        _rayPre = RayPreFilter;
        _sweepPre = SweepPreFilter;
    }

    /// <summary>
    /// The first solid surface along the unit direction <paramref name="dir"/> (see <see cref="PhysicsWorld.Raycast"/>);
    /// the shapes must be up to date.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, out RaycastHit hit, float maxDistance, JBody? ignore)
    {
        hit = default;
        _ignore = ignore;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? _r.World.DynamicTree.RayCast(origin, dir, _rayPre, null, out proxy, out normal, out lambda)
            : _r.World.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _ignore = null;
        if (!ok || proxy == null) return false;
        ShapeRecord? rec = proxy switch
        {
            HeightfieldProxy h => h.Record,
            RigidBodyShape s => _r.ById.GetValueOrDefault(s.ShapeId),
            _ => null,
        };
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        hit.Collider = rec?.Collider;
        return true;
    }

    /// <summary>
    /// Sweeps a box (half extents, orientation, start) along <paramref name="dir"/> (the whole of it, λ from 0 to 1)
    /// past <paramref name="ignore"/>'s own shapes: the normal and λ of the first solid shape met, if any.
    /// </summary>
    public bool SweepBox(JVector half, JQuaternion rot, JVector pos, JVector dir, JBody ignore, out JVector normal, out float lambda)
    {
        _ignore = ignore;
        bool hit = _r.World.DynamicTree.SweepCastBox(half, rot, pos, dir, 1f, _sweepPre, null,
            out _, out _, out _, out normal, out lambda);
        _ignore = null;
        return hit;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is HeightfieldProxy h) return !h.Record.IsTrigger;
        if (proxy is not RigidBodyShape s) return false;
        if (_ignore != null && s.RigidBody == _ignore) return false;
        return _r.Solid(s.ShapeId) != null;
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (s.RigidBody == _ignore) return false;
        return _r.Solid(s.ShapeId) != null;
    }
}
