using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>
/// The tuned model's thrust: throttle × throttle rate along body up below the ceiling, and a ground-effect lift from a ray
/// along body down. It keeps the thrust-like term of its last step for whoever wants to show it.
/// </summary>
public sealed class TunedThrust
{
    /// <summary>Ground effect acts within this distance of the ray's start.</summary>
    public const float GroundEffectRange = 1f;

    /// <summary>armed3d × throttle × throttle rate × the step factor of the last step (given even above the ceiling).</summary>
    public float ThrustLike { get; private set; }

    public void Apply(Rigidbody body, PhysicsWorld physics, Vector3 position, Vector3 up, float armed3d, float throttle, float throttlerate,
        float deltatid, int ceiling)
    {
        float thrustLike = FlightMath.Thrust(armed3d, throttle, throttlerate, deltatid);
        ThrustLike = thrustLike;
        if (position.Y < ceiling) body.AddRelativeForce(new Vector3(0, thrustLike, 0));
        // The ray starts 0.1 above the quad and looks along body down; the quad's own box is passed through.
        // PERF: only hits within 1 add a force, and the first hit within 1 is the first hit of the unlimited ray,
        // so the cast stops at 1 instead of walking the whole level.
        if (!physics.Raycast(position + new Vector3(0, 0.1f, 0), -up, out var hit, GroundEffectRange, body)) return;
        float f = FlightMath.GroundEffectFactor(hit.Distance);
        if (f == 0f) return;
        // The surface normal's world components are used as body-frame components.
        body.AddRelativeForce(hit.Normal * (thrustLike * f));
    }
}
