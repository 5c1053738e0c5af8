using System.Numerics;

namespace Brimwing.Engine.Physics;

/// <summary>
/// A simulated body. Forces and torques added during a step (FixedUpdate) act in that same step and are then cleared.
/// <para>
/// Integration, per step of length dt, before the contact solve:
/// v ← (v + (F/m + g)·dt) · f(drag·dt) and ω ← (ω + I⁻¹τ·dt) · f(angularDrag·dt), with I⁻¹ in world axes, then
/// |ω| is clamped to <see cref="MaxAngularVelocity"/>. Contacts then adjust v and ω, and the pose advances by the
/// result. The damping multiplier f(x) is 1 − x up to x = 0.9 (a coefficient of 45 at the 0.02 s step); beyond, where
/// 1 − x would reach zero at 1 and stop the body dead, it goes on as 0.01 / (x − 0.8), which meets 1 − x with the
/// same slope at 0.9 and falls like 1/x without ever reaching zero (see <see cref="DampingFactor"/>). Under a constant
/// torque τ about a principal axis the rate settles where damping takes back what a step adds:
/// ω* = α·dt·f/(1 − f) with α = τ/I and f = f(angularDrag·dt), that is α·dt·(1 − c·dt)/(c·dt) up to c·dt = 0.9
/// (likewise for drag).
/// </para>
/// <para>
/// The body's origin is the object's position, and it is also the centre of mass: colliders placed off the origin
/// rotate the body about the origin, and the inertia computed from them is taken about the origin too.
/// <see cref="WorldCenterOfMass"/> therefore equals <see cref="Position"/>.
/// </para>
/// </summary>
public sealed class Rigidbody : PhysicsComponent
{
    private float _mass = 1f;
    private bool _isKinematic;
    private Vector3 _inertiaTensor;
    private CollisionDetectionMode _collisionDetection = CollisionDetectionMode.Discrete;

    /// <summary>Mass and inertia settings changed; the world re-applies them before the next step.</summary>
    internal int MassVersion;

    /// <summary>Kinematic flag changed; the world rebuilds the body's shapes (pair filters depend on it).</summary>
    internal int KindVersion;

    /// <summary>The physics world's record of this body while it is built.</summary>
    internal object? WorldRecord;

    /// <summary>Mass; values at or below zero are treated as 0.0001.</summary>
    public float Mass { get => _mass; set { if (_mass != value) { _mass = value; MassVersion++; } } }

    /// <summary>Linear damping coefficient c (1/s): each step multiplies the velocity by <see cref="DampingFactor"/>.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping coefficient (1/s): each step multiplies the angular velocity by <see cref="DampingFactor"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Cap on |angular velocity| in radians per second.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    public bool UseGravity { get; set; } = true;

    /// <summary>
    /// Moved by its transform only: it touches nothing, pushes nothing, triggers nothing, and ray casts pass through it.
    /// </summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic != value) { _isKinematic = value; KindVersion++; } } }

    /// <summary>Continuous modes turn on continuous collision detection and a sweep of the body from its previous pose.</summary>
    public CollisionDetectionMode CollisionDetection { get => _collisionDetection; set => _collisionDetection = value; }

    /// <summary>World velocity. Setting it takes effect in the next step.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Diagonal inertia in body axes; zero means computed from the colliders (scaled to <see cref="Mass"/>).</summary>
    public Vector3 InertiaTensor { get => _inertiaTensor; set { if (_inertiaTensor != value) { _inertiaTensor = value; MassVersion++; } } }

    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedTorque;

    /// <summary>
    /// Draw the body between the poses of its last two physics steps instead of at the last one, so a camera on it
    /// does not judder when frames and steps do not line up. Only what is drawn changes; the transform stays the
    /// simulated pose. See <see cref="TryGetInterpolatedPose"/>.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>World pose at the start and at the end of the last step (recorded for dynamic bodies).</summary>
    internal Vector3 StepStartPosition, StepEndPosition;
    internal Quaternion StepStartRotation, StepEndRotation;
    internal bool HasStepPoses;

    /// <summary>
    /// The pose to draw at <paramref name="alpha"/> (0 the start of the last step, 1 its end; the runtime's
    /// <see cref="Clocks.InterpolationAlpha"/>). False when the body does not interpolate, has not stepped yet, or a
    /// script has moved it since the step: then the transform itself is the pose to draw.
    /// </summary>
    public bool TryGetInterpolatedPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (!Interpolate || !HasStepPoses || GameObject == null) return false;
        var t = Transform;
        // Placed by a script after the step (a reset, a teleport): draw it where it is.
        if (Vector3.DistanceSquared(t.Position, StepEndPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(t.Rotation, StepEndRotation)) < 0.999999f)
            return false;
        alpha = Math.Clamp(alpha, 0f, 1f);
        position = MathUtil.LerpUnclamped(StepStartPosition, StepEndPosition, alpha);
        rotation = MathUtil.Slerp(StepStartRotation, StepEndRotation, alpha);
        return true;
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>The centre of mass in world space: the body's origin (see the class notes).</summary>
    public Vector3 WorldCenterOfMass => Transform.Position;

    /// <summary>Adds a force in world axes, applied over the current step.</summary>
    public void AddForce(Vector3 force) => AccumulatedForce += force;

    /// <summary>Adds a force in body axes.</summary>
    public void AddRelativeForce(Vector3 force) => AccumulatedForce += Vector3.Transform(force, Transform.Rotation);

    /// <summary>Adds a torque in world axes.</summary>
    public void AddTorque(Vector3 torque) => AccumulatedTorque += torque;

    /// <summary>Adds a torque in body axes.</summary>
    public void AddRelativeTorque(Vector3 torque) => AccumulatedTorque += Vector3.Transform(torque, Transform.Rotation);

    /// <summary>Where the damping multiplier leaves the straight line 1 − c·dt.</summary>
    public const float DampingKnee = 0.9f;

    /// <summary>
    /// Damping multiplier for one step: 1 − c·dt up to c·dt = 0.9, then 0.01 / (c·dt − 0.8), which joins it smoothly
    /// and stays above zero, so a higher coefficient always damps more and never stops the body in one step.
    /// </summary>
    public static float DampingFactor(float coefficient, float dt)
    {
        float x = coefficient * dt;
        if (x <= DampingKnee) return 1f - x;
        const float tail = (1f - DampingKnee) * (1f - DampingKnee);
        return tail / (x - (2f * DampingKnee - 1f));
    }
}
