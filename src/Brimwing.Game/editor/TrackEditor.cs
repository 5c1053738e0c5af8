using System.Numerics;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Editor;

/// <summary>
/// The track editor. It holds what its tools share, the level (<see cref="EditorLevel"/>), the selection, the undo
/// history, the tool that is on and the status line, and routes the keys and the pointer to the tools: placing
/// (<see cref="PlaceTool"/>), moving, turning and scaling (<see cref="TransformTool"/>), the terrain brushes
/// (<see cref="TerrainBrushTool"/>), the sky (<see cref="SkyTool"/>) and the files (<see cref="EditorFiles"/>), with
/// its camera (<see cref="EditorFlyCamera"/>) and its screen (<see cref="EditorScreen"/>).
/// </summary>
public sealed class TrackEditor : Component, IButtonHandler
{
    public const string LoadOnlySceneName = "track_editor_loadonly_02";
    public const string LevelStem = "level";
    public const int TerrainRenderLayer = 28;

    /// <summary>Layer of the handles and brush ring: drawn in the editor, left out of level icons.</summary>
    public const int GizmoLayer = 30;

    /// <summary>Offset objects of a replaced level are moved by before they are destroyed.</summary>
    public static readonly Vector3 RemovalOffset = new(99999, -99999, 99999);

    public const float MoveSnap = 1f, RotateSnapDegrees = 15f, ScaleSnap = 0.1f;
    public static readonly Vector3 DefaultGateScale = new(3, 3, 1);

    public const int PaletteRows = 14;

    /// <summary>Largest level data the load list draws a map of when the level has no picture (a 2049² terrain is 32 MB).</summary>
    public const int MaxMapPreviewBytes = 48 * 1024 * 1024;
    public const int LoadPageSize = 9;

    /// <summary>Tints offered for the selection (red, green, blue).</summary>
    public static readonly Vector3[] TintSwatches =
    {
        new(1, 0.3f, 0.25f), new(1, 0.6f, 0.15f), new(1, 0.92f, 0.3f), new(0.4f, 0.85f, 0.35f),
        new(0.3f, 0.6f, 1f), new(0.65f, 0.4f, 0.95f), new(0.95f, 0.95f, 0.95f), new(0.3f, 0.3f, 0.32f),
    };

    /// <summary>The terrain width stored for a level without terrain.</summary>
    public int DefaultTerrainSize = 1000;
    public int DefaultResolution = 257;
    public static readonly int[] Resolutions = { 129, 257, 513, 1025 };

    /// <summary>The terrain texture set by layer texture index; indices outside the set are missing.</summary>
    public static readonly Func<int, PixelTexture?> TerrainTextures = Content.Textures.TerrainTextureSet.Lookup;

    public const string SaveAsHeader = "Save as";
    public const string ReplaceYes = "Yes", ReplaceNo = "No";

    /// <summary>The question asked before a save replaces one of the player's levels.</summary>
    public static string ReplaceQuestion(string stem) => $"Replace the level '{stem}'?";

    // ---- the shared state ----------------------------------------------------------------

    private readonly EditorLevel _level;
    private readonly EditorFiles _files;
    private readonly PlaceTool _place;
    private readonly TransformTool _transform;
    private readonly TerrainBrushTool _brush;
    private readonly EditorFlyCamera _camera;
    private readonly EditorScreen _screen;
    private GameSession? _session;
    private string _status = "";
    private readonly List<MeshRenderer> _pickRenderers = new();

    public TrackEditor()
    {
        _level = new EditorLevel(this);
        _files = new EditorFiles(this, _level);
        _place = new PlaceTool(this, _level);
        _transform = new TransformTool(this, _level);
        _brush = new TerrainBrushTool(this, _level);
        Sky = new SkyTool(this);
        _camera = new EditorFlyCamera(this);
        _screen = new EditorScreen(this);
    }

    public EditHistory History { get; } = new();
    public startupscript? Startup { get; private set; }
    public Camera EditorCamera { get; private set; } = null!;
    public EditorTool Tool { get; private set; } = EditorTool.Select;
    public GameObject? Selected { get; private set; }
    public bool SnapEnabled { get; set; } = true;

    public string StatusLine => _status;

    public void Status(string s) => _status = s;

    /// <summary>The run's values the editor shares with the flying scene: the coming-back flag, the popups, the before-save handlers.</summary>
    internal GameSession Session => _session ??= GameSession.Of(Runtime);

    internal Popups Popups => Session.Popups;
    internal SkyTool Sky { get; }
    internal EditorFlyCamera Camera => _camera;
    internal EditorScreen Screen => _screen;

    // ---- what the tools show ---------------------------------------------------------------

    public TerrainRecord? TerrainRecord => _level.TerrainRecord;
    public Terrain? Terrain => _level.Terrain;
    public IReadOnlyList<GameObject> Objects => _level.Objects;
    public LevelOrigin Origin => _files.Origin;

    /// <summary>File stem of a named player file the level came from or was saved as ("level" for level.txt), or null.</summary>
    public string? CurrentStem => _files.CurrentStem;
    public string? CurrentBuiltIn => _files.CurrentBuiltIn;

    /// <summary>Completed saves since the scene started (a capture completes a save at the end of the frame).</summary>
    public int SavedCount => _files.SavedCount;

    public bool HasUnsavedChanges => !History.IsSaved;

    public string DataFolder => Runtime.DataFolder ?? Path.GetFullPath(".");
    public string PlayerLevelPath => Path.Combine(DataFolder, FlightScene_Host.PlayerLevelFile);

    public string? PlacingPath => _place.PlacingPath;
    public HandleMode HandleMode => _transform.HandleMode;

    /// <summary>The transform in progress: from a handle drag or from G, R, T; null when none.</summary>
    public HandleMode? ActiveTransform => _transform.Active;

    /// <summary>The axis the transform in progress is held to (0 x, 1 y, 2 z), or −1 for free.</summary>
    public int ActiveAxis => _transform.ActiveAxis;

    public float BrushRadius { get => _brush.Radius; set => _brush.Radius = value; }
    public float BrushStrength { get => _brush.Strength; set => _brush.Strength = value; }
    public int PaintLayer { get => _brush.PaintLayer; set => _brush.PaintLayer = value; }

    // ---- scene start -----------------------------------------------------------------------

    public override void Awake()
    {
        Startup = TrackEditorHooks.FindStartup(Scene);
        EditorCamera = Scene.Find("EditorCamera")?.GetComponent<Camera>()
            ?? throw new InvalidOperationException("The editor scene has no \"EditorCamera\".");
        // Editor start: the pointer is needed, and no race is pending when a level is flown from here.
        Runtime.Input.CursorVisible = true;
        Runtime.Prefs.SetInt(PrefKeys.Race, 0);
        _transform.BuildHandles(Scene);
        _brush.BuildRing(Scene);
        _screen.Build();
    }

    public override void Start()
    {
        // Editor scene start: coming back from the flying scene brings its level back.
        if (Session.EditorComingBack)
        {
            Reload();
            Session.EditorComingBack = false;
        }
        else if (File.Exists(PlayerLevelPath) && Runtime.Prefs.GetString(PrefKeys.Level).Length == 0)
        {
            LoadPlayerFile(LevelStem);
        }
        if (TerrainRecord == null && Objects.Count == 0) NewLevel(DefaultTerrainSize, DefaultResolution);
        Sky.Sync();
    }

    // ---- files -----------------------------------------------------------------------------

    /// <summary>A new level: a flat terrain of the given width (200 to 9999) and grid resolution, no objects.</summary>
    public void NewLevel(int size, int resolution) => _files.NewLevel(size, resolution);

    /// <summary>The reload: the built-in level named by "level" when it is set, otherwise the player's file (as the flying scene reads it).</summary>
    public bool Reload() => _files.Reload();

    public bool LoadBuiltIn(string name) => _files.LoadBuiltIn(name);

    /// <summary>Loads "stem.txt" from the data folder (the stem is checked like a typed name).</summary>
    public bool LoadPlayerFile(string stem) => _files.LoadPlayerFile(stem);

    /// <summary>Loads a level text into the editor through the hook points; false when the level was refused or damaged.</summary>
    public bool LoadLevelText(string? text, string source, LevelOrigin origin, string? filePath) => _files.LoadLevelText(text, source, origin, filePath);

    /// <summary>Loads a decoded level (data and metadata blocks) as <see cref="LoadLevelText"/> does.</summary>
    public bool LoadLevel((byte[] Data, byte[] Metadata)? pair, string source, LevelOrigin origin, string? filePath) =>
        _files.LoadLevel(pair, source, origin, filePath);

    /// <summary>Save: writes "level.txt" (and the named file the level belongs to, if any).</summary>
    public void Save() => _files.Save();

    /// <summary>Save as: writes "name.txt" and "name.png", and "level.txt" so the play button flies it (see <see cref="EditorFiles.SaveAs"/>).</summary>
    public bool SaveAs(string typedName) => _files.SaveAs(typedName);

    /// <summary>The play button: flies the saved level, or says why it cannot.</summary>
    public void Play() => _files.Play();

    /// <summary>Share: sends the saved level to the club server as a track (see <see cref="EditorFiles.Share"/>).</summary>
    public void Share() => _files.Share();

    /// <summary>The level as level data, objects in the editor's order.</summary>
    public LevelData BuildLevelData() => _level.BuildLevelData();

    // ---- per frame -------------------------------------------------------------------------

    public override void Update()
    {
        var input = Runtime.Input;
        bool blocked = Popups.Current != null || Popups.LoadingShown;
        if (!blocked && _screen.TypingName) _screen.TypeName(input);
        else if (!blocked && _screen.Idle)
        {
            _camera.Fly(input, turning: _transform.Active == null, Runtime.UI.PointerOverUi, (float)Runtime.Time.UnscaledDeltaTime);
            HandleKeys(input);
            HandlePointer(input);
        }
        Sky.Track();
        UpdateGizmos(input);
        _screen.Refresh();
    }

    internal static bool Ctrl(Input i) => i.GetKey(Key.LeftControl) || i.GetKey(Key.RightControl);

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
        if (ctrl) return;
        if (_transform.Active != null)
        {
            _transform.HandleKeys(input);
            return;
        }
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

    private void HandlePointer(Input input)
    {
        var ray = PointerRay(input.PointerPosition);
        if (_place.Dragging)
        {
            _place.UpdatePaletteDrag(input, ray, Runtime.UI.PointerOverUi);
            return;
        }
        if (_transform.Active != null)
        {
            _transform.Update(input.PointerPosition, ray);
            if (_transform.FromKey)
            {
                if (input.PointerDown) _transform.Confirm();
                else if (input.SecondaryHeld) _transform.Cancel();
            }
            else if (!input.PointerHeld) _transform.Confirm();
            return;
        }
        if (_brush.Stroking)
        {
            if (input.PointerHeld)
            {
                if (_level.SurfaceUnder(ray) is { } p) _brush.StrokeAt(p, (float)Runtime.Time.UnscaledDeltaTime);
            }
            else _brush.EndStroke();
            return;
        }
        if (!input.PointerDown) return;
        if (Runtime.UI.PointerOverUi)
        {
            _place.BeginPaletteDrag(Runtime.UI);
            return;
        }
        switch (Tool)
        {
            case EditorTool.Select:
                if (Selected != null && _transform.PickHandle(ray) is int axis)
                {
                    _transform.Start(HandleMode, axis, fromKey: false, input.PointerPosition, ray);
                    return;
                }
                Select(PickObject(ray));
                break;
            case EditorTool.Place:
                if (PlacingPath != null) _place.PlaceAtRay(PlacingPath, ray);
                break;
            default:
                if (_level.SurfaceUnder(ray) is { } hit)
                {
                    _brush.BeginStroke(TerrainBrushTool.BrushOf(Tool), hit);
                    _brush.StrokeAt(hit, (float)Runtime.Time.UnscaledDeltaTime);
                }
                break;
        }
    }

    private void UpdateGizmos(Input input)
    {
        bool handles = Selected != null && Tool == EditorTool.Select;
        _transform.UpdateHandles(handles, handles && _screen.Idle && !Runtime.UI.PointerOverUi ? PointerRay(input.PointerPosition) : null);
        bool brush = TerrainBrushTool.IsBrush(Tool) && Terrain != null && _screen.Idle && (!Runtime.UI.PointerOverUi || _brush.Stroking);
        _brush.UpdateRing(brush ? _level.SurfaceUnder(PointerRay(input.PointerPosition)) : null);
    }

    /// <summary>A transform in progress is cancelled and a stroke ended (a dialog opens over them).</summary>
    internal void Interrupt()
    {
        if (_transform.Active != null) _transform.Cancel();
        if (_brush.Stroking) _brush.EndStroke();
    }

    // ---- tools ---------------------------------------------------------------------------

    public void SetTool(EditorTool tool, string? placing = null)
    {
        if (_brush.Stroking) _brush.EndStroke();
        if (_transform.Active != null) _transform.Confirm();
        Tool = tool;
        _place.PlacingPath = tool == EditorTool.Place ? placing : null;
        Status(tool == EditorTool.Place ? $"Click the terrain or an object to place {ObjectTemplates.Find(placing)?.DisplayName ?? placing}." : $"Tool: {tool}.");
    }

    public void SetHandleMode(HandleMode mode) => _transform.HandleMode = mode;

    private void BeginKeyTransform(HandleMode mode, Input input) =>
        _transform.Start(mode, -1, fromKey: true, input.PointerPosition, PointerRay(input.PointerPosition));

    /// <summary>Places a template where the ray meets a surface: on the terrain or an object, or in a gate frame's opening.</summary>
    public GameObject? PlaceAtRay(string path, Ray ray) => _place.PlaceAtRay(path, ray);

    /// <summary>Starts a brush stroke at a world point (the flatten brush keeps the height found there).</summary>
    public void BeginStroke(BrushKind kind, Vector3 world) => _brush.BeginStroke(kind, world);

    /// <summary>One frame of the stroke at a world point; only the chunks it touched are rebuilt.</summary>
    public void StrokeAt(Vector3 world, float seconds) => _brush.StrokeAt(world, seconds);

    /// <summary>Ends the stroke as one undoable edit of the samples it touched.</summary>
    public void EndStroke() => _brush.EndStroke();

    // ---- camera ----------------------------------------------------------------------------

    public void FrameSelection()
    {
        if (Selected != null) _camera.Frame(Selected, _pickRenderers);
    }

    /// <summary>Puts the camera where the level can be seen: behind the start marker, or over the terrain's near edge.</summary>
    public void FrameLevel() => _camera.FrameLevel(_level);

    // ---- selection -------------------------------------------------------------------------

    public void Select(GameObject? o)
    {
        if (o != null && !_level.Contains(o)) o = null;
        Selected = o;
    }

    /// <summary>The placed object whose mesh bounds the ray meets first.</summary>
    public GameObject? PickObject(Ray ray)
    {
        GameObject? best = null;
        float bestT = float.MaxValue;
        foreach (var o in Objects)
        {
            _pickRenderers.Clear();
            o.GetComponentsInChildren(_pickRenderers);
            foreach (var r in _pickRenderers)
            {
                if (r.Mesh == null) continue;
                var t = EditorMath.HitBox(ray, r.Mesh.BoundsMin, r.Mesh.BoundsMax, r.Transform.LocalToWorld);
                if (t is float d && d < bestT) { bestT = d; best = o; }
            }
        }
        _pickRenderers.Clear();
        return best;
    }

    public void DeleteSelection()
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        Commit("Deleted " + DisplayName(rec.ResourcePath), new() { (rec.Uid, rec, null) });
    }

    public GameObject? DuplicateSelection()
    {
        if (Selected == null) return null;
        var rec = RecordOf(Selected);
        int uid = _level.NextUid++;
        string path = rec.ResourcePath;
        // A gate's copy takes the next free number, so the course stays numbered.
        if (path.StartsWith(GameLogicTemplates.GatePrefix, StringComparison.Ordinal) && NextFreeGateNumber() is int n && n > 0)
            path = GameLogicTemplates.GatePrefix + n;
        var copy = rec with { Uid = uid, ResourcePath = path, Position = rec.Position + Selected.Transform.Right * 4 };
        Commit("Duplicated " + DisplayName(rec.ResourcePath), new() { (uid, null, copy) });
        Select(FindByUid(uid));
        return Selected;
    }

    public void SetTint(Vector3? rgb)
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        if (rec.Color == rgb) return;
        Commit("Tinted " + DisplayName(rec.ResourcePath), new() { (rec.Uid, rec, rec with { Color = rgb }) });
    }

    public void StepVariation(int delta)
    {
        if (Selected == null) return;
        var rec = RecordOf(Selected);
        var info = ObjectTemplates.Find(rec.ResourcePath);
        if (info == null || info.VariationCount <= 1) return;
        int v = ((rec.VariationIndex + delta) % info.VariationCount + info.VariationCount) % info.VariationCount;
        Commit($"{DisplayName(rec.ResourcePath)} variation {v + 1}", new() { (rec.Uid, rec, rec with { VariationIndex = v }) });
    }

    internal static string DisplayName(string path) => ObjectTemplates.Find(path)?.DisplayName ?? path;

    // ---- edits and their undo --------------------------------------------------------------

    public void Undo()
    {
        if (_transform.Active != null) _transform.Cancel();
        if (_brush.Stroking) _brush.EndStroke();
        var e = History.Undo(this);
        Status(e != null ? "Undone: " + e.Description + "." : "Nothing to undo.");
    }

    public void Redo()
    {
        if (_transform.Active != null) _transform.Cancel();
        var e = History.Redo(this);
        Status(e != null ? "Redone: " + e.Description + "." : "Nothing to redo.");
    }

    public static LevelObjectRecord RecordOf(GameObject o)
    {
        var eo = o.GetComponent<EditorObject>()!;
        var ti = o.GetComponent<TemplateInstance>();
        return new LevelObjectRecord
        {
            Uid = eo.Uid,
            ResourcePath = ti?.Path ?? o.Name,
            Position = o.Transform.Position,
            Rotation = o.Transform.Rotation,
            Scale = o.Transform.LocalScale,
            SleepingStart = eo.SleepingStart,
            Color = eo.Color,
            VariationIndex = ti?.Variation ?? 0,
        };
    }

    public GameObject? FindByUid(int uid) => _level.FindByUid(uid);

    /// <summary>Makes the object with that UID match the record (created, changed or, for null, removed).</summary>
    public void ApplyObjectState(int uid, LevelObjectRecord? state) => _level.ApplyObjectState(uid, state);

    /// <summary>Puts a brush stroke's samples back as they were before it, or as it left them.</summary>
    public void ApplyTerrainSamples(TerrainEdit e, bool after) => _brush.ApplySamples(e, after);

    public void ApplySky(int preset) => Sky.Apply(preset);

    /// <summary>Changes objects as one undoable edit.</summary>
    public void Commit(string description, List<(int Uid, LevelObjectRecord? Before, LevelObjectRecord? After)> changes)
    {
        if (changes.Count == 0) return;
        var edit = new ObjectsEdit(description, changes);
        edit.Redo(this);
        History.Push(edit);
        Status(description + ".");
    }

    /// <summary>Places a template as an undoable edit and selects it.</summary>
    public GameObject? Place(string path, Vector3 position, Quaternion rotation, Vector3 scale, int variation = 0)
    {
        if (ObjectTemplates.Find(path) == null) return null;
        int uid = _level.NextUid++;
        var rec = new LevelObjectRecord { Uid = uid, ResourcePath = path, Position = position, Rotation = rotation, Scale = scale, VariationIndex = variation };
        Commit("Placed " + (ObjectTemplates.Find(path)?.DisplayName ?? path), new() { (uid, null, rec) });
        var o = FindByUid(uid);
        Select(o);
        return o;
    }

    /// <summary>The lowest gate number 1 to 32 not in the level, or 0 when all are used.</summary>
    public int NextFreeGateNumber() => _level.NextFreeGateNumber();

    // ---- the screen ------------------------------------------------------------------------

    /// <summary>Sets the name in the "Save as" dialog, as typing would.</summary>
    public void TypeSaveAsName(string name) => _screen.TypeSaveAsName(name);

    /// <summary>Every button of the editor's screen reports here.</summary>
    public void ClickButton(string buttonID) => _screen.ClickButton(buttonID);
}
