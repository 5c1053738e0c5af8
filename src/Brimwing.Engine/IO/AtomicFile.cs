using System.Globalization;

namespace Brimwing.Engine;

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
    /// Renames a damaged file to "<paramref name="path"/>.corrupt-YYYYMMDD-HHMMSS" (numbered when taken) and returns
    /// the new path, or null when it is not there or cannot be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (!File.Exists(path)) return null;
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
