using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimwing.Engine.Physics;

/// <summary>
/// Keeps the Jitter world in step with the scene's physics components: a record for each enabled collider and rigid
/// body, and before each step (and each query) the shapes and bodies whose settings, placement, owner, kind or mass
/// changed built again or moved. Static colliders get one static Jitter body each, put to sleep at once so that the
/// step never visits them; the parts of a rigid body are shapes of its Jitter body.
/// </summary>
internal sealed class BodySync
{
    private readonly PhysicsRegistry _r;
    private readonly ContactDispatch _contacts;
    private readonly PairFilters _filters;
    private bool _structureDirty;

    // PERF: colliders are re-checked only when something about them changed, never all of them every step:
    // records whose settings changed or that are new, and objects moved since the last step that carry colliders
    // (the transforms report moves of objects whose subtree holds any; see GameObject.CollidersInSubtree).
    private readonly List<ShapeRecord> _toCheck = new();
    private readonly List<GameObject> _moved = new();

    /// <summary>Colliders left without a shape in the current build, and how many of them are named in the log.</summary>
    private int _shapeProblemCount;
    private const int ShapeProblemsNamed = 3;

    public BodySync(PhysicsRegistry registry, ContactDispatch contacts, PairFilters filters)
    {
        _r = registry;
        _contacts = contacts;
        _filters = filters;
    }

    /// <summary>Set while the step writes the bodies' poses back: a body's own moves need no re-placing.</summary>
    public bool WritingBack { get; set; }

    /// <summary>Forgets what is queued (the world is being disposed).</summary>
    public void Clear()
    {
        _toCheck.Clear();
        _moved.Clear();
    }

    // ---- registration -----------------------------------------------------------------------

    public void OnComponentEnabled(PhysicsComponent c)
    {
        if (_r.Disposed) return;
        switch (c)
        {
            case Collider col when col.WorldRecord == null:
                var rec = new ShapeRecord(col);
                col.WorldRecord = rec;
                _r.Colliders.Add(rec);
                CountCollider(col.GameObject, +1);
                QueueCheck(rec);
                break;
            case Rigidbody rb when rb.WorldRecord == null:
                var body = new BodyRecord(rb);
                rb.WorldRecord = body;
                _r.Bodies.Add(body);
                CreateBody(body);
                _structureDirty = true;
                break;
        }
    }

    public void OnComponentDisabled(PhysicsComponent c)
    {
        if (_r.Disposed) return;
        switch (c)
        {
            case Collider col when col.WorldRecord is ShapeRecord rec:
                Unbuild(rec);
                _r.Colliders.Remove(rec);
                col.WorldRecord = null;
                CountCollider(col.GameObject, -1);
                break;
            case Rigidbody rb when rb.WorldRecord is BodyRecord body:
                DestroyBody(body);
                _r.Bodies.Remove(body);
                rb.WorldRecord = null;
                _structureDirty = true;
                break;
        }
    }

    private static void CountCollider(GameObject o, int delta)
    {
        for (var x = o; x != null; x = x.Parent) x.CollidersInSubtree += delta;
    }

    /// <summary>Notes a collider whose settings changed (or that is new): it is brought up to date before the next step.</summary>
    public void QueueCheck(ShapeRecord rec)
    {
        if (rec.Queued || _r.Disposed) return;
        rec.Queued = true;
        _toCheck.Add(rec);
    }

    /// <summary>A transform changed on an object with colliders at or below it: they are re-placed before the next step.</summary>
    public void OnTransformChanged(GameObject o)
    {
        // A body's own write-back moves only bodies, and a body's parts move with it: nothing to re-place.
        if (o.PhysicsMoveQueued || WritingBack || _r.Disposed) return;
        o.PhysicsMoveQueued = true;
        _moved.Add(o);
    }

    /// <summary>An object with colliders below it changed parent: they may belong to another body now.</summary>
    public void OnReparented(GameObject o)
    {
        if (_r.Disposed) return;
        _structureDirty = true;
        // The pose stamps sum the versions up a parent chain, and the new chain's sum may happen to equal the old.
        QueueSubtree(o, forgetPoses: true);
    }

    private void QueueSubtree(GameObject o, bool forgetPoses = false)
    {
        if (o.CollidersInSubtree == 0) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { WorldRecord: ShapeRecord rec })
            {
                if (forgetPoses) rec.PoseStamp = int.MinValue;
                QueueCheck(rec);
            }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) QueueSubtree(children[i], forgetPoses);
    }

    private void CreateBody(BodyRecord body)
    {
        var rb = body.Rb;
        var j = _r.World.CreateRigidBody();
        j.Tag = body;
        j.Damping = (0f, 0f);
        j.AffectedByGravity = false;
        j.Position = rb.Transform.Position;
        j.Orientation = rb.Transform.Rotation;
        body.Kinematic = rb.IsKinematic;
        j.MotionType = body.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AppliedKindVersion = rb.KindVersion;
        body.SyncedPoseStamp = PoseStamp(rb.GameObject, null);
        body.J = j;
        body.BeginHandler = a => _contacts.OnBeginCollide(body, a);
        body.EndHandler = a => _contacts.OnEndCollide(body, a);
        j.BeginCollide += body.BeginHandler;
        j.EndCollide += body.EndHandler;
        body.MassDirty = true;
    }

    private void DestroyBody(BodyRecord body)
    {
        foreach (var s in body.Shapes.ToArray()) Unbuild(s);
        body.Shapes.Clear();
        if (body.J != null)
        {
            body.J.BeginCollide -= body.BeginHandler;
            body.J.EndCollide -= body.EndHandler;
            _r.World.Remove(body.J);
            body.J = null;
        }
        body.Touching.Clear();
        body.TriggersNow.Clear();
        body.TriggersBefore.Clear();
    }

    // ---- building shapes ----------------------------------------------------------------------

    /// <summary>Brings every shape and body up to date with its component's settings and placement.</summary>
    public void EnsureBuilt()
    {
        if (_structureDirty)
        {
            // Bodies came or went, or colliders changed parent: every collider's owner is looked up again, and the
            // parts of a removed body (unbuilt with it) are built again as statics or as parts of another body.
            _structureDirty = false;
            foreach (var rec in _r.Colliders)
            {
                if (rec.Built && OwnerOf(rec.Collider) == rec.Owner) continue;
                Unbuild(rec);
                QueueCheck(rec);
            }
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var o = _moved[i];
            o.PhysicsMoveQueued = false;
            QueueSubtree(o);
        }
        _moved.Clear();
        // PERF: a level's thousands of new shapes go into the table at once, not through its growing again and again.
        if (_toCheck.Count > 64) _r.ById.EnsureCapacity(_r.ById.Count + _toCheck.Count);
        for (int i = 0; i < _toCheck.Count; i++)
        {
            var rec = _toCheck[i];
            rec.Queued = false;
            if (rec.Collider.WorldRecord == rec) Check(rec);
        }
        _toCheck.Clear();
        if (_shapeProblemCount > 0) FinishShapeProblems();
        for (int i = 0; i < _r.Bodies.Count; i++)
        {
            var body = _r.Bodies[i];
            if (body.AppliedKindVersion != body.Rb.KindVersion) ApplyKind(body);
            if (body.MassDirty || body.AppliedMassVersion != body.Rb.MassVersion) ApplyMass(body);
        }
    }

    private void Check(ShapeRecord rec)
    {
        var col = rec.Collider;
        if (!rec.Built || rec.BuiltVersion != col.ShapeVersion) { Rebuild(rec); return; }
        if (rec.Owner == null)
        {
            int stamp = PoseStamp(col.GameObject, null);
            if (stamp != rec.PoseStamp)
            {
                if (rec.Heightfield != null || col.Transform.LossyScale != rec.BuiltScale) Rebuild(rec);
                else PlaceStatic(rec, stamp);
            }
        }
        else if (PoseStamp(col.GameObject, rec.Owner.Rb.GameObject) != rec.PoseStamp) Rebuild(rec);
    }

    private BodyRecord? OwnerOf(Collider c)
    {
        for (var o = c.GameObject; o != null; o = o.Parent)
        {
            // PERF: an object that carries none of the few bodies needs no look through its components (a level
            // asks this for each of its thousands of colliders, up through each one's parents).
            if (!CarriesBody(o)) continue;
            var rb = o.GetComponent<Rigidbody>();
            if (rb != null && rb.WorldRecord is BodyRecord b) return b;
        }
        return null;
    }

    private bool CarriesBody(GameObject o)
    {
        var bodies = _r.Bodies;
        if (bodies.Count > 8) return true;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Rb.GameObject == o) return true;
        return false;
    }

    /// <summary>
    /// A number that changes whenever a transform between <paramref name="o"/> and <paramref name="stopAt"/>
    /// (exclusive; null walks to the root) changes: the versions only ever grow, so their sum does too.
    /// </summary>
    public static int PoseStamp(GameObject o, GameObject? stopAt)
    {
        int sum = 0;
        for (var x = o; x != null && x != stopAt; x = x.Parent) sum += x.Transform.Version;
        return sum;
    }

    private void Rebuild(ShapeRecord rec)
    {
        Unbuild(rec);
        var col = rec.Collider;
        rec.BuiltVersion = col.ShapeVersion;
        rec.IsTrigger = col.IsTrigger;
        rec.Built = true;
        var owner = col is HeightfieldCollider ? null : OwnerOf(col);
        var scale = ShapeFactory.Abs(col.Transform.LossyScale);
        rec.BuiltScale = col.Transform.LossyScale;

        if (col is HeightfieldCollider hf)
        {
            rec.PoseStamp = PoseStamp(col.GameObject, null);
            var grid = HeightfieldGrid.From(hf);
            if (!grid.Valid) return;
            var ground = CreateStaticBody(rec);
            var proxy = new HeightfieldProxy(_r.World, grid, hf.Thickness * MathF.Max(scale.Y, 1e-6f), ground, rec);
            rec.StaticBody = ground;
            rec.Heightfield = proxy;
            _r.ById[proxy.Id] = rec;
            _r.World.DynamicTree.AddProxy(proxy, false);
            _r.World.ForceSleepIsland(ground.Island);
            if (rec.IsTrigger) _r.TriggerCount++;
            return;
        }

        RigidBodyShape? shape;
        try
        {
            shape = ShapeFactory.Make(col, scale, rec, _r.Scene.Runtime.HullShapes, out string? problem, probes: owner != null);
            if (problem != null) ReportShapeProblem(rec, problem);
        }
        catch (Exception e)
        {
            // One object's shapes never stop a level: the object stays where it is, drawn, without this collider.
            shape = null;
            ReportShapeProblem(rec, "building its shape failed (" + e.GetType().Name + ": " + e.Message + ")");
        }
        if (shape == null) return;

        if (owner == null)
        {
            rec.PoseStamp = PoseStamp(col.GameObject, null);
            var sb = CreateStaticBody(rec);
            sb.Position = col.Transform.TransformPoint(col.Center);
            sb.Orientation = col.Transform.Rotation;
            RigidBodyShape placed = shape;
            rec.Jitter = placed;
            rec.StaticBody = sb;
            sb.AddShape(placed, MassInertiaUpdateMode.Preserve);
            // PERF: a static body stays active (and is integrated, re-boxed and checked for sleep every step) until
            // it is put to sleep; with deactivation off for the world, only this does it. Moving it later still
            // updates its bounds and wakes what touches it.
            _r.World.ForceSleepIsland(sb.Island);
        }
        else
        {
            rec.Owner = owner;
            rec.PoseStamp = PoseStamp(col.GameObject, owner.Rb.GameObject);
            // The part's pose relative to the body's origin.
            var bodyT = owner.Rb.Transform;
            var inv = Quaternion.Inverse(bodyT.Rotation);
            var localPos = Vector3.Transform(col.Transform.TransformPoint(col.Center) - bodyT.Position, inv);
            var localRot = Quaternion.Normalize(Quaternion.Concatenate(col.Transform.Rotation, inv));
            RigidBodyShape placed = shape;
            bool offset = localPos.LengthSquared() > 1e-12f;
            bool turned = MathF.Abs(localRot.W) < 1f - 1e-6f;
            if (offset || turned)
            {
                var m = JMatrix.CreateFromQuaternion(localRot);
                placed = new TransformedShape(shape, (JVector)localPos, m);
            }
            if (rec.Probes != null)
                for (int i = 0; i < rec.Probes.Length; i++)
                    rec.Probes[i] = Vector3.Transform(rec.Probes[i], localRot) + localPos;
            rec.Jitter = placed;
            owner.J!.AddShape(placed, MassInertiaUpdateMode.Preserve);
            owner.Shapes.Add(rec);
            owner.MassDirty = true;
            if (owner.Kinematic) RefreshPairs();
        }
        _r.ById[rec.Jitter!.ShapeId] = rec;
        if (rec.IsTrigger) _r.TriggerCount++;
    }

    private JBody CreateStaticBody(ShapeRecord rec)
    {
        var b = _r.World.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = rec;
        return b;
    }

    /// <summary>
    /// Notes a collider left without a shape; <see cref="EnsureBuilt"/> logs the first few of a batch by their
    /// object's path and counts the rest, and each collider is reported once.
    /// </summary>
    private void ReportShapeProblem(ShapeRecord rec, string problem)
    {
        if (rec.ShapeProblemReported) return;
        rec.ShapeProblemReported = true;
        if (_shapeProblemCount++ < ShapeProblemsNamed)
            _r.Scene.Runtime.Log.Warning("Physics: '" + Log.Shorten(rec.Collider.GameObject.Path) + "' has no collision shape: " + problem + ".");
    }

    private void FinishShapeProblems()
    {
        if (_shapeProblemCount > ShapeProblemsNamed)
            _r.Scene.Runtime.Log.Warning("Physics: … and " + (_shapeProblemCount - ShapeProblemsNamed).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
                + " more colliders without a collision shape.");
        _shapeProblemCount = 0;
    }

    private static void PlaceStatic(ShapeRecord rec, int stamp)
    {
        rec.PoseStamp = stamp;
        if (rec.StaticBody == null) return;
        var col = rec.Collider;
        rec.StaticBody.Position = col.Transform.TransformPoint(col.Center);
        rec.StaticBody.Orientation = col.Transform.Rotation;
    }

    private void Unbuild(ShapeRecord rec)
    {
        if (!rec.Built) return;
        rec.Built = false;
        if (rec.IsTrigger) _r.TriggerCount--;
        if (rec.Heightfield != null)
        {
            _r.ById.Remove(rec.Heightfield.Id);
            _r.World.DynamicTree.RemoveProxy(rec.Heightfield);
            rec.Heightfield = null;
        }
        if (rec.Jitter != null)
        {
            _r.ById.Remove(rec.Jitter.ShapeId);
            if (rec.Owner != null)
            {
                var j = rec.Jitter.RigidBody;
                if (j != null && j.IsValid) j.RemoveShape(rec.Jitter, MassInertiaUpdateMode.Preserve);
                rec.Owner.Shapes.Remove(rec);
                rec.Owner.MassDirty = true;
                ContactDispatch.ForgetObject(rec.Owner, rec.Collider.GameObject);
            }
            rec.Jitter = null;
        }
        if (rec.StaticBody != null)
        {
            if (rec.StaticBody.IsValid) _r.World.Remove(rec.StaticBody);
            rec.StaticBody = null;
        }
        // Bodies touching this collider's object lose the touch (explicit removal raises no end event).
        var obj = rec.Collider.GameObject;
        foreach (var b in _r.Bodies) ContactDispatch.ForgetObject(b, obj);
        rec.Owner = null;
    }

    private void ApplyKind(BodyRecord body)
    {
        body.AppliedKindVersion = body.Rb.KindVersion;
        body.Kinematic = body.Rb.IsKinematic;
        if (body.J == null) return;
        body.J.MotionType = body.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.Kinematic)
        {
            body.J.Velocity = JVector.Zero;
            body.J.AngularVelocity = JVector.Zero;
        }
        body.MassDirty = true;
        RefreshPairs();
    }

    /// <summary>Re-runs the tree filter over all pairs (the trigger and kinematic tags it reads changed).</summary>
    private void RefreshPairs() => _r.World.DynamicTree.Filter = _filters.TreeFilter;

    private static void ApplyMass(BodyRecord body)
    {
        body.MassDirty = false;
        body.AppliedMassVersion = body.Rb.MassVersion;
        var j = body.J;
        if (j == null) return;
        float mass = MathF.Max(body.Rb.Mass, 1e-4f);
        var inertia = body.Rb.InertiaTensor;
        if (inertia != Vector3.Zero)
        {
            var diag = JSymmetricMatrix.CreateScale(MathF.Max(inertia.X, 1e-9f), MathF.Max(inertia.Y, 1e-9f), MathF.Max(inertia.Z, 1e-9f));
            j.SetMassInertia(diag, mass, false);
        }
        else if (j.Shapes.Count > 0) j.SetMassInertia(mass);
        else j.SetMassInertia(JSymmetricMatrix.CreateScale(mass, mass, mass), mass, false);
    }
}
