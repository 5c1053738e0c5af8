using System.Buffers;
using System.Buffers.Text;

namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Reads a level text (see <see cref="LevelText"/>) from a seekable stream without ever holding it as text. A first
/// pass checks every character and counts both halves, and stops at the first one that cannot belong to a level, so
/// a junk file is refused after its first bytes; a second pass decodes straight into the two byte arrays. A file
/// costs its decoded size and two small buffers, never the text itself.
/// </summary>
/// <remarks>
/// The text is read as <see cref="LevelText.Parse"/> reads it: split at the first '#', blanks and line breaks
/// skipped, a blank text is no level, a blank half is an empty block.
/// </remarks>
public static class LevelTextReader
{
    private const int ChunkBytes = 64 * 1024;

    private readonly record struct Half(string Name, long Characters, int Padding)
    {
        public int DecodedLength => (int)(Characters / 4 * 3) - Padding;
    }

    /// <summary>Reads the stream's first <see cref="Stream.Length"/> bytes as a level text.</summary>
    /// <returns>The pair (data, metadata), or null for a blank text.</returns>
    /// <exception cref="LevelFormatException">A character that is not Base64 (its offset is in the message), or a half of the wrong length.</exception>
    /// <exception cref="IOException">The stream could not be read, or changed between the two passes.</exception>
    public static (byte[] Data, byte[] Metadata)? Read(Stream stream) =>
        Read(stream, keepData: true) is { } r ? (r.Data!, r.Metadata) : null;

    /// <summary>
    /// Like <see cref="Read(Stream)"/>, but keeps only the metadata (a level's icon and pairs); the data half is
    /// checked and its decoded length given, never allocated.
    /// </summary>
    public static (byte[] Metadata, int DataLength)? ReadMetadata(Stream stream) =>
        Read(stream, keepData: false) is { } r ? (r.Metadata, r.DataLength) : null;

    private static (byte[]? Data, byte[] Metadata, int DataLength)? Read(Stream stream, bool keepData)
    {
        ArgumentNullException.ThrowIfNull(stream);
        long length = stream.Length;
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            stream.Position = 0;
            var (data, metadata, separator) = Scan(stream, length, chunk);
            if (!separator && data.Characters == 0) return null;

            stream.Position = 0;
            var dataBytes = keepData ? new byte[data.DecodedLength] : null;
            var metadataBytes = new byte[metadata.DecodedLength];
            Decode(stream, length, chunk, dataBytes, metadataBytes);
            return (dataBytes, metadataBytes, data.DecodedLength);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static (Half Data, Half Metadata, bool Separator) Scan(Stream stream, long length, byte[] chunk)
    {
        var data = new Half("data", 0, 0);
        var half = data;
        bool separator = false;
        long offset = 0;
        while (offset < length)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, length - offset));
            if (n == 0) throw new IOException("The level file became shorter while it was read.");
            for (int i = 0; i < n; i++, offset++)
            {
                // PERF: a run of plain Base64 characters (nearly all of a level) is counted at once.
                if (half.Padding == 0)
                {
                    int run = chunk.AsSpan(i, n - i).IndexOfAnyExcept(Base64Characters);
                    if (run < 0) run = n - i;
                    half = half with { Characters = half.Characters + run };
                    i += run;
                    offset += run;
                    if (i == n) break;
                }
                byte c = chunk[i];
                if (IsBlank(c)) continue;
                if (c == LevelText.Separator && !separator)
                {
                    data = Finish(half);
                    half = new Half("metadata", 0, 0);
                    separator = true;
                    continue;
                }
                if (c == '=' && half.Characters > 0 && half.Padding < 2)
                {
                    half = half with { Characters = half.Characters + 1, Padding = half.Padding + 1 };
                    continue;
                }
                if (half.Padding > 0 || !IsBase64(c))
                    throw new LevelFormatException(
                        $"the {half.Name} half of the level text is not valid Base64: {Describe(c)} at byte {offset}", half.Name, -1);
                half = half with { Characters = half.Characters + 1 };
            }
        }
        half = Finish(half);
        return separator ? (data, half, true) : (half, new Half("metadata", 0, 0), false);
    }

    private static Half Finish(Half half)
    {
        if (half.Characters % 4 != 0)
            throw new LevelFormatException(
                $"the {half.Name} half of the level text is not valid Base64: its {half.Characters} characters are not a whole number of groups of four",
                half.Name, -1);
        if (half.Characters / 4 * 3 > int.MaxValue)
            throw new LevelFormatException($"the {half.Name} half of the level text is too large", half.Name, -1);
        return half;
    }

    /// <param name="data">Where the data half goes; null skips it.</param>
    private static void Decode(Stream stream, long length, byte[] chunk, byte[]? data, byte[] metadata)
    {
        // The characters that count are gathered into groups of four and decoded in batches.
        byte[] pending = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            int pendingCount = 0, written = 0;
            byte[]? target = data;
            bool separator = false;
            long offset = 0;
            while (offset < length)
            {
                int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, length - offset));
                if (n == 0) throw new IOException("The level file became shorter while it was read.");
                offset += n;
                for (int i = 0; i < n; i++)
                {
                    // PERF: a run of characters that are neither blanks nor the separator is copied at once, in the
                    // pieces the byte-by-byte copy below would flush it in.
                    int run = chunk.AsSpan(i, n - i).IndexOfAny(BlanksAndSeparator);
                    if (run < 0) run = n - i;
                    if (target != null)
                    {
                        for (int done = 0; done < run;)
                        {
                            if (pendingCount == pending.Length) Flush(pending, ref pendingCount, target, ref written, final: false);
                            int take = Math.Min(run - done, pending.Length - pendingCount);
                            chunk.AsSpan(i + done, take).CopyTo(pending.AsSpan(pendingCount));
                            pendingCount += take;
                            done += take;
                        }
                    }
                    i += run;
                    if (i == n) break;
                    byte c = chunk[i];
                    if (IsBlank(c)) continue;
                    if (c == LevelText.Separator && !separator)
                    {
                        Flush(pending, ref pendingCount, target, ref written, final: true);
                        Expect(target == null || written == target.Length);
                        separator = true;
                        target = metadata;
                        written = 0;
                        continue;
                    }
                    if (target == null) continue;
                    // Flushed before it overflows, not when it fills: a half's padding is only ever decoded as its end.
                    if (pendingCount == pending.Length) Flush(pending, ref pendingCount, target, ref written, final: false);
                    pending[pendingCount++] = c;
                }
            }
            Flush(pending, ref pendingCount, target, ref written, final: true);
            Expect(target == null || written == target.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(pending);
        }
    }

    private static void Flush(byte[] pending, ref int count, byte[]? target, ref int written, bool final)
    {
        if (count == 0 || target == null) return;
        var status = Base64.DecodeFromUtf8(pending.AsSpan(0, count), target.AsSpan(written), out int consumed, out int produced, final);
        Expect(status == OperationStatus.Done && consumed == count);
        written += produced;
        count = 0;
    }

    // The first pass found the text sound; a failure here means the file changed in between.
    private static void Expect(bool condition)
    {
        if (!condition) throw new IOException("The level file changed while it was read.");
    }

    private static readonly SearchValues<byte> Base64Characters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"u8);

    private static readonly SearchValues<byte> BlanksAndSeparator = SearchValues.Create(" \t\r\n#"u8);

    private static bool IsBlank(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    private static bool IsBase64(byte c) => c is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'+' or (byte)'/';

    private static string Describe(byte c) => c is >= 0x21 and < 0x7F ? $"'{(char)c}'" : $"the byte 0x{c:X2}";
}
