using System.Globalization;
using Brimwing.Engine;

namespace Brimwing.Game.Records;

/// <summary>A saved replay: its file and what it holds.</summary>
public sealed record ReplayEntry(string Path, ReplayData Data);

/// <summary>
/// The saved replays, in the data folder's "replays/": one file per race, named by the time it was flown
/// ("20261224-201530-123-field-3laps-finished-pb.bwreplay"), and under "replays/levels/" one copy of each player's
/// level a kept replay was flown on ("SHA-256.txt"), so the replay plays even after the level was edited. After each
/// save only the last <see cref="KeptLatest"/> replays are kept, and every one that set a personal best.
/// </summary>
public sealed class ReplayLibrary(string? folder, Log log)
{
    public const string FolderName = "replays";
    public const string LevelsFolderName = "levels";
    public const int KeptLatest = 20;
    public const string PersonalBestSuffix = "-pb";

    public string? Folder => folder;

    /// <summary>Raised after a replay was saved (inside the step that ended its race: handlers only take note).</summary>
    public event Action<ReplayEntry>? Saved;

    /// <summary>
    /// Saves a race, and a copy of its player's level file when there is none yet (checked to be the level it was
    /// flown on); returns the file, or null without a folder or on failure.
    /// </summary>
    public string? Save(ReplayData data, string? playerLevelFile)
    {
        if (folder == null) return null;
        string path = NewPath(data);
        try
        {
            if (data.LevelName.Length == 0 && playerLevelFile != null)
            {
                string copy = LevelCopyPath(folder, data.LevelSha256);
                if (!File.Exists(copy))
                {
                    byte[] level = RegularFile.ReadAllBytes(playerLevelFile, Editor.LevelFiles.MaxLevelFileBytes, "a level");
                    if (LevelIdentity.Sha256Hex(level) == data.LevelSha256) AtomicFile.Write(copy, level);
                    else log.Warning($"{playerLevelFile} changed during the race: the replay is saved without its level, and cannot be played.");
                }
            }
            AtomicFile.Write(path, ReplayFile.Write(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The replay of this race could not be saved to {path}: {e.Message}");
            return null;
        }
        log.Info($"Replay saved: {path}");
        Prune();
        Saved?.Invoke(new ReplayEntry(path, data));
        return path;
    }

    /// <summary>Where the copy of a player's level is kept for the replays in <paramref name="replaysFolder"/>.</summary>
    public static string LevelCopyPath(string replaysFolder, string sha256) => Path.Combine(replaysFolder, LevelsFolderName, sha256 + ".txt");

    /// <summary>The replays, newest first. A file that cannot be read is reported and set aside.</summary>
    public List<ReplayEntry> List()
    {
        var list = new List<ReplayEntry>();
        foreach (string path in Files())
        {
            var data = TryRead(path, log);
            if (data != null) list.Add(new ReplayEntry(path, data));
        }
        return list;
    }

    /// <summary>Reads a replay; a damaged one is reported, set aside ("….corrupt-…") and null is returned.</summary>
    public static ReplayData? TryRead(string path, Log log)
    {
        try
        {
            return ReplayFile.Read(RegularFile.ReadAllBytes(path, ReplayFile.MaxFileBytes, "a replay"));
        }
        catch (RecordFormatException e)
        {
            string? aside = AtomicFile.SetAside(path);
            log.Error($"The replay {path} is damaged ({e.Message})." + (aside != null ? $" It was moved to {aside}." : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string? aside = File.Exists(path) ? AtomicFile.SetAside(path) : null;
            log.Error($"The replay {path} cannot be read ({e.Message})." + (aside != null ? $" It was moved to {aside}." : ""));
        }
        return null;
    }

    private List<string> Files()
    {
        var files = new List<string>();
        if (folder == null || !Directory.Exists(folder)) return files;
        try
        {
            foreach (string f in Directory.EnumerateFiles(folder, "*" + ReplayFile.Extension, SearchOption.TopDirectoryOnly))
                if (f.EndsWith(ReplayFile.Extension, StringComparison.Ordinal)) files.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The replays folder {folder} cannot be listed: {e.Message}");
        }
        // The names start with the UTC time of the race, so they sort by it.
        files.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(b), Path.GetFileName(a)));
        return files;
    }

    /// <summary>Keeps the newest <see cref="KeptLatest"/> replays and every personal best; drops level copies no kept replay needs.</summary>
    public void Prune()
    {
        var kept = new List<string>();
        int latest = 0;
        foreach (string f in Files())
        {
            bool pb = Path.GetFileNameWithoutExtension(f).EndsWith(PersonalBestSuffix, StringComparison.Ordinal);
            if (latest++ < KeptLatest || pb)
            {
                kept.Add(Path.GetFileName(f));
                continue;
            }
            TryDelete(f);
        }
        string levels = Path.Combine(folder!, LevelsFolderName);
        if (!Directory.Exists(levels)) return;
        try
        {
            foreach (string copy in Directory.EnumerateFiles(levels, "*.txt"))
            {
                // A kept replay's name holds the first twelve hex digits of its player level's key.
                string sha = Path.GetFileNameWithoutExtension(copy);
                if (sha.Length < 12) continue;
                string part = "-" + sha[..12] + "-";
                bool used = false;
                foreach (string k in kept) used |= k.Contains(part, StringComparison.Ordinal);
                if (!used) TryDelete(copy);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The replays' level copies in {levels} cannot be tidied: {e.Message}");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"An old replay file {path} could not be deleted: {e.Message}");
        }
    }

    private string NewPath(ReplayData d)
    {
        string stamp = d.RecordedAt.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string level = d.LevelName.Length != 0 ? d.LevelName : d.LevelKey[..12];
        string laps = d.Laps == 1 ? "1lap" : d.Laps.ToString(CultureInfo.InvariantCulture) + "laps";
        string end = d.End switch { RaceEnd.Finished => "finished", RaceEnd.Crashed => "crashed", RaceEnd.FalseStart => "falsestart", _ => "aborted" };
        string stem = $"{stamp}-{level}-{laps}-{end}", pb = d.PersonalBest ? PersonalBestSuffix : "";
        string path = Path.Combine(folder!, stem + pb + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder!, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + pb + ReplayFile.Extension);
        return path;
    }
}
