using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>
/// Move, rotate and scale of the selected object: by dragging a handle of the gizmo (held to its axis), or from the
/// keys G, R and T (free, or held to an axis with X, Y and Z), with snapping; each finished transform is one undoable
/// edit, and a cancelled one puts the object back.
/// </summary>
internal sealed class TransformTool
{
    private sealed class Drag
    {
        public required HandleMode Mode;
        public required int Axis;
        public required bool FromKey;
        public required LevelObjectRecord Start;
        public required Vector2 StartPointer;
        public required Ray StartRay;
    }

    private static readonly Color[] AxisColors = { new(0.95f, 0.2f, 0.2f), new(0.3f, 0.9f, 0.25f), new(0.25f, 0.45f, 1f) };
    private static readonly Color HotColor = new(1f, 0.9f, 0.2f);

    private readonly TrackEditor _editor;
    private readonly EditorLevel _level;
    private Drag? _drag;
    private GameObject _handles = null!;
    private readonly GameObject[,] _handleParts = new GameObject[3, 3];
    private readonly Material[] _axisMaterials = new Material[3];

    public TransformTool(TrackEditor editor, EditorLevel level)
    {
        _editor = editor;
        _level = level;
    }

    public HandleMode HandleMode { get; set; } = HandleMode.Move;

    /// <summary>The transform in progress: from a handle drag or from G, R, T; null when none.</summary>
    public HandleMode? Active => _drag?.Mode;

    /// <summary>The axis the transform in progress is held to (0 x, 1 y, 2 z), or −1 for free.</summary>
    public int ActiveAxis => _drag?.Axis ?? -1;

    /// <summary>The transform in progress came from a key (a click confirms it), not from a handle (a release does).</summary>
    public bool FromKey => _drag?.FromKey ?? false;

    public void BuildHandles(Scene scene)
    {
        _handles = scene.CreateObject("EditorHandles");
        _handles.Layer = TrackEditor.GizmoLayer;
        var mb = new MeshBuilder();
        for (int a = 0; a < 3; a++)
        {
            _axisMaterials[a] = new Material { Color = AxisColors[a], Unlit = true, UseVertexColors = false };
            var dir = EditorMath.Axis(a);
            for (int m = 0; m < 3; m++)
            {
                mb.Clear();
                if (m == (int)HandleMode.Rotate)
                {
                    // A ring about the axis.
                    var u = a == 1 ? Vector3.UnitX : Vector3.UnitY;
                    var v = Vector3.Cross(dir, u);
                    for (int i = 0; i < 40; i++)
                    {
                        float t0 = i / 40f * MathF.Tau, t1 = (i + 1) / 40f * MathF.Tau;
                        mb.AddBeam((u * DetMath.Cos(t0) + v * DetMath.Sin(t0)) * 0.8f, (u * DetMath.Cos(t1) + v * DetMath.Sin(t1)) * 0.8f, 0.035f);
                    }
                }
                else
                {
                    mb.AddBeam(Vector3.Zero, dir * 0.85f, 0.035f);
                    if (m == (int)HandleMode.Move)
                    {
                        // The cone is built along +y and turned onto the axis.
                        mb.CurrentTransform = a == 0 ? MathUtil.RotationZ(-MathF.PI / 2) : a == 2 ? MathUtil.RotationX(MathF.PI / 2) : Matrix4x4.Identity;
                        mb.AddCylinder(new Vector3(0, 0.8f, 0), 0.08f, 0.22f, 10, true, 0.001f);
                        mb.CurrentTransform = Matrix4x4.Identity;
                    }
                    else mb.AddBox(dir * 0.9f, new Vector3(0.14f));
                }
                var part = scene.CreateObject($"handle {"xyz"[a]} {(HandleMode)m}", _handles);
                part.Layer = TrackEditor.GizmoLayer;
                var mesh = mb.ToMesh("handle");
                part.AddComponent(new MeshRenderer { Mesh = mesh, Material = _axisMaterials[a], CastShadows = false });
                _handleParts[a, m] = part;
            }
        }
        _handles.SetActive(false);
    }

    private float HandleSize => _editor.Selected is not { } s ? 1
        : Math.Max(0.5f, Vector3.Distance(_editor.EditorCamera.Transform.Position, s.Transform.Position) * 0.14f);

    /// <summary>The axis of the handle the ray passes closest to (within reach), or null.</summary>
    public int? PickHandle(Ray ray)
    {
        if (_editor.Selected is not { } selected) return null;
        var o = selected.Transform.Position;
        float size = HandleSize, best = size * 0.12f;
        int? axis = null;
        for (int a = 0; a < 3; a++)
        {
            float d;
            if (HandleMode == HandleMode.Rotate)
            {
                // Distance from the ring: where the ray meets the ring's plane.
                var n = EditorMath.Axis(a);
                float den = Vector3.Dot(ray.Direction, n);
                if (MathF.Abs(den) < 1e-4f) continue;
                float t = Vector3.Dot(o - ray.Origin, n) / den;
                if (t <= 0) continue;
                d = MathF.Abs(Vector3.Distance(ray.At(t), o) - 0.8f * size);
            }
            else d = EditorMath.DistanceToSegment(ray, o, EditorMath.Axis(a), size, out _);
            if (d < best) { best = d; axis = a; }
        }
        return axis;
    }

    /// <summary>The keys of a transform in progress: X, Y and Z hold it to an axis (again: free), Escape cancels, Enter confirms.</summary>
    public void HandleKeys(Input input)
    {
        var d = _drag!;
        if (input.GetKeyDown(Key.X)) d.Axis = d.Axis == 0 ? -1 : 0;
        if (input.GetKeyDown(Key.Y)) d.Axis = d.Axis == 1 ? -1 : 1;
        if (input.GetKeyDown(Key.Z)) d.Axis = d.Axis == 2 ? -1 : 2;
        if (input.GetKeyDown(Key.Escape)) Cancel();
        else if (input.GetKeyDown(Key.Enter)) Confirm();
    }

    public void Start(HandleMode mode, int axis, bool fromKey, Vector2 pointer, Ray ray)
    {
        if (_editor.Selected is not { } selected) return;
        _drag = new Drag { Mode = mode, Axis = axis, FromKey = fromKey, Start = TrackEditor.RecordOf(selected), StartPointer = pointer, StartRay = ray };
    }

    public void Update(Vector2 pointer, Ray ray)
    {
        var d = _drag!;
        var o = _level.FindByUid(d.Start.Uid);
        if (o == null) { _drag = null; return; }
        var s = d.Start;
        var t = o.Transform;
        bool snap = _editor.SnapEnabled;
        switch (d.Mode)
        {
            case HandleMode.Move:
                if (d.Axis >= 0)
                {
                    var axis = EditorMath.Axis(d.Axis);
                    float delta = EditorMath.ClosestOnAxis(ray, s.Position, axis) - EditorMath.ClosestOnAxis(d.StartRay, s.Position, axis);
                    if (snap) delta = EditorMath.Snap(delta, TrackEditor.MoveSnap);
                    t.Position = s.Position + axis * delta;
                }
                else if (EditorMath.HitPlaneY(ray, s.Position.Y) is { } now && EditorMath.HitPlaneY(d.StartRay, s.Position.Y) is { } then)
                {
                    var delta = now - then;
                    if (snap) delta = new Vector3(EditorMath.Snap(delta.X, TrackEditor.MoveSnap), 0, EditorMath.Snap(delta.Z, TrackEditor.MoveSnap));
                    t.Position = s.Position + new Vector3(delta.X, 0, delta.Z);
                }
                break;
            case HandleMode.Rotate:
            {
                float deg = (pointer.X - d.StartPointer.X) * 0.5f;
                if (snap) deg = EditorMath.Snap(deg, TrackEditor.RotateSnapDegrees);
                var axis = EditorMath.Axis(d.Axis < 0 ? 1 : d.Axis);
                t.Rotation = Quaternion.Normalize(MathUtil.AxisAngle(axis, deg * MathUtil.Deg2Rad) * s.Rotation);
                break;
            }
            case HandleMode.Scale:
            {
                float f = Math.Max(0.05f, 1 + (pointer.X - d.StartPointer.X) * 0.01f);
                if (snap) f = Math.Max(TrackEditor.ScaleSnap, EditorMath.Snap(f, TrackEditor.ScaleSnap));
                var sc = s.Scale;
                sc = d.Axis switch { 0 => sc with { X = sc.X * f }, 1 => sc with { Y = sc.Y * f }, 2 => sc with { Z = sc.Z * f }, _ => sc * f };
                t.LocalScale = Vector3.Clamp(sc, new Vector3(0.01f), new Vector3(1000));
                break;
            }
        }
    }

    public void Confirm()
    {
        var d = _drag;
        _drag = null;
        if (d == null) return;
        var o = _level.FindByUid(d.Start.Uid);
        if (o == null) return;
        var now = TrackEditor.RecordOf(o);
        if (now.Position == d.Start.Position && now.Rotation == d.Start.Rotation && now.Scale == d.Start.Scale) return;
        string verb = d.Mode switch { HandleMode.Move => "Moved", HandleMode.Rotate => "Rotated", _ => "Scaled" };
        _editor.Commit(verb + " " + TrackEditor.DisplayName(now.ResourcePath), new() { (now.Uid, d.Start, now) });
    }

    public void Cancel()
    {
        var d = _drag;
        _drag = null;
        if (d != null) _level.ApplyObjectState(d.Start.Uid, d.Start);
    }

    /// <summary>The gizmo on the selection, in the handle mode (or the mode of the transform in progress), the hot axis lit.</summary>
    /// <param name="show">Whether the gizmo shows (an object is selected and the select tool is on).</param>
    /// <param name="pointerRay">The pointer's ray when it may light a handle (no dialog, not over the screen), else null.</param>
    public void UpdateHandles(bool show, Ray? pointerRay)
    {
        if (_handles.ActiveSelf != show) _handles.SetActive(show);
        if (!show) return;
        _handles.Transform.Position = _editor.Selected!.Transform.Position;
        _handles.Transform.LocalScale = new Vector3(HandleSize);
        var mode = _drag?.Mode ?? HandleMode;
        int hot = _drag?.Axis ?? (pointerRay is { } ray ? PickHandle(ray) ?? -1 : -1);
        for (int a = 0; a < 3; a++)
        {
            _axisMaterials[a].Color = a == hot ? HotColor : AxisColors[a];
            for (int m = 0; m < 3; m++)
            {
                bool on = m == (int)mode;
                if (_handleParts[a, m].ActiveSelf != on) _handleParts[a, m].SetActive(on);
            }
        }
    }
}
