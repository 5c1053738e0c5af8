using System.Globalization;
using System.Numerics;

namespace Brimwing.Game.Screen;

/// <summary>
/// The on-screen display's figures: what each value rounds to, and its text written into a caller's buffer.
/// PERF: every writer fills a span and returns the characters written, so a value that changes every frame
/// (the race clock) makes no string.
/// </summary>
public static class OsdText
{
    /// <summary>Longest text a writer here makes (a clock of 99 999 minutes), with room to spare.</summary>
    public const int MaxLength = 32;

    public const string Angle = "ANGLE", Acro = "ACRO", ThreeD = "3D", Disarmed = "DISARMED", Turtle = "TURTLE";

    /// <summary>The flight mode's name: "stabilizer" 0, 1, 2, or DISARMED while the quad is not armed (a USB throttle not yet moved, or the arm switch).</summary>
    public static string ModeName(int stabilizer, bool disarmed) =>
        disarmed ? Disarmed : stabilizer switch { 1 => Acro, 2 => ThreeD, _ => Angle };

    /// <summary>
    /// The throttle in whole percent, 0 to 100 and never past (half a percent rounds away from zero): the keyboard's
    /// integrating throttle reaches 1.02, and in 3D mode the reversed throttle shows its size.
    /// </summary>
    public static int ThrottlePercent(float throttle) => Math.Clamp((int)MathF.Round(MathF.Abs(throttle) * 100f, MidpointRounding.AwayFromZero), 0, 100);

    /// <summary>Speed in whole km/h from a velocity in m/s.</summary>
    public static int SpeedKmh(Vector3 velocity) => (int)MathF.Round(velocity.Length() * 3.6f, MidpointRounding.AwayFromZero);

    /// <summary>A height in whole metres.</summary>
    public static int WholeMetres(float metres) => (int)MathF.Round(metres, MidpointRounding.AwayFromZero);

    /// <summary>Seconds to whole hundredths, rounded as the race's own "F2" texts round, so both agree.</summary>
    public static int Centiseconds(double seconds) => (int)Math.Clamp(Math.Round(seconds * 100.0, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue);

    /// <summary>"THR 34%".</summary>
    public static int Throttle(Span<char> into, int percent) => Join(into, "THR ", percent, "%");

    /// <summary>"87 km/h".</summary>
    public static int Speed(Span<char> into, int kmh) => Join(into, "", kmh, " km/h");

    /// <summary>"12 m".</summary>
    public static int Altitude(Span<char> into, int metres) => Join(into, "", metres, " m");

    /// <summary>"23.8 V" for 238 tenths of a volt (the pack never reads below 0).</summary>
    public static int Voltage(Span<char> into, int tenths)
    {
        int n = Number(into, Math.Max(0, tenths) / 10);
        into[n++] = '.';
        into[n++] = (char)('0' + Math.Max(0, tenths) % 10);
        return Put(into, n, " V");
    }

    /// <summary>"GATE 3/9", "LAP 1/3".</summary>
    public static int Count(Span<char> into, string label, int value, int of)
    {
        int n = Put(into, 0, label);
        n += Number(into[n..], value);
        into[n++] = '/';
        return n + Number(into[n..], of);
    }

    /// <summary>A race time m:ss.cc ("0:47.06"; "12:03.50"); below zero shows 0:00.00.</summary>
    public static int RaceTime(Span<char> into, int centiseconds)
    {
        if (centiseconds < 0) centiseconds = 0;
        int minutes = centiseconds / 6000, rest = centiseconds % 6000;
        int n = Number(into, minutes);
        into[n++] = ':';
        return n + TwoDigitsDotTwo(into[n..], rest);
    }

    /// <summary>A time in seconds as the race shows it, m:ss.cc, as a string (for texts that change once, not every frame).</summary>
    public static string RaceTimeText(float seconds)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        return new string(buffer[..RaceTime(buffer, Centiseconds(seconds))]);
    }

    /// <summary>Seconds with two decimals, as the race's own labels show them ("Time: 23.45s", "Lap 2: 7.80s").</summary>
    public static string SecondsText(float seconds) => seconds.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>"BEST 0:21.40", or "BEST -:--.--" before a lap is done.</summary>
    public static int Best(Span<char> into, int? centiseconds)
    {
        int n = Put(into, 0, "BEST ");
        if (centiseconds is int c) return n + RaceTime(into[n..], c);
        return Put(into, n, "-:--.--");
    }

    /// <summary>A lap against the reference: "+0.83" slower, "-0.12" faster, "+0.00" level; whole seconds grow ("+12.40").</summary>
    public static int Delta(Span<char> into, int centiseconds)
    {
        into[0] = centiseconds < 0 ? '-' : '+';
        int c = Math.Abs(centiseconds);
        int n = 1 + Number(into[1..], c / 100);
        into[n++] = '.';
        into[n++] = (char)('0' + c % 100 / 10);
        into[n++] = (char)('0' + c % 10);
        return n;
    }

    private static int TwoDigitsDotTwo(Span<char> into, int centisecondsBelowAMinute)
    {
        int s = centisecondsBelowAMinute / 100, c = centisecondsBelowAMinute % 100;
        into[0] = (char)('0' + s / 10);
        into[1] = (char)('0' + s % 10);
        into[2] = '.';
        into[3] = (char)('0' + c / 10);
        into[4] = (char)('0' + c % 10);
        return 5;
    }

    private static int Join(Span<char> into, string before, int value, string after)
    {
        int n = Put(into, 0, before);
        n += Number(into[n..], value);
        return Put(into, n, after);
    }

    private static int Put(Span<char> into, int at, string s)
    {
        s.AsSpan().CopyTo(into[at..]);
        return at + s.Length;
    }

    private static int Number(Span<char> into, int value)
    {
        value.TryFormat(into, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }
}
