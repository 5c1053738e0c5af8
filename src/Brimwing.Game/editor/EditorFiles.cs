using System.Collections;
using Brimwing.Engine;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Editor;

/// <summary>
/// The editor's files: a new level, loading a built-in level or one of the player's through the game's hook points
/// (a damaged or refused level changes nothing), saving to "level.txt" and to a named file with its picture, and
/// flying the saved level.
/// </summary>
internal sealed class EditorFiles
{
    private readonly TrackEditor _editor;
    private readonly EditorLevel _level;

    /// <summary>The level last written by a save (or read by a load), for the play button's copy to "level.txt".</summary>
    private (byte[] Data, byte[] Metadata)? _currentLevel;

    public EditorFiles(TrackEditor editor, EditorLevel level)
    {
        _editor = editor;
        _level = level;
    }

    public LevelOrigin Origin { get; private set; } = LevelOrigin.New;

    /// <summary>File stem of a named player file the level came from or was saved as ("level" for level.txt), or null.</summary>
    public string? CurrentStem { get; private set; }
    public string? CurrentBuiltIn { get; private set; }

    /// <summary>Completed saves since the scene started (a capture completes a save at the end of the frame).</summary>
    public int SavedCount { get; private set; }

    private EngineRuntime Runtime => _editor.Runtime;
    private Scene Scene => _editor.Scene;
    private Popups Popups => _editor.Popups;
    private EditHistory History => _editor.History;
    private string DataFolder => _editor.DataFolder;
    private string PlayerLevelPath => _editor.PlayerLevelPath;

    // ---- level lifecycle -----------------------------------------------------------------

    /// <summary>A new level: a flat terrain of the given width (200 to 9999) and grid resolution, no objects.</summary>
    public void NewLevel(int size, int resolution)
    {
        _level.RemoveAll();
        Scene.RenderSettings.Sky = null;
        Scene.RenderSettings.FogColor = new Color(0, 0, 0, 0);
        _editor.Startup?.Setskybox(2);
        _editor.Sky.Sync();
        _level.SetTerrain(TerrainBrush.NewFlat(size, resolution));
        _level.ClearRecords();
        Origin = LevelOrigin.New;
        CurrentStem = null;
        CurrentBuiltIn = null;
        _currentLevel = null;
        Runtime.Prefs.SetString(PrefKeys.Level, "");
        History.Reset(saved: false);
        _editor.FrameLevel();
        var t = _level.TerrainRecord!;
        _editor.Status($"New level: {t.Size.X:0} × {t.Size.Z:0} units, grid {t.HeightmapWidth}.");
    }

    /// <summary>The reload: the built-in level named by "level" when it is set, otherwise the player's file (as the flying scene reads it).</summary>
    public bool Reload()
    {
        string level = Runtime.Prefs.GetString(PrefKeys.Level);
        if (level.Length != 0) return LoadBuiltIn(level);
        if (Origin == LevelOrigin.PlayerFile && CurrentStem != null && !_editor.Session.EditorComingBack) return LoadPlayerFile(CurrentStem);
        return LoadPlayerFile(TrackEditor.LevelStem);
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
        _editor.Status($"Loaded the built-in level \"{name}\". Save it to make it your own.");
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
        _editor.Status($"Loaded \"{clean}\".");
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
        var startup = _editor.Startup;
        if (startup != null) startup.refuse = 0;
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
        startup?.Setskybox(Runtime.Prefs.GetInt(PrefKeys.Skybox, 0));
        _editor.Sky.Sync();
        _level.RemoveAll();

        // The level data.
        _level.Fill(data, meta);
        Origin = origin;
        _currentLevel = pair;
        // A level just loaded counts as saved.
        History.Reset(saved: true);
        _editor.Select(null);
        _editor.FrameLevel();
        if (_level.Unplaceable.Count > 0)
            _editor.Status($"{_level.Unplaceable.Count} object(s) of this level have no template here; they are kept in the file unchanged.");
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

    // ---- saving --------------------------------------------------------------------------

    /// <summary>Save: writes "level.txt" (and the named file the level belongs to, if any).</summary>
    public void Save() => SaveLevel(CurrentStem is { } s && s != TrackEditor.LevelStem ? s : null);

    /// <summary>
    /// Save as: writes "name.txt" and "name.png", and "level.txt" so the play button flies it. A name that is already
    /// one of the player's levels (compared without case) is asked about first; on "Yes" that level is replaced under
    /// its own name, on "No" the Save as dialog comes back. False when nothing was saved (yet).
    /// </summary>
    public bool SaveAs(string typedName)
    {
        if (!LevelFileNames.TryValidate(typedName, out var stem, out var why))
        {
            Popups.ShowText(TrackEditor.SaveAsHeader, why);
            return false;
        }
        string? existing = LevelFiles.FindExisting(Runtime.DataFolder, stem);
        if (existing == null)
        {
            SaveLevel(IsFlownLevel(stem) ? null : stem);
            return true;
        }
        Popups.Ask(TrackEditor.SaveAsHeader, TrackEditor.ReplaceQuestion(existing), [TrackEditor.ReplaceYes, TrackEditor.ReplaceNo], answer =>
        {
            if (_editor.GameObject.IsDestroyed) return;
            if (answer == TrackEditor.ReplaceYes) SaveLevel(IsFlownLevel(existing) ? null : existing);
            else _editor.Screen.OpenSaveAs(typedName);
        });
        return false;
    }

    private static bool IsFlownLevel(string stem) => string.Equals(stem, TrackEditor.LevelStem, StringComparison.OrdinalIgnoreCase);

    private void SaveLevel(string? namedStem)
    {
        var data = _level.BuildLevelData();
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
        var pairs = new List<KeyValuePair<string, string>>(_level.KeptPairs);
        var args = new LevelMetadataEventArgs(pairs);
        args.Set("Name", namedStem ?? CurrentBuiltIn ?? TrackEditor.LevelStem);
        // Before save: the start-up script stamps "Version" and "Skybox"; they come last, since the pairs were taken without them.
        _editor.Session.RaiseBeforeLevelSave(_editor, args);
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
                if (!_editor.GameObject.IsDestroyed) _editor.Status(named != null ? $"Saved as \"{named}\"." : "Saved.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Runtime.Log.Error("TrackEditor: save failed: " + e.Message);
                Popups.ShowText("Save failed", "The level could not be saved: " + e.Message + "\nYour level is still here; try again or use Save as.");
                if (!_editor.GameObject.IsDestroyed && History.Version == version) History.MarkUnsaved();
            }
        }
        Origin = LevelOrigin.PlayerFile;
        CurrentBuiltIn = null;
        CurrentStem = named ?? TrackEditor.LevelStem;
        Runtime.Prefs.SetString(PrefKeys.Level, "");
        // The icon is the editor camera's picture when the host can take one at the end of this frame.
        if (!Runtime.Capture.Request(_editor.EditorCamera, LevelIcon.Width, LevelIcon.Height, 1UL << TrackEditor.GizmoLayer, png => Write(png)))
            Write(null);
    }

    // ---- share ---------------------------------------------------------------------------

    /// <summary>The share button: the saved text of the player's level goes to the club server as a track.</summary>
    public void Share()
    {
        if (Origin != LevelOrigin.PlayerFile || _currentLevel is not { } current)
        {
            Popups.ShowText(Online.TrackShare.Header, "Only a level of your own is shared: save this one first (Save as gives it its name).");
            return;
        }
        if (!History.IsSaved)
        {
            Popups.ShowText(Online.TrackShare.Header, "The level has unsaved changes: save it, then share what is saved.");
            return;
        }
        if (Online.TrackShare.Problem(Runtime) is { } problem)
        {
            Popups.ShowText(Online.TrackShare.Header, problem);
            return;
        }
        byte[] text = System.Text.Encoding.UTF8.GetBytes(LevelText.Compose(current.Data, current.Metadata));
        _editor.Status("Sharing…");
        _editor.StartRoutine(Online.TrackShare.Upload(Runtime, text, CurrentStem ?? TrackEditor.LevelStem, message =>
        {
            if (_editor.GameObject.IsDestroyed) return;
            _editor.Status(message);
            Popups.ShowText(Online.TrackShare.Header, message);
        }));
    }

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
            if (Origin == LevelOrigin.PlayerFile && CurrentStem != TrackEditor.LevelStem && _currentLevel is { } current)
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
            _editor.StartRoutine(LoadFlight());
        }
        else if (Scene.Name != TrackEditor.LoadOnlySceneName)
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
        Runtime.Scenes.Load(SceneTable.FlightSceneName);
    }
}
