using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels;

namespace Brimwing.Game.Records;

/// <summary>Where a replay stands: still playing, at its end with every step as recorded, or off the recording.</summary>
public enum ReplayStatus { Playing, Matched, Diverged }

/// <summary>
/// A replay being played: the runtime holds it as a service while it plays. It gives the flying scene the replay's
/// own settings in a store of their own (the player's settings and records are never touched), the recording's clock
/// and random numbers, and the level's copy; the scene's <see cref="ReplayPlayer"/> feeds the steps and checks them.
/// </summary>
public sealed class ReplaySession
{
    private readonly EngineRuntime _runtime;
    private PreferenceStore? _playerPrefs;
    private (ulong, ulong) _playerRandom;
    private FlightScene_Host? _host;

    private ReplaySession(EngineRuntime runtime, string path, ReplayData data, string? builtInText, byte[]? playerLevel)
    {
        _runtime = runtime;
        Path = path;
        Data = data;
        _builtInText = builtInText;
        _playerLevel = playerLevel;
    }

    private readonly string? _builtInText;
    private readonly byte[]? _playerLevel;

    public string Path { get; }
    public ReplayData Data { get; }

    /// <summary>The scene to go back to when the replay is left, or null to quit (a replay from the command line).</summary>
    public string? ReturnScene { get; private set; }

    public ReplayStatus Status { get; private set; }

    /// <summary>The first step that differed (1-based), when <see cref="Status"/> is <see cref="ReplayStatus.Diverged"/>.</summary>
    public int DivergedStep { get; private set; }

    /// <summary>The race as the replay flew it, once it stopped (at its end or where it diverged).</summary>
    public FlownRace? Flown { get; private set; }

    /// <summary>What the replay came to, for the player and the log.</summary>
    public string Message { get; private set; } = "";

    /// <summary>True once the replay was left: the scene may be changed.</summary>
    public bool Leaving { get; private set; }

    /// <summary>True while the replay's own scene load is pending (its start or a restart); other loads are refused.</summary>
    public bool OwnLoadPending { get; private set; }

    /// <summary>
    /// Reads a replay file and finds its level (a player's level in the "levels/" folder beside it). Null with the
    /// reason when it cannot be played; a damaged file inside the data folder's replays is set aside (a file
    /// elsewhere is the player's own and stays where it is).
    /// </summary>
    public static ReplaySession? Open(EngineRuntime runtime, string path, out string error)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, ReplayFile.MaxFileBytes, "a replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"The replay '{path}' cannot be read: {e.Message}";
            return null;
        }
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".";
        bool ours = IsOurs(runtime, path);
        var session = Open(runtime, bytes, new ReplayLevelFolder(folder), path, out error, out bool damaged, ours ? NamedPersonalBest(path) : null);
        if (damaged && ours && AtomicFile.SetAside(path) is { } aside) error += $" It was moved to {aside}.";
        return session;
    }

    /// <summary>
    /// Reads a replay from its bytes and finds its level: a built-in level by name, a player's level through
    /// <paramref name="levels"/> by the SHA-256 of its text. Null with the reason when it cannot be played.
    /// </summary>
    /// <param name="name">What the messages call the replay (its path, or an upload's name).</param>
    /// <param name="damaged">True when the bytes are not a replay (as against a level that cannot be found).</param>
    /// <param name="personalBestByName">
    /// For a replay in the player's own replays folder: whether the game named it a personal best. The personal-best
    /// fields are the player's history, so elsewhere (null) they are not trusted and read as none.
    /// </param>
    public static ReplaySession? Open(EngineRuntime runtime, ReadOnlySpan<byte> bytes, IReplayLevels? levels, string name, out string error, out bool damaged,
        bool? personalBestByName = null)
    {
        damaged = false;
        ReplayData data;
        try
        {
            data = ReplayFile.Read(bytes);
        }
        catch (RecordFormatException e)
        {
            error = $"The replay '{name}' is damaged: {e.Message}.";
            damaged = true;
            return null;
        }
        if (personalBestByName == null) data = data with { PersonalBest = false, BestTotalAfterSteps = 0 };
        var session = Open(runtime, data, levels, name, out error);
        if (session != null) session.PersonalBestByName = personalBestByName;
        return session;
    }

    /// <summary>Whether the game named the replay a personal best, for one of the player's own; null elsewhere.</summary>
    public bool? PersonalBestByName { get; private set; }

    private static bool NamedPersonalBest(string path) =>
        System.IO.Path.GetFileNameWithoutExtension(path).EndsWith(ReplayLibrary.PersonalBestSuffix, StringComparison.Ordinal);

    /// <summary>Finds the level of a replay already read; null with the reason when it cannot be had.</summary>
    public static ReplaySession? Open(EngineRuntime runtime, ReplayData data, IReplayLevels? levels, string name, out string error)
    {
        if (data.SimulationVersion != SimulationVersion.Current)
        {
            error = $"The replay '{name}' was recorded with simulation version {data.SimulationVersion}; this game flies version {SimulationVersion.Current}, so it cannot be flown again.";
            return null;
        }
        if (data.LevelName.Length != 0)
        {
            string? text = BuiltInLevels.GetText(data.LevelName);
            if (text == null)
            {
                error = $"The replay '{name}' was flown on the level '{data.LevelName}', which this game does not have.";
                return null;
            }
            if (LevelIdentity.Sha256Hex(text) != data.LevelSha256)
                runtime.Log.Warning($"The level '{data.LevelName}' has changed since the replay '{name}' was recorded; it will not play as it was flown.");
            error = "";
            return new ReplaySession(runtime, name, data, text, null);
        }
        string where = levels?.Describe(data.LevelSha256) ?? "a copy of the level";
        byte[]? level;
        try
        {
            level = levels?.FindPlayerLevel(data.LevelSha256);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The replay '{name}' was flown on {data.LevelDisplayName}, whose copy '{where}' cannot be read: {e.Message}";
            return null;
        }
        if (level == null)
        {
            error = $"The replay '{name}' was flown on {data.LevelDisplayName}, whose copy '{where}' cannot be read: it is not there.";
            return null;
        }
        if (LevelIdentity.Sha256Hex(level) != data.LevelSha256)
        {
            error = $"The level copy '{where}' is not the level the replay '{name}' was flown on (its SHA-256 differs).";
            return null;
        }
        error = "";
        return new ReplaySession(runtime, name, data, null, level);
    }

    /// <summary>True for a file in the data folder's replays: the game's own, whose damage is set aside and whose history is trusted.</summary>
    private static bool IsOurs(EngineRuntime runtime, string path)
    {
        if (runtime.DataFolder == null) return false;
        string replays = System.IO.Path.GetFullPath(System.IO.Path.Combine(runtime.DataFolder, ReplayLibrary.FolderName));
        string dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? "";
        return string.Equals(System.IO.Path.TrimEndingDirectorySeparator(dir), System.IO.Path.TrimEndingDirectorySeparator(replays), StringComparison.Ordinal);
    }

    /// <summary>Starts the replay: the flying scene loads at the end of this frame on the replay's settings, clock and random numbers.</summary>
    public void Start(string? returnScene)
    {
        ReturnScene = returnScene;
        _playerPrefs ??= _runtime.SwapPrefs(CreatePrefs());
        _playerRandom = _runtime.Random.State;
        _runtime.AddService(this);
        Begin();
    }

    /// <summary>Plays the replay again from its first step.</summary>
    public void Restart()
    {
        _runtime.SwapPrefs(CreatePrefs());
        Begin();
    }

    private void Begin()
    {
        Status = ReplayStatus.Playing;
        DivergedStep = 0;
        Flown = null;
        Message = "";
        _host = null;
        _runtime.Random.State = Data.RandomState;
        _runtime.Time.RestartGameTime(Data.StartGameTime);
        _runtime.Scenes.Load(SceneTable.FlightSceneName);
        OwnLoadPending = true;
    }

    /// <summary>Ends the replay: the player's settings come back and the return scene loads (or the game quits).</summary>
    public void Leave()
    {
        Leaving = true;
        if (_playerPrefs != null) _runtime.SwapPrefs(_playerPrefs);
        _playerPrefs = null;
        _runtime.Random.State = _playerRandom;
        _runtime.RemoveService<ReplaySession>();
        if (ReturnScene != null) _runtime.Scenes.Load(ReturnScene);
        else _runtime.Quit();
    }

    /// <summary>A store in memory with the replay's settings: nothing a replay does reaches the player's file.</summary>
    private PreferenceStore CreatePrefs()
    {
        var store = new PreferenceStore(null, _runtime.Log);
        foreach (var p in Data.Prefs)
        {
            if (p.Text != null) store.SetString(p.Key, p.Text);
            else store.SetInt(p.Key, p.Number);
        }
        return store;
    }

    /// <summary>The flying scene's host wakes: the level is built now, or after the steps the recording ran without it.</summary>
    public void AttachHost(FlightScene_Host host)
    {
        _host = host;
        OwnLoadPending = false;
        if (Data.PreLoadSteps == 0) LoadLevel();
    }

    /// <summary>Builds the replay's level in the flying scene (called by the player after the recording's steps without one).</summary>
    public void LoadLevel()
    {
        var host = _host;
        if (host == null || host.LevelStepDone) return;
        if (_builtInText != null)
        {
            host.OnLevelLoaded(FlightScene_Host.Decode(_runtime, _builtInText, Data.LevelName));
            return;
        }
        (byte[] Data, byte[] Metadata)? pair = null;
        try
        {
            pair = Levels.Format.LevelTextReader.Read(new MemoryStream(_playerLevel!, writable: false));
        }
        catch (Exception e) when (e is IOException or Levels.Format.LevelFormatException)
        {
            _runtime.Log.Error($"The level of the replay '{Path}' cannot be read: {e.Message}");
        }
        host.OnLevelLoaded(pair);
    }

    /// <summary>The player's account of the race it flew, when it stops.</summary>
    public void SetFlown(FlownRace flown) => Flown = flown;

    public void Diverge(int step, string why)
    {
        if (Status != ReplayStatus.Playing) return;
        Status = ReplayStatus.Diverged;
        DivergedStep = step;
        Message = $"The replay diverged at step {step} of {Data.StepCount}: {why}.";
        _runtime.Log.Error(Message);
    }

    /// <summary>The flight kept to every step, but the recording's summary says what was not flown.</summary>
    public void Disprove(string why)
    {
        if (Status != ReplayStatus.Playing) return;
        Status = ReplayStatus.Diverged;
        DivergedStep = Data.StepCount;
        Message = $"The replay flew every step as recorded, but its summary is not what was flown: {why}.";
        _runtime.Log.Error(Message);
    }

    public void Match()
    {
        if (Status != ReplayStatus.Playing) return;
        Status = ReplayStatus.Matched;
        Message = $"The replay reached the recorded end exactly ({Data.StepCount} steps, {Describe(Data)}).";
        _runtime.Log.Info(Message);
    }

    /// <summary>"finished in 0:23.45", "crashed after 0:12.00", … for messages and lists.</summary>
    public static string Describe(ReplayData d)
    {
        string time = Screen.OsdText.RaceTimeText(d.RaceTime);
        return d.End switch
        {
            RaceEnd.Finished => "finished in " + time,
            RaceEnd.Crashed => "crashed after " + time,
            RaceEnd.FalseStart => "a false start",
            _ => "aborted after " + time,
        };
    }
}
