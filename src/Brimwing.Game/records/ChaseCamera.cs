using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Records;

/// <summary>
/// The replay's free chase camera: it follows the quad from behind and above, turning with its heading; dragging with
/// the right mouse button swings it round, the wheel brings it nearer or further. It keeps its distance however fast
/// the quad flies (only its direction trails, smoothly), and its field of view frames the quad at a tenth of the
/// picture's width at the usual distance, whatever the picture's shape.
/// </summary>
public sealed class ChaseCamera : Component
{
    public GameObject? Target;

    /// <summary>Around the quad from behind, in degrees (positive: to its right), and above it.</summary>
    public float OrbitYaw, OrbitPitch = 24;

    public const float UsualDistance = 1.6f;
    public float Distance = UsualDistance;
    public const float MinDistance = 0.8f, MaxDistance = 40;

    /// <summary>The share of the picture's width the quad takes at <see cref="UsualDistance"/>.</summary>
    public const float QuadWidthShare = 0.1f;

    /// <summary>The quad's width from prop tip to prop tip, in metres.</summary>
    public static readonly float QuadWidth = Content.Models.QuadModel.SpanMetres;

    /// <summary>Degrees of swing per pixel of mouse drag.</summary>
    public const float DragDegreesPerPixel = 0.3f;

    private Vector3 _position;
    private float _heading;
    private bool _placed;
    private Camera? _camera;

    public override void Start() => _camera = GameObject.GetComponent<Camera>();

    public override void LateUpdate()
    {
        var input = Runtime.Input;
        if (input.SecondaryHeld)
        {
            OrbitYaw += input.PointerDelta.X * DragDegreesPerPixel;
            OrbitPitch = Math.Clamp(OrbitPitch - input.PointerDelta.Y * DragDegreesPerPixel, -60, 85);
        }
        if (input.ScrollDelta != 0) Distance = Math.Clamp(Distance * DetMath.Pow(0.9f, input.ScrollDelta), MinDistance, MaxDistance);
        if (_camera != null)
        {
            var screen = Runtime.Screen;
            var viewport = _camera.Rect;
            float aspect = screen.Width * viewport.Width / MathF.Max(1, screen.Height * viewport.Height);
            _camera.FieldOfView = CameraRigMath.FramingFovDegrees(QuadWidth, UsualDistance, QuadWidthShare, aspect);
        }
        Follow(Runtime.Time.UnscaledDeltaTime);
    }

    private void Follow(double dt)
    {
        if (Target == null) return;
        var body = Target.GetComponent<Rigidbody>();
        var target = Target.Transform.Position;
        var rotation = Target.Transform.Rotation;
        if (body != null && body.TryGetInterpolatedPose(Runtime.Time.InterpolationAlpha, out var p, out var q))
        {
            target = p;
            rotation = q;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float heading = new Vector2(forward.X, forward.Z).LengthSquared() > 1e-6f ? DetMath.Atan2(forward.X, forward.Z) : _heading;
        // The heading is followed smoothly, so a tumble does not whip the camera round.
        float k = 1 - DetMath.Exp(-(float)dt * 3f);
        _heading = _placed ? _heading + Wrap(heading - _heading) * k : heading;

        float yaw = _heading + OrbitYaw * MathF.PI / 180, pitch = OrbitPitch * MathF.PI / 180;
        var offset = new Vector3(-DetMath.Sin(yaw) * DetMath.Cos(pitch), DetMath.Sin(pitch), -DetMath.Cos(yaw) * DetMath.Cos(pitch)) * Distance;
        var wanted = target + offset;
        float follow = 1 - DetMath.Exp(-(float)dt * 10f);
        // The camera's direction from the quad trails a little; its distance does not, so the quad stays its size.
        var trailed = _placed ? MathUtil.LerpUnclamped(_position, wanted, follow) - target : offset;
        _position = trailed.LengthSquared() > 1e-8f ? target + Vector3.Normalize(trailed) * Distance : wanted;
        _placed = true;
        Transform.Position = _position;
        Transform.LookAt(target);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
