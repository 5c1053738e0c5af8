using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Brimwing.Engine.Physics;

/// <summary>
/// The scene's physics: bodies, colliders, gravity, ray casts and contact reports, over a Jitter2 world.
/// <para>
/// Each step: shapes whose settings or placement changed are rebuilt (<see cref="BodySync"/>); every body's velocity
/// is integrated here (forces, gravity, damping, the angular cap; <see cref="BodyIntegrator"/>) and written to Jitter,
/// which then detects contacts, solves them and moves the bodies; poses and velocities are copied back to the
/// objects; then come the callbacks (<see cref="ContactDispatch"/>): OnCollisionEnter (first touch of another object,
/// with the pre-impact relative velocity), OnCollisionStay (every later step while touching) and OnTriggerEnter (both
/// to the body and to the trigger's object). Callbacks go to the components of the rigid body's object.
/// </para>
/// <para>
/// Jitter's own gravity, damping and sleeping are off. Static colliders get one static Jitter body each, put to
/// sleep at once so that the step never visits them, and pairs of non-dynamic bodies are never formed
/// (<see cref="PairFilters"/>). Triggers and kinematic bodies are rejected from every contact pair; triggers are found
/// by a bounds query and an exact overlap test after the step. Heightfields are handled by
/// <see cref="HeightfieldProxy"/>. Ray casts are answered by <see cref="PhysicsQueries"/>.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly PhysicsRegistry _r;
    private readonly BodySync _sync;
    private readonly BodyIntegrator _integrator;
    private readonly ContactDispatch _contacts;
    private readonly PairFilters _filters;
    private readonly PhysicsQueries _queries;

    internal PhysicsWorld(Scene scene)
    {
        var world = new World
        {
            AllowDeactivation = false,
            Gravity = JVector.Zero,
        };
        _r = new PhysicsRegistry(scene, world);
        scene.Runtime.HullShapes.BeginScene();
        _filters = new PairFilters(_r);
        _contacts = new ContactDispatch(_r);
        _queries = new PhysicsQueries(_r);
        _integrator = new BodyIntegrator(_queries);
        _sync = new BodySync(_r, _contacts, _filters);
        world.DynamicTree.Filter = _filters.TreeFilter;
        world.BroadPhaseFilter = _filters;
        PairTableSized = PairTableSizing.Apply(world, scene.Runtime.Log);
        // PERF: the tree's upkeep re-inserts one leaf every step (about 1 µs, a third of a flying step). Our
        // scenery is static and placed once, and the one moving body's leaf is re-inserted as it moves anyway.
        world.DynamicTree.EnableAutomaticOptimization = false;
    }

    /// <summary>World gravity applied to bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether the world's pair table got its small starting size (see <see cref="PairTableSizing"/>).</summary>
    internal bool PairTableSized { get; }

    /// <summary>The Jitter world underneath (for diagnostics and benchmarks).</summary>
    internal World Jitter => _r.World;

    // ---- what the scene reports -------------------------------------------------------------

    internal void OnComponentEnabled(PhysicsComponent c) => _sync.OnComponentEnabled(c);

    internal void OnComponentDisabled(PhysicsComponent c) => _sync.OnComponentDisabled(c);

    /// <summary>Notes a collider whose settings changed (or that is new): it is brought up to date before the next step.</summary>
    internal void QueueCheck(ShapeRecord rec) => _sync.QueueCheck(rec);

    /// <summary>A transform changed on an object with colliders at or below it: they are re-placed before the next step.</summary>
    internal void OnTransformChanged(GameObject o) => _sync.OnTransformChanged(o);

    /// <summary>An object with colliders below it changed parent: they may belong to another body now.</summary>
    internal void OnReparented(GameObject o) => _sync.OnReparented(o);

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_r.Disposed || dt <= 0) return;
        _sync.EnsureBuilt();
        _r.StepDt = dt;
        var bodies = _r.Bodies;
        for (int i = 0; i < bodies.Count; i++) BodyIntegrator.Integrate(bodies[i], dt, Gravity);
        for (int i = 0; i < bodies.Count; i++) bodies[i].EnteredThisStep.Clear();

        _filters.BeginStep();
        _r.World.Step(dt, multiThread: false);
        _filters.EndStep();

        _sync.WritingBack = true;
        try
        {
            for (int i = 0; i < bodies.Count; i++) _integrator.WriteBack(bodies[i]);
        }
        finally { _sync.WritingBack = false; }
        _contacts.FindTriggers();
        _contacts.Deliver();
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
        if (_r.Disposed) return false;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        _sync.EnsureBuilt();
        return _queries.Raycast(origin, direction / len, out hit, maxDistance, (ignore?.WorldRecord as BodyRecord)?.J);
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
        if (_r.Disposed) return;
        _r.Disposed = true;
        _r.World.Dispose();
        _r.Colliders.Clear();
        _r.Bodies.Clear();
        _r.ById.Clear();
        _sync.Clear();
    }
}
