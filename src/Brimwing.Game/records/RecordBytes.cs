using System.Buffers.Binary;
using Brimwing.Engine;
using Brimwing.Game.Levels.Format;
using System.Numerics;
using System.Text;

namespace Brimwing.Game.Records;

/// <summary>
/// The replay and ghost files' own fields on top of the level files' little-endian writer: texts with a two-byte
/// length, and the closing check word.
/// </summary>
internal static class RecordWrites
{
    /// <summary>A text: its UTF-8 length as a u16, then the bytes.</summary>
    public static void WriteText(this LevelByteWriter w, string s)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(s);
        if (utf8.Length > ushort.MaxValue) throw new ArgumentException("A text of more than 65535 bytes does not fit the format.", nameof(s));
        w.WriteUInt16((ushort)utf8.Length);
        w.WriteBytes(utf8);
    }

    /// <summary>The CRC-32 of everything written so far, appended.</summary>
    public static void WriteChecksum(this LevelByteWriter w) => w.WriteUInt32(Crc32.Compute(w.Written));
}

/// <summary>
/// Reads the replay and ghost files' fields from untrusted bytes: every read is checked against what is left, every
/// count against its limit and against the bytes its items need before anything is allocated, and each failure is a
/// <see cref="RecordFormatException"/> naming the field.
/// </summary>
public ref struct RecordByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;
    private int _pos;
    private int _item;

    public RecordByteReader(ReadOnlySpan<byte> data, string what)
    {
        _data = data;
        _what = what;
        _pos = 0;
    }

    public readonly int Position => _pos;
    public readonly int Remaining => _data.Length - _pos;

    /// <summary>
    /// The item of a list being read: a field named with "[]" ("steps[].throttle") is reported with it
    /// ("steps[12].throttle"). PERF: field names stay constant strings; the index is only formatted for a failure.
    /// </summary>
    public void Item(int index) => _item = index;

    public readonly RecordFormatException Fail(string field, string problem) =>
        new($"{_what}: {field.Replace("[]", "[" + _item.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", StringComparison.Ordinal)}: {problem} (at byte {_pos})");

    private ReadOnlySpan<byte> Take(int n, string field)
    {
        if (n < 0 || n > Remaining) throw Fail(field, $"the file ends early ({n} bytes needed, {Remaining} left)");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public ReadOnlySpan<byte> Bytes(int n, string field) => Take(n, field);
    public byte U8(string field) => Take(1, field)[0];
    public ushort U16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));
    public uint U32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, field));
    public int I32(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));
    public ulong U64(string field) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, field));
    public long I64(string field) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, field));
    public float F32(string field) => BitConverter.UInt32BitsToSingle(U32(field));
    public double F64(string field) => BitConverter.UInt64BitsToDouble(U64(field));

    public bool Flag(string field)
    {
        byte b = U8(field);
        if (b > 1) throw Fail(field, $"{b} is not 0 or 1");
        return b == 1;
    }

    /// <summary>A float that must be finite and within ±<paramref name="limit"/>.</summary>
    public float Finite(string field, float limit = float.MaxValue)
    {
        float v = F32(field);
        if (!float.IsFinite(v) || MathF.Abs(v) > limit) throw Fail(field, $"{v} is not a number within ±{limit}");
        return v;
    }

    public int IntIn(string field, int min, int max)
    {
        int v = I32(field);
        if (v < min || v > max) throw Fail(field, $"{v} is not from {min} to {max}");
        return v;
    }

    public Vector3 Vector(string field, float limit) => new(Finite(field, limit), Finite(field, limit), Finite(field, limit));

    public Quaternion Rotation(string field)
    {
        var q = new Quaternion(Finite(field, 2), Finite(field, 2), Finite(field, 2), Finite(field, 2));
        float l = q.LengthSquared();
        if (l < 0.5f || l > 1.5f) throw Fail(field, "it is not a rotation (its length is far from 1)");
        return q;
    }

    /// <summary>A count of items that each take at least <paramref name="bytesPerItem"/>: at most <paramref name="max"/>, and no more than the bytes left hold.</summary>
    public int Count(string field, int max, int bytesPerItem, bool wide = true)
    {
        long n = wide ? U32(field) : U16(field);
        if (n > max) throw Fail(field, $"{n} is more than the {max} the format allows");
        if (n * bytesPerItem > Remaining) throw Fail(field, $"{n} items need {n * bytesPerItem} bytes, only {Remaining} are left");
        return (int)n;
    }

    /// <summary>A list of finite floats within ±<paramref name="limit"/>: a count (u32, or u16 when not <paramref name="wide"/>) of at most <paramref name="max"/>, then the floats.</summary>
    public float[] Floats(string field, string itemField, int max, float limit, bool wide)
    {
        int n = Count(field, max, 4, wide);
        var values = new float[n];
        for (int i = 0; i < n; i++)
        {
            Item(i);
            values[i] = Finite(itemField, limit);
        }
        return values;
    }

    /// <summary>A text of at most <paramref name="maxBytes"/> UTF-8 bytes, which must be valid UTF-8.</summary>
    public string Text(string field, int maxBytes)
    {
        int n = U16(field);
        if (n > maxBytes) throw Fail(field, $"a text of {n} bytes is longer than the {maxBytes} allowed");
        var bytes = Take(n, field);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(field, "the text is not valid UTF-8");
        }
    }

    /// <summary>The magic word the file must start with.</summary>
    public void Expect(ReadOnlySpan<byte> magic, string field)
    {
        if (Remaining < magic.Length || !_data.Slice(_pos, magic.Length).SequenceEqual(magic))
            throw Fail(field, "this is not such a file (its first bytes are wrong)");
        _pos += magic.Length;
    }

    /// <summary>Checks the CRC-32 at the end against everything before it, and that nothing follows.</summary>
    public void Checksum()
    {
        uint expected = Crc32.Compute(_data[.._pos]);
        uint stored = U32("checksum");
        if (stored != expected) throw Fail("checksum", "the file is damaged (its check word does not match its contents)");
        if (Remaining != 0) throw Fail("end", $"{Remaining} bytes follow the end of the file");
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
