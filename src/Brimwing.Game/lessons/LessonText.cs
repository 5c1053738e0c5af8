using System.Globalization;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Writes a lesson's changing lines into a caller's buffer. PERF: the progress line changes many times a second
/// while a lesson is flown; writing it into a span makes no string.
/// </summary>
public ref struct LessonText
{
    private readonly Span<char> _into;

    public LessonText(Span<char> into)
    {
        _into = into;
        Length = 0;
    }

    /// <summary>Characters written so far.</summary>
    public int Length { get; private set; }

    public LessonText Add(string s)
    {
        s.AsSpan().CopyTo(_into[Length..]);
        Length += s.Length;
        return this;
    }

    public LessonText Add(int value)
    {
        value.TryFormat(_into[Length..], out int n, default, CultureInfo.InvariantCulture);
        Length += n;
        return this;
    }

    /// <summary>
    /// A value with one decimal, truncated toward zero so a count never shows a tenth it has not reached (a thousandth of
    /// a tenth is let through: a sum of float steps falls short of the whole it makes).
    /// </summary>
    public LessonText AddTenths(double value)
    {
        int tenths = (int)Math.Floor(Math.Max(0, value) * 10 + 1e-3);
        Add(tenths / 10);
        _into[Length++] = '.';
        _into[Length++] = (char)('0' + tenths % 10);
        return this;
    }
}
