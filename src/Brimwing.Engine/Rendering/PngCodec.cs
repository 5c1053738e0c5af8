/*
 * Turns RGBA pixels into PNG bytes and back. Encoding writes the signature, then an IHDR, one IDAT
 * and an IEND chunk, each framed by WriteChunk. Decoding walks the chunks, joins the IDAT bodies
 * into one stream, inflates it, and restores each row through Unfilter before widening pixels to
 * four bytes. The raw-byte methods work top row first, as PNG does, while the texture methods flip
 * rows because PixelTexture stores them bottom to top. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimwing.Engine.Rendering;

/// <summary>
/// Writes and reads the PNGs the game makes itself: 8-bit RGBA (or RGB when read), not interlaced.
/// Reading is meant for untrusted files: sizes are checked before anything is allocated, and a malformed
/// picture yields null rather than an exception.
/// </summary>
public static class PngCodec
{
    /// <summary>Largest side accepted when reading.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Encodes RGBA pixels given top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        // The long cast keeps the product from wrapping for large sizes. A longer buffer is
        // accepted and its tail ignored.
        if (width <= 0 || height <= 0 || rgbaTopDown.Length < (long)width * height * 4)
            throw new ArgumentException("The pixel buffer does not match the picture size.");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Must be disposed before raw is read, since closing it flushes the last compressed
            // bytes; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0); // filter: none
                    z.Write(rgbaTopDown.Slice(y * stride, stride));
                }
            }
            WriteChunk(ms, "IDAT", raw.ToArray());
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>Encodes a texture (its rows go bottom to top).</summary>
    public static byte[] Encode(PixelTexture t)
    {
        var rgba = new byte[t.Width * t.Height * 4];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                // Flips the rows: with a height of 3, output row 0 reads texture row 2.
                var c = t.Pixels[(t.Height - 1 - y) * t.Width + x];
                int i = (y * t.Width + x) * 4;
                rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = c.A;
            }
        return Encode(t.Width, t.Height, rgba);
    }

    /// <summary>Decodes to a texture, or null when the bytes are not a PNG this reader understands.</summary>
    public static PixelTexture? DecodeTexture(ReadOnlySpan<byte> png, string name)
    {
        var d = Decode(png);
        if (d == null) return null;
        var (w, h, rgba) = d.Value;
        var t = new PixelTexture(name, w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                t.Pixels[(h - 1 - y) * w + x] = new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
            }
        t.Apply();
        return t;
    }

    /// <summary>Decodes 8-bit RGB or RGBA, non-interlaced, to RGBA top row first; null for anything else or damage.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(ReadOnlySpan<byte> png)
    {
        // Corrupt compressed data makes ZLibStream throw, which becomes null here; exception types
        // outside the filter still reach the caller.
        try
        {
            return DecodeCore(png);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static (int, int, byte[])? DecodeCore(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) return null;
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        bool sawHeader = false;
        // Twelve bytes is the smallest chunk: length, type and CRC of four each around an empty
        // body. Running out of bytes ends the walk just as IEND does.
        while (pos + 12 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // 12L makes the sum 64-bit, so a huge len cannot wrap past the check. Passing it also
            // means that advancing pos below stays within the array length.
            if (len < 0 || pos + 12L + len > png.Length) return null;
            var type = png.Slice(pos + 4, 4);
            var body = png.Slice(pos + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13) return null;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colour = body[9], interlace = body[12];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6)) return null;
                channels = colour == 6 ? 4 : 3;
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!sawHeader) return null;
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8)) break;
            // Chunks of other types are stepped over without being read.
            pos += 12 + len;
        }
        if (!sawHeader) return null;
        int stride = width * channels;
        // Each row carries one filter byte before its pixels. At the largest size, 4096 by 4096
        // RGBA, this is 16385 × 4096 = 67,112,960 bytes.
        long expected = (long)(stride + 1) * height;
        var raw = new byte[expected];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked, so it repeats until raw is full; a stream
            // that ends early gives null.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }
        var rgba = new byte[width * height * 4];
        // Starts as zeros because the first row has no row above it, and PNG filters count missing
        // neighbours as zero.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            if (!Unfilter(filter, cur, prev, channels)) return null;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2];
                rgba[o + 3] = channels == 4 ? cur[s + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Restores a row in place. a, b and c are the bytes to the left, above and above-left, bpp
    /// bytes apart so that channels match. It must run left to right, because a has to be already
    /// restored. Sums wrap to a byte: 250 plus a left neighbour of 10 gives 4. An unknown filter
    /// returns false.
    /// </summary>
    private static bool Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            int add = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => -1,
            };
            if (add < 0) return false;
            cur[i] = (byte)(cur[i] + add);
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length field counts the body alone, while the CRC covers the type and the body, hence
    /// head[4..]. The running CRC is carried from one span to the next and inverted only at the
    /// end.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = Crc32.Update(0xFFFFFFFFu, head[4..]);
        crc = Crc32.Update(crc, body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}
