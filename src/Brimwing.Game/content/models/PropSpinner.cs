using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Models;

/// <summary>
/// Turns one propeller at the speed the flight model sets, and shows a translucent blur disc instead of the blades
/// once they turn too fast for a frame to show them (a real prop at flying speed looks like a disc).
/// </summary>
public sealed class PropSpinner : Component
{
    private MeshRenderer? _renderer;
    private float _angleDeg;
    private bool _blurred;

    /// <summary>Revolutions per minute, set by the flight model each frame; negative or non-finite values count as 0.</summary>
    public float Rpm;

    /// <summary>+1 or −1: the way this prop turns seen from above.</summary>
    public int Direction = 1;

    /// <summary>From this speed up the blur disc is shown.</summary>
    public float BlurRpm = 1500f;

    public Mesh? BladeMesh { get; set; }
    public Material? BladeMaterial { get; set; }
    public Mesh? DiscMesh { get; set; }
    public Material? DiscMaterial { get; set; }

    public bool IsBlurred => _blurred;

    public override void Update()
    {
        float rpm = float.IsFinite(Rpm) && Rpm > 0 ? Rpm : 0f;
        // rpm × 360° / 60 s = rpm × 6 degrees per second.
        _angleDeg = (_angleDeg + rpm * 6f * Runtime.Time.DeltaTime * Math.Sign(Direction == 0 ? 1 : Direction)) % 360f;
        Transform.LocalRotation = MathUtil.AxisAngle(Vector3.UnitY, _angleDeg * MathUtil.Deg2Rad);
        bool blur = rpm >= BlurRpm;
        if (blur == _blurred) return;
        _blurred = blur;
        _renderer ??= GameObject.GetComponent<MeshRenderer>();
        if (_renderer == null) return;
        _renderer.Mesh = blur ? DiscMesh : BladeMesh;
        if ((blur ? DiscMaterial : BladeMaterial) is { } m) _renderer.Material = m;
    }
}
