using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimwing.Engine.Physics;

/// <summary>The physics world's state for one collider: its Jitter shape (or heightfield proxy) and where it lives.</summary>
internal sealed class ShapeRecord
{
    public ShapeRecord(Collider collider) => Collider = collider;

    public readonly Collider Collider;

    /// <summary>The dynamic body this shape is a part of; null for a static collider.</summary>
    public BodyRecord? Owner;

    /// <summary>The Jitter shape; null for a heightfield or while unbuilt.</summary>
    public RigidBodyShape? Jitter;

    /// <summary>The static Jitter body that carries a static shape (one per static collider).</summary>
    public JBody? StaticBody;

    public HeightfieldProxy? Heightfield;

    public bool Built;

    /// <summary>Set while the record waits in the world's list of records to check before the next step.</summary>
    public bool Queued;
    public int BuiltVersion = -1;
    public int PoseStamp;
    public Vector3 BuiltScale = Vector3.One;

    /// <summary>Trigger flag captured at build (a change rebuilds the shape).</summary>
    public bool IsTrigger;

    /// <summary>Set once the collider's lack of a shape has been logged, so rebuilding it does not log it again.</summary>
    public bool ShapeProblemReported;

    /// <summary>Body-local points sampled against heightfields, and the radius around each.</summary>
    public Vector3[]? Probes;
    public float ProbeRadius;

    /// <summary>Half extents of a box shape (for the sweep of continuous detection); zero for other shapes.</summary>
    public Vector3 BoxHalfExtents;

    /// <summary>The Jitter body the shape is attached to, whichever kind.</summary>
    public JBody? Body => Jitter?.RigidBody ?? StaticBody;

    public bool IsKinematic => Owner != null && Owner.Kinematic;
}

/// <summary>The physics world's state for one rigid body: its Jitter body, its shapes and its contact bookkeeping.</summary>
internal sealed class BodyRecord
{
    public BodyRecord(Rigidbody rb) => Rb = rb;

    public readonly Rigidbody Rb;
    public JBody? J;
    public readonly List<ShapeRecord> Shapes = new();

    public bool Kinematic;
    public int SyncedPoseStamp = int.MinValue;
    public int AppliedMassVersion = -1;
    public int AppliedKindVersion = -1;
    public bool MassDirty = true;

    /// <summary>Pose at the start of the step (for the sweep of continuous detection).</summary>
    public Vector3 PrevPosition;
    public Quaternion PrevRotation;

    /// <summary>Last position known clear of solid shapes (the sweep of continuous detection starts there).</summary>
    public Vector3 AnchorPosition;
    public bool AnchorValid;

    /// <summary>Number of arbiters (shape pairs) per other object currently touching: one touch, one enter.</summary>
    public readonly Dictionary<GameObject, int> Touching = new();

    /// <summary>Objects whose first touch was reported this step (they get no stay until the next).</summary>
    public readonly HashSet<GameObject> EnteredThisStep = new();

    public HashSet<Collider> TriggersNow = new();
    public HashSet<Collider> TriggersBefore = new();

    public Action<Arbiter>? BeginHandler;
    public Action<Arbiter>? EndHandler;
}
