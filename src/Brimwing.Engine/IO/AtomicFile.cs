using System.Globalization;

namespace Brimwing.Engine.IO;

/// <summary>
/// Writing a data file so that a crash at any moment leaves the old file or the new one, never a part of either, and
/// setting a damaged file aside so that it is never overwritten unseen (<see cref="RegularFile"/> reads them).
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> in one step: the bytes go to a temporary file beside it, which is flushed to the
    /// disk and renamed over the file. Creates the folder when missing. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot; the old file is then untouched.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string tmp = full + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            // bufferSize 0: the bytes are one block already; flushToDisk makes them durable before the rename.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A stray temporary file is never read.
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files that <see cref="Write"/> left in <paramref name="folder"/> when its process was
    /// killed mid-write ("NAME.PID.tmp" beside a file matching <paramref name="filePattern"/>, such as "*.ghost"): only
    /// that pattern, only in that folder, and never one of a process still running. Returns how many went.
    /// </summary>
    public static int DeleteLeftovers(string folder, string filePattern)
    {
        if (!Directory.Exists(folder)) return 0;
        int deleted = 0;
        try
        {
            foreach (string tmp in Directory.EnumerateFiles(folder, filePattern + ".*.tmp", SearchOption.TopDirectoryOnly))
            {
                if (!IsLeftover(tmp)) continue;
                try
                {
                    File.Delete(tmp);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A stray temporary file is never read; the next start tries again.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder cannot be listed: its writers say so when they fail.
        }
        return deleted;
    }

    /// <summary>"NAME.PID.tmp" whose process is not this one and no longer runs.</summary>
    private static bool IsLeftover(string tmp)
    {
        string stem = Path.GetFileNameWithoutExtension(tmp);
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || !int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) return false;
        if (pid == Environment.ProcessId) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return true;
        }
    }

    /// <summary>
    /// Makes sure a folder stands at <paramref name="path"/>: a file there is set aside as a damaged file is
    /// (<see cref="SetAside(string)"/>) and the folder made. Returns where the file went, or null when there was none.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be moved or
    /// the folder cannot be made.
    /// </summary>
    public static string? MakeFolder(string path)
    {
        if (Directory.Exists(path)) return null;
        string? aside = null;
        if (File.Exists(path))
        {
            aside = SetAside(path, out string? failure);
            if (aside == null) throw new IOException($"'{path}' is a file where a folder belongs, and it cannot be moved aside: {failure}");
        }
        Directory.CreateDirectory(path);
        return aside;
    }

    /// <summary>
    /// Renames a damaged file, or a folder standing where the file belongs, to
    /// "<paramref name="path"/>.corrupt-YYYYMMDD-HHMMSS" (numbered when taken) and returns the new path, or null when
    /// nothing is there or it cannot be moved.
    /// </summary>
    public static string? SetAside(string path) => SetAside(path, out _);

    /// <summary>As <see cref="SetAside(string)"/>, telling why it could not be moved.</summary>
    /// <param name="path">The damaged file.</param>
    /// <param name="failure">Why it could not be moved; null when it was, or when nothing was there.</param>
    public static string? SetAside(string path, out string? failure)
    {
        failure = null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else if (File.Exists(path)) File.Move(path, target, overwrite: false);
            else return null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }
}
