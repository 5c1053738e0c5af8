/*
 * Builds a block in memory by appending, so the order of calls is the layout and nothing written
 * can be changed later. The fixed-size writes and the bulk float write ask the growing buffer for
 * room, fill it and advance by exactly the bytes used; the vector, quaternion, bool and
 * integer-array methods are built from those. Strings carry their own length, but bulk arrays do
 * not, so the caller has to write their counts. ToArray hands over the finished block.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimwing.Game.Levels.Format;

/// <summary>Little-endian writer for the level blocks, with the same string encoding the readers expect.</summary>
internal sealed class LevelByteWriter
{
    private readonly ArrayBufferWriter<byte> _buffer;

    public LevelByteWriter(int initialCapacity)
    {
        // ArrayBufferWriter refuses a capacity of zero or less, so the floor of 16 lets any
        // estimate through. The capacity is only a start; the buffer grows when needed.
        _buffer = new ArrayBufferWriter<byte>(Math.Max(16, initialCapacity));
    }

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();

    /// <summary>What has been written so far.</summary>
    public ReadOnlySpan<byte> Written => _buffer.WrittenSpan;

    public void WriteByte(byte value)
    {
        _buffer.GetSpan(1)[0] = value;
        _buffer.Advance(1);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(_buffer.GetSpan(bytes.Length));
        _buffer.Advance(bytes.Length);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteUInt16(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.GetSpan(2), value);
        _buffer.Advance(2);
    }

    public void WriteUInt32(uint value) => WriteInt32(unchecked((int)value));

    public void WriteInt64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
    }

    public void WriteUInt64(ulong value) => WriteInt64(unchecked((long)value));

    public void WriteDouble(double value) => WriteInt64(BitConverter.DoubleToInt64Bits(value));

    public void WriteSingle(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    public void WriteSingles(ReadOnlySpan<float> values)
    {
        int byteCount = values.Length * 4;
        // GetSpan may return more room than asked for, so the slice pins the target to the bytes
        // that Advance will count.
        Span<byte> target = _buffer.GetSpan(byteCount)[..byteCount];
        if (BitConverter.IsLittleEndian)
        {
            // PERF: one block copy for the whole grid.
            MemoryMarshal.AsBytes(values).CopyTo(target);
        }
        else
        {
            for (int i = 0; i < values.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(target[(i * 4)..], values[i]);
        }
        _buffer.Advance(byteCount);
    }

    public void WriteInt32s(ReadOnlySpan<int> values)
    {
        foreach (int value in values)
            WriteInt32(value);
    }

    /// <summary>Byte count as a 7-bit variable-length integer (low group first), then the UTF-8 bytes.</summary>
    public void WriteString(string value, string field)
    {
        // Measured in UTF-8 bytes, not characters: "é" counts as 2. The limit is checked before
        // the length goes out, so a refused string leaves no bytes behind.
        int byteCount = Encoding.UTF8.GetByteCount(value);
        if (byteCount > LevelFormatLimits.MaxStringBytes)
        {
            throw new ArgumentException(
                $"{field} is {byteCount} bytes of UTF-8; at most {LevelFormatLimits.MaxStringBytes} can be read back");
        }
        Write7BitEncoded((uint)byteCount);
        Span<byte> target = _buffer.GetSpan(byteCount);
        Encoding.UTF8.GetBytes(value, target);
        _buffer.Advance(byteCount);
    }

    /// <summary>
    /// A set top bit means another group follows. For 300, the low seven bits 0x2C go out as 0xAC,
    /// then 300 &gt;&gt; 7 = 2 goes out as 0x02. Zero still takes one byte.
    /// </summary>
    private void Write7BitEncoded(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }
}
