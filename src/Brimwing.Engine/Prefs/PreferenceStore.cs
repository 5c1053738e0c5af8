using System.Runtime.InteropServices;

namespace Brimwing.Engine.Prefs;

/// <summary>
/// The persistent key-value store: an int or a string under each text key, kept in memory and saved to
/// one JSON file (see <see cref="PreferenceFile"/> for the layout).
/// </summary>
/// <remarks>
/// <para>Writes are visible at once; the file is written at the end of the frame (<see cref="EndFrame"/>)
/// or on <see cref="Flush"/>, and only when something changed. A save writes a temporary file beside the
/// real one, flushes it to the disk and renames it over the real one, so a process killed at any moment
/// leaves either the old or the new complete file. Temporary files left by a killed run are deleted when
/// the store loads.</para>
/// <para>A file that can't be read or parsed is renamed to <c>FILE.corrupt-YYYYMMDD-HHMMSS</c> and
/// reported, and the store starts empty; it is never overwritten in place. If it can't even be renamed,
/// the store runs from memory for this session and leaves the file alone.</para>
/// <para>A failed save (disk full, read-only folder) is logged once per distinct failure, the values stay
/// in memory, and the save is retried at every later <see cref="EndFrame"/>.</para>
/// <para>Not thread-safe: the engine uses it from the main thread only.</para>
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>Files larger than this are treated as damaged rather than read into memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly PreferenceFile _format = new();
    private bool _dirty;
    private bool _savingDisabled;
    private string? _lastSaveFailure;

    /// <param name="filePath">The preference file, or null for a store that lives in memory only.</param>
    /// <param name="log">Where load and save problems are reported.</param>
    public PreferenceStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (filePath == null)
            return;

        FilePath = Path.GetFullPath(filePath);
        DeleteLeftoverTempFiles();
        Load();
    }

    /// <summary>The full path of the preference file; null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>How many times the file has been written successfully.</summary>
    public int WriteCount { get; private set; }

    /// <summary>True while there are changes that have not reached the file yet.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Raised after a value changed, with its key; with null after <see cref="DeleteAll"/>.</summary>
    public event Action<string?>? Changed;

    /// <summary>True with the int when <paramref name="key"/> holds one.</summary>
    public bool TryGetInt(string key, out int value) => _ints.TryGetValue(key, out value);

    /// <summary>True with the string when <paramref name="key"/> holds one.</summary>
    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value) =>
        _strings.TryGetValue(key, out value);

    /// <summary>
    /// Why the settings are not being kept (the last save failed, or the file could not be moved aside), or null
    /// while they are. It is logged once; a screen shows it to the player once (see <see cref="SaveFailureShown"/>).
    /// </summary>
    public string? SaveFailure { get; private set; }

    /// <summary>Set by the screen that has told the player about <see cref="SaveFailure"/>, so they are told once a run.</summary>
    public bool SaveFailureShown { get; set; }

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// absent or holds a string.</summary>
    public int GetInt(string key, int defaultValue) =>
        _ints.TryGetValue(key, out int value) ? value : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or "" when the key is absent or holds an int.</summary>
    public string GetString(string key) =>
        _strings.TryGetValue(key, out string? value) ? value : "";

    /// <summary>Stores an int, replacing a string under the same key.</summary>
    public void SetInt(string key, int value)
    {
        // PERF: one lookup; storing the value already held changes nothing and schedules no save.
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_ints, key, out bool existed);
        if (existed && slot == value)
            return;
        slot = value;
        if (!existed)
            _strings.Remove(key);
        _dirty = true;
        Changed?.Invoke(key);
    }

    /// <summary>Stores a string, replacing an int under the same key.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ref string? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_strings, key, out bool existed);
        if (existed && string.Equals(slot, value, StringComparison.Ordinal))
            return;
        slot = value;
        if (!existed)
            _ints.Remove(key);
        _dirty = true;
        Changed?.Invoke(key);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>Removes every key; the file is emptied at the next save.</summary>
    public void DeleteAll()
    {
        if (_ints.Count == 0 && _strings.Count == 0)
            return;
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
        Changed?.Invoke(null);
    }

    /// <summary>Writes the file now if anything changed since the last save.</summary>
    public void Flush()
    {
        if (_dirty)
            Save();
    }

    /// <summary>Called by the engine after every frame: saves what the frame changed.</summary>
    public void EndFrame()
    {
        // PERF: the common case, nothing changed, is one field test.
        if (_dirty)
            Save();
    }

    /// <summary>Every key with its value (a boxed int or a string), sorted by key. For traces and debugging.</summary>
    public IEnumerable<KeyValuePair<string, object>> Snapshot()
    {
        var entries = new List<KeyValuePair<string, object>>(_ints.Count + _strings.Count);
        foreach (var (key, value) in _ints)
            entries.Add(new KeyValuePair<string, object>(key, value));
        foreach (var (key, value) in _strings)
            entries.Add(new KeyValuePair<string, object>(key, value));
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private void Save()
    {
        if (FilePath == null)
        {
            _dirty = false;
            return;
        }
        if (_savingDisabled)
            return;

        ReadOnlyMemory<byte> bytes = _format.Serialize(_ints, _strings);
        try
        {
            // A temporary file of this process's own beside the file, renamed over it (two running copies of the game
            // never write into the same one).
            AtomicFile.Write(FilePath, bytes.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string failure = e.GetType().Name + ": " + e.Message;
            if (failure != _lastSaveFailure)
            {
                // For the player: which folder, and the system's reason without the temporary file's name.
                string reason = e.Message;
                int pathPart = reason.IndexOf(" : '", StringComparison.Ordinal);
                if (pathPart > 0) reason = reason[..pathPart];
                SaveFailure = "the folder " + Path.GetDirectoryName(FilePath) + " can't be written (" + reason + ")";
                _lastSaveFailure = failure;
                _log.Error("Saving preferences to " + FilePath + " failed (" + e.Message
                    + "). The values are kept in memory and saving is retried every frame.");
            }
            return;
        }

        _dirty = false;
        WriteCount++;
        SaveFailure = null;
        if (_lastSaveFailure != null)
        {
            _lastSaveFailure = null;
            _log.Info("Preferences saved to " + FilePath + " again.");
        }
    }

    private void Load()
    {
        string path = FilePath!;
        // Neither throws: a folder that can't even be looked at reads as nothing there, and saving reports it.
        if (!File.Exists(path) && !Directory.Exists(path))
            return;

        // Whatever the bytes are, or whatever stands there instead of a file, the outcome is the same: the file is
        // reported, moved aside and the store starts from defaults. Nothing in it may stop the game from starting.
        string? error;
        try
        {
            byte[] bytes = RegularFile.ReadAllBytes(path, MaxFileBytes, "a preference file");
            error = PreferenceFile.TryParse(bytes, _ints, _strings, out string parseError) ? null : parseError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "it can't be read: " + e.Message;
        }
        catch (Exception e)
        {
            error = "reading it failed (" + e.GetType().Name + ": " + e.Message + ")";
        }

        if (error != null)
        {
            _ints.Clear();
            _strings.Clear();
            MoveAside(error);
            return;
        }
        _log.Info("Preferences loaded from " + path + " (" + (_ints.Count + _strings.Count) + " keys).");
    }

    private void MoveAside(string reason)
    {
        string path = FilePath!;
        string? target = AtomicFile.SetAside(path, out string? failure);
        if (target == null)
        {
            failure ??= "it is gone";
            _savingDisabled = true;
            SaveFailure = "the damaged file " + path + " could not be moved aside (" + failure + ")";
            _log.Error("The preference file " + path + " could not be loaded (" + reason + ") and could not be moved aside ("
                + failure + "). Starting from defaults; preferences will not be saved this session, so the file stays as it is.");
            return;
        }
        _log.Error("The preference file " + path + " could not be loaded (" + reason + "). It was moved to " + target
            + " and preferences start from defaults.");
    }

    private void DeleteLeftoverTempFiles()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return;
        try
        {
            // A second running copy could lose its temporary file here; its rename then fails, is
            // logged, and succeeds at its next frame, so nothing is corrupted.
            foreach (string leftover in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".*.tmp"))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless: they are never read, and our own name is overwritten on save.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stray temporary file is never read.
        }
    }
}
