using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Flight;

/// <summary>
/// A wind sock beside the start pad, on every level, whenever the flight has wind: it turns downwind and lifts from
/// hanging at the pole to flying level at 8 m/s, and swings with the gusts. Only a picture: it has no collider.
/// </summary>
public sealed class WindSock : Component
{
    public const string ObjectName = "Wind sock";

    /// <summary>Where it stands from the quad's start (metres to the right, and behind: ahead when negative), and its pole's height.</summary>
    public const float Right = 5f, Behind = -6f, PoleHeight = 3.5f;

    /// <summary>The wind speed at which the sock flies level, m/s.</summary>
    public const float FullSpeed = 8f;

    public addforce? Vehicle;

    private GameObject? _sock;
    private bool _placed;
    private float _shownYaw = float.NaN, _shownDroop = float.NaN;

    private static readonly Lazy<(Mesh Pole, Mesh Sock)> Meshes = new(Build);

    /// <summary>The sock's droop below level, degrees, for a wind speed: 80 at calm, 0 from <see cref="FullSpeed"/>.</summary>
    public static float DroopDeg(float speed) => 80f * (1f - Math.Clamp(speed / FullSpeed, 0f, 1f));

    public override void LateUpdate()
    {
        var v = Vehicle;
        var wind = v?.Wind;
        if (v == null || wind == null || wind.Calm) return;
        // The flight area is known from the 20th step: the quad still stands on its pad.
        if (!_placed)
        {
            if (v.counter < 20) return;
            Place(v);
        }
        var w = wind.At(PoleHeight);
        float speed = new Vector2(w.X, w.Z).Length();
        float yaw = speed > 0.01f ? DetMath.Atan2(w.X, w.Z) * MathUtil.Rad2Deg : _shownYaw;
        float droop = DroopDeg(speed);
        // PERF: the pose changes only when what it shows does.
        if (yaw == _shownYaw && droop == _shownDroop) return;
        _shownYaw = yaw;
        _shownDroop = droop;
        if (_sock != null) _sock.Transform.LocalRotation = MathUtil.AxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad)
            * MathUtil.AxisAngle(Vector3.UnitX, droop * MathUtil.Deg2Rad);
    }

    private void Place(addforce v)
    {
        _placed = true;
        var start = v.Transform;
        var right = start.Right;
        var forward = start.Forward;
        var at = start.Position + new Vector3(right.X, 0, right.Z) * Right - new Vector3(forward.X, 0, forward.Z) * Behind;
        var terrain = Scene.Find("Terrain")?.GetComponent<Terrain>();
        float ground = terrain != null ? terrain.HeightAt(at.X, at.Z) : start.Position.Y - 0.1f;
        var root = Scene.CreateObject(ObjectName);
        root.Transform.Position = new Vector3(at.X, ground, at.Z);
        var (pole, sock) = Meshes.Value;
        root.AddComponent(new MeshRenderer { Mesh = pole, Material = new Material { Color = Color.White } });
        _sock = Scene.CreateObject(ObjectName + " cone", root);
        _sock.Transform.LocalPosition = new Vector3(0, PoleHeight, 0);
        _sock.AddComponent(new MeshRenderer { Mesh = sock, Material = new Material { Color = Color.White } });
    }

    /// <summary>A quarter turn about x: +y to +z (row vectors, as System.Numerics multiplies them).</summary>
    private static readonly Matrix4x4 UpToForward = new(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1);

    private static (Mesh, Mesh) Build()
    {
        var b = new MeshBuilder { CurrentColor = new Color32(150, 154, 160, 255) };
        b.AddCylinder(Vector3.Zero, 0.035f, PoleHeight + 0.25f, segments: 8);
        var pole = b.ToMesh("Wind sock pole");

        // Five bands along +z from the pole, narrowing, orange and white.
        var s = new MeshBuilder();
        const float length = 1.6f, mouth = 0.24f, tail = 0.1f;
        for (int i = 0; i < 5; i++)
        {
            s.CurrentColor = i % 2 == 0 ? new Color32(240, 110, 30, 255) : new Color32(245, 245, 240, 255);
            float r0 = mouth + (tail - mouth) * i / 5f, r1 = mouth + (tail - mouth) * (i + 1) / 5f;
            // A cylinder is built up +y: turned so that it runs along +z.
            s.CurrentTransform = UpToForward;
            s.AddCylinder(new Vector3(0, i * length / 5f, 0), r0, length / 5f, segments: 10, caps: false, topRadius: r1);
        }
        return (pole, s.ToMesh("Wind sock"));
    }
}
