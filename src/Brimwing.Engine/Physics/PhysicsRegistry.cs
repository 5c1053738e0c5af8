using Jitter2;

namespace Brimwing.Engine.Physics;

/// <summary>
/// What the parts of the physics world share: the scene, the Jitter world, the records of every collider and body,
/// and the shapes by Jitter id. <see cref="BodySync"/> fills it; stepping, contacts, filters and queries read it.
/// </summary>
internal sealed class PhysicsRegistry
{
    public PhysicsRegistry(Scene scene, World world)
    {
        Scene = scene;
        World = world;
    }

    public Scene Scene { get; }
    public World World { get; }

    public readonly List<ShapeRecord> Colliders = new();
    public readonly List<BodyRecord> Bodies = new();

    /// <summary>Every built shape (and heightfield proxy) by its Jitter id.</summary>
    public readonly Dictionary<ulong, ShapeRecord> ById = new();

    /// <summary>Built trigger shapes; while there are none, no trigger query runs.</summary>
    public int TriggerCount;

    /// <summary>The length of the step being taken (the heightfield contacts need it).</summary>
    public float StepDt = 0.02f;

    public bool Disposed;

    /// <summary>The record of a shape that is neither a trigger nor on a kinematic body, or null.</summary>
    public ShapeRecord? Solid(ulong shapeId) =>
        ById.TryGetValue(shapeId, out var rec) && !rec.IsTrigger && !rec.IsKinematic ? rec : null;
}
