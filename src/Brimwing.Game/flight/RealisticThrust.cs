using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// Flies the realistic model (<see cref="RealisticFlight"/>) on the quad's body: it measures what the model needs (the
/// velocity through the air in the body's own axes, the climb along body up, the rotors' height over the ground),
/// turns the sticks' torques into the angular acceleration the mixer is asked for, and applies the model's forces and
/// torques, in place of the tuned thrust, ground effect and torques.
/// </summary>
public sealed class RealisticThrust
{
    public RealisticThrust(RealisticFlight model) => Model = model;

    public RealisticFlight Model { get; }

    /// <summary>One step; the rotors' height is measured along body down from the body's centre.</summary>
    /// <param name="throttle">The throttle times the 3D arming.</param>
    /// <param name="torque">The body torque the sticks ask for (the tuned torques' units: inertia times angular acceleration).</param>
    /// <param name="wind">The wind's world velocity at the quad.</param>
    /// <param name="thrustOn">False at or above the ceiling.</param>
    /// <param name="turtle">Turtle mode: the pitch and roll sticks pick the motors that spin reversed.</param>
    public void Apply(Rigidbody body, PhysicsWorld physics, Transform pose, float throttle, Vector3 torque, Vector3 wind, bool thrustOn, bool armed,
        bool reversible, bool turtle, float pitch, float roll, float dt)
    {
        var model = Model;
        var position = pose.Position;
        var up = pose.Up;
        var air = body.Velocity - wind;
        var airBody = Vector3.Transform(air, Quaternion.Conjugate(pose.Rotation));
        float radius = model.Settings.PropRadius;
        float ground = float.PositiveInfinity;
        // PERF: the ray only reaches as far as ground effect does (4R below the rotors).
        if (radius > 0 && physics.Raycast(position + new Vector3(0, 0.1f, 0), -up, out var hit, 4f * radius + 0.2f, body))
            ground = hit.Distance - 0.1f * up.Y;
        var inertia = body.InertiaTensor;
        var demand = new Vector3(torque.X / inertia.X, torque.Y / inertia.Y, torque.Z / inertia.Z);
        var input = new RealisticInput(throttle, demand, airBody, air.Y * up.Y, ground, thrustOn, armed, reversible, turtle, pitch, roll);
        var acceleration = model.Step(input, dt, out var turn);
        body.AddRelativeForce(acceleration * body.Mass);
        if (turn != Vector3.Zero) body.AddRelativeTorque(turn * inertia);
    }
}
