using Brimwing.Engine;

namespace Brimwing.Game.Online;

/// <summary>
/// The pilot's token in <c>online-token</c> in the data folder: the token's text alone, written by an atomic replace
/// into a file only the user may read or write (mode 0600 where the system has modes; on Windows the data folder is
/// the user's own). A token that is not one the server gives (too long, odd characters) is not used.
/// </summary>
public static class TokenFile
{
    public const int MaxLength = 256;

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string? PathIn(string? dataFolder) => dataFolder == null ? null : Path.Combine(dataFolder, OnlineKeys.TokenFileName);

    /// <summary>The stored token, or null when there is none (or it is not a token).</summary>
    public static string? Read(string? dataFolder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string? path = PathIn(dataFolder);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~UserOnly) != 0)
            {
                File.SetUnixFileMode(path, UserOnly);
                log.Warning($"'{OnlineKeys.TokenFileName}' could be read by others; it is now the user's alone.");
            }
            string text = System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(path, MaxLength + 16, "the online token")).Trim();
            return IsToken(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The online token cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Stores the token; false (with a log line) when the data folder cannot be written.</summary>
    public static bool Write(string? dataFolder, string token, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        string? path = PathIn(dataFolder);
        if (path == null || !IsToken(token)) return false;
        string temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(token));
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UserOnly);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The online token cannot be kept in '{path}': {e.Message}");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>What a server's token looks like: 1 to 256 URL-safe characters.</summary>
    public static bool IsToken(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxLength) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~')) return false;
        return true;
    }
}
