using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// Flies the realistic model (<see cref="RealisticFlight"/>) on the quad's body: it measures what the model needs (the
/// body's velocity in its own axes, the rotors' height over the ground) and applies the model's forces and its wake's
/// shake, in place of the tuned thrust and ground effect.
/// </summary>
public sealed class RealisticThrust
{
    public RealisticThrust(RealisticFlight model) => Model = model;

    public RealisticFlight Model { get; }

    /// <summary>One step; the rotors' height is measured along body down from the body's centre.</summary>
    /// <param name="thrustOn">False at or above the ceiling.</param>
    public void Apply(Rigidbody body, PhysicsWorld physics, Transform pose, float throttle, bool thrustOn, float dt)
    {
        var model = Model;
        var position = pose.Position;
        var rotation = pose.Rotation;
        var up = pose.Up;
        var velocityBody = Vector3.Transform(body.Velocity, Quaternion.Conjugate(rotation));
        float radius = model.Settings.PropRadius;
        float ground = float.PositiveInfinity;
        // PERF: the ray only reaches as far as ground effect does (4R below the rotors).
        if (radius > 0 && physics.Raycast(position + new Vector3(0, 0.1f, 0), -up, out var hit, 4f * radius + 0.2f, body))
            ground = hit.Distance - 0.1f * up.Y;
        var acceleration = model.Step(throttle, velocityBody, ground, thrustOn, dt, out var shake);
        body.AddRelativeForce(acceleration * body.Mass);
        if (shake != Vector3.Zero) body.AddRelativeTorque(shake * body.InertiaTensor);
    }
}
