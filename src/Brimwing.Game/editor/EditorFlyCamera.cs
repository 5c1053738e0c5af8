using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor camera: turned with the right mouse button, flown with W A S D, E and Q (faster with Shift), its speed
/// set by the scroll wheel; framing the selection or the level.
/// </summary>
internal sealed class EditorFlyCamera
{
    private readonly TrackEditor _editor;
    private float _yaw, _pitch = 25;

    public EditorFlyCamera(TrackEditor editor) => _editor = editor;

    /// <summary>The camera's heading in degrees; placed objects face it.</summary>
    public float Yaw => _yaw;

    public float Speed { get; private set; } = 40;

    private Transform Cam => _editor.EditorCamera.Transform;

    /// <param name="turning">Whether the right button may turn the camera (not while an object is being transformed).</param>
    public void Fly(Input input, bool turning, bool pointerOverUi, float seconds)
    {
        var cam = Cam;
        if (input.SecondaryHeld && turning)
        {
            _yaw = MathUtil.Wrap360(_yaw + input.PointerDelta.X * 0.25f);
            _pitch = Math.Clamp(_pitch - input.PointerDelta.Y * 0.25f, -89, 89);
        }
        if (input.ScrollDelta != 0 && !pointerOverUi)
            Speed = Math.Clamp(Speed * DetMath.Pow(1.25f, input.ScrollDelta), 2, 2000);
        cam.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
        if (TrackEditor.Ctrl(input)) return;
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += cam.Forward;
        if (input.GetKey(Key.S)) move -= cam.Forward;
        if (input.GetKey(Key.D)) move += cam.Right;
        if (input.GetKey(Key.A)) move -= cam.Right;
        if (input.GetKey(Key.E)) move += Vector3.UnitY;
        if (input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float speed = Speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 3 : 1);
        cam.Position += Vector3.Normalize(move) * speed * seconds;
    }

    /// <summary>Backs the camera off the object along its view until the object's largest mesh fits.</summary>
    public void Frame(GameObject o, List<MeshRenderer> scratch)
    {
        float extent = 4;
        scratch.Clear();
        o.GetComponentsInChildren(scratch);
        foreach (var r in scratch)
            if (r.Mesh != null) extent = Math.Max(extent, ((r.Mesh.BoundsMax - r.Mesh.BoundsMin) * r.Transform.LossyScale).Length());
        scratch.Clear();
        var cam = Cam;
        cam.Position = o.Transform.Position - cam.Forward * extent * 2.2f;
    }

    /// <summary>Puts the camera where the level can be seen: behind the start marker, or over the terrain's near edge.</summary>
    public void FrameLevel(EditorLevel level)
    {
        var cam = Cam;
        GameObject? start = null;
        foreach (var o in level.Objects) if (o.Name == FlightScene_Host.StartMarkerPath) { start = o; break; }
        if (start != null)
        {
            _yaw = MathUtil.Wrap360(MathUtil.ToEuler(start.Transform.Rotation).Y);
            _pitch = 20;
            cam.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
            cam.Position = start.Transform.Position - cam.Forward * 30;
            return;
        }
        var size = level.TerrainRecord?.Size ?? new Vector3(200, 100, 200);
        float cx = size.X / 2, cz = size.Z / 2;
        float ground = level.Terrain?.HeightAt(cx, cz * 0.6f) ?? 0;
        _yaw = 0;
        _pitch = 30;
        cam.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
        float back = Math.Clamp(size.X * 0.12f, 40, 400);
        cam.Position = new Vector3(cx, ground + back * 0.6f, cz - back * 1.6f);
    }
}
