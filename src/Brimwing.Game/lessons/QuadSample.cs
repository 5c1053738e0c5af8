using System.Numerics;

namespace Brimwing.Game.Lessons;

/// <summary>The quad as a lesson judges it after a physics step.</summary>
/// <param name="Position">The body's centre in the world.</param>
/// <param name="Velocity">Metres per second.</param>
/// <param name="Forward">The nose's direction.</param>
/// <param name="Up">The body's up, through the rotor plane.</param>
/// <param name="Resting">Sitting still, upright, on whatever is under it.</param>
public readonly record struct QuadSample(Vector3 Position, Vector3 Velocity, Vector3 Forward, Vector3 Up, bool Resting)
{
    /// <summary>The quad is resting below this speed (m/s) and turn rate (rad/s), upright and this near the surface under it.</summary>
    public const float RestSpeed = 0.4f, RestTurnRate = 1f, RestClearance = 0.2f, RestUpright = 0.85f;

    /// <summary>Resting by the thresholds above: <paramref name="clearance"/> is the drop from the body's centre to the surface under it.</summary>
    public static bool IsResting(Vector3 velocity, Vector3 angularVelocity, Vector3 up, float clearance) =>
        velocity.Length() < RestSpeed && angularVelocity.Length() < RestTurnRate && up.Y > RestUpright && clearance < RestClearance;
}
