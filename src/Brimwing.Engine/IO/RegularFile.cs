namespace Brimwing.Engine.IO;

/// <summary>
/// Reads files that players can replace with anything: only regular files are opened, never folders, devices,
/// pipes or sockets, and never more than a size limit.
/// </summary>
/// <remarks>
/// The type is judged from what .NET reports on every system: a folder is a folder; anything that is not one and
/// has no size (a FIFO, a socket, a device such as /dev/zero, or an empty file) is refused without being opened,
/// since opening a FIFO waits for a writer forever; an open stream that cannot seek is a pipe or a terminal; and a
/// file that gives more bytes than its size is a device. Every refusal is an <see cref="IOException"/> whose
/// message says what the path is; a missing file is a <see cref="FileNotFoundException"/>.
/// </remarks>
public static class RegularFile
{
    /// <summary>
    /// Checks the path without opening it and returns its size, or throws with the reason it will not be read.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="IOException">A folder, something without a size, or a file larger than <paramref name="maxBytes"/>.</exception>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">Largest size read.</param>
    /// <param name="kind">What the file should be, for the message about a file too large ("a level").</param>
    public static long Check(string path, long maxBytes, string kind)
    {
        string name = Path.GetFileName(path);
        if (Directory.Exists(path))
            throw new IOException($"'{name}'{LinkNote(path)} is a folder, not a file.");
        var info = new FileInfo(path);
        if (!info.Exists)
            throw new FileNotFoundException($"The file '{name}' does not exist.", path);
        long length = info.Length;
        if (length == 0)
            throw new IOException($"'{name}'{LinkNote(path)} holds nothing to read: it is empty, or not a regular file (a device, a pipe or a socket).");
        if (length > maxBytes)
            throw new IOException($"'{name}' is {Megabytes(length)} MB, too large to be {kind} (at most {Megabytes(maxBytes)} MB).");
        return length;
    }

    /// <summary>
    /// Opens a regular file for reading after <see cref="Check"/>; the stream can seek, and its length is the file's size.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, string kind, int bufferSize = 4096)
    {
        Check(path, maxBytes, kind);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"'{Path.GetFileName(path)}'{LinkNote(path)} is not a regular file (a pipe, a socket or a terminal).");
        }
        return stream;
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string kind)
    {
        using var stream = OpenRead(path, maxBytes, kind, bufferSize: 1);
        var bytes = new byte[stream.Length];
        try
        {
            stream.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            throw new IOException($"'{Path.GetFileName(path)}' became shorter while it was read.");
        }
        ThrowIfMoreFollows(stream, path);
        return bytes;
    }

    /// <summary>Throws when the stream, read up to its length, still gives bytes: a device, not a file.</summary>
    public static void ThrowIfMoreFollows(Stream stream, string path)
    {
        Span<byte> one = stackalloc byte[1];
        if (stream.Read(one) != 0)
            throw new IOException($"'{Path.GetFileName(path)}'{LinkNote(path)} gives more bytes than its size: it is a device, not a regular file.");
    }

    private static string LinkNote(string path)
    {
        try
        {
            string? target = new FileInfo(path).LinkTarget;
            return target == null ? "" : $" (a link to '{target}')";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);
}
