using System.Collections;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Editor;

/// <summary>Where the level in the editor came from.</summary>
public enum LevelOrigin { New, PlayerFile, BuiltIn }

/// <summary>
/// The track editor: the edited level (terrain record, placed objects, snap links), its files, the game's hook
/// points, and the undo history. Tools, camera and screen are in the other parts of this class.
/// </summary>
public sealed partial class TrackEditor : Component, IButtonHandler
{
    public const string LoadOnlySceneName = "track_editor_loadonly_02";
    public const string LevelStem = "level";
    public const int TerrainRenderLayer = 28;

    /// <summary>Layer of the handles and brush ring: drawn in the editor, left out of level icons.</summary>
    public const int GizmoLayer = 30;

    /// <summary>Offset objects of a replaced level are moved by before they are destroyed.</summary>
    public static readonly Vector3 RemovalOffset = new(99999, -99999, 99999);

    /// <summary>The terrain width stored for a level without terrain.</summary>
    public int DefaultTerrainSize = 1000;
    public int DefaultResolution = 257;
    public static readonly int[] Resolutions = { 129, 257, 513, 1025 };

    private readonly List<GameObject> _objects = new();
    private readonly Dictionary<int, GameObject> _byUid = new();
    private readonly List<LevelObjectRecord> _unplaceable = new();
    private readonly List<SnapLink> _snapLinks = new();
    private readonly List<KeyValuePair<string, string>> _keptPairs = new();
    private int _nextUid = 1;
    private int _knownSky;

    public EditHistory History { get; } = new();
    public startupscript? Startup { get; private set; }
    public Camera EditorCamera { get; private set; } = null!;
    public TerrainRecord? TerrainRecord { get; private set; }
    public Terrain? Terrain { get; private set; }
    public IReadOnlyList<GameObject> Objects => _objects;
    public LevelOrigin Origin { get; private set; } = LevelOrigin.New;

    /// <summary>File stem of a named player file the level came from or was saved as ("level" for level.txt), or null.</summary>
    public string? CurrentStem { get; private set; }
    public string? CurrentBuiltIn { get; private set; }

    public bool HasUnsavedChanges => !History.IsSaved;

    /// <summary>The level last written by a save (or read by a load), for the play button's copy to "level.txt".</summary>
    private (byte[] Data, byte[] Metadata)? _currentLevel;

    public string DataFolder => Runtime.DataFolder ?? Path.GetFullPath(".");
    public string PlayerLevelPath => Path.Combine(DataFolder, FlightScene_Host.PlayerLevelFile);

    // ---- scene start -----------------------------------------------------------------------

    public override void Awake()
    {
        Startup = TrackEditorHooks.FindStartup(Scene);
        EditorCamera = Scene.Find("EditorCamera")?.GetComponent<Camera>()
            ?? throw new InvalidOperationException("The editor scene has no \"EditorCamera\".");
        // Editor start: the pointer is needed, and no race is pending when a level is flown from here.
        Runtime.Input.CursorVisible = true;
        Runtime.Prefs.SetInt(PrefKeys.Race, 0);
        BuildTools();
        BuildScreen();
    }

    public override void Start()
    {
        // Editor scene start: coming back from the flying scene brings its level back.
        if (LevelEditorServices.ComingBack)
        {
            Reload();
            LevelEditorServices.ComingBack = false;
        }
        else if (File.Exists(PlayerLevelPath) && Runtime.Prefs.GetString(PrefKeys.Level).Length == 0)
        {
            LoadPlayerFile(LevelStem);
        }
        if (TerrainRecord == null && _objects.Count == 0) NewLevel(DefaultTerrainSize, DefaultResolution);
        _knownSky = Startup?.skyboxnummer ?? 0;
    }

    // ---- level lifecycle -----------------------------------------------------------------

    /// <summary>A new level: a flat terrain of the given width (200 to 9999) and grid resolution, no objects.</summary>
    public void NewLevel(int size, int resolution)
    {
        RemoveLevelObjects();
        Scene.RenderSettings.Sky = null;
        Scene.RenderSettings.FogColor = new Color(0, 0, 0, 0);
        Startup?.Setskybox(2);
        _knownSky = Startup?.skyboxnummer ?? 0;
        SetTerrain(TerrainBrush.NewFlat(size, resolution));
        _keptPairs.Clear();
        _snapLinks.Clear();
        _unplaceable.Clear();
        _nextUid = 1;
        Origin = LevelOrigin.New;
        CurrentStem = null;
        CurrentBuiltIn = null;
        _currentLevel = null;
        Runtime.Prefs.SetString(PrefKeys.Level, "");
        History.Reset(saved: false);
        FrameLevel();
        Status($"New level: {TerrainRecord!.Size.X:0} × {TerrainRecord.Size.Z:0} units, grid {TerrainRecord.HeightmapWidth}.");
    }

    /// <summary>The reload: the built-in level named by "level" when it is set, otherwise the player's file (as the flying scene reads it).</summary>
    public bool Reload()
    {
        string level = Runtime.Prefs.GetString(PrefKeys.Level);
        if (level.Length != 0) return LoadBuiltIn(level);
        if (Origin == LevelOrigin.PlayerFile && CurrentStem != null && !LevelEditorServices.ComingBack) return LoadPlayerFile(CurrentStem);
        return LoadPlayerFile(LevelStem);
    }

    public bool LoadBuiltIn(string name)
    {
        var text = BuiltInLevels.GetText(name);
        if (text == null)
        {
            Popups.ShowText(TrackEditorHooks.LoadingIssueHeader, $"There is no built-in level \"{name}\".");
            return false;
        }
        if (!LoadLevelText(text, name, LevelOrigin.BuiltIn, null)) return false;
        CurrentBuiltIn = name;
        CurrentStem = null;
        Runtime.Prefs.SetString(PrefKeys.Level, name);
        Status($"Loaded the built-in level \"{name}\". Save it to make it your own.");
        return true;
    }

    /// <summary>Loads "stem.txt" from the data folder (the stem is checked like a typed name).</summary>
    public bool LoadPlayerFile(string stem)
    {
        if (!LevelFileNames.TryValidate(stem, out var clean, out var why) || LevelFileNames.PathInside(DataFolder, clean, LevelFileNames.Extension) is not { } path)
        {
            Popups.ShowText(TrackEditorHooks.LoadingIssueHeader, why.Length > 0 ? why : "That file name is not allowed.");
            return false;
        }
        (byte[] Data, byte[] Metadata)? pair;
        try
        {
            pair = LevelFiles.ReadLevel(path);
        }
        catch (LevelFormatException e)
        {
            ReportDamaged(clean, e, path);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Error("FlightScene_LoadSave: LoadRoutine: could load file '" + path + "'! Error:\n" + e.Message);
            Popups.ShowText(TrackEditorHooks.LoadingIssueHeader, $"The level \"{clean}\" could not be read: {e.Message}\nThe editor keeps the level it had.");
            return false;
        }
        if (!LoadLevel(pair, clean, LevelOrigin.PlayerFile, path)) return false;
        CurrentStem = clean;
        CurrentBuiltIn = null;
        Runtime.Prefs.SetString(PrefKeys.Level, "");
        Status($"Loaded \"{clean}\".");
        return true;
    }

    /// <summary>
    /// Loads a level text into the editor through the hook points: the whole text is decoded and checked first, so a
    /// damaged level changes nothing; then the metadata read (version check, "skybox"), then before data load (sky,
    /// removal of the current level), then the data. False when the level was refused or damaged.
    /// </summary>
    public bool LoadLevelText(string? text, string source, LevelOrigin origin, string? filePath)
    {
        (byte[] Data, byte[] Metadata)? pair;
        try
        {
            pair = LevelText.Parse(text);
        }
        catch (LevelFormatException e)
        {
            ReportDamaged(source, e, filePath);
            return false;
        }
        return LoadLevel(pair, source, origin, filePath);
    }

    /// <summary>Loads a decoded level (data and metadata blocks) as <see cref="LoadLevelText"/> does.</summary>
    public bool LoadLevel((byte[] Data, byte[] Metadata)? pair, string source, LevelOrigin origin, string? filePath)
    {
        LevelData data;
        LevelMetadata meta;
        try
        {
            if (pair is not { } blocks) throw new LevelFormatException("the level text is empty");
            if (blocks.Data.Length == 0) throw new LevelFormatException("the level text holds no level data");
            meta = blocks.Metadata.Length == 0 ? new LevelMetadata() : LevelMetadataReader.Read(blocks.Metadata);
            data = LevelDataReader.Read(blocks.Data);
        }
        catch (LevelFormatException e)
        {
            ReportDamaged(source, e, filePath);
            return false;
        }

        // Metadata read. A refused level must not leave its sky preset behind for the level still in the editor.
        int skyBefore = Runtime.Prefs.GetInt(PrefKeys.Skybox, 0);
        if (Startup != null) Startup.refuse = 0;
        TrackEditorHooks.MetadataRead(Scene, meta.Pairs);

        // Before data load.
        if (TrackEditorHooks.IsRefused(Scene))
        {
            Runtime.Prefs.SetInt(PrefKeys.Skybox, skyBefore);
            Runtime.Log.Warning($"TrackEditor: the level '{source}' was refused by the version check.");
            return false;
        }
        Scene.RenderSettings.Sky = null;
        Scene.RenderSettings.FogColor = new Color(0, 0, 0, 0);
        Startup?.Setskybox(Runtime.Prefs.GetInt(PrefKeys.Skybox, 0));
        _knownSky = Startup?.skyboxnummer ?? 0;
        RemoveLevelObjects();

        // The level data.
        if (data.Terrain != null) Sanitize(data.Terrain);
        var result = LevelLoader.Load(Scene, data, TerrainRenderLayer, terrainTextures: TerrainTextures);
        TerrainRecord = data.Terrain;
        Terrain = result.Terrain?.GetComponent<Terrain>();
        StoreTerrainSize();
        _unplaceable.Clear();
        _nextUid = 1;
        var seen = new HashSet<int>();
        foreach (var lo in result.Objects)
        {
            var rec = lo.Record;
            if (lo.Object == null)
            {
                _unplaceable.Add(rec);
                _nextUid = Math.Max(_nextUid, rec.Uid + 1);
                continue;
            }
            // UIDs from a file are not checked by the reader: a repeated one gets a fresh number.
            int uid = seen.Add(rec.Uid) ? rec.Uid : 0;
            Register(lo.Object, uid, rec.SleepingStart, lo.Object.GetComponent<TemplateInstance>() != null ? rec.Color : null);
        }
        foreach (var o in _objects)
        {
            var eo = o.GetComponent<EditorObject>()!;
            if (eo.Uid == 0) { eo.Uid = _nextUid++; _byUid[eo.Uid] = o; }
        }
        _snapLinks.Clear();
        _snapLinks.AddRange(data.SnapLinks);
        _keptPairs.Clear();
        foreach (var p in meta.Pairs)
            if (p.Key != "Version" && p.Key != "Skybox") _keptPairs.Add(p);
        Origin = origin;
        _currentLevel = pair;
        // A level just loaded counts as saved.
        History.Reset(saved: true);
        Select(null);
        FrameLevel();
        if (_unplaceable.Count > 0)
            Status($"{_unplaceable.Count} object(s) of this level have no template here; they are kept in the file unchanged.");
        return true;
    }

    private void ReportDamaged(string source, LevelFormatException e, string? filePath)
    {
        Runtime.Log.Error($"TrackEditor: the level '{source}' is damaged: {e.Message}");
        string body = $"The level \"{source}\" is damaged and could not be loaded:\n{e.Message}\n\nThe editor keeps the level it had.";
        if (filePath != null && LevelFiles.SetAside(filePath) is { } aside)
            body += $"\nThe file was renamed to \"{Path.GetFileName(aside)}\" so that it is not overwritten.";
        Popups.ShowText(TrackEditorHooks.LoadingIssueHeader, body);
    }

    /// <summary>The terrain texture set by layer texture index; indices outside the set are missing.</summary>
    public static readonly Func<int, PixelTexture?> TerrainTextures =
        static i => Content.Textures.TerrainTextureSet.IsValid(i) ? Content.Textures.TerrainTextureSet.Get(i) : null;

    private static void Sanitize(TerrainRecord t)
    {
        var h = t.Heights;
        for (int i = 0; i < h.Length; i++) h[i] = float.IsFinite(h[i]) ? Math.Clamp(h[i], 0, 1) : 0;
        var w = t.Weights;
        for (int i = 0; i < w.Length; i++) w[i] = float.IsFinite(w[i]) ? Math.Clamp(w[i], 0, 1) : 0;
    }

    private void SetTerrain(TerrainRecord rec)
    {
        if (Terrain != null) Scene.Destroy(Terrain.GameObject);
        TerrainRecord = rec;
        var go = TerrainBuilder.Build(Scene, rec, TerrainRenderLayer, TerrainTextures, Runtime.Log.Error);
        Terrain = go?.GetComponent<Terrain>();
        StoreTerrainSize();
    }

    /// <summary>Terrain values: the width the flying scene sizes its far clip by.</summary>
    private void StoreTerrainSize() =>
        Runtime.Prefs.SetInt(PrefKeys.Terrainsize, TrackEditorHooks.TerrainSizeValue(Terrain?.Size.X ?? TerrainRecord?.Size.X, DefaultTerrainSize));

    /// <summary>Moves every object of the current level out of the way and destroys it (terrain included).</summary>
    private void RemoveLevelObjects()
    {
        Select(null);
        foreach (var o in _objects)
        {
            o.Transform.Position += RemovalOffset;
            Scene.Destroy(o);
        }
        _objects.Clear();
        _byUid.Clear();
        if (Terrain != null)
        {
            Terrain.Transform.Position += RemovalOffset;
            Scene.Destroy(Terrain.GameObject);
        }
        Terrain = null;
        TerrainRecord = null;
    }

    private void Register(GameObject o, int uid, bool sleeping, Vector3? color)
    {
        var eo = o.GetComponent<EditorObject>() ?? o.AddComponent<EditorObject>();
        eo.Uid = uid;
        eo.SleepingStart = sleeping;
        eo.Color = color;
        _objects.Add(o);
        if (uid != 0) _byUid[uid] = o;
        _nextUid = Math.Max(_nextUid, uid + 1);
    }

    // ---- objects as records (the unit of undo) -------------------------------------------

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

    public GameObject? FindByUid(int uid) => _byUid.GetValueOrDefault(uid);

    /// <summary>Makes the object with that UID match the record (created, changed or, for null, removed).</summary>
    public void ApplyObjectState(int uid, LevelObjectRecord? state)
    {
        var o = FindByUid(uid);
        if (state == null)
        {
            if (o == null) return;
            if (Selected == o) Select(null);
            _objects.Remove(o);
            _byUid.Remove(uid);
            Scene.Destroy(o);
            return;
        }
        var ti = o?.GetComponent<TemplateInstance>();
        if (o != null && (ti == null || ti.Path != state.ResourcePath || ti.Variation != state.VariationIndex))
        {
            // Another template or variation: the object is made again in the same place of the list.
            int index = _objects.IndexOf(o);
            bool wasSelected = Selected == o;
            Scene.Destroy(o);
            var made = Instantiate(state);
            if (made == null) { _objects.RemoveAt(index); _byUid.Remove(uid); return; }
            _objects[index] = made;
            _byUid[uid] = made;
            if (wasSelected) Select(made);
            return;
        }
        if (o == null)
        {
            o = Instantiate(state);
            if (o == null) return;
            _objects.Add(o);
            _byUid[uid] = o;
            _nextUid = Math.Max(_nextUid, uid + 1);
            return;
        }
        o.Transform.Position = state.Position;
        o.Transform.Rotation = state.Rotation;
        o.Transform.LocalScale = state.Scale;
        var eo = o.GetComponent<EditorObject>()!;
        eo.SleepingStart = state.SleepingStart;
        if (eo.Color != state.Color)
        {
            eo.Color = state.Color;
            ObjectTemplates.ApplyTint(o, state.Color ?? Vector3.One);
        }
    }

    private GameObject? Instantiate(LevelObjectRecord r)
    {
        if (!ObjectTemplates.TryInstantiate(Scene, r.ResourcePath, r.VariationIndex, out var o)) return null;
        if (r.Color is { } c) ObjectTemplates.ApplyTint(o, c);
        o.Transform.Position = r.Position;
        o.Transform.Rotation = r.Rotation;
        o.Transform.LocalScale = r.Scale;
        var eo = o.AddComponent<EditorObject>();
        eo.Uid = r.Uid;
        eo.SleepingStart = r.SleepingStart;
        eo.Color = r.Color;
        return o;
    }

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
        int uid = _nextUid++;
        var rec = new LevelObjectRecord { Uid = uid, ResourcePath = path, Position = position, Rotation = rotation, Scale = scale, VariationIndex = variation };
        Commit("Placed " + (ObjectTemplates.Find(path)?.DisplayName ?? path), new() { (uid, null, rec) });
        var o = FindByUid(uid);
        Select(o);
        return o;
    }

    /// <summary>The lowest gate number 1 to 32 not in the level, or 0 when all are used.</summary>
    public int NextFreeGateNumber()
    {
        for (int n = 1; n <= 32; n++)
        {
            string path = GameLogicTemplates.GatePrefix + n;
            bool used = false;
            foreach (var o in _objects)
                if (o.GetComponent<TemplateInstance>()?.Path == path) { used = true; break; }
            if (!used) return n;
        }
        return 0;
    }

    // ---- terrain edits -------------------------------------------------------------------

    public void ApplyTerrainSamples(TerrainEdit e, bool after)
    {
        var rec = TerrainRecord;
        if (rec == null || Terrain == null) return;
        CopyRect(after ? e.HeightsAfter : e.HeightsBefore, rec.Heights, rec.HeightmapWidth, e.Heights, 1, toGrid: true);
        if (e.WeightsBefore != null && e.WeightsAfter != null)
            CopyRect(after ? e.WeightsAfter : e.WeightsBefore, rec.Weights, rec.AlphamapHeight, e.Weights, rec.LayerCount, toGrid: true);
        TerrainBuilder.Refresh(Terrain, e.Heights.X0, e.Heights.Z0, e.Heights.X1, e.Heights.Z1);
    }

    /// <summary>Copies a rectangle between a grid (rows of <paramref name="rowLength"/> cells, <paramref name="per"/> values each) and a packed array.</summary>
    internal static void CopyRect(float[] packed, float[] grid, int rowLength, GridRect r, int per, bool toGrid)
    {
        int w = r.Width * per, k = 0;
        for (int z = r.Z0; z <= r.Z1; z++, k += w)
        {
            int g = (z * rowLength + r.X0) * per;
            if (toGrid) Array.Copy(packed, k, grid, g, w);
            else Array.Copy(grid, g, packed, k, w);
        }
    }

    public void ApplySky(int preset)
    {
        Startup?.Setskybox(preset);
        _knownSky = preset;
    }

    // ---- saving --------------------------------------------------------------------------

    /// <summary>The level as level data, objects in the editor's order.</summary>
    public LevelData BuildLevelData()
    {
        var data = new LevelData { Terrain = TerrainRecord };
        foreach (var o in _objects) data.Objects.Add(RecordOf(o));
        data.Objects.AddRange(_unplaceable);
        var uids = new HashSet<int>();
        foreach (var r in data.Objects) uids.Add(r.Uid);
        foreach (var s in _snapLinks) if (uids.Contains(s.Uid)) data.SnapLinks.Add(s);
        return data;
    }

    /// <summary>Save: writes "level.txt" (and the named file the level belongs to, if any).</summary>
    public void Save() => SaveLevel(CurrentStem is { } s && s != LevelStem ? s : null);

    public const string SaveAsHeader = "Save as";
    public const string ReplaceYes = "Yes", ReplaceNo = "No";

    /// <summary>The question asked before a save replaces one of the player's levels.</summary>
    public static string ReplaceQuestion(string stem) => $"Replace the level '{stem}'?";

    /// <summary>
    /// Save as: writes "name.txt" and "name.png", and "level.txt" so the play button flies it. A name that is already
    /// one of the player's levels (compared without case) is asked about first; on "Yes" that level is replaced under
    /// its own name, on "No" the Save as dialog comes back. False when nothing was saved (yet).
    /// </summary>
    public bool SaveAs(string typedName)
    {
        if (!LevelFileNames.TryValidate(typedName, out var stem, out var why))
        {
            Popups.ShowText(SaveAsHeader, why);
            return false;
        }
        string? existing = LevelFiles.FindExisting(Runtime.DataFolder, stem);
        if (existing == null)
        {
            SaveLevel(IsFlownLevel(stem) ? null : stem);
            return true;
        }
        Popups.Ask(SaveAsHeader, ReplaceQuestion(existing), [ReplaceYes, ReplaceNo], answer =>
        {
            if (GameObject.IsDestroyed) return;
            if (answer == ReplaceYes) SaveLevel(IsFlownLevel(existing) ? null : existing);
            else OpenDialog(Dialog.SaveAs, typedName);
        });
        return false;
    }

    private static bool IsFlownLevel(string stem) => string.Equals(stem, LevelStem, StringComparison.OrdinalIgnoreCase);

    private void SaveLevel(string? namedStem)
    {
        var data = BuildLevelData();
        byte[] dataBytes;
        try
        {
            dataBytes = LevelDataWriter.Write(data);
        }
        catch (Exception e) when (e is LevelFormatException or ArgumentException or InvalidOperationException)
        {
            Popups.ShowText("Save failed", "The level could not be written: " + e.Message);
            return;
        }
        var pairs = new List<KeyValuePair<string, string>>(_keptPairs);
        var args = new LevelMetadataEventArgs(pairs);
        args.Set("Name", namedStem ?? CurrentBuiltIn ?? LevelStem);
        // Before save: the start-up script stamps "Version" and "Skybox"; they come last, since the pairs were taken without them.
        LevelEditorServices.RaiseBeforeSave(this, args);
        History.MarkSaved();
        int version = History.Version;
        string? named = namedStem;
        void Write(byte[]? icon)
        {
            icon ??= LevelIcon.MapPng(data.Terrain, data.Objects);
            var meta = new LevelMetadata { Pairs = args.Pairs, Icon = icon };
            byte[] metaBytes = LevelMetadataWriter.Write(meta);
            string text = LevelText.Compose(dataBytes, metaBytes);
            try
            {
                LevelFiles.WriteAtomic(PlayerLevelPath, text);
                if (named != null)
                {
                    LevelFiles.WriteAtomic(LevelFileNames.PathInside(DataFolder, named, LevelFileNames.Extension)!, text);
                    LevelFiles.WriteAtomic(LevelFileNames.PathInside(DataFolder, named, LevelFileNames.IconExtension)!, icon);
                }
                _currentLevel = (dataBytes, metaBytes);
                SavedCount++;
                Runtime.Log.Info($"TrackEditor: saved {PlayerLevelPath}{(named != null ? " and " + named + ".txt" : "")}.");
                if (!IsDestroyedScene) Status(named != null ? $"Saved as \"{named}\"." : "Saved.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Error("TrackEditor: save failed: " + e.Message);
                Popups.ShowText("Save failed", "The level could not be saved: " + e.Message + "\nYour level is still here; try again or use Save as.");
                if (!IsDestroyedScene && History.Version == version) History.MarkUnsaved();
            }
        }
        Origin = LevelOrigin.PlayerFile;
        CurrentBuiltIn = null;
        CurrentStem = named ?? LevelStem;
        Runtime.Prefs.SetString(PrefKeys.Level, "");
        // The icon is the editor camera's picture when the host can take one at the end of this frame.
        if (!Runtime.Capture.Request(EditorCamera, LevelIcon.Width, LevelIcon.Height, 1UL << GizmoLayer, png => Write(png)))
            Write(null);
    }

    /// <summary>Completed saves since the scene started (a capture completes a save at the end of the frame).</summary>
    public int SavedCount { get; private set; }

    private bool IsDestroyedScene => GameObject.IsDestroyed;

    // ---- play ----------------------------------------------------------------------------

    /// <summary>The play button: flies the saved level, or says why it cannot.</summary>
    public void Play()
    {
        if (History.IsSaved)
        {
            if (Scene.Find(FlightScene_Host.StartMarkerPath) == null)
            {
                Popups.ShowText(TrackEditorHooks.ObjectMissingHeader, TrackEditorHooks.ObjectMissingBody);
                return;
            }
            if (Origin == LevelOrigin.PlayerFile && CurrentStem != LevelStem && _currentLevel is { } current)
            {
                // A named level flies from "level.txt", the flying scene's file.
                try
                {
                    LevelFiles.WriteAtomic(PlayerLevelPath, LevelText.Compose(current.Data, current.Metadata));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Popups.ShowText("Play", "The level could not be prepared for flying: " + e.Message);
                    return;
                }
            }
            Runtime.Prefs.SetString(PrefKeys.Level, Origin == LevelOrigin.BuiltIn && CurrentBuiltIn != null ? CurrentBuiltIn : "");
            Popups.Show(Popups.Loading);
            StartRoutine(LoadFlight());
        }
        else if (Scene.Name != LoadOnlySceneName)
        {
            Popups.ShowText(TrackEditorHooks.UnsavedHeader, TrackEditorHooks.UnsavedBody);
        }
        else
        {
            Popups.ShowText("", TrackEditorHooks.LoadFirstBody);
        }
    }

    private IEnumerator LoadFlight()
    {
        yield return new WaitForSeconds(0);
        Runtime.Scenes.Load(Content.SceneTable.FlightSceneName);
    }
}
