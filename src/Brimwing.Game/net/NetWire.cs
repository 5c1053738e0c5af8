using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Brimwing.Game.Net;

/// <summary>A message from the network that breaks the protocol: its field and the problem, for the log.</summary>
public sealed class NetFormatException(string message) : Exception(message);

/// <summary>
/// Writes a message into a buffer it keeps and reuses, little-endian. PERF: a message is built without allocating;
/// <see cref="Written"/> is a view of the buffer, valid until the next <see cref="Begin"/>.
/// </summary>
public sealed class NetWriter(int capacity = NetProtocol.MaxMessageBytes)
{
    private readonly byte[] _buffer = new byte[capacity];
    private int _length;

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Starts a message of this type.</summary>
    public NetWriter Begin(NetMessage type)
    {
        _length = 0;
        return U8((byte)type);
    }

    /// <summary>Starts a message without a type byte (a connection request or a refusal).</summary>
    public NetWriter BeginRaw()
    {
        _length = 0;
        return this;
    }

    private Span<byte> Take(int n)
    {
        if (_length + n > _buffer.Length) throw new InvalidOperationException($"A message of more than {_buffer.Length} bytes was built.");
        var span = _buffer.AsSpan(_length, n);
        _length += n;
        return span;
    }

    public NetWriter U8(byte v)
    {
        Take(1)[0] = v;
        return this;
    }

    public NetWriter U16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        return this;
    }

    public NetWriter U32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        return this;
    }

    public NetWriter I32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        return this;
    }

    public NetWriter F32(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
        return this;
    }

    public NetWriter F64(double v)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);
        return this;
    }

    public NetWriter Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);

    public NetWriter Quat(Quaternion q) => F32(q.X).F32(q.Y).F32(q.Z).F32(q.W);

    /// <summary>A text: its UTF-8 length as one byte, then the bytes; a longer one is cut at a whole character.</summary>
    public NetWriter Text(string s, int maxBytes)
    {
        maxBytes = Math.Min(maxBytes, byte.MaxValue);
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > maxBytes) s = NetText.CutToBytes(s, maxBytes);
        n = Encoding.UTF8.GetByteCount(s);
        U8((byte)n);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }

    public NetWriter Bytes(ReadOnlySpan<byte> data)
    {
        data.CopyTo(Take(data.Length));
        return this;
    }
}

/// <summary>
/// Reads a message from untrusted bytes: every read is checked against what is left, every number against its range,
/// every count against its limit before anything is made from it; a failure is a <see cref="NetFormatException"/>
/// naming the field.
/// </summary>
public ref struct NetReader(ReadOnlySpan<byte> data, string what)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly int Remaining => _data.Length - _pos;

    public readonly NetFormatException Fail(string field, string problem) => new($"{what}: {field}: {problem}");

    private ReadOnlySpan<byte> Take(int n, string field)
    {
        if (n < 0 || n > Remaining) throw Fail(field, $"needs {n} bytes, {Remaining} are left");
        var span = _data.Slice(_pos, n);
        _pos += n;
        return span;
    }

    public byte U8(string field) => Take(1, field)[0];

    public ushort U16(string field) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, field));

    public uint U32(string field) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, field));

    public int I32(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int I32(string field, int min, int max)
    {
        int v = I32(field);
        if (v < min || v > max) throw Fail(field, $"{v} is not from {min} to {max}");
        return v;
    }

    /// <summary>A byte from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int U8(string field, int min, int max)
    {
        int v = U8(field);
        if (v < min || v > max) throw Fail(field, $"{v} is not from {min} to {max}");
        return v;
    }

    /// <summary>A finite float of at most <paramref name="limit"/> in size.</summary>
    public float F32(string field, float limit)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4, field));
        if (!float.IsFinite(v) || MathF.Abs(v) > limit) throw Fail(field, $"{v} is not a number within ±{limit}");
        return v;
    }

    public double F64(string field, double limit)
    {
        double v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8, field));
        if (!double.IsFinite(v) || Math.Abs(v) > limit) throw Fail(field, $"{v} is not a number within ±{limit}");
        return v;
    }

    public Vector3 Vec3(string field, float limit) => new(F32(field, limit), F32(field, limit), F32(field, limit));

    /// <summary>A rotation: four finite numbers of a length near one, made exactly one.</summary>
    public Quaternion Quat(string field)
    {
        var q = new Quaternion(F32(field, 2), F32(field, 2), F32(field, 2), F32(field, 2));
        float length = q.Length();
        if (length is < 0.5f or > 1.5f) throw Fail(field, $"a rotation of length {length}");
        return Quaternion.Normalize(q);
    }

    /// <summary>A text of at most <paramref name="maxBytes"/> UTF-8 bytes, which must be valid UTF-8.</summary>
    public string Text(string field, int maxBytes)
    {
        int n = U8(field);
        if (n > maxBytes) throw Fail(field, $"{n} bytes is more than {maxBytes}");
        var bytes = Take(n, field);
        try
        {
            return NetText.Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(field, "not valid UTF-8");
        }
    }

    /// <summary>Everything left.</summary>
    public ReadOnlySpan<byte> Rest()
    {
        var span = _data[_pos..];
        _pos = _data.Length;
        return span;
    }

    /// <summary>The message must end here.</summary>
    public readonly void End()
    {
        if (Remaining != 0) throw Fail("end", $"{Remaining} bytes too many");
    }
}

/// <summary>Texts on the wire.</summary>
public static class NetText
{
    /// <summary>UTF-8 that refuses invalid bytes instead of replacing them.</summary>
    public static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The longest start of <paramref name="s"/> that fits in <paramref name="maxBytes"/> of UTF-8, ending on a whole character.</summary>
    public static string CutToBytes(string s, int maxBytes)
    {
        int bytes = 0, i = 0;
        while (i < s.Length)
        {
            int step = char.IsSurrogatePair(s, i) ? 2 : 1;
            int n = Encoding.UTF8.GetByteCount(s.AsSpan(i, step));
            if (bytes + n > maxBytes) break;
            bytes += n;
            i += step;
        }
        return s[..i];
    }
}
