using System.Numerics;

namespace Brimwing.Engine;

/// <summary>
/// A simulated body. Forces and torques added during a step act in that same step.
/// Damping law, per step of length dt: v ← v · max(0, 1 − drag · dt), ω ← ω · max(0, 1 − angularDrag · dt).
/// </summary>
public sealed class Rigidbody : PhysicsComponent
{
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Cap on |angular velocity| in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    public bool UseGravity { get; set; } = true;

    /// <summary>Moved by scripts only; touches nothing and is pushed by nothing.</summary>
    public bool IsKinematic { get; set; }
    public CollisionDetectionMode CollisionDetection { get; set; } = CollisionDetectionMode.Discrete;

    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Diagonal inertia in body axes; zero means computed from the colliders.</summary>
    public Vector3 InertiaTensor { get; set; }

    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedTorque;

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Adds a force in world axes, applied over the current step.</summary>
    public void AddForce(Vector3 force) => AccumulatedForce += force;

    /// <summary>Adds a force in body axes.</summary>
    public void AddRelativeForce(Vector3 force) => AccumulatedForce += Vector3.Transform(force, Transform.Rotation);

    /// <summary>Adds a torque in world axes.</summary>
    public void AddTorque(Vector3 torque) => AccumulatedTorque += torque;

    /// <summary>Adds a torque in body axes.</summary>
    public void AddRelativeTorque(Vector3 torque) => AccumulatedTorque += Vector3.Transform(torque, Transform.Rotation);
}
