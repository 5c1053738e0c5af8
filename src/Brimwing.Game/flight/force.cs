using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Flight;

/// <summary>Pushes its rigid body over the ground with the "Horizontal" and "Vertical" axes (A/D, W/S or the arrows).</summary>
public sealed class force : Component
{
    /// <summary>Force per unit of axis deflection, before the step length.</summary>
    public float speed;

    private Rigidbody? _body;

    public override void Start() => _body = GameObject.GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        if (_body == null) return;
        var input = Runtime.Input;
        float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
        _body.AddForce(new Vector3(h, 0, v) * (speed * Runtime.Time.FixedDeltaTime));
    }
}
