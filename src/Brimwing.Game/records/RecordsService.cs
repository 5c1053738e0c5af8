using Brimwing.Engine;
using Brimwing.Game.Ghost;

namespace Brimwing.Game.Records;

/// <summary>
/// The run's records: personal bests, best-lap ghosts and saved replays, with the buffer races are recorded into.
/// One per runtime (it lives as long as the game runs), made on first use from the data folder; without a data folder
/// the bests and ghosts live in memory for the run and no replay is saved.
/// </summary>
public sealed class RecordsService
{
    private ReplayBuffer? _buffer;

    public RecordsService(string? dataFolder, Log log)
    {
        DataFolder = dataFolder;
        Log = log;
        if (dataFolder != null) Tidy(dataFolder, log);
        Records = new RecordsStore(dataFolder == null ? null : Path.Combine(dataFolder, RecordsStore.FileName), log);
        Ghosts = new GhostStore(dataFolder == null ? null : Path.Combine(dataFolder, GhostStore.FolderName), log);
        Replays = new ReplayLibrary(dataFolder == null ? null : Path.Combine(dataFolder, ReplayLibrary.FolderName), log);
    }

    public string? DataFolder { get; }
    public Log Log { get; }
    public RecordsStore Records { get; }
    public GhostStore Ghosts { get; }
    public ReplayLibrary Replays { get; }

    /// <summary>
    /// At start: a file standing where the ghosts', the replays' or their level copies' folder belongs is set aside and
    /// the folder made, and the temporary files a killed write left beside the records, ghosts, replays and level
    /// copies (and the player's level files) are deleted, each writer's own pattern in its own folder.
    /// </summary>
    public static void Tidy(string dataFolder, Log log)
    {
        string ghosts = Path.Combine(dataFolder, GhostStore.FolderName);
        string replays = Path.Combine(dataFolder, ReplayLibrary.FolderName);
        string copies = Path.Combine(replays, ReplayLibrary.LevelsFolderName);
        int left = AtomicFile.DeleteLeftovers(dataFolder, RecordsStore.FileName) + Editor.LevelFiles.DeleteLeftovers(dataFolder);
        foreach (var (folder, pattern) in new[] { (ghosts, "*" + GhostStore.Extension), (replays, "*" + ReplayFile.Extension), (copies, "*.txt") })
        {
            // The level copies' folder is only made when the replays' is one.
            if (folder == copies && !Directory.Exists(replays)) break;
            try
            {
                if (AtomicFile.MakeFolder(folder) is { } aside)
                    log.Error($"A file stood where the folder {folder} belongs: it was moved to {aside}, and the folder made.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The folder {folder} cannot be made ({e.Message}); what belongs there is not saved this run.");
                continue;
            }
            left += AtomicFile.DeleteLeftovers(folder, pattern);
        }
        if (left > 0) log.Info($"{left} temporary file{(left == 1 ? "" : "s")} left by an interrupted save deleted.");
    }

    /// <summary>The recording buffer, made with the first race of the run and reused by every later one.</summary>
    public ReplayBuffer Buffer => _buffer ??= new ReplayBuffer();

    private GhostSample[]? _lapBuffer, _raceBestBuffer;

    /// <summary>
    /// The two lap sample buffers a flying scene records its laps into, made once for the run: a scene takes them at
    /// its start and gives them back (grown, swapped) when it goes, so a reload makes none. A scene that finds them
    /// taken gets new ones.
    /// </summary>
    public (GhostSample[] Lap, GhostSample[] RaceBest) TakeLapBuffers(int length)
    {
        var taken = (_lapBuffer ?? new GhostSample[length], _raceBestBuffer ?? new GhostSample[length]);
        _lapBuffer = _raceBestBuffer = null;
        return taken;
    }

    public void ReturnLapBuffers(GhostSample[] lap, GhostSample[] raceBest) => (_lapBuffer, _raceBestBuffer) = (lap, raceBest);

    /// <summary>The runtime's records, made on first use.</summary>
    public static RecordsService Of(EngineRuntime runtime)
    {
        var s = runtime.GetService<RecordsService>();
        if (s != null) return s;
        s = new RecordsService(runtime.DataFolder, runtime.Log);
        runtime.AddService(s);
        return s;
    }
}
