using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brimwing.Engine.Scenario;

/// <summary>
/// Writes trace lines as JSON lines: one object per line, "\n" line ends on every platform, floats in their
/// shortest round-trip form (invariant culture), so two runs that compute the same values write the same bytes.
/// Vectors, quaternions and colours are arrays of numbers; non-finite floats are the strings "NaN", "Infinity",
/// "-Infinity" (JSON has no literal for them); other values are written by their text.
/// </summary>
public sealed class TraceWriter
{
    private const int MaxDepth = 4;

    private readonly TextWriter _out;
    private readonly StringBuilder _line = new(256);
    private bool _firstField;

    public TraceWriter(TextWriter output) => _out = output;

    public int LinesWritten { get; private set; }

    /// <summary>Starts a line; add its fields with <see cref="Field"/> and finish it with <see cref="EndLine"/>.</summary>
    public void BeginLine()
    {
        _line.Clear();
        _line.Append('{');
        _firstField = true;
    }

    /// <summary>Adds one key and value to the line being built.</summary>
    public void Field(string key, object? value)
    {
        if (!_firstField) _line.Append(',');
        _firstField = false;
        AppendString(_line, key);
        _line.Append(':');
        AppendValue(_line, value, 0);
    }

    /// <summary>Writes the finished line and its "\n".</summary>
    public void EndLine()
    {
        _line.Append('}').Append('\n');
        _out.Write(_line);
        LinesWritten++;
    }

    public void Flush() => _out.Flush();

    /// <summary>The JSON text of one value, as a trace line would hold it.</summary>
    public static string Format(object? value)
    {
        var sb = new StringBuilder();
        AppendValue(sb, value, 0);
        return sb.ToString();
    }

    /// <summary>The numbers of vector-like values (vectors, quaternions, colours) as a fresh array; null for other values.</summary>
    public static object[]? Elements(object? value) => value switch
    {
        Vector2 v => new object[] { v.X, v.Y },
        Vector3 v => new object[] { v.X, v.Y, v.Z },
        Vector4 v => new object[] { v.X, v.Y, v.Z, v.W },
        Quaternion q => new object[] { q.X, q.Y, q.Z, q.W },
        Color c => new object[] { c.R, c.G, c.B, c.A },
        Color32 c => new object[] { (int)c.R, (int)c.G, (int)c.B, (int)c.A },
        _ => null,
    };

    private static void AppendValue(StringBuilder sb, object? value, int depth)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (value)
        {
            case null: sb.Append("null"); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case string s: AppendString(sb, s); return;
            case char c: AppendString(sb, c.ToString()); return;
            case float f: AppendFloat(sb, f); return;
            case double d:
                if (double.IsFinite(d)) sb.Append(d.ToString("R", inv));
                else AppendString(sb, d.ToString(inv));
                return;
            case int or long or short or sbyte or byte or ushort or uint or ulong or decimal:
                sb.Append(((IFormattable)value).ToString(null, inv));
                return;
            case Enum e: AppendString(sb, e.ToString()); return;
            case Vector3 v:
                // PERF: the common watch value is written without boxing its parts.
                sb.Append('[');
                AppendFloat(sb, v.X); sb.Append(',');
                AppendFloat(sb, v.Y); sb.Append(',');
                AppendFloat(sb, v.Z);
                sb.Append(']');
                return;
        }
        var parts = Elements(value);
        if (parts != null)
        {
            AppendList(sb, parts, depth);
            return;
        }
        if (value is IList list && depth < MaxDepth)
        {
            AppendList(sb, list, depth);
            return;
        }
        AppendString(sb, value is IFormattable fmt ? fmt.ToString(null, inv) : value.ToString() ?? "");
    }

    private static void AppendList(StringBuilder sb, IList list, int depth)
    {
        sb.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendValue(sb, list[i], depth + 1);
        }
        sb.Append(']');
    }

    private static void AppendFloat(StringBuilder sb, float f)
    {
        if (float.IsFinite(f)) sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
        else AppendString(sb, f.ToString(CultureInfo.InvariantCulture));
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
