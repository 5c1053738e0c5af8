/*
 * Turns each frame's input into camera flight, selection, object transforms, placement and terrain
 * strokes. Update lets FlyCamera, HandleKeys and HandlePointer act only while no popup or dialog
 * is open, then tracks the sky and refreshes gizmos and screen in every case. A gesture lives in
 * _paletteDrag, _drag or _strokeKind, and HandlePointer serves the first one set before it looks
 * at a new press. Transforms and strokes change the scene live and reach the undo history as one
 * edit when they end. BuildTools must run before the first Update, because the gizmo code uses the
 * objects it creates.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>
/// HandlePointer treats every value but Select and Place as a brush, and BrushOf turns unlisted
/// ones into Paint. A new tool that is no brush needs its own case there, and a new brush must also
/// join the list in UpdateGizmos.
/// </summary>
public enum EditorTool { Select, Place, Raise, Lower, Smooth, Flatten, Paint }
/// <summary>
/// The numeric values are the second index of _handleParts, so they must stay 0 to 2.
/// </summary>
public enum HandleMode { Move, Rotate, Scale }

/// <summary>The editor's tools: camera, selection, handles and key transforms, placement and the terrain brushes.</summary>
public sealed partial class TrackEditor
{
    public const float MoveSnap = 1f, RotateSnapDegrees = 15f, ScaleSnap = 0.1f;
    /// <summary>
    /// Used for gates placed in the open; a gate dropped into a frame takes the opening's size
    /// instead.
    /// </summary>
    public static readonly Vector3 DefaultGateScale = new(3, 3, 1);

    public EditorTool Tool { get; private set; } = EditorTool.Select;
    /// <summary>
    /// SetTool clears this for any tool but Place.
    /// </summary>
    public string? PlacingPath { get; private set; }
    public HandleMode HandleMode { get; private set; } = HandleMode.Move;
    public bool SnapEnabled { get; set; } = true;
    public float BrushRadius { get; set; } = 25;
    public float BrushStrength { get; set; } = 0.5f;
    public int PaintLayer { get; set; } = 1;
    /// <summary>
    /// World units per second before the Shift factor; the scroll wheel changes it within 2 to
    /// 2000.
    /// </summary>
    public float CameraSpeed { get; private set; } = 40;
    public GameObject? Selected { get; private set; }

    /// <summary>The transform in progress: from a handle drag or from G, R, T; null when none.</summary>
    public HandleMode? ActiveTransform => _drag?.Mode;

    /// <summary>The axis the transform in progress is held to (0 x, 1 y, 2 z), or −1 for free.</summary>
    public int ActiveAxis => _drag?.Axis ?? -1;

    /// <summary>
    /// One transform in progress. Each frame's pose is computed afresh from Start and not from the
    /// previous frame, so snapping does not pile up and the axis can be switched midway.
    /// </summary>
    private sealed class Drag
    {
        public required HandleMode Mode;
        public required int Axis;
        /// <summary>
        /// Decides how the transform ends: one begun by key waits for a click, Enter or a cancel,
        /// while a handle drag ends when the button is released.
        /// </summary>
        public required bool FromKey;
        /// <summary>
        /// Serves as the edit's before state and as what CancelTransform restores.
        /// </summary>
        public required LevelObjectRecord Start;
        /// <summary>
        /// Rotating and scaling measure the pointer's sideways travel from here, while moving
        /// compares rays with StartRay.
        /// </summary>
        public required Vector2 StartPointer;
        public required Ray StartRay;
    }

    private Drag? _drag;
    /// <summary>
    /// Degrees. FlyCamera rewrites the camera's rotation from these two, so code that turns the
    /// camera must set them as well, as FrameLevel does, or the turn is lost.
    /// </summary>
    private float _yaw, _pitch = 25;
    private GameObject _handles = null!;
    /// <summary>
    /// Indexed by axis, then by HandleMode.
    /// </summary>
    private readonly GameObject[,] _handleParts = new GameObject[3, 3];
    /// <summary>
    /// One material per axis, shared by its three parts, so a single colour change highlights the
    /// axis in whichever mode is shown.
    /// </summary>
    private readonly Material[] _axisMaterials = new Material[3];
    private GameObject _brushRing = null!;
    private Mesh _ringMesh = null!;
    private const int RingSegments = 48;

    // Stroke state: the grids as they were when the stroke began.
    private BrushKind? _strokeKind;
    /// <summary>
    /// Copies of the whole grids, needed because the extent of a stroke is known only when it ends;
    /// EndStroke cuts the touched rectangle out of them.
    /// </summary>
    private float[]? _strokeHeights, _strokeWeights;
    /// <summary>
    /// The union of the rectangles changed so far, in height samples even for painting.
    /// </summary>
    private GridRect _strokeRect;
    /// <summary>
    /// A fraction of the terrain's greatest height, fixed for the whole stroke so that flattening
    /// does not chase the ground it has just changed.
    /// </summary>
    private float _flattenTarget;

    private static readonly Color[] AxisColors = { new(0.95f, 0.2f, 0.2f), new(0.3f, 0.9f, 0.25f), new(0.25f, 0.45f, 1f) };
    private static readonly Color HotColor = new(1f, 0.9f, 0.2f);

    /// <summary>
    /// Builds the nine handle parts at unit size, to be scaled by HandleSize each frame, and the
    /// brush ring, whose positions ShapeRing fills in later.
    /// </summary>
    private void BuildTools()
    {
        _handles = Scene.CreateObject("EditorHandles");
        _handles.Layer = GizmoLayer;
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
                    // u is chosen square to the axis (x for the y axis, y for the others), so the
                    // cross product cannot vanish and u and v span the ring's plane.
                    var v = Vector3.Cross(dir, u);
                    // Forty straight beams of 9 degrees each make the circle. PickHandle tests
                    // against the same 0.8 radius, so the two must change together.
                    for (int i = 0; i < 40; i++)
                    {
                        float t0 = i / 40f * MathF.Tau, t1 = (i + 1) / 40f * MathF.Tau;
                        mb.AddBeam((u * MathF.Cos(t0) + v * MathF.Sin(t0)) * 0.8f, (u * MathF.Cos(t1) + v * MathF.Sin(t1)) * 0.8f, 0.035f);
                    }
                }
                else
                {
                    mb.AddBeam(Vector3.Zero, dir * 0.85f, 0.035f);
                    if (m == (int)HandleMode.Move)
                    {
                        // The cone is built along +y and turned onto the axis.
                        mb.CurrentTransform = a == 0 ? Matrix4x4.CreateRotationZ(-MathF.PI / 2) : a == 2 ? Matrix4x4.CreateRotationX(MathF.PI / 2) : Matrix4x4.Identity;
                        mb.AddCylinder(new Vector3(0, 0.8f, 0), 0.08f, 0.22f, 10, true, 0.001f);
                        // The builder is reused for the next parts, which are laid out in unturned
                        // axes.
                        mb.CurrentTransform = Matrix4x4.Identity;
                    }
                    else mb.AddBox(dir * 0.9f, new Vector3(0.14f));
                }
                // Parts are children of _handles, so placing and scaling that one object carries
                // all of them.
                var part = Scene.CreateObject($"handle {"xyz"[a]} {(HandleMode)m}", _handles);
                part.Layer = GizmoLayer;
                var mesh = mb.ToMesh("handle");
                part.AddComponent(new MeshRenderer { Mesh = mesh, Material = _axisMaterials[a], CastShadows = false });
                _handleParts[a, m] = part;
            }
        }
        _handles.SetActive(false);

        _brushRing = Scene.CreateObject("EditorBrushRing");
        _brushRing.Layer = GizmoLayer;
        // Two vertices per segment, lower and upper. The indices stay fixed, and only the
        // positions change when the ring moves.
        _ringMesh = new Mesh("brush ring")
        {
            Positions = new Vector3[RingSegments * 2],
            Normals = new Vector3[RingSegments * 2],
            UVs = new Vector2[RingSegments * 2],
            Indices = new int[RingSegments * 12],
        };
        for (int i = 0; i < RingSegments; i++)
        {
            // The modulo closes the band: segment 47 joins vertices 94 and 95 to 0 and 1.
            int a = i * 2, b = a + 1, c = ((i + 1) % RingSegments) * 2, d = c + 1, k = i * 12;
            // Both faces, so the band shows from inside and outside.
            _ringMesh.Indices[k] = a; _ringMesh.Indices[k + 1] = b; _ringMesh.Indices[k + 2] = c;
            _ringMesh.Indices[k + 3] = c; _ringMesh.Indices[k + 4] = b; _ringMesh.Indices[k + 5] = d;
            _ringMesh.Indices[k + 6] = a; _ringMesh.Indices[k + 7] = c; _ringMesh.Indices[k + 8] = b;
            _ringMesh.Indices[k + 9] = c; _ringMesh.Indices[k + 10] = d; _ringMesh.Indices[k + 11] = b;
        }
        Array.Fill(_ringMesh.Normals, Vector3.UnitY);
        _brushRing.AddComponent(new MeshRenderer { Mesh = _ringMesh, Material = new Material { Color = new Color(1f, 0.85f, 0.2f), Unlit = true, UseVertexColors = false }, CastShadows = false });
        _brushRing.SetActive(false);
    }

    // ---- per frame -------------------------------------------------------------------------

    public override void Update()
    {
        var input = Runtime.Input;
        // A popup or loading screen stops typing as well as editing. With a dialog open, SaveAs
        // alone still gets key input, for the name.
        bool blocked = Popups.Current != null || Popups.LoadingShown;
        if (!blocked && _dialog == Dialog.SaveAs) TypeName(input);
        else if (!blocked && _dialog == Dialog.None)
        {
            FlyCamera(input);
            HandleKeys(input);
            HandlePointer(input);
        }
        TrackSky();
        UpdateGizmos(input);
        RefreshScreen();
    }

    /// <summary>
    /// Polls the start-up script's preset and records a difference as an edit. Code that changes
    /// the preset without wanting an edit must bring _knownSky into step, or the change is recorded
    /// here on the next frame.
    /// </summary>
    private void TrackSky()
    {
        int sky = Startup?.skyboxnummer ?? 0;
        if (sky == _knownSky) return;
        // Pushed before _knownSky is overwritten, as the edit needs the old preset.
        History.Push(new SkyEdit(_knownSky, sky));
        _knownSky = sky;
        Status($"Sky preset {sky}.");
    }

    private void FlyCamera(Input input)
    {
        var cam = EditorCamera.Transform;
        // No turning during a transform, because the secondary button cancels one begun by key.
        if (input.SecondaryHeld && _drag == null)
        {
            // A quarter degree per unit of pointer travel, so 100 units turn the view by 25
            // degrees.
            _yaw = MathUtil.Wrap360(_yaw + input.PointerDelta.X * 0.25f);
            // Stopping at 89 degrees keeps the view from reaching straight up or down.
            _pitch = Math.Clamp(_pitch - input.PointerDelta.Y * 0.25f, -89, 89);
        }
        // Each scroll step multiplies the speed by 1.25, so 40 becomes 50 one way and 32 the
        // other. Scrolling over the UI is left to the UI.
        if (input.ScrollDelta != 0 && !Runtime.UI.PointerOverUi)
            CameraSpeed = Math.Clamp(CameraSpeed * MathF.Pow(1.25f, input.ScrollDelta), 2, 2000);
        // Set before the movement below, so that Forward and Right belong to this frame's view,
        // and before the Ctrl test, so that looking around still works with Ctrl held.
        cam.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
        // Ctrl+S and Ctrl+D are shortcuts and must not fly the camera too.
        if (Ctrl(input)) return;
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += cam.Forward;
        if (input.GetKey(Key.S)) move -= cam.Forward;
        if (input.GetKey(Key.D)) move += cam.Right;
        if (input.GetKey(Key.A)) move -= cam.Right;
        if (input.GetKey(Key.E)) move += Vector3.UnitY;
        if (input.GetKey(Key.Q)) move -= Vector3.UnitY;
        // Also reached when opposite keys cancel out; normalising a zero vector would put NaN into
        // the position.
        if (move == Vector3.Zero) return;
        float speed = CameraSpeed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 3 : 1);
        // Normalising keeps diagonal flight at the same speed, and unscaled time keeps the camera
        // independent of the game's time scale.
        cam.Position += Vector3.Normalize(move) * speed * (float)Runtime.Time.UnscaledDeltaTime;
    }

    private static bool Ctrl(Input i) => i.GetKey(Key.LeftControl) || i.GetKey(Key.RightControl);

    /// <summary>
    /// Tested in order of precedence: Ctrl shortcuts, then keys for a transform in progress, then
    /// keys for the selection. Each stage returns, so Z with Ctrl undoes while Z alone during a
    /// transform picks an axis.
    /// </summary>
    private void HandleKeys(Input input)
    {
        bool ctrl = Ctrl(input);
        if (ctrl && input.GetKeyDown(Key.Z))
        {
            if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) Redo(); else Undo();
            return;
        }
        if (ctrl && input.GetKeyDown(Key.Y)) { Redo(); return; }
        if (ctrl && input.GetKeyDown(Key.D)) { DuplicateSelection(); return; }
        if (ctrl && input.GetKeyDown(Key.S)) { Save(); return; }
        // Swallows other Ctrl combinations, so Ctrl+R, for one, does not start a rotation.
        if (ctrl) return;
        if (_drag != null)
        {
            // Pressing the same axis key again frees the transform (−1). The next UpdateTransform
            // recomputes the pose from the start, so nothing of the former axis remains.
            if (input.GetKeyDown(Key.X)) _drag.Axis = _drag.Axis == 0 ? -1 : 0;
            if (input.GetKeyDown(Key.Y)) _drag.Axis = _drag.Axis == 1 ? -1 : 1;
            if (input.GetKeyDown(Key.Z)) _drag.Axis = _drag.Axis == 2 ? -1 : 2;
            if (input.GetKeyDown(Key.Escape)) CancelTransform();
            else if (input.GetKeyDown(Key.Enter)) ConfirmTransform();
            // Keeps G, R, T and Delete from acting on an object that is being transformed.
            return;
        }
        // With something selected, Escape only clears the selection; a second press then leaves
        // the current tool for Select.
        if (Selected != null)
        {
            if (input.GetKeyDown(Key.G)) BeginKeyTransform(HandleMode.Move, input);
            else if (input.GetKeyDown(Key.R)) BeginKeyTransform(HandleMode.Rotate, input);
            else if (input.GetKeyDown(Key.T)) BeginKeyTransform(HandleMode.Scale, input);
            else if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) DeleteSelection();
            else if (input.GetKeyDown(Key.F)) FrameSelection();
            else if (input.GetKeyDown(Key.Escape)) Select(null);
        }
        else if (input.GetKeyDown(Key.Escape) && Tool != EditorTool.Select) SetTool(EditorTool.Select);
    }

    private Ray PointerRay(Vector2 pixel) => EditorMath.ScreenRay(EditorCamera, pixel, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>The template of a palette entry being dragged out into the level, or null.</summary>
    private string? _paletteDrag;

    /// <summary>
    /// Serves at most one gesture per frame. The order matters: a gesture under way keeps the
    /// pointer until it ends, even over the UI, and only then can a press start another.
    /// </summary>
    private void HandlePointer(Input input)
    {
        var ray = PointerRay(input.PointerPosition);
        if (_paletteDrag != null)
        {
            // Dropped on the level: placed there, and the tool stays on it for more, as a click on the entry would leave it.
            if (input.PointerHeld) return;
            string path = _paletteDrag;
            _paletteDrag = null;
            // A release over the UI just drops the drag, which leaves a plain click on the entry
            // to the button itself.
            if (input.PointerUp && !Runtime.UI.PointerOverUi)
            {
                SetTool(EditorTool.Place, path);
                PlaceAtRay(path, ray);
            }
            return;
        }
        if (_drag != null)
        {
            // Runs before the confirm tests, so the pointer's position at the release or click
            // still counts.
            UpdateTransform(input.PointerPosition, ray);
            // No button is held in a transform begun by key, so a press confirms it; a handle drag
            // began with the button down and ends when it is no longer held.
            if (_drag.FromKey)
            {
                if (input.PointerDown) ConfirmTransform();
                else if (input.SecondaryHeld) CancelTransform();
            }
            else if (!input.PointerHeld) ConfirmTransform();
            return;
        }
        if (_strokeKind != null)
        {
            if (input.PointerHeld)
            {
                // A ray that meets nothing skips the frame without ending the stroke.
                if (SurfaceUnderPointer(ray) is { } p) StrokeAt(p, (float)Runtime.Time.UnscaledDeltaTime);
            }
            else EndStroke();
            return;
        }
        if (!input.PointerDown) return;
        // A press on the UI never reaches the tool, though it may pick up a palette entry.
        if (Runtime.UI.PointerOverUi)
        {
            BeginPaletteDrag();
            return;
        }
        switch (Tool)
        {
            case EditorTool.Select:
                // Handles are tried before objects, or a press on a handle could change the
                // selection instead of starting a drag.
                if (Selected != null && PickHandle(ray) is int axis)
                {
                    StartDrag(HandleMode, axis, fromKey: false, input.PointerPosition, ray);
                    return;
                }
                // A click on empty space gives null and so clears the selection.
                Select(PickObject(ray));
                break;
            case EditorTool.Place:
                if (PlacingPath != null) PlaceAtRay(PlacingPath, ray);
                break;
            default:
                if (SurfaceUnderPointer(ray) is { } hit)
                {
                    // The first frame is applied at once, so a short click already leaves a mark.
                    BeginStroke(BrushOf(Tool), hit);
                    StrokeAt(hit, (float)Runtime.Time.UnscaledDeltaTime);
                }
                break;
        }
    }

    /// <summary>A press on a palette entry may become a drag into the level (a release on the entry is its click).</summary>
    private void BeginPaletteDrag()
    {
        if (Runtime.UI.Hovered is not Button b) return;
        // The next-gate button has no path of its own: one is made from the lowest-level gate
        // prefix and the free number, and no drag starts without a positive number. Other entries
        // carry their path after "place:" in the id.
        string? path = b.Id == "place_next_gate" ? NextFreeGateNumber() is int n and > 0 ? GameLogicTemplates.GatePrefix + n : null
            : b.Id.StartsWith("place:", StringComparison.Ordinal) ? b.Id["place:".Length..] : null;
        if (path == null || ObjectTemplates.Find(path) is not { } info) return;
        _paletteDrag = path;
        Status($"Drop {info.DisplayName} on the terrain or an object to place it.");
    }

    /// <summary>
    /// Meant for brush tools only, since Select or Place would come out as Paint.
    /// </summary>
    private static BrushKind BrushOf(EditorTool t) => t switch
    {
        EditorTool.Raise => BrushKind.Raise,
        EditorTool.Lower => BrushKind.Lower,
        EditorTool.Smooth => BrushKind.Smooth,
        EditorTool.Flatten => BrushKind.Flatten,
        _ => BrushKind.Paint,
    };

    public void SetTool(EditorTool tool, string? placing = null)
    {
        // A stroke or transform under way is finished and kept as an edit before the tool changes;
        // neither carries over to the new tool.
        if (_strokeKind != null) EndStroke();
        if (_drag != null) ConfirmTransform();
        Tool = tool;
        PlacingPath = tool == EditorTool.Place ? placing : null;
        Status(tool == EditorTool.Place ? $"Click the terrain or an object to place {ObjectTemplates.Find(placing)?.DisplayName ?? placing}." : $"Tool: {tool}.");
    }

    public void SetHandleMode(HandleMode mode) => HandleMode = mode;

    // ---- selection -------------------------------------------------------------------------

    public void Select(GameObject? o)
    {
        // An object that is not among the placed ones counts as null, so it clears the selection
        // instead of leaving the old one.
        if (o != null && !_objects.Contains(o)) o = null;
        Selected = o;
    }

    /// <summary>
    /// Scratch list shared by PickObject and FrameSelection; emptied after use so it does not keep
    /// removed renderers alive.
    /// </summary>
    private readonly List<MeshRenderer> _pickRenderers = new();

    /// <summary>The placed object whose mesh bounds the ray meets first.</summary>
    public GameObject? PickObject(Ray ray)
    {
        GameObject? best = null;
        float bestT = float.MaxValue;
        foreach (var o in _objects)
        {
            _pickRenderers.Clear();
            o.GetComponentsInChildren(_pickRenderers);
            foreach (var r in _pickRenderers)
            {
                if (r.Mesh == null) continue;
                // Tests each mesh's bounding box in the mesh's own space, not its triangles, so a
                // click through the gap in a frame still picks the frame.
                var t = EditorMath.HitBox(ray, r.Mesh.BoundsMin, r.Mesh.BoundsMax, r.Transform.LocalToWorld);
                if (t is float d && d < bestT) { bestT = d; best = o; }
            }
        }
        _pickRenderers.Clear();
        return best;
    }

    /// <summary>
    /// Grows with the camera's distance so the handles look about equally large from anywhere: 14
    /// units at a distance of 100, and never below 0.5.
    /// </summary>
    private float HandleSize => Selected == null ? 1 : Math.Max(0.5f, Vector3.Distance(EditorCamera.Transform.Position, Selected.Transform.Position) * 0.14f);

    private int? PickHandle(Ray ray)
    {
        if (Selected == null) return null;
        var o = Selected.Transform.Position;
        // The best distance starts at the tolerance, 12% of the handle size, so an axis counts
        // only when the ray passes closer than that and the nearest one wins.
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
                // A ray almost parallel to the ring's plane has no usable meeting point, and the
                // division would blow up.
                if (MathF.Abs(den) < 1e-4f) continue;
                float t = Vector3.Dot(o - ray.Origin, n) / den;
                // The plane is met behind the camera.
                if (t <= 0) continue;
                d = MathF.Abs(Vector3.Distance(ray.At(t), o) - 0.8f * size);
            }
            else d = EditorMath.DistanceToSegment(ray, o, EditorMath.Axis(a), size, out _);
            if (d < best) { best = d; axis = a; }
        }
        return axis;
    }

    public void FrameSelection()
    {
        if (Selected == null) return;
        // The least extent, so tiny objects or ones without a mesh are viewed from 4 × 2.2 = 8.8
        // units away.
        float extent = 4;
        _pickRenderers.Clear();
        Selected.GetComponentsInChildren(_pickRenderers);
        // Takes the longest diagonal of any single mesh, not of the meshes together.
        foreach (var r in _pickRenderers)
            if (r.Mesh != null) extent = Math.Max(extent, ((r.Mesh.BoundsMax - r.Mesh.BoundsMin) * r.Transform.LossyScale).Length());
        _pickRenderers.Clear();
        var cam = EditorCamera.Transform;
        cam.Position = Selected.Transform.Position - cam.Forward * extent * 2.2f;
    }

    /// <summary>Puts the camera where the level can be seen: behind the start marker, or over the terrain's near edge.</summary>
    public void FrameLevel()
    {
        var cam = EditorCamera.Transform;
        GameObject? start = null;
        foreach (var o in _objects) if (o.Name == FlightScene_Host.StartMarkerPath) { start = o; break; }
        if (start != null)
        {
            // The camera takes the marker's heading, stored in _yaw so that FlyCamera keeps it.
            _yaw = MathUtil.Wrap360(MathUtil.ToEuler(start.Transform.Rotation).Y);
            _pitch = 20;
            cam.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
            cam.Position = start.Transform.Position - cam.Forward * 30;
            return;
        }
        var size = TerrainRecord?.Size ?? new Vector3(200, 100, 200);
        float cx = size.X / 2, cz = size.Z / 2;
        // Samples the ground at 30% of the terrain's depth, near where the camera will stand, so
        // hills there raise the camera.
        float ground = Terrain?.HeightAt(cx, cz * 0.6f) ?? 0;
        _yaw = 0;
        _pitch = 30;
        cam.Rotation = MathUtil.FromEuler(_pitch, _yaw, 0);
        float back = Math.Clamp(size.X * 0.12f, 40, 400);
        // For a terrain of 1000 by 1000, back is 120, which puts the camera at x = 500, z = 500 −
        // 192 = 308 and 72 above the sampled ground.
        cam.Position = new Vector3(cx, ground + back * 0.6f, cz - back * 1.6f);
    }

    // ---- edits of the selection ------------------------------------------------------------

    public void DeleteSelection()
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        // Each change holds a uid with the state before and after; a null after state means
        // removal, and a null before state means creation.
        Commit("Deleted " + DisplayName(rec.ResourcePath), new() { (rec.Uid, rec, null) });
    }

    public GameObject? DuplicateSelection()
    {
        if (Selected == null) return null;
        var rec = RecordOf(Selected);
        int uid = _nextUid++;
        string path = rec.ResourcePath;
        // A gate's copy takes the next free number, so the course stays numbered.
        if (path.StartsWith(GameLogicTemplates.GatePrefix, StringComparison.Ordinal) && NextFreeGateNumber() is int n && n > 0)
            path = GameLogicTemplates.GatePrefix + n;
        // Set 4 units along the original's right side so the two can be told apart. A gate keeps
        // its old path when no free number is left.
        var copy = rec with { Uid = uid, ResourcePath = path, Position = rec.Position + Selected.Transform.Right * 4 };
        Commit("Duplicated " + DisplayName(rec.ResourcePath), new() { (uid, null, copy) });
        // The copy is looked up by uid, so this has to follow the Commit that creates it.
        Select(FindByUid(uid));
        return Selected;
    }

    public void SetTint(Vector3? rgb)
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        // Choosing the same tint again must not add an empty step to the history.
        if (rec.Color == rgb) return;
        Commit("Tinted " + DisplayName(rec.ResourcePath), new() { (rec.Uid, rec, rec with { Color = rgb }) });
    }

    public void StepVariation(int delta)
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        var info = ObjectTemplates.Find(rec.ResourcePath);
        if (info == null || info.VariationCount <= 1) return;
        // The remainder of a negative number is negative in C#, hence the second step: from 0 with
        // delta −1 and 4 variations, −1 + 4 gives 3, shown as variation 4.
        int v = ((rec.VariationIndex + delta) % info.VariationCount + info.VariationCount) % info.VariationCount;
        Commit($"{DisplayName(rec.ResourcePath)} variation {v + 1}", new() { (rec.Uid, rec, rec with { VariationIndex = v }) });
    }

    /// <summary>Sets the selection's pose as one undoable edit.</summary>
    public void SetSelectionPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        Commit("Moved " + DisplayName(rec.ResourcePath), new() { (rec.Uid, rec, rec with { Position = position, Rotation = rotation, Scale = scale }) });
    }

    public void Undo()
    {
        // An unfinished transform is not in the history yet, so it is dropped before an earlier
        // edit is undone.
        if (_drag != null) CancelTransform();
        // A stroke has already changed the terrain, so it is first made an edit, and the undo
        // below then takes that edit back.
        if (_strokeKind != null) EndStroke();
        var e = History.Undo(this);
        Status(e != null ? "Undone: " + e.Description + "." : "Nothing to undo.");
    }

    public void Redo()
    {
        if (_drag != null) CancelTransform();
        var e = History.Redo(this);
        Status(e != null ? "Redone: " + e.Description + "." : "Nothing to redo.");
    }

    private static string DisplayName(string path) => ObjectTemplates.Find(path)?.DisplayName ?? path;

    // ---- transforms by handle or key -------------------------------------------------------

    private void BeginKeyTransform(HandleMode mode, Input input) =>
        StartDrag(mode, -1, fromKey: true, input.PointerPosition, PointerRay(input.PointerPosition));

    private void StartDrag(HandleMode mode, int axis, bool fromKey, Vector2 pointer, Ray ray)
    {
        if (Selected == null) return;
        // The record is taken before anything moves; confirming and cancelling both rely on it.
        _drag = new Drag { Mode = mode, Axis = axis, FromKey = fromKey, Start = RecordOf(Selected), StartPointer = pointer, StartRay = ray };
    }

    private void UpdateTransform(Vector2 pointer, Ray ray)
    {
        // Callers must have checked that a transform is in progress.
        var d = _drag!;
        var o = FindByUid(d.Start.Uid);
        // The object is found by uid each time, and the transform is dropped if it no longer
        // exists.
        if (o == null) { _drag = null; return; }
        var s = d.Start;
        var t = o.Transform;
        switch (d.Mode)
        {
            case HandleMode.Move:
                if (d.Axis >= 0)
                {
                    var axis = EditorMath.Axis(d.Axis);
                    // Compares the points on the axis nearest to the current and the starting ray,
                    // so the object does not jump to the pointer wherever the handle was grabbed.
                    float delta = EditorMath.ClosestOnAxis(ray, s.Position, axis) - EditorMath.ClosestOnAxis(d.StartRay, s.Position, axis);
                    // Snaps the distance moved, not the position: an object at 3.4 moved by one
                    // step lands on 4.4.
                    if (SnapEnabled) delta = EditorMath.Snap(delta, MoveSnap);
                    t.Position = s.Position + axis * delta;
                }
                else if (EditorMath.HitPlaneY(ray, s.Position.Y) is { } now && EditorMath.HitPlaneY(d.StartRay, s.Position.Y) is { } then)
                {
                    // A free move slides in the horizontal plane at the starting height. If either
                    // ray misses that plane, the object stays where it was.
                    var delta = now - then;
                    if (SnapEnabled) delta = new Vector3(EditorMath.Snap(delta.X, MoveSnap), 0, EditorMath.Snap(delta.Z, MoveSnap));
                    t.Position = s.Position + new Vector3(delta.X, 0, delta.Z);
                }
                break;
            case HandleMode.Rotate:
            {
                // Half a degree per pixel of sideways travel, so 90 pixels turn it by 45 degrees.
                float deg = (pointer.X - d.StartPointer.X) * 0.5f;
                if (SnapEnabled) deg = EditorMath.Snap(deg, RotateSnapDegrees);
                // A free rotation turns about the vertical axis.
                var axis = EditorMath.Axis(d.Axis < 0 ? 1 : d.Axis);
                // The turn is multiplied on the left, so it comes after the starting rotation and
                // goes about the fixed axis, not the object's own.
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad) * s.Rotation);
                break;
            }
            case HandleMode.Scale:
            {
                // One percent per pixel: 50 pixels to the right give 1.5 times the size. The floor
                // stops a long pull to the left from reaching zero or mirroring the object.
                float f = Math.Max(0.05f, 1 + (pointer.X - d.StartPointer.X) * 0.01f);
                // Snapping could round a small factor to zero, so one snap step is the least.
                if (SnapEnabled) f = Math.Max(ScaleSnap, EditorMath.Snap(f, ScaleSnap));
                var sc = s.Scale;
                sc = d.Axis switch { 0 => sc with { X = sc.X * f }, 1 => sc with { Y = sc.Y * f }, 2 => sc with { Z = sc.Z * f }, _ => sc * f };
                t.LocalScale = Vector3.Clamp(sc, new Vector3(0.01f), new Vector3(1000));
                break;
            }
        }
    }

    private void ConfirmTransform()
    {
        var d = _drag;
        // Cleared before the early returns, so the transform is over whichever way this method
        // leaves.
        _drag = null;
        if (d == null) return;
        var o = FindByUid(d.Start.Uid);
        if (o == null) return;
        var now = RecordOf(o);
        // A click on a handle without any movement leaves no edit.
        if (now.Position == d.Start.Position && now.Rotation == d.Start.Rotation && now.Scale == d.Start.Scale) return;
        string verb = d.Mode switch { HandleMode.Move => "Moved", HandleMode.Rotate => "Rotated", _ => "Scaled" };
        // The state from before the whole drag goes in as the old one, so a single undo reverses
        // all its frames.
        Commit(verb + " " + DisplayName(now.ResourcePath), new() { (now.Uid, d.Start, now) });
    }

    private void CancelTransform()
    {
        var d = _drag;
        _drag = null;
        // Restores the starting record without touching the history.
        if (d != null) ApplyObjectState(d.Start.Uid, d.Start);
    }

    // ---- placement -------------------------------------------------------------------------

    private Vector3? SurfaceUnderPointer(Ray ray)
    {
        // Colliders come first. Beyond them the horizontal plane at the terrain's own height
        // stands in, so tools also work past its edge; null means the ray misses both.
        if (Scene.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100000)) return hit.Point;
        return EditorMath.HitPlaneY(ray, Terrain?.Transform.Position.Y ?? 0);
    }

    /// <summary>Places a template where the ray meets a surface: on the terrain or an object, or in a gate frame's opening.</summary>
    public GameObject? PlaceAtRay(string path, Ray ray)
    {
        bool isGate = path.StartsWith(GameLogicTemplates.GatePrefix, StringComparison.Ordinal);
        Vector3 point;
        // Stays null when only the plane was hit, which rules out fitting a gate into a frame.
        Collider? surface = null;
        if (Scene.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100000))
        {
            point = hit.Point;
            surface = hit.Collider;
        }
        else if (EditorMath.HitPlaneY(ray, Terrain?.Transform.Position.Y ?? 0) is { } p) point = p;
        else return null;

        // Every condition must hold: a gate, a placed frame under the pointer, and a template that
        // gives an opening size and at least one centre. Otherwise the gate is placed like any
        // other template.
        if (isGate && surface != null && FrameOf(surface.GameObject) is { } frame && ObjectTemplates.Find(frame.GetComponent<TemplateInstance>()!.Path) is { } info
            && info.OpeningSize is { } opening && info.OpeningCenters.Count > 0)
        {
            // Into the frame's opening nearest the click, turned and sized with the frame.
            var ft = frame.Transform;
            var best = info.OpeningCenters[0];
            foreach (var c in info.OpeningCenters)
                if (Vector3.Distance(ft.TransformPoint(c), point) < Vector3.Distance(ft.TransformPoint(best), point)) best = c;
            // Only width and height follow the frame's scale: a 4 by 3 opening in a frame scaled
            // by 2 gives a gate scale of 8, 6, 1.
            var ls = ft.LocalScale;
            return Place(path, ft.TransformPoint(best), ft.Rotation, new Vector3(opening.X * ls.X, opening.Y * ls.Y, 1));
        }
        // Takes only the camera's yaw, so new objects stand upright however steeply the camera
        // looks.
        float yaw = _yaw;
        if (SnapEnabled) yaw = EditorMath.Snap(yaw, RotateSnapDegrees);
        var rot = MathUtil.FromEuler(0, yaw, 0);
        // Lifts the gate by half its default height plus half a unit: 3/2 + 0.5 = 2.
        if (isGate) return Place(path, point + Vector3.UnitY * (DefaultGateScale.Y / 2 + 0.5f), rot, DefaultGateScale);
        return Place(path, point, rot, Vector3.One);
    }

    private GameObject? FrameOf(GameObject o)
    {
        // The collider hit may belong to a child part, so this climbs the parents to the placed
        // frame itself.
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<TemplateInstance>() is { } ti && ObjectTemplates.Find(ti.Path)?.Category == TemplateCategories.GateFrames && _objects.Contains(p))
                return p;
        return null;
    }

    // ---- terrain brushes ------------------------------------------------------------------

    /// <summary>Starts a brush stroke at a world point (the flatten brush keeps the height found there).</summary>
    public void BeginStroke(BrushKind kind, Vector3 world)
    {
        if (TerrainRecord == null || Terrain == null) return;
        // A stroke still open is recorded first, as its starting grids are about to be replaced.
        if (_strokeKind != null) EndStroke();
        _strokeKind = kind;
        // Cloned because TerrainBrush.Apply writes into the record's own arrays.
        _strokeHeights = (float[])TerrainRecord.Heights.Clone();
        _strokeWeights = (float[])TerrainRecord.Weights.Clone();
        _strokeRect = GridRect.Empty;
        // Keeps the division below from dividing by zero on a terrain without height.
        float maxH = Math.Max(1e-3f, TerrainRecord.Size.Y);
        // Converts a world height into the record's fraction: 50 units above the base with a
        // greatest height of 200 gives 0.25.
        _flattenTarget = Math.Clamp((Terrain.HeightAt(world.X, world.Z) - Terrain.Transform.Position.Y) / maxH, 0, 1);
    }

    /// <summary>One frame of the stroke at a world point; only the chunks it touched are rebuilt.</summary>
    public void StrokeAt(Vector3 world, float seconds)
    {
        if (_strokeKind is not BrushKind kind || TerrainRecord == null || Terrain == null) return;
        // Brushes count from the terrain's corner, and the vector's Y holds z.
        var local = new Vector2(world.X - Terrain.Transform.Position.X, world.Z - Terrain.Transform.Position.Z);
        var r = TerrainBrush.Apply(TerrainRecord, kind, local, BrushRadius, BrushStrength, seconds, _flattenTarget, PaintLayer);
        // Nothing changed, so the rebuild is skipped and the stroke's rectangle stays as it is.
        if (r.IsEmpty) return;
        _strokeRect = _strokeRect.Union(r);
        TerrainBuilder.Refresh(Terrain, r.X0, r.Z0, r.X1, r.Z1);
    }

    /// <summary>Ends the stroke as one undoable edit of the samples it touched.</summary>
    public void EndStroke()
    {
        var kind = _strokeKind;
        // Cleared before the checks, so the stroke is over even when there is nothing to record.
        _strokeKind = null;
        var rec = TerrainRecord;
        if (kind == null || rec == null || _strokeRect.IsEmpty || _strokeHeights == null || _strokeWeights == null) return;
        var hr = _strokeRect;
        var before = new float[hr.Width * hr.Height];
        var after = new float[before.Length];
        // Before comes from the copies made at the start, after from the live grid, both cut to
        // the touched rectangle so the history does not hold whole grids.
        CopyRect(before, _strokeHeights, rec.HeightmapWidth, hr, 1, toGrid: false);
        CopyRect(after, rec.Heights, rec.HeightmapWidth, hr, 1, toGrid: false);
        // Weights have their own resolution, so their rectangle is derived from the height
        // samples.
        var wr = TerrainBrush.AlphaCellsOf(rec, hr);
        float[]? wb = null, wa = null;
        if (!wr.IsEmpty && rec.LayerCount > 0)
        {
            wb = new float[wr.Width * wr.Height * rec.LayerCount];
            wa = new float[wb.Length];
            // AlphamapHeight is the row length here, because the weight grid has AlphamapWidth
            // rows.
            CopyRect(wb, _strokeWeights, rec.AlphamapHeight, wr, rec.LayerCount, toGrid: false);
            CopyRect(wa, rec.Weights, rec.AlphamapHeight, wr, rec.LayerCount, toGrid: false);
        }
        // Lets go of the full-size copies, since the edit has its own smaller arrays.
        _strokeHeights = _strokeWeights = null;
        History.Push(new TerrainEdit
        {
            Description = kind == BrushKind.Paint ? "Painted the terrain" : kind + " brush",
            Heights = hr, HeightsBefore = before, HeightsAfter = after,
            Weights = wr, WeightsBefore = wb, WeightsAfter = wa,
        });
        Status((kind == BrushKind.Paint ? "Painted" : kind + " brush") + $": {hr.Width}×{hr.Height} samples.");
    }

    // ---- gizmos ---------------------------------------------------------------------------

    private void UpdateGizmos(Input input)
    {
        bool show = Selected != null && Tool == EditorTool.Select;
        if (_handles.ActiveSelf != show) _handles.SetActive(show);
        if (show)
        {
            _handles.Transform.Position = Selected!.Transform.Position;
            _handles.Transform.LocalScale = new Vector3(HandleSize);
            // A transform begun by key may differ from the chosen handle mode, so its own mode is
            // the one shown.
            var mode = _drag?.Mode ?? HandleMode;
            // During a transform its axis is lit, and none when it is free; otherwise the axis
            // under the pointer is, unless a dialog or the UI is in the way.
            int hot = _drag?.Axis ?? (_dialog == Dialog.None && !Runtime.UI.PointerOverUi ? PickHandle(PointerRay(input.PointerPosition)) ?? -1 : -1);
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
        // A stroke that wanders over the UI keeps its ring, as it is still working on the ground
        // beneath.
        bool brush = Tool is EditorTool.Raise or EditorTool.Lower or EditorTool.Smooth or EditorTool.Flatten or EditorTool.Paint
            && Terrain != null && _dialog == Dialog.None && (!Runtime.UI.PointerOverUi || _strokeKind != null);
        Vector3? at = brush ? SurfaceUnderPointer(PointerRay(input.PointerPosition)) : null;
        if (_brushRing.ActiveSelf != (at != null)) _brushRing.SetActive(at != null);
        if (at is { } c) ShapeRing(c);
    }

    private void ShapeRing(Vector3 centre)
    {
        var pos = _ringMesh.Positions;
        float r = BrushRadius;
        for (int i = 0; i < RingSegments; i++)
        {
            float a = i / (float)RingSegments * MathF.Tau;
            float x = centre.X + MathF.Cos(a) * r, z = centre.Z + MathF.Sin(a) * r;
            // Each point takes its own ground height, so the ring follows slopes; without a
            // terrain it lies flat at the centre's height.
            float y = Terrain?.HeightAt(x, z) ?? centre.Y;
            // Raised by 0.1 to keep the lower edge clear of the ground.
            pos[i * 2] = new Vector3(x, y + 0.1f, z);
            // The band is 4% of the radius high but at least 0.4: 1 unit at radius 25, and 0.4 at
            // radius 10 or less.
            pos[i * 2 + 1] = new Vector3(x, y + 0.1f + Math.Max(0.4f, r * 0.04f), z);
        }
        // The positions were edited in place, so the mesh has to be told.
        _ringMesh.MarkChanged();
    }
}
