using Brimwing.Engine;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;

namespace Brimwing.Game.Online;

/// <summary>The player's own levels found by the SHA-256 of their text: "level.txt" and the named levels of the data folder.</summary>
public sealed class LocalLevels(string sha, byte[] text) : IReplayLevels
{
    public byte[]? FindPlayerLevel(string sha256) => sha256 == sha ? text : null;

    public string Describe(string sha256) => "the level " + sha256[..Math.Min(12, sha256.Length)];

    /// <summary>The named levels of the data folder as (SHA-256 of the text, "name.txt"), by name.</summary>
    public static List<(string Sha, string Name)> Named(string? dataFolder)
    {
        var list = new List<(string, string)>();
        foreach (var e in LevelFiles.List(dataFolder).OrderBy(e => e.Stem, StringComparer.OrdinalIgnoreCase))
        {
            try
            {
                // Only a regular file of a level's size is read: a pipe or a device under a level's name is passed by.
                using var stream = RegularFile.OpenRead(e.LevelPath, LevelFiles.MaxLevelFileBytes, "a level");
                list.Add((Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)), e.Stem + LevelFileNames.Extension));
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
        }
        return list;
    }

    /// <summary>The text of the player's level with this SHA-256, or null.</summary>
    public static byte[]? FindText(string? dataFolder, string sha)
    {
        if (dataFolder == null) return null;
        var files = new List<string> { Path.Combine(dataFolder, FlightScene_Host.PlayerLevelFile) };
        files.AddRange(LevelFiles.List(dataFolder).Select(e => e.LevelPath));
        foreach (string file in files)
        {
            try
            {
                if (!File.Exists(file)) continue;
                byte[] bytes = RegularFile.ReadAllBytes(file, LevelFiles.MaxLevelFileBytes, "a level");
                if (LevelIdentity.Sha256Hex(bytes) == sha) return bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>Makes the player's level with this SHA-256 the one the flying scene flies ("level.txt", its old text kept as a backup).</summary>
    public static bool MakeFlown(EngineRuntime runtime, string sha)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        string? folder = runtime.DataFolder;
        byte[]? text = FindText(folder, sha);
        if (folder == null || text == null) return false;
        string flown = Path.Combine(folder, FlightScene_Host.PlayerLevelFile);
        try
        {
            if (!File.Exists(flown) || LevelIdentity.Sha256OfFile(flown) != sha) LevelFiles.WriteAtomic(flown, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"{flown} cannot be written: {e.Message}");
            return false;
        }
        runtime.Prefs.SetString(PrefKeys.Level, "");
        return true;
    }
}
