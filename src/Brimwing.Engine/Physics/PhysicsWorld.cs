using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimwing.Engine;

/// <summary>
/// The scene's physics: bodies, colliders, gravity, ray casts and contact reports, over a Jitter2 world.
/// <para>
/// Each step: shapes whose settings or placement changed are rebuilt; every body's velocity is integrated here
/// (forces, gravity, damping, the angular cap; see <see cref="Rigidbody"/>) and written to Jitter, which then
/// detects contacts, solves them and moves the bodies; poses and velocities are copied back to the objects;
/// then come the callbacks: OnCollisionEnter (first touch of another object, with the pre-impact relative
/// velocity), OnCollisionStay (every later step while touching) and OnTriggerEnter (both to the body and to
/// the trigger's object). Callbacks go to the components of the rigid body's object.
/// </para>
/// <para>
/// Jitter's own gravity, damping and sleeping are off. Static colliders get one static Jitter body each, put to
/// sleep at once so that the step never visits them, and pairs of non-dynamic bodies are never formed.
/// Triggers and kinematic bodies are rejected from every contact pair; triggers are found by a bounds query
/// and an exact overlap test after the step. Heightfields are handled by <see cref="HeightfieldProxy"/>.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<ShapeRecord> _colliders = new();
    private readonly List<BodyRecord> _bodies = new();
    private readonly Dictionary<ulong, ShapeRecord> _byId = new();
    private bool _structureDirty;
    private float _stepDt = 0.02f;
    private int _triggerCount;
    private bool _disposed;

    // PERF: delegates and scratch collections are made once; steps and queries reuse them.
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private JBody? _queryIgnore;
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<(BodyRecord Body, Collision Collision)> _pendingEnters = new();
    private readonly List<(BodyRecord Body, Collider Trigger, Collider Own)> _pendingTriggers = new();
    private readonly List<Collision> _collisionPool = new();
    private int _collisionPoolUsed;
    private readonly Collision _stayCollision = new();
    private readonly List<GameObject> _objectScratch = new();
    private readonly List<BodyRecord> _bodyScratch = new();
    private readonly List<(HeightfieldProxy Ground, ShapeRecord Shape)> _groundPairs = new();

    // PERF: colliders are re-checked only when something about them changed, never all of them every step:
    // records whose settings changed or that are new, and objects moved since the last step that carry colliders
    // (the transforms report moves of objects whose subtree holds any; see GameObject.CollidersInSubtree).
    private readonly List<ShapeRecord> _toCheck = new();

    /// <summary>Colliders left without a shape in the current build, and how many of them are named in the log.</summary>
    private int _shapeProblemCount;
    private const int ShapeProblemsNamed = 3;
    private readonly List<GameObject> _moved = new();
    private bool _writingBack;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            AllowDeactivation = false,
            Gravity = JVector.Zero,
        };
        _world.DynamicTree.Filter = TreeFilter;
        _world.BroadPhaseFilter = new HeightfieldDispatch(this);
        PairTableSized = PairTableSizing.TrySize(_world);
        // PERF: the tree's upkeep re-inserts one leaf every step (about 1 µs, a third of a flying step). Our
        // scenery is static and placed once, and the one moving body's leaf is re-inserted as it moves anyway.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        _rayPre = RayPreFilter;
        _sweepPre = SweepPreFilter;
    }

    /// <summary>World gravity applied to bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether the world's pair table got its small starting size (see <see cref="PairTableSizing"/>).</summary>
    internal bool PairTableSized { get; }

    /// <summary>The Jitter world underneath (for diagnostics and benchmarks).</summary>
    internal World Jitter => _world;

    // ---- registration -----------------------------------------------------------------------

    internal void OnComponentAdded(PhysicsComponent c) { }

    internal void OnComponentEnabled(PhysicsComponent c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Collider col when col.WorldRecord == null:
                var rec = new ShapeRecord(col);
                col.WorldRecord = rec;
                _colliders.Add(rec);
                CountCollider(col.GameObject, +1);
                QueueCheck(rec);
                break;
            case Rigidbody rb when rb.WorldRecord == null:
                var body = new BodyRecord(rb);
                rb.WorldRecord = body;
                _bodies.Add(body);
                CreateBody(body);
                _structureDirty = true;
                break;
        }
    }

    internal void OnComponentDisabled(PhysicsComponent c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Collider col when col.WorldRecord is ShapeRecord rec:
                Unbuild(rec);
                _colliders.Remove(rec);
                col.WorldRecord = null;
                CountCollider(col.GameObject, -1);
                break;
            case Rigidbody rb when rb.WorldRecord is BodyRecord body:
                DestroyBody(body);
                _bodies.Remove(body);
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
    internal void QueueCheck(ShapeRecord rec)
    {
        if (rec.Queued || _disposed) return;
        rec.Queued = true;
        _toCheck.Add(rec);
    }

    /// <summary>A transform changed on an object with colliders at or below it: they are re-placed before the next step.</summary>
    internal void OnTransformChanged(GameObject o)
    {
        // A body's own write-back moves only bodies, and a body's parts move with it: nothing to re-place.
        if (o.PhysicsMoveQueued || _writingBack || _disposed) return;
        o.PhysicsMoveQueued = true;
        _moved.Add(o);
    }

    /// <summary>An object with colliders below it changed parent: they may belong to another body now.</summary>
    internal void OnReparented(GameObject o)
    {
        if (_disposed) return;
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
        var j = _world.CreateRigidBody();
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
        body.BeginHandler = a => OnBeginCollide(body, a);
        body.EndHandler = a => OnEndCollide(body, a);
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
            _world.Remove(body.J);
            body.J = null;
        }
        body.Touching.Clear();
        body.TriggersNow.Clear();
        body.TriggersBefore.Clear();
    }

    // ---- building shapes ----------------------------------------------------------------------

    /// <summary>Brings every shape and body up to date with its component's settings and placement.</summary>
    private void EnsureBuilt()
    {
        if (_structureDirty)
        {
            // Bodies came or went, or colliders changed parent: every collider's owner is looked up again, and the
            // parts of a removed body (unbuilt with it) are built again as statics or as parts of another body.
            _structureDirty = false;
            foreach (var rec in _colliders)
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
        for (int i = 0; i < _toCheck.Count; i++)
        {
            var rec = _toCheck[i];
            rec.Queued = false;
            if (rec.Collider.WorldRecord == rec) Check(rec);
        }
        _toCheck.Clear();
        if (_shapeProblemCount > 0) FinishShapeProblems();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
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
            var rb = o.GetComponent<Rigidbody>();
            if (rb != null && rb.WorldRecord is BodyRecord b) return b;
        }
        return null;
    }

    /// <summary>
    /// A number that changes whenever a transform between <paramref name="o"/> and <paramref name="stopAt"/>
    /// (exclusive; null walks to the root) changes: the versions only ever grow, so their sum does too.
    /// </summary>
    private static int PoseStamp(GameObject o, GameObject? stopAt)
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
        var scale = Abs(col.Transform.LossyScale);
        rec.BuiltScale = col.Transform.LossyScale;

        if (col is HeightfieldCollider hf)
        {
            rec.PoseStamp = PoseStamp(col.GameObject, null);
            var grid = HeightfieldGrid.From(hf);
            if (!grid.Valid) return;
            var ground = CreateStaticBody(rec);
            var proxy = new HeightfieldProxy(_world, grid, hf.Thickness * MathF.Max(scale.Y, 1e-6f), ground, rec);
            rec.StaticBody = ground;
            rec.Heightfield = proxy;
            _byId[proxy.Id] = rec;
            _world.DynamicTree.AddProxy(proxy, false);
            _world.ForceSleepIsland(ground.Island);
            if (rec.IsTrigger) _triggerCount++;
            return;
        }

        RigidBodyShape? shape;
        try
        {
            shape = MakeShape(col, scale, rec, _scene.Runtime.HullShapes, out string? problem);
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
            _world.ForceSleepIsland(sb.Island);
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
        _byId[rec.Jitter!.ShapeId] = rec;
        if (rec.IsTrigger) _triggerCount++;
    }

    private JBody CreateStaticBody(ShapeRecord rec)
    {
        var b = _world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = rec;
        return b;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Notes a collider left without a shape; <see cref="EnsureBuilt"/> logs the first few of a batch by their
    /// object's path and counts the rest, and each collider is reported once.
    /// </summary>
    private void ReportShapeProblem(ShapeRecord rec, string problem)
    {
        if (rec.ShapeProblemReported) return;
        rec.ShapeProblemReported = true;
        if (_shapeProblemCount++ < ShapeProblemsNamed)
            _scene.Runtime.Log.Warning("Physics: '" + Log.Shorten(rec.Collider.GameObject.Path) + "' has no collision shape: " + problem + ".");
    }

    private void FinishShapeProblems()
    {
        if (_shapeProblemCount > ShapeProblemsNamed)
            _scene.Runtime.Log.Warning("Physics: … and " + (_shapeProblemCount - ShapeProblemsNamed).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
                + " more colliders without a collision shape.");
        _shapeProblemCount = 0;
    }

    /// <summary>
    /// The Jitter shape for a collider, centred on its origin, with the probes in the collider's frame; null with a
    /// <paramref name="problem"/> for a collider that would have no volume.
    /// </summary>
    private static RigidBodyShape? MakeShape(Collider col, Vector3 scale, ShapeRecord rec, HullShapeCache hulls, out string? problem)
    {
        const float tiny = 1e-4f;
        problem = null;
        rec.ProbeRadius = 0;
        rec.BoxHalfExtents = Vector3.Zero;
        switch (col)
        {
            case BoxCollider box:
            {
                var size = Vector3.Max(Abs(box.Size) * scale, new Vector3(tiny));
                var h = size * 0.5f;
                rec.BoxHalfExtents = h;
                rec.Probes = new Vector3[8];
                for (int i = 0; i < 8; i++)
                    rec.Probes[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                return new BoxShape(size);
            }
            case SphereCollider sphere:
            {
                float r = MathF.Max(MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), tiny);
                rec.Probes = new[] { Vector3.Zero };
                rec.ProbeRadius = r;
                return new SphereShape(r);
            }
            case CapsuleCollider cap:
            {
                float r = MathF.Max(MathF.Abs(cap.Radius) * MathF.Max(scale.X, scale.Z), tiny);
                float length = MathF.Max(0f, MathF.Abs(cap.Height) * scale.Y - 2f * r);
                rec.Probes = new[] { new Vector3(0, -length * 0.5f, 0), new Vector3(0, length * 0.5f, 0) };
                rec.ProbeRadius = r;
                return new CapsuleShape(r, length);
            }
            case ConvexHullCollider hull:
            {
                if (hull.Points.Length < 4) return null;
                rec.Probes = new Vector3[hull.Points.Length];
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                for (int i = 0; i < rec.Probes.Length; i++)
                {
                    var p = hull.Points[i] * scale;
                    rec.Probes[i] = p;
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

    private void PlaceStatic(ShapeRecord rec, int stamp)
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
        if (rec.IsTrigger) _triggerCount--;
        if (rec.Heightfield != null)
        {
            _byId.Remove(rec.Heightfield.Id);
            _world.DynamicTree.RemoveProxy(rec.Heightfield);
            rec.Heightfield = null;
        }
        if (rec.Jitter != null)
        {
            _byId.Remove(rec.Jitter.ShapeId);
            if (rec.Owner != null)
            {
                var j = rec.Jitter.RigidBody;
                if (j != null && j.IsValid) j.RemoveShape(rec.Jitter, MassInertiaUpdateMode.Preserve);
                rec.Owner.Shapes.Remove(rec);
                rec.Owner.MassDirty = true;
                ForgetObject(rec.Owner, rec.Collider.GameObject);
            }
            rec.Jitter = null;
        }
        if (rec.StaticBody != null)
        {
            if (rec.StaticBody.IsValid) _world.Remove(rec.StaticBody);
            rec.StaticBody = null;
        }
        // Bodies touching this collider's object lose the touch (explicit removal raises no end event).
        var obj = rec.Collider.GameObject;
        foreach (var b in _bodies) ForgetObject(b, obj);
        rec.Owner = null;
    }

    private static void ForgetObject(BodyRecord b, GameObject obj)
    {
        b.Touching.Remove(obj);
        b.EnteredThisStep.Remove(obj);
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
    private void RefreshPairs() => _world.DynamicTree.Filter = TreeFilter;

    private void ApplyMass(BodyRecord body)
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

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        EnsureBuilt();
        _stepDt = dt;
        for (int i = 0; i < _bodies.Count; i++) Integrate(_bodies[i], dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].EnteredThisStep.Clear();

        _groundPairs.Clear();
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < _groundPairs.Count; i++) _groundPairs[i].Ground.Depenetrate(_groundPairs[i].Shape);

        _writingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);
        }
        finally { _writingBack = false; }
        FindTriggers();
        Deliver();
    }

    private void Integrate(BodyRecord body, float dt)
    {
        var rb = body.Rb;
        var j = body.J!;
        int stamp = PoseStamp(rb.GameObject, null);
        if (stamp != body.SyncedPoseStamp)
        {
            // A script placed the object: move the body there (and forget the sweep anchor).
            body.AnchorValid = false;
            j.Position = rb.Transform.Position;
            j.Orientation = rb.Transform.Rotation;
            body.SyncedPoseStamp = stamp;
        }
        body.PrevPosition = j.Position;
        body.PrevRotation = j.Orientation;

        if (body.Kinematic)
        {
            rb.AccumulatedForce = Vector3.Zero;
            rb.AccumulatedTorque = Vector3.Zero;
            return;
        }

        bool ccd = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        if (j.EnableCcd != ccd) j.EnableCcd = ccd;

        float mass = MathF.Max(rb.Mass, 1e-4f);
        var g = rb.UseGravity ? Gravity : Vector3.Zero;
        var v = (rb.Velocity + (rb.AccumulatedForce / mass + g) * dt) * Rigidbody.DampingFactor(rb.Drag, dt);

        // Angular acceleration I⁻¹τ with I⁻¹ in world axes: into body axes, through the body inverse inertia, back.
        JQuaternion q = j.Orientation;
        JVector tau = rb.AccumulatedTorque;
        var invI = j.InverseInertia;
        var tauLocal = JVector.ConjugatedTransform(tau, q);
        var alphaLocal = JVector.Transform(tauLocal, invI);
        Vector3 alpha = JVector.Transform(alphaLocal, q);
        var w = (rb.AngularVelocity + alpha * dt) * Rigidbody.DampingFactor(rb.AngularDrag, dt);
        float cap = MathF.Max(0f, rb.MaxAngularVelocity);
        float len2 = w.LengthSquared();
        if (len2 > cap * cap) w *= cap / MathF.Sqrt(len2);

        j.Velocity = v;
        j.AngularVelocity = w;
        rb.AccumulatedForce = Vector3.Zero;
        rb.AccumulatedTorque = Vector3.Zero;
    }

    private void WriteBack(BodyRecord body)
    {
        if (body.Kinematic) return;
        var rb = body.Rb;
        var j = body.J!;
        if (rb.CollisionDetection != CollisionDetectionMode.Discrete) SweepBack(body);
        var t = rb.Transform;
        t.Position = j.Position;
        t.Rotation = j.Orientation;
        body.SyncedPoseStamp = PoseStamp(rb.GameObject, null);
        if (rb.Interpolate)
        {
            rb.StepStartPosition = body.PrevPosition;
            rb.StepStartRotation = body.PrevRotation;
            rb.StepEndPosition = t.Position;
            rb.StepEndRotation = t.Rotation;
            rb.HasStepPoses = true;
        }
        rb.Velocity = j.Velocity;
        // The solver's result is reported as it is: the cap applies when the next step integrates. Clamping
        // here would take back the spin a contact needs to stop a corner, and the body would creep into walls.
        rb.AngularVelocity = j.AngularVelocity;
    }

    /// <summary>
    /// Continuous detection's backstop against thin walls. Jitter's continuous detection stops most fast hits, but a
    /// light box that strikes a thin wall edge-first can spin and creep through it over a few steps. So each step
    /// the body's first box, in its orientation at the end of the step, is swept from its anchor (the last position
    /// known to be clear of solid shapes) to where Jitter left it. When the box ends more than <see cref="SweepSlack"/> past the first surface it
    /// met, measured along that surface's normal, it is put back against the surface and loses its velocity into it;
    /// the next step's contact takes over from there. The anchor moves on whenever a sweep meets nothing.
    /// </summary>
    private void SweepBack(BodyRecord body)
    {
        ShapeRecord? box = null;
        foreach (var s in body.Shapes)
            if (!s.IsTrigger && s.BoxHalfExtents != Vector3.Zero) { box = s; break; }
        if (box == null) return;
        var j = body.J!;
        Vector3 end = j.Position;
        Vector3 stepMove = end - body.PrevPosition;
        // A stale anchor far behind the body (a long slide along a surface) is dropped for the step's start.
        if (!body.AnchorValid || Vector3.Distance(body.AnchorPosition, end) > 4f * stepMove.Length() + 1f)
        {
            body.AnchorPosition = body.PrevPosition;
        }
        body.AnchorValid = true;
        Vector3 start = body.AnchorPosition;
        var disp = end - start;
        if (disp.LengthSquared() < 1e-10f) return;

        // The box's centre relative to the body origin (a part may sit off the origin).
        Vector3 localCenter = Vector3.Zero;
        Quaternion localRot = Quaternion.Identity;
        if (box.Jitter is TransformedShape ts)
        {
            localCenter = ts.Translation;
            localRot = Quaternion.CreateFromRotationMatrix(ToMatrix4(ts.Transformation));
        }
        Quaternion endRot = j.Orientation;
        JQuaternion rot = Quaternion.Concatenate(localRot, endRot);
        JVector pos = start + Vector3.Transform(localCenter, endRot);
        JVector half = box.BoxHalfExtents;
        JVector dir = disp;
        _queryIgnore = j;
        bool hit = _world.DynamicTree.SweepCastBox(half, rot, pos, dir, 1f, _sweepPre, null,
            out _, out _, out _, out JVector normal, out float lambda);
        _queryIgnore = null;
        if (!hit)
        {
            body.AnchorPosition = end;
            return;
        }
        // Touching already at the anchor (the body turned into the surface there): nothing to measure against.
        if (lambda <= 0f) return;
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, disp) > 0) n = -n;
        var touch = start + disp * lambda;
        float depth = Vector3.Dot(touch - end, n);
        if (depth <= SweepSlack) return;
        j.Position = end + n * (depth - ContactData.Contact.AllowedPenetration);
        Vector3 v = j.Velocity;
        float into = Vector3.Dot(v, n);
        if (into < 0) j.Velocity = v - n * into;
    }

    /// <summary>How far past the first hit a swept body must have gone before the sweep corrects it.</summary>
    private const float SweepSlack = 0.05f;

    private static Matrix4x4 ToMatrix4(JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);

    // ---- contacts -------------------------------------------------------------------------------

    private void OnBeginCollide(BodyRecord self, Arbiter a)
    {
        if (!TryOther(self, a, out var other, out bool selfIsFirst)) return;
        var obj = other.Collider.GameObject;
        self.Touching.TryGetValue(obj, out int n);
        self.Touching[obj] = n + 1;
        if (n != 0 || !Wants(self.Rb.GameObject, Component.Hooks.Collision)) return;

        // BeginCollide fires before the solve: the velocities are still the pre-impact ones.
        Vector3 vSelf = self.J!.Velocity;
        var otherBody = selfIsFirst ? a.Body2 : a.Body1;
        Vector3 vOther = otherBody.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)otherBody.Velocity;
        var col = RentCollision();
        col.Reset(other.Collider, vSelf - vOther);
        AddContacts(col, a, selfIsFirst, requireValid: false);
        self.EnteredThisStep.Add(obj);
        _pendingEnters.Add((self, col));
    }

    private void OnEndCollide(BodyRecord self, Arbiter a)
    {
        if (!TryOther(self, a, out var other, out _)) return;
        var obj = other.Collider.GameObject;
        if (!self.Touching.TryGetValue(obj, out int n)) return;
        if (n <= 1) self.Touching.Remove(obj);
        else self.Touching[obj] = n - 1;
    }

    private bool TryOther(BodyRecord self, Arbiter a, out ShapeRecord other, out bool selfIsFirst)
    {
        ref var cd = ref a.Handle.Data;
        selfIsFirst = a.Body1 == self.J;
        ulong otherId = selfIsFirst ? cd.Key.Key2 : cd.Key.Key1;
        return _byId.TryGetValue(otherId, out other!);
    }

    /// <summary>Copies an arbiter's contact points into a report, normals turned to point towards this body.</summary>
    private static void AddContacts(Collision col, Arbiter a, bool selfIsFirst, bool requireValid)
    {
        ref var cd = ref a.Handle.Data;
        uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        if (mask == 0 && requireValid) return;
        if (mask == 0) mask = ContactData.MaskContact0;
        JVector p1 = a.Body1.Position, p2 = a.Body2.Position;
        if ((mask & ContactData.MaskContact0) != 0) AddContact(col, ref cd.Contact0, p1, p2, selfIsFirst);
        if ((mask & ContactData.MaskContact1) != 0) AddContact(col, ref cd.Contact1, p1, p2, selfIsFirst);
        if ((mask & ContactData.MaskContact2) != 0) AddContact(col, ref cd.Contact2, p1, p2, selfIsFirst);
        if ((mask & ContactData.MaskContact3) != 0) AddContact(col, ref cd.Contact3, p1, p2, selfIsFirst);
    }

    private static void AddContact(Collision col, ref ContactData.Contact c, JVector body1Pos, JVector body2Pos, bool selfIsFirst)
    {
        // Jitter's normal pushes body 2 along it and points from the point on body 2 towards the point on body 1.
        Vector3 n = c.Normal;
        Vector3 a = body1Pos + c.RelativePosition1;
        Vector3 b = body2Pos + c.RelativePosition2;
        float penetration = Vector3.Dot(a - b, n);
        col.ContactList.Add(new ContactPoint((a + b) * 0.5f, selfIsFirst ? -n : n, -penetration));
    }

    private Collision RentCollision()
    {
        if (_collisionPoolUsed == _collisionPool.Count) _collisionPool.Add(new Collision());
        return _collisionPool[_collisionPoolUsed++];
    }

    private static bool Wants(GameObject o, Component.Hooks hook)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].HookMask & hook) != 0) return true;
        return false;
    }

    // ---- triggers -------------------------------------------------------------------------------

    private void FindTriggers()
    {
        for (int b = 0; b < _bodies.Count; b++)
        {
            var body = _bodies[b];
            (body.TriggersBefore, body.TriggersNow) = (body.TriggersNow, body.TriggersBefore);
            body.TriggersNow.Clear();
            if (_triggerCount == 0 || body.Kinematic || body.J == null) continue;

            bool any = false;
            JBoundingBox box = default;
            foreach (var s in body.Shapes)
            {
                if (s.IsTrigger || s.Jitter == null) continue;
                var sb = s.Jitter.WorldBoundingBox;
                box = any ? JBoundingBox.CreateMerged(box, sb) : sb;
                any = true;
            }
            if (!any) continue;

            _queryHits.Clear();
            _world.DynamicTree.Query(_queryHits, box);
            var j = body.J;
            JVector pos = j.Position;
            JQuaternion ori = j.Orientation;
            for (int i = 0; i < _queryHits.Count; i++)
            {
                if (_queryHits[i] is not RigidBodyShape ts) continue;
                if (!_byId.TryGetValue(ts.ShapeId, out var trig) || !trig.IsTrigger) continue;
                var tb = ts.RigidBody;
                if (tb == null || tb == j) continue;
                JVector tpos = tb.Position;
                JQuaternion tori = tb.Orientation;
                foreach (var s in body.Shapes)
                {
                    if (s.IsTrigger || s.Jitter == null) continue;
                    var own = s.Jitter;
                    if (!NarrowPhase.Overlap(own, ts, ori, tori, pos, tpos)) continue;
                    if (body.TriggersNow.Add(trig.Collider) && !body.TriggersBefore.Contains(trig.Collider))
                        _pendingTriggers.Add((body, trig.Collider, s.Collider));
                    break;
                }
            }
        }
    }

    // ---- delivery -------------------------------------------------------------------------------

    private void Deliver()
    {
        // Enters first (in the order Jitter found them), then stays, then trigger entries.
        for (int i = 0; i < _pendingEnters.Count; i++)
        {
            var (body, col) = _pendingEnters[i];
            if (body.Rb.WorldRecord != body) continue;
            Send(body.Rb.GameObject, Component.Hooks.Collision, col, stay: false);
        }
        _pendingEnters.Clear();
        _collisionPoolUsed = 0;

        _bodyScratch.Clear();
        _bodyScratch.AddRange(_bodies);
        for (int b = 0; b < _bodyScratch.Count; b++)
        {
            var body = _bodyScratch[b];
            if (body.Rb.WorldRecord != body || body.Touching.Count == 0 || body.J == null) continue;
            if (!Wants(body.Rb.GameObject, Component.Hooks.Collision)) continue;
            _objectScratch.Clear();
            foreach (var kv in body.Touching)
                if (!body.EnteredThisStep.Contains(kv.Key)) _objectScratch.Add(kv.Key);
            for (int k = 0; k < _objectScratch.Count; k++)
            {
                if (body.J == null) break;
                if (FillStay(body, _objectScratch[k]))
                    Send(body.Rb.GameObject, Component.Hooks.Collision, _stayCollision, stay: true);
            }
        }

        for (int i = 0; i < _pendingTriggers.Count; i++)
        {
            var (body, trigger, own) = _pendingTriggers[i];
            if (body.Rb.WorldRecord == body) SendTrigger(body.Rb.GameObject, trigger);
            if (trigger.WorldRecord != null && !trigger.GameObject.IsDestroyed) SendTrigger(trigger.GameObject, own);
        }
        _pendingTriggers.Clear();
    }

    private bool FillStay(BodyRecord body, GameObject other)
    {
        var j = body.J!;
        bool found = false;
        foreach (var a in j.Contacts)
        {
            bool selfIsFirst = a.Body1 == j;
            ref var cd = ref a.Handle.Data;
            ulong otherId = selfIsFirst ? cd.Key.Key2 : cd.Key.Key1;
            if (!_byId.TryGetValue(otherId, out var rec) || rec.Collider.GameObject != other) continue;
            if (!found)
            {
                var ob = selfIsFirst ? a.Body2 : a.Body1;
                Vector3 vOther = ob.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)ob.Velocity;
                _stayCollision.Reset(rec.Collider, (Vector3)j.Velocity - vOther);
                found = true;
            }
            AddContacts(_stayCollision, a, selfIsFirst, requireValid: true);
        }
        return found;
    }

    private void Send(GameObject o, Component.Hooks hook, Collision col, bool stay)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.HookMask & hook) == 0 || !c.IsActiveAndEnabled) continue;
            try
            {
                if (stay) c.OnCollisionStay(col);
                else c.OnCollisionEnter(col);
            }
            catch (Exception e) { _scene.Runtime.Log.Exception(c, e); }
        }
    }

    private void SendTrigger(GameObject o, Collider other)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.HookMask & Component.Hooks.Trigger) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.OnTriggerEnter(other); }
            catch (Exception e) { _scene.Runtime.Log.Exception(c, e); }
        }
    }

    // ---- filters --------------------------------------------------------------------------------

    /// <summary>Decides once per new pair in the tree: no pairs within a body, with triggers or kinematic bodies, or between statics.</summary>
    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
        {
            if (sa.RigidBody == sb.RigidBody) return false;
            // PERF: overlapping statics (props standing in one another) would otherwise sit in the pair set and go
            // through the narrow phase every step.
            if (sa.RigidBody?.MotionType != MotionType.Dynamic && sb.RigidBody?.MotionType != MotionType.Dynamic) return false;
            if (!_byId.TryGetValue(sa.ShapeId, out var ra) || !_byId.TryGetValue(sb.ShapeId, out var rb)) return true;
            return !ra.IsTrigger && !rb.IsTrigger && !ra.IsKinematic && !rb.IsKinematic;
        }
        var other = a is HeightfieldProxy ? b : a;
        if (other is not RigidBodyShape s || !_byId.TryGetValue(s.ShapeId, out var rec)) return false;
        return rec.Owner != null && !rec.IsTrigger && !rec.IsKinematic;
    }

    /// <summary>Runs every step for every overlapping pair: heightfield pairs get our own contacts and go no further.</summary>
    private sealed class HeightfieldDispatch(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            var hf = a as HeightfieldProxy ?? b as HeightfieldProxy;
            if (hf == null) return true;
            var other = ReferenceEquals(hf, a) ? b : a;
            if (other is RigidBodyShape s && w._byId.TryGetValue(s.ShapeId, out var rec)
                && rec.Owner != null && !rec.IsTrigger && !rec.IsKinematic)
            {
                hf.Collide(rec, w._stepDt);
                w._groundPairs.Add((hf, rec));
            }
            return false;
        }
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is HeightfieldProxy h) return !h.Record.IsTrigger;
        if (proxy is not RigidBodyShape s) return false;
        if (_queryIgnore != null && s.RigidBody == _queryIgnore) return false;
        return _byId.TryGetValue(s.ShapeId, out var rec) && !rec.IsTrigger && !rec.IsKinematic;
    }

    private bool SweepPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (s.RigidBody == _queryIgnore) return false;
        return _byId.TryGetValue(s.ShapeId, out var rec) && !rec.IsTrigger && !rec.IsKinematic;
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>
    /// The first solid surface along the ray (direction need not be unit; distances are along the unit direction).
    /// Triggers, kinematic bodies and the <paramref name="ignore"/> body's shapes are passed through. A ray that
    /// starts inside a shape hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        EnsureBuilt();
        var dir = direction / len;
        _queryIgnore = (ignore?.WorldRecord as BodyRecord)?.J;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, null, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _queryIgnore = null;
        if (!ok || proxy == null) return false;
        ShapeRecord? rec = proxy switch
        {
            HeightfieldProxy h => h.Record,
            RigidBodyShape s => _byId.GetValueOrDefault(s.ShapeId),
            _ => null,
        };
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        hit.Collider = rec?.Collider;
        return true;
    }

    /// <summary>The first solid surface between two points (see <see cref="Raycast"/>).</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, Rigidbody? ignore = null)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) { hit = default; return false; }
        return Raycast(from, d / len, out hit, len, ignore);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
        _colliders.Clear();
        _bodies.Clear();
        _byId.Clear();
        _toCheck.Clear();
        _moved.Clear();
    }
}
