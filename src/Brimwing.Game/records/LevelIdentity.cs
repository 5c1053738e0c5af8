using System.Security.Cryptography;
using System.Text;
using Brimwing.Game.Content;
using Brimwing.Game.Editor;
using Brimwing.Game.Menu;

namespace Brimwing.Game.Records;

/// <summary>
/// Which level a record, a ghost or a replay belongs to: a built-in level by its name, a player's level by the SHA-256
/// of its text (so an edited track starts its records afresh), with the name a player knows it by.
/// </summary>
/// <param name="Key">The built-in level's name, or the text's SHA-256 in lower-case hex.</param>
/// <param name="DisplayName">"Field", or the player's file name ("mytrack.txt").</param>
/// <param name="BuiltInName">The built-in level's name, or null for a player's level.</param>
/// <param name="TextSha256">SHA-256 of the level text (UTF-8), lower-case hex.</param>
public sealed record LevelIdentity(string Key, string DisplayName, string? BuiltInName, string TextSha256)
{
    public bool IsBuiltIn => BuiltInName != null;

    public static LevelIdentity ForBuiltIn(string name, string? text)
    {
        int i = Array.IndexOf(SceneTable.BuiltInLevelNames, name);
        string display = i >= 0 ? MenuSceneBuilder.LevelCaptions[i] : name;
        return new LevelIdentity(name, display, name, Sha256Hex(text ?? ""));
    }

    public static LevelIdentity ForPlayerLevel(string text, string displayName)
    {
        string sha = Sha256Hex(text);
        return new LevelIdentity(sha, FittingName(displayName), null, sha);
    }

    /// <summary>
    /// The player's level file flown (the level text is its bytes), known by the name of the named level with the
    /// same text when there is one. Throws <see cref="IOException"/> when the file cannot be read.
    /// </summary>
    public static LevelIdentity ForPlayerFile(string path, string? dataFolder)
    {
        string sha = Sha256OfFile(path);
        return new LevelIdentity(sha, FittingName(PlayerLevelName(dataFolder, path, sha)), null, sha);
    }

    /// <summary>
    /// A file name as the records, ghost and replay files keep it: at most <see cref="RecordsStore.MaxNameLength"/>
    /// UTF-8 bytes, a longer one cut at a whole character and ended with "…".
    /// </summary>
    public static string FittingName(string name)
    {
        if (Encoding.UTF8.GetByteCount(name) <= RecordsStore.MaxNameLength) return name;
        const int ellipsisBytes = 3;
        int bytes = 0, end = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (bytes + rune.Utf8SequenceLength > RecordsStore.MaxNameLength - ellipsisBytes) break;
            bytes += rune.Utf8SequenceLength;
            end += rune.Utf16SequenceLength;
        }
        return name[..end] + "…";
    }

    /// <summary>SHA-256 of the text's UTF-8 bytes, 64 lower-case hex digits.</summary>
    public static string Sha256Hex(string text) => Sha256Hex(Encoding.UTF8.GetBytes(text));

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// SHA-256 of a level file's bytes, read as every reader of a player's file reads: a regular file of a level's size
    /// only, and no more bytes than its size (a device that gives more is refused, so nothing is read for ever).
    /// </summary>
    public static string Sha256OfFile(string path)
    {
        using var stream = Engine.IO.RegularFile.OpenRead(path, LevelFiles.MaxLevelFileBytes, "a level", bufferSize: 1);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[64 * 1024];
        long left = stream.Length;
        while (left > 0)
        {
            int n = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n == 0) throw new IOException($"'{Path.GetFileName(path)}' became shorter while it was read.");
            hash.AppendData(buffer, 0, n);
            left -= n;
        }
        Engine.IO.RegularFile.ThrowIfMoreFollows(stream, path);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>True for a key this game makes: a built-in level's name or 64 hex digits (keys name files, so nothing else is let in).</summary>
    public static bool IsValidKey(string key)
    {
        if (Array.IndexOf(SceneTable.BuiltInLevelNames, key) >= 0) return true;
        if (key.Length != 64) return false;
        foreach (char c in key) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// The file name a player knows the flown "level.txt" by: the named level file in the data folder with the same
    /// text (the editor's play button copies a named level there), or "level.txt".
    /// </summary>
    public static string PlayerLevelName(string? dataFolder, string levelFile, string sha)
    {
        string name = Path.GetFileName(levelFile);
        if (dataFolder == null) return name;
        try
        {
            long bytes = new FileInfo(levelFile).Length;
            foreach (var entry in LevelFiles.List(dataFolder))
            {
                string other = Path.GetFileName(entry.LevelPath);
                if (other == name) continue;
                // PERF: only a file of the very same size is read.
                if (new FileInfo(entry.LevelPath).Length == bytes && Sha256OfFile(entry.LevelPath) == sha) return other;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The plain name will do.
        }
        return name;
    }
}
