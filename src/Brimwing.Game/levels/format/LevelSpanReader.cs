using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Bounds-checked little-endian reader over a level block. Every read checks what is left
/// before touching the data, and every failure is a <see cref="LevelFormatException"/> that
/// names the field, its value and its offset.
/// </summary>
internal ref struct LevelSpanReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _blockName;
    private int _offset;

    // Names the record being read ("object 12") in error messages, without building strings on the
    // success path.
    private string? _itemKind;
    private int _itemIndex;

    public LevelSpanReader(ReadOnlySpan<byte> data, string blockName)
    {
        _data = data;
        _blockName = blockName;
        _offset = 0;
        _itemKind = null;
        _itemIndex = 0;
    }

    public readonly int Offset => _offset;

    public readonly int Remaining => _data.Length - _offset;

    public void SetItem(string? kind, int index)
    {
        _itemKind = kind;
        _itemIndex = index;
    }

    public byte ReadByte(string field)
    {
        Require(1, field);
        return _data[_offset++];
    }

    public bool ReadBool(string field)
    {
        Require(1, field);
        byte value = _data[_offset];
        // Writers only ever store 0 or 1; anything else is a damaged file, and a wrong has-colour
        // flag would shift every field after it.
        if (value > 1)
            throw Fail(field, $"{Describe(field)} has the value {value} at offset {_offset}; a boolean must be 0 or 1");
        _offset++;
        return value == 1;
    }

    public int ReadInt32(string field)
    {
        Require(4, field);
        int value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_offset, 4));
        _offset += 4;
        return value;
    }

    public Vector3 ReadVector3(string field)
    {
        Require(12, field);
        ReadOnlySpan<byte> s = _data.Slice(_offset, 12);
        _offset += 12;
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    public Quaternion ReadQuaternion(string field)
    {
        Require(16, field);
        ReadOnlySpan<byte> s = _data.Slice(_offset, 16);
        _offset += 16;
        return new Quaternion(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
    }

    /// <summary>
    /// Reads a signed count and checks it against <paramref name="max"/> and against the bytes left,
    /// given that each item takes at least <paramref name="minBytesPerItem"/> bytes. This is what keeps
    /// a hostile count from sizing a list or array.
    /// </summary>
    public int ReadCount(string field, int max, int minBytesPerItem, string unitName)
    {
        int at = _offset;
        int count = ReadInt32(field);
        CheckCount(field, count, at, max, minBytesPerItem, unitName);
        return count;
    }

    public readonly void CheckCount(string field, long count, int at, long max, long minBytesPerItem, string unitName)
    {
        if (count < 0)
            throw Fail(field, $"{Describe(field)} {count} at offset {at} is negative", at);
        if (count > max)
            throw Fail(field, $"{Describe(field)} {count} exceeds the {max} {unitName} allowed", at);
        long needed = count * minBytesPerItem;
        if (needed > Remaining)
        {
            throw Fail(field,
                $"{Describe(field)} {count} at offset {at} needs at least {needed} bytes but only {Remaining} are left in the {_blockName}",
                at);
        }
    }

    /// <summary>
    /// Reads a length-prefixed UTF-8 string. The prefix is a 7-bit variable-length integer of at most
    /// five bytes. Invalid UTF-8 decodes to U+FFFD replacement characters rather than failing.
    /// </summary>
    public string ReadString(string field)
    {
        int at = _offset;
        int length = Read7BitLength(field);
        if (length > LevelFormatLimits.MaxStringBytes)
        {
            throw Fail(field,
                $"{Describe(field)}: string length {length} at offset {at} exceeds the {LevelFormatLimits.MaxStringBytes} bytes allowed",
                at);
        }
        if (length > Remaining)
        {
            throw Fail(field,
                $"{Describe(field)}: string length {length} at offset {at} runs past the end of the {_blockName} ({Remaining} bytes left)",
                at);
        }
        string value = length == 0 ? "" : Encoding.UTF8.GetString(_data.Slice(_offset, length));
        _offset += length;
        return value;
    }

    private int Read7BitLength(string field)
    {
        int at = _offset;
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (_offset >= _data.Length)
            {
                throw Fail(field,
                    $"{Describe(field)}: string length at offset {at} runs past the end of the {_blockName}",
                    at);
            }
            byte b = _data[_offset++];
            // The fifth byte carries bits 28..31 only; more would overflow 32 bits.
            if (shift == 28 && b > 0x0F)
            {
                throw Fail(field,
                    $"{Describe(field)}: string length at offset {at} overflows 32 bits (fifth byte 0x{b:X2})",
                    at);
            }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue)
                {
                    throw Fail(field,
                        $"{Describe(field)}: string length {result} at offset {at} is negative as a 32-bit count",
                        at);
                }
                return (int)result;
            }
        }
        throw Fail(field,
            $"{Describe(field)}: string length at offset {at} has more than 5 bytes",
            at);
    }

    /// <summary>Reads <paramref name="count"/> floats into a new array; the count must already be checked.</summary>
    public float[] ReadSingles(string field, int count)
    {
        Require((long)count * 4, field);
        var values = new float[count];
        // PERF: one block copy instead of a read per value; a 513² heightmap is over a megabyte.
        _data.Slice(_offset, count * 4).CopyTo(MemoryMarshal.AsBytes(values.AsSpan()));
        if (!BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<float, int>(values.AsSpan()), MemoryMarshal.Cast<float, int>(values.AsSpan()));
        _offset += count * 4;
        return values;
    }

    public int[] ReadInt32s(string field, int count)
    {
        Require((long)count * 4, field);
        var values = new int[count];
        _data.Slice(_offset, count * 4).CopyTo(MemoryMarshal.AsBytes(values.AsSpan()));
        if (!BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(values, values);
        _offset += count * 4;
        return values;
    }

    public void Skip(string field, long byteCount)
    {
        Require(byteCount, field);
        _offset += (int)byteCount;
    }

    private readonly void Require(long byteCount, string field)
    {
        if (byteCount > Remaining)
        {
            string what = byteCount == 1 ? "1 byte" : $"{byteCount} bytes";
            throw Fail(field,
                $"{Describe(field)} at offset {_offset} needs {what} but only {Remaining} are left in the {_blockName}");
        }
    }

    public readonly LevelFormatException Fail(string field, string message) => Fail(field, message, _offset);

    public static LevelFormatException Fail(string field, string message, int offset) =>
        new(message, field, offset);

    public readonly string Describe(string field) =>
        _itemKind is null ? field : $"{_itemKind} {_itemIndex} {field}";
}
