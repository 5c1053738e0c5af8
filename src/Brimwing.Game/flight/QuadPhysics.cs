using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// The quadcopter's body as the physics sees it, shared by the flying scene and the settings screen's previews
/// so that a rate measured on one is the rate flown on the other.
/// </summary>
public static class QuadPhysics
{
    /// <summary>The collision box of the frame and props (x, y, z).</summary>
    public static readonly Vector3 ColliderSize = new(0.32f, 0.08f, 0.32f);

    /// <summary>Sets the body up with the default tuning; the vehicle script applies the stored tuning at its start-up.</summary>
    public static void Configure(Rigidbody body)
    {
        body.Mass = 0.5f;
        body.Drag = 0.8f;
        body.AngularDrag = 30f;
        body.MaxAngularVelocity = 55f;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
    }
}
