using System.Text;
using Brimwing.Engine;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Editor;

/// <summary>One of the player's levels in the data folder.</summary>
public sealed record PlayerLevelEntry(string Stem, string LevelPath, string? IconPath, DateTime Modified);

/// <summary>
/// The player's level files in the data folder: atomic writes that keep the previous file as "*.bak", reading
/// with a size cap, listing, and setting a damaged file aside so it is never overwritten unseen.
/// </summary>
public static class LevelFiles
{
    /// <summary>Largest level file read (a 4097² terrain with four layers is about 500 MB; players' levels are far smaller).</summary>
    public const long MaxLevelFileBytes = 256L * 1024 * 1024;

    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged";

    /// <summary>Backups kept of each file: "NAME.bak" is the newest, then "NAME.bak2" and "NAME.bak3".</summary>
    public const int BackupsKept = 3;

    /// <summary>The path of a file's backup: 1 is the newest.</summary>
    public static string BackupPath(string path, int age) => path + BackupSuffix + (age == 1 ? "" : age.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Replaces the file in one step: writes a temporary file beside it, flushes it to the disk, keeps the current
    /// file as "<paramref name="path"/>.bak" (the older backups moving up to ".bak2" and ".bak3", the oldest
    /// dropped), then renames the temporary file into place.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
            {
                for (int age = BackupsKept; age > 1; age--)
                    if (File.Exists(BackupPath(path, age - 1))) File.Move(BackupPath(path, age - 1), BackupPath(path, age), overwrite: true);
                string bakTmp = tmp + BackupSuffix;
                File.Copy(path, bakTmp, overwrite: true);
                File.Move(bakTmp, BackupPath(path, 1), overwrite: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    public static void WriteAtomic(string path, string text) => WriteAtomic(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes what an interrupted <see cref="WriteAtomic(string, ReadOnlySpan{byte})"/> left in the data folder:
    /// ".NAME.xxxxxxxx.tmp" and its ".bak" copy, only those, only there. Returns how many went.
    /// </summary>
    public static int DeleteLeftovers(string dataFolder)
    {
        if (!Directory.Exists(dataFolder)) return 0;
        int deleted = 0;
        try
        {
            foreach (string path in Directory.EnumerateFiles(dataFolder, ".*.tmp*", SearchOption.TopDirectoryOnly))
            {
                if (!IsLeftover(Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Never read; the next start tries again.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed: the editor says so when it saves.
        }
        return deleted;
    }

    /// <summary>".NAME.xxxxxxxx.tmp" or ".NAME.xxxxxxxx.tmp.bak", eight hex digits as the writer makes them.</summary>
    private static bool IsLeftover(string name)
    {
        if (name.EndsWith(BackupSuffix, StringComparison.Ordinal)) name = name[..^BackupSuffix.Length];
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        string stem = name[..^4];
        int dot = stem.LastIndexOf('.');
        if (dot <= 1 || stem.Length - dot - 1 != 8) return false;
        foreach (char c in stem.AsSpan(dot + 1)) if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Reads and decodes a player's level file: only a regular file of at most <see cref="MaxLevelFileBytes"/> is
    /// opened, and it is decoded as it streams in, so a file that is not a level costs little more than its first bytes.
    /// </summary>
    /// <returns>The (data, metadata) pair, or null for a blank file.</returns>
    /// <exception cref="IOException">Not a regular file, too large, or unreadable; the message says which.</exception>
    /// <exception cref="LevelFormatException">The text is not a level text.</exception>
    public static (byte[] Data, byte[] Metadata)? ReadLevel(string path)
    {
        using var stream = RegularFile.OpenRead(path, MaxLevelFileBytes, "a level", bufferSize: 1);
        var pair = LevelTextReader.Read(stream);
        RegularFile.ThrowIfMoreFollows(stream, path);
        return pair;
    }

    /// <summary>Reads only a player's level file's metadata (its icon and pairs), as <see cref="ReadLevel"/> reads the file.</summary>
    /// <returns>The metadata and the data half's decoded length, or null for a blank file.</returns>
    public static (byte[] Metadata, int DataLength)? ReadLevelMetadata(string path)
    {
        using var stream = RegularFile.OpenRead(path, MaxLevelFileBytes, "a level", bufferSize: 1);
        var read = LevelTextReader.ReadMetadata(stream);
        RegularFile.ThrowIfMoreFollows(stream, path);
        return read;
    }

    /// <summary>Renames a damaged level file to "name.txt.damaged" (numbered when taken) and returns the new name, or null.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string target = path + DamagedSuffix;
            for (int i = 2; File.Exists(target) && i < 1000; i++) target = path + DamagedSuffix + i;
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The stem of the player's level that a typed name means, compared without case (so "FIELD", "Field" and
    /// "field" are one level on every system): the exact name when that file exists, else the first of another case,
    /// else null.
    /// </summary>
    public static string? FindExisting(string? dataFolder, string stem)
    {
        string? other = null;
        foreach (var e in List(dataFolder))
        {
            if (string.Equals(e.Stem, stem, StringComparison.Ordinal)) return e.Stem;
            if (other == null && string.Equals(e.Stem, stem, StringComparison.OrdinalIgnoreCase)) other = e.Stem;
        }
        return other;
    }

    /// <summary>The level files ("*.txt") directly in the data folder, newest first, with their icon files when present.</summary>
    public static List<PlayerLevelEntry> List(string? dataFolder)
    {
        var list = new List<PlayerLevelEntry>();
        if (dataFolder == null || !Directory.Exists(dataFolder)) return list;
        foreach (var f in Directory.EnumerateFiles(dataFolder, "*" + LevelFileNames.Extension, SearchOption.TopDirectoryOnly))
        {
            string name = Path.GetFileName(f);
            if (name.StartsWith('.') || !name.EndsWith(LevelFileNames.Extension, StringComparison.Ordinal)) continue;
            string stem = name[..^LevelFileNames.Extension.Length];
            string icon = Path.Combine(dataFolder, stem + LevelFileNames.IconExtension);
            list.Add(new PlayerLevelEntry(stem, f, File.Exists(icon) ? icon : null, File.GetLastWriteTimeUtc(f)));
        }
        list.Sort(static (a, b) => b.Modified != a.Modified ? b.Modified.CompareTo(a.Modified) : string.CompareOrdinal(a.Stem, b.Stem));
        return list;
    }
}
