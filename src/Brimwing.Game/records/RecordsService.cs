using Brimwing.Engine;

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
        Records = new RecordsStore(dataFolder == null ? null : Path.Combine(dataFolder, RecordsStore.FileName), log);
        Ghosts = new GhostStore(dataFolder == null ? null : Path.Combine(dataFolder, GhostStore.FolderName), log);
        Replays = new ReplayLibrary(dataFolder == null ? null : Path.Combine(dataFolder, ReplayLibrary.FolderName), log);
    }

    public string? DataFolder { get; }
    public Log Log { get; }
    public RecordsStore Records { get; }
    public GhostStore Ghosts { get; }
    public ReplayLibrary Replays { get; }

    /// <summary>The recording buffer, made with the first race of the run and reused by every later one.</summary>
    public ReplayBuffer Buffer => _buffer ??= new ReplayBuffer();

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
