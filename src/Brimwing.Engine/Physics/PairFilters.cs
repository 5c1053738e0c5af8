using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Brimwing.Engine.Physics;

/// <summary>
/// Which shape pairs the Jitter world may form and solve. The tree filter runs once per new pair: no pairs within a
/// body, with triggers or kinematic bodies, or between statics. The broad-phase filter runs every step for every
/// overlapping pair: a pair with a heightfield gets the heightfield's own contacts and goes no further.
/// </summary>
internal sealed class PairFilters : IBroadPhaseFilter
{
    private readonly PhysicsRegistry _r;

    // PERF: the heightfield pairs of a step are kept in a list reused from step to step.
    private readonly List<(HeightfieldProxy Ground, ShapeRecord Shape)> _groundPairs = new();

    public PairFilters(PhysicsRegistry registry) => _r = registry;

    /// <summary>Decides once per new pair in the tree: no pairs within a body, with triggers or kinematic bodies, or between statics.</summary>
    public bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            if (sa.RigidBody == sb.RigidBody) return false;
            // PERF: overlapping statics (props standing in one another) would otherwise sit in the pair set and go
            // through the narrow phase every step.
            if (sa.RigidBody?.MotionType != MotionType.Dynamic && sb.RigidBody?.MotionType != MotionType.Dynamic) return false;
            if (!_r.ById.TryGetValue(sa.ShapeId, out var ra) || !_r.ById.TryGetValue(sb.ShapeId, out var rb)) return true;
            return !ra.IsTrigger && !rb.IsTrigger && !ra.IsKinematic && !rb.IsKinematic;
        }
        var other = a is HeightfieldProxy ? b : a;
        return other is RigidBodyShape s && TouchesGround(s) != null;
    }

    /// <summary>Runs every step for every overlapping pair: heightfield pairs get our own contacts and go no further.</summary>
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var hf = a as HeightfieldProxy ?? b as HeightfieldProxy;
        if (hf == null) return true;
        var other = ReferenceEquals(hf, a) ? b : a;
        if (other is RigidBodyShape s && TouchesGround(s) is { } rec)
        {
            hf.Collide(rec, _r.StepDt);
            _groundPairs.Add((hf, rec));
        }
        return false;
    }

    /// <summary>The record of a solid part of a dynamic body (what a heightfield collides with), or null.</summary>
    private ShapeRecord? TouchesGround(RigidBodyShape s) => _r.Solid(s.ShapeId) is { Owner: not null } rec ? rec : null;

    /// <summary>Before the Jitter step: no heightfield pairs yet.</summary>
    public void BeginStep() => _groundPairs.Clear();

    /// <summary>After the Jitter step: each body part that met a heightfield is pushed back out of it.</summary>
    public void EndStep()
    {
        for (int i = 0; i < _groundPairs.Count; i++) _groundPairs[i].Ground.Depenetrate(_groundPairs[i].Shape);
    }
}
