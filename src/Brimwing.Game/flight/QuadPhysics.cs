using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// The quadcopter's body as the physics sees it, shared by the flying scene and the settings screen's previews
/// so that a rate measured on one is the rate flown on the other.
/// <para>
/// Collider: one box over the frame and the prop discs, 0.32 wide and long (a 250-size frame with 5-inch props)
/// and 0.08 high (frame, motors and battery strap). The props are part of the box, so a prop strike on a wall is a
/// contact from the side.
/// </para>
/// <para>
/// Damping (the engine's law): per step of dt, v ← v·max(0, 1 − drag·dt) and ω ← ω·max(0, 1 − angularDrag·dt).
/// Under a constant torque τ about a principal axis with inertia I the rate settles at
/// ω* = (τ/I)·dt·(1 − c·dt)/(c·dt); with the flight model's angular drag of 30 at dt = 0.02 that is
/// ω* = τ/I × 0.01333 s.
/// </para>
/// <para>
/// Inertia: set explicitly, proportional to the mass (heavier quads turn slower, as they do when the inertia comes
/// from colliders). It is not the bare box's: motors, arms and battery put most of the mass far from the centre.
/// Tuned so that the defaults (mass 0.5, cyclic rate 16.79, angular drag 30, high rates) give 700 deg/s of pitch
/// and roll at full acro stick. Yaw inertia is that of a flat plate, Ix + Iz, which gives about 650 deg/s at full
/// yaw stick (yaw rate 13.55).
/// </para>
/// </summary>
public static class QuadPhysics
{
    /// <summary>The collision box of the frame and props (x, y, z).</summary>
    public static readonly Vector3 ColliderSize = new(0.32f, 0.08f, 0.32f);

    /// <summary>Pitch and roll inertia per unit of mass: 0.008796 at the default mass 0.5.</summary>
    public const float RollInertiaPerMass = 0.017592f;

    /// <summary>Inertia (x, y, z) per unit of mass; yaw is the flat plate's Ix + Iz.</summary>
    public static readonly Vector3 InertiaPerMass = new(RollInertiaPerMass, 2 * RollInertiaPerMass, RollInertiaPerMass);

    /// <summary>Defaults of the flight model's tuning: mass, linear damping, angular damping, angular speed cap.</summary>
    public const float DefaultMass = 0.5f, DefaultDrag = 0.8f, DefaultAngularDrag = 30f, MaxAngularSpeed = 55f;

    /// <summary>Sets the body up with the default tuning; the vehicle script applies the stored tuning at its start-up.</summary>
    public static void Configure(Rigidbody body)
    {
        ApplyTuning(body, DefaultMass, DefaultDrag, DefaultAngularDrag);
        body.MaxAngularVelocity = MaxAngularSpeed;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
    }

    /// <summary>Mass, damping and the inertia that goes with the mass.</summary>
    public static void ApplyTuning(Rigidbody body, float mass, float drag, float angularDrag)
    {
        body.Mass = mass;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.InertiaTensor = InertiaFor(mass);
    }

    /// <summary>The inertia tensor's diagonal for a mass (a small floor keeps a zero mass from making it singular).</summary>
    public static Vector3 InertiaFor(float mass) => InertiaPerMass * MathF.Max(mass, 1e-4f);

    /// <summary>Steady rate in rad/s under a constant torque about an axis of inertia I, with the engine's damping law.</summary>
    public static float SteadyRate(float torque, float inertia, float angularDrag, float dt)
    {
        float keep = Rigidbody.DampingFactor(angularDrag, dt);
        if (keep >= 1f) return float.PositiveInfinity;
        return torque / inertia * dt * keep / (1f - keep);
    }

    /// <summary>
    /// The torque about an axis of inertia I that holds a steady rate ω (rad/s) under the engine's damping law: the
    /// inverse of <see cref="SteadyRate"/>, τ = ω·I·(1 − f)/(f·dt) for the step's damping multiplier f, which is
    /// ω·I·c/(1 − c·dt) up to c·dt = 0.9. Without damping a constant torque holds no rate: then the torque is the one
    /// that takes the current rate to ω in one step.
    /// </summary>
    public static float TorqueForRate(float rate, float currentRate, float inertia, float angularDrag, float dt)
    {
        float keep = Rigidbody.DampingFactor(angularDrag, dt);
        if (keep >= 1f) return (rate - currentRate) * inertia / dt;
        return rate * inertia * (1f - keep) / (keep * dt);
    }
}
