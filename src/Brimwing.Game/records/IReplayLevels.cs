using Brimwing.Engine;

namespace Brimwing.Game.Records;

/// <summary>
/// Finds a player's level that a replay was flown on, by the SHA-256 of its text (built-in levels are the game's own
/// and are found by name). The game keeps copies beside its replays (<see cref="ReplayLevelFolder"/>); a server
/// keeps them where it likes.
/// </summary>
public interface IReplayLevels
{
    /// <summary>The level text's bytes, or null when no copy is known.</summary>
    /// <exception cref="IOException">A copy is there but cannot be read; the message says why.</exception>
    byte[]? FindPlayerLevel(string sha256);

    /// <summary>Where that copy is looked for, for messages ("replays/levels/….txt").</summary>
    string Describe(string sha256);
}

/// <summary>The level copies in the "levels/" folder of a replays folder, "SHA-256.txt" each, read as untrusted files.</summary>
public sealed class ReplayLevelFolder(string replaysFolder) : IReplayLevels
{
    public byte[]? FindPlayerLevel(string sha256)
    {
        try
        {
            return RegularFile.ReadAllBytes(Describe(sha256), Editor.LevelFiles.MaxLevelFileBytes, "a level");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public string Describe(string sha256) => ReplayLibrary.LevelCopyPath(replaysFolder, sha256);
}
