using System.Numerics;

namespace Brimwing.Engine.Core;

/// <summary>
/// The transcendental functions of the game, the same to the last bit on every platform. The C libraries of Linux,
/// Windows and macOS round <c>sinf</c>, <c>atan2f</c>, <c>expf</c> and the like differently in the last place, and
/// .NET's <c>Math</c>/<c>MathF</c> call them, so a flight recorded on one would diverge on another. These are built
/// only from operations that IEEE 754 rounds exactly (+, −, ×, ÷, square root, conversions and integer arithmetic):
/// no library call, no fused multiply-add, no table the platform computes.
/// </summary>
/// <remarks>
/// <para>Each float function evaluates in double and rounds once, so its result is within one unit in the last place
/// of the true value (nearly always the nearest float). The double functions are within a few units in the last
/// place; the test suite keeps a table of the largest errors measured against the system's double functions.</para>
/// <para>Special values follow C99 Annex F, as <c>Math</c> does: NaN in gives NaN, sin(±0) = ±0, atan2 of zeros and
/// infinities gives the signed multiples of π/4, pow(x, ±0) = 1, and so on.</para>
/// <para>Trigonometric arguments are reduced by π/2 in three exact parts below 2^20 and, above, with a 1,400-bit
/// table of 2/π, so sin(1e300) is as right as sin(1).</para>
/// </remarks>
public static class DetMath
{
    // ---- float ----------------------------------------------------------------------------------------------------

    /// <summary>Sine of an angle in radians.</summary>
    public static float Sin(float x) => (float)Sin((double)x);

    /// <summary>Cosine of an angle in radians.</summary>
    public static float Cos(float x) => (float)Cos((double)x);

    /// <summary>Tangent of an angle in radians.</summary>
    public static float Tan(float x) => (float)Tan((double)x);

    /// <summary>Arcsine in radians, in [−π/2, π/2]; NaN outside [−1, 1].</summary>
    public static float Asin(float x) => (float)Asin((double)x);

    /// <summary>Arccosine in radians, in [0, π]; NaN outside [−1, 1].</summary>
    public static float Acos(float x) => (float)Acos((double)x);

    /// <summary>Arctangent in radians, in [−π/2, π/2].</summary>
    public static float Atan(float x) => (float)Atan((double)x);

    /// <summary>The angle of the point (x, y) from the x axis, in radians, in [−π, π].</summary>
    public static float Atan2(float y, float x) => (float)Atan2((double)y, x);

    /// <summary>e raised to <paramref name="x"/>.</summary>
    public static float Exp(float x) => (float)Exp((double)x);

    /// <summary>Natural logarithm; NaN below 0, −∞ at 0.</summary>
    public static float Log(float x) => (float)Log((double)x);

    /// <summary>Base-2 logarithm; exact for powers of two.</summary>
    public static float Log2(float x) => (float)Log2((double)x);

    /// <summary>Hyperbolic tangent.</summary>
    public static float Tanh(float x) => (float)Tanh((double)x);

    /// <summary><paramref name="x"/> raised to <paramref name="y"/>, with C99's special cases.</summary>
    public static float Pow(float x, float y)
    {
        double dx = x, dy = y;
        if (dy == 0 || dx == 1) return 1;
        if (double.IsNaN(dx) || double.IsNaN(dy)) return float.NaN;
        bool yInteger = Math.Floor(dy) == dy;
        bool yOdd = yInteger && Math.Abs(dy) < 9007199254740992.0 && Math.Floor(dy * 0.5) != dy * 0.5;
        if (dx == 0)
        {
            if (dy < 0) return yOdd ? 1f / x : float.PositiveInfinity;
            return yOdd ? x : 0f;
        }
        if (double.IsInfinity(dy))
        {
            double ax = Math.Abs(dx);
            if (ax == 1) return 1;
            return (ax > 1) == (dy > 0) ? float.PositiveInfinity : 0f;
        }
        if (double.IsInfinity(dx))
        {
            float magnitude = dy > 0 ? float.PositiveInfinity : 0f;
            return dx < 0 && yOdd ? -magnitude : magnitude;
        }
        if (dx < 0 && !yInteger) return float.NaN;
        // In double, log|x| is good to an ulp and |y·log|x|| stays below ~150 wherever the float result is finite
        // and not zero, so the float is off by at most one rounding.
        double r = Exp(dy * Log(Math.Abs(dx)));
        return (float)(dx < 0 && yOdd ? -r : r);
    }

    // ---- double: trigonometry -------------------------------------------------------------------------------------

    /// <summary>Sine of an angle in radians.</summary>
    public static double Sin(double x)
    {
        double ax = Math.Abs(x);
        if (ax <= PiOver4)
            return ax < 7.450580596923828e-9 ? x : SinKernel(x, 0); // below 2^-27, x³/6 is under half an ulp
        if (!double.IsFinite(x)) return double.NaN;
        int n = ReduceHalfPi(x, out double hi, out double lo);
        return (n & 3) switch
        {
            0 => SinKernel(hi, lo),
            1 => CosKernel(hi, lo),
            2 => -SinKernel(hi, lo),
            _ => -CosKernel(hi, lo),
        };
    }

    /// <summary>Cosine of an angle in radians.</summary>
    public static double Cos(double x)
    {
        double ax = Math.Abs(x);
        if (ax <= PiOver4) return ax < 7.450580596923828e-9 ? 1.0 : CosKernel(x, 0);
        if (!double.IsFinite(x)) return double.NaN;
        int n = ReduceHalfPi(x, out double hi, out double lo);
        return (n & 3) switch
        {
            0 => CosKernel(hi, lo),
            1 => -SinKernel(hi, lo),
            2 => -CosKernel(hi, lo),
            _ => SinKernel(hi, lo),
        };
    }

    /// <summary>Tangent of an angle in radians.</summary>
    public static double Tan(double x)
    {
        double ax = Math.Abs(x);
        if (ax <= PiOver4) return ax < 7.450580596923828e-9 ? x : SinKernel(x, 0) / CosKernel(x, 0);
        if (!double.IsFinite(x)) return double.NaN;
        int n = ReduceHalfPi(x, out double hi, out double lo);
        double s = SinKernel(hi, lo), c = CosKernel(hi, lo);
        return (n & 1) == 0 ? s / c : -c / s;
    }

    /// <summary>Arcsine in radians, in [−π/2, π/2]; NaN outside [−1, 1].</summary>
    public static double Asin(double x)
    {
        double ax = Math.Abs(x);
        if (!(ax <= 1)) return double.NaN;
        if (ax < 7.450580596923828e-9) return x;
        // asin x = atan2(x, √(1 − x²)); (1 − x)(1 + x) keeps the radicand's digits where x is near ±1.
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    /// <summary>Arccosine in radians, in [0, π]; NaN outside [−1, 1].</summary>
    public static double Acos(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }

    /// <summary>Arctangent in radians, in [−π/2, π/2].</summary>
    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        double ax = Math.Abs(x);
        if (ax >= 7.378697629483821e19) // 2^66: the arctangent is π/2 to the last bit
            return x > 0 ? AtanHi3 + AtanLo3 : -AtanHi3 - AtanLo3;
        double t, hi, lo;
        if (ax < 0.4375)
        {
            if (ax < 7.450580596923828e-9) return x;
            double z0 = x * x;
            return x + x * z0 * AtanPoly(z0);
        }
        // atan x = atan c + atan((x − c)/(1 + c·x)) about c = ½, 1, 3/2 or ∞, so the series argument stays below 7/16.
        if (ax < 0.6875) { t = (2 * ax - 1) / (2 + ax); hi = AtanHi0; lo = AtanLo0; }
        else if (ax < 1.1875) { t = (ax - 1) / (ax + 1); hi = AtanHi1; lo = AtanLo1; }
        else if (ax < 2.4375) { t = (ax - 1.5) / (1 + 1.5 * ax); hi = AtanHi2; lo = AtanLo2; }
        else { t = -1 / ax; hi = AtanHi3; lo = AtanLo3; }
        double z = t * t;
        double r = hi - ((-(t * z * AtanPoly(z)) - lo) - t);
        return x < 0 ? -r : r;
    }

    /// <summary>The angle of the point (x, y) from the x axis, in radians, in [−π, π].</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return x + y;
        bool yNegative = double.IsNegative(y), xNegative = double.IsNegative(x);
        if (y == 0) return xNegative ? (yNegative ? -Pi : Pi) : y;
        if (x == 0) return yNegative ? -PiOver2 : PiOver2;
        if (double.IsInfinity(x))
        {
            double a = double.IsInfinity(y) ? (xNegative ? 3 * PiOver4 : PiOver4) : (xNegative ? Pi : 0);
            return yNegative ? -a : a;
        }
        if (double.IsInfinity(y)) return yNegative ? -PiOver2 : PiOver2;

        int k = Exponent(y) - Exponent(x);
        double z;
        if (k > 60) z = PiOver2 + 0.5 * PiLo; // |y/x| > 2^60
        else if (xNegative && k < -60) z = 0; // π − a vanishing angle
        else z = Atan(Math.Abs(y / x));
        if (!xNegative) return yNegative ? -z : z;
        return yNegative ? (z - PiLo) - Pi : Pi - (z - PiLo);
    }

    // ---- double: exponential and logarithm ------------------------------------------------------------------------

    /// <summary>e raised to <paramref name="x"/>.</summary>
    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.782712893384) return double.PositiveInfinity;
        if (x < -745.1332191019412) return 0;
        if (Math.Abs(x) < 5.551115123125783e-17) return 1 + x; // 2^-54
        // x = k·ln 2 + r with |r| ≤ ln 2 / 2; k·Ln2Hi is exact (Ln2Hi has 32 bits, |k| < 2^11).
        double k = RoundToInteger(x * InvLn2);
        double r = (x - k * Ln2Hi) - k * Ln2Lo;
        return ScaleByPowerOfTwo(1 + ExpMinusOneKernel(r), (int)k);
    }

    /// <summary>Natural logarithm; NaN below 0, −∞ at 0.</summary>
    public static double Log(double x)
    {
        if (!LogSplit(x, out int k, out double f, out double special)) return special;
        return k * Ln2Hi - ((LogHalfSquare(f, out double tail) - (tail + k * Ln2Lo)) - f);
    }

    /// <summary>Base-2 logarithm; exact for powers of two.</summary>
    public static double Log2(double x)
    {
        if (!LogSplit(x, out int k, out double f, out double special)) return special;
        double log1pf = f - (LogHalfSquare(f, out double tail) - tail);
        return k + log1pf * InvLn2;
    }

    /// <summary>Hyperbolic tangent.</summary>
    public static double Tanh(double x)
    {
        if (double.IsNaN(x)) return x;
        double ax = Math.Abs(x);
        if (ax < 7.450580596923828e-9) return x;
        if (ax > 22) return x > 0 ? 1 : -1; // 1 − tanh < 2^-63
        // tanh|x| = −t/(t + 2) with t = e^(−2|x|) − 1, which keeps its digits as |x| goes to 0.
        double t = ExpMinusOne(-2 * ax);
        double r = -t / (t + 2);
        return x < 0 ? -r : r;
    }

    // ---- kernels ----------------------------------------------------------------------------------------------------

    private const double Pi = 3.141592653589793, PiLo = 1.2246467991473532e-16;
    private const double PiOver2 = 1.5707963267948966, PiOver2Lo = 6.123233995736766e-17;
    private const double PiOver4 = 0.7853981633974483;
    private const double TwoOverPi = 0.6366197723675814;
    // π/2 in three parts of 33 bits and a rest: n·part is exact for |n| < 2^20.
    private const double HalfPi1 = 1.5707963267341256, HalfPi2 = 6.077100506303966e-11, HalfPi3 = 2.0222662487111665e-21,
        HalfPi3Tail = 8.4784276603689e-32;
    private const double Ln2Hi = 0.6931471803691238, Ln2Lo = 1.9082149292705877e-10, InvLn2 = 1.4426950408889634;
    // atan ½, atan 1, atan 3/2 and π/2, each as a double and the double of what it leaves.
    private const double AtanHi0 = 0.4636476090008061, AtanLo0 = 2.2698777452961687e-17;
    private const double AtanHi1 = 0.7853981633974483, AtanLo1 = 3.061616997868383e-17;
    private const double AtanHi2 = 0.982793723247329, AtanLo2 = 1.3903311031230998e-17;
    private const double AtanHi3 = 1.5707963267948966, AtanLo3 = 6.123233995736766e-17;
    // 1.5·2^52: adding it rounds a double below 2^51 to a whole number (in the current rounding mode, to nearest).
    private const double RoundingShifter = 6755399441055744.0;

    /// <summary>sin(x + y) for |x + y| ≤ π/4 (+ a little), y the tail of a reduced argument.</summary>
    private static double SinKernel(double x, double y)
    {
        // sin x = x + x³·S(x²), the polynomial a Chebyshev fit on [0, (π/4)²] (error < 2^-55 of sin x);
        // the tail enters as y·cos x ≈ y·(1 − x²/2).
        const double S1 = -0.16666666666666666, S2 = 0.008333333333330948, S3 = -0.00019841269836758574,
            S4 = 2.755731610255244e-06, S5 = -2.5051131845003624e-08, S6 = 1.5918129294866608e-10;
        double z = x * x, v = z * x;
        double r = S2 + z * (S3 + z * (S4 + z * (S5 + z * S6)));
        return x - ((z * (0.5 * y - v * r) - y) - v * S1);
    }

    /// <summary>cos(x + y) for |x + y| ≤ π/4 (+ a little).</summary>
    private static double CosKernel(double x, double y)
    {
        // cos x = 1 − x²/2 + x⁴·C(x²); 1 − x²/2 is summed with its rounding error carried, the tail as −x·y.
        const double C1 = 0.041666666666666664, C2 = -0.0013888888888887398, C3 = 2.480158729876569e-05,
            C4 = -2.7557317271729793e-07, C5 = 2.08761462684032e-09, C6 = -1.1382632425521717e-11;
        double z = x * x;
        double r = z * (C1 + z * (C2 + z * (C3 + z * (C4 + z * (C5 + z * C6)))));
        double hz = 0.5 * z, w = 1.0 - hz;
        return w + (((1.0 - w) - hz) + (z * r - x * y));
    }

    /// <summary>(atan t − t)/t³ for t² ≤ (7/16)²: a Chebyshev fit in t².</summary>
    private static double AtanPoly(double z) =>
        -0.3333333333333333 + z * (0.1999999999999941 + z * (-0.14285714285566806 + z * (0.11111111096645038
        + z * (-0.09090908355602592 + z * (0.07692285554889286 + z * (-0.06666241923359964 + z * (0.05876946456755061
        + z * (-0.05216679739313656 + z * (0.04492259293193656 + z * (-0.033128134256069586
        + z * 0.014773184616983806))))))))));

    /// <summary>e^r − 1 for |r| ≤ ln 2 / 2: r + r²/2 + r³·E(r), E a Chebyshev fit.</summary>
    private static double ExpMinusOneKernel(double r)
    {
        double e = 0.16666666666666666 + r * (0.04166666666666667 + r * (0.008333333333333333 + r * (0.0013888888888883752
            + r * (0.00019841269841266418 + r * (2.4801587325533363e-05 + r * (2.7557319239947517e-06
            + r * (2.7557273661348637e-07 + r * (2.5052078014485868e-08 + r * (2.0914679376583935e-09
            + r * 1.6084322823993442e-10)))))))));
        double rr = r * r;
        return r + (0.5 * rr + rr * r * e);
    }

    /// <summary>e^x − 1, keeping its digits where x is small.</summary>
    private static double ExpMinusOne(double x)
    {
        if (Math.Abs(x) <= 0.34657359027997264) return ExpMinusOneKernel(x); // ln 2 / 2
        if (!(Math.Abs(x) < 36)) return Exp(x) - 1; // beyond, e^x − 1 rounds as e^x or −1 does
        // e^x − 1 = 2^k·(e^r − 1) + (2^k − 1): both terms exact for |k| ≤ 52, one rounding in the sum.
        double k = RoundToInteger(x * InvLn2);
        double r = (x - k * Ln2Hi) - k * Ln2Lo;
        double scale = PowerOfTwo((int)k);
        return ExpMinusOneKernel(r) * scale + (scale - 1);
    }

    /// <summary>
    /// Splits x into 2^k·(1 + f) with √½ ≤ 1 + f &lt; √2; false (with the answer) for 0, negatives, NaN and ∞.
    /// </summary>
    private static bool LogSplit(double x, out int k, out double f, out double special)
    {
        k = 0;
        f = 0;
        special = 0;
        if (!(x > 0) || double.IsPositiveInfinity(x))
        {
            special = x == 0 ? double.NegativeInfinity : double.IsPositiveInfinity(x) ? x : double.NaN;
            return false;
        }
        long bits = BitConverter.DoubleToInt64Bits(x);
        if (bits < 0x0010000000000000L) // subnormal: scale up by 2^54 first
        {
            bits = BitConverter.DoubleToInt64Bits(x * 18014398509481984.0);
            k = -54;
        }
        k += (int)(bits >> 52) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            k++;
        }
        f = m - 1; // exact: m is within a factor two of 1
        return true;
    }

    /// <summary>
    /// For log(1 + f) = f − (f²/2 − tail): returns f²/2 and sets tail = s·(f²/2 + R(s²)), s = f/(2 + f),
    /// R(z) = 2·atanh(√z)/√z − 2 fitted on [0, 0.0295].
    /// </summary>
    private static double LogHalfSquare(double f, out double tail)
    {
        double s = f / (2 + f), z = s * s;
        double r = z * (0.666666666666667 + z * (0.39999999999899505 + z * (0.28571428625975487 + z * (0.2222221113479508
            + z * (0.18182889125261723 + z * (0.15331721600556042 + z * 0.14616449685043406))))));
        double hfsq = 0.5 * f * f;
        tail = s * (hfsq + r);
        return hfsq;
    }

    /// <summary>Rounds to the nearest whole number, ties to even, for |x| &lt; 2^51.</summary>
    private static double RoundToInteger(double x) => x >= 0
        ? (x + RoundingShifter) - RoundingShifter
        : (x - RoundingShifter) + RoundingShifter;

    /// <summary>The unbiased binary exponent of a finite non-zero x (subnormals count from their leading bit).</summary>
    private static int Exponent(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x) & long.MaxValue;
        int e = (int)(bits >> 52);
        return e != 0 ? e - 1023 : -1023 - BitOperations.LeadingZeroCount((ulong)bits << 12);
    }

    /// <summary>y·2^k for y in [½, 2], rounding once when the result is subnormal.</summary>
    private static double ScaleByPowerOfTwo(double y, int k)
    {
        if (k > 1023) return y * 2.0 * PowerOfTwo(k - 1);
        if (k >= -1022) return y * PowerOfTwo(k);
        return y * PowerOfTwo(k + 1000) * PowerOfTwo(-1000);
    }

    /// <summary>2^k for −1022 ≤ k ≤ 1023.</summary>
    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    // ---- argument reduction -----------------------------------------------------------------------------------------

    /// <summary>
    /// x = n·π/2 + (hi + lo) with |hi + lo| ≤ π/4 (+ a rounding), hi + lo carrying about 100 bits; returns n mod 4
    /// (as a number from 0 to 3 whose low bits are n's). x finite, |x| > π/4.
    /// </summary>
    private static int ReduceHalfPi(double x, out double hi, out double lo)
    {
        if (Math.Abs(x) < 1048576.0) // 2^20: n below 2^20, so n times each 33-bit part of π/2 is exact
        {
            double n = RoundToInteger(x * TwoOverPi);
            double t = x - n * HalfPi1; // exact: both sides are multiples of the smaller ulp and close
            hi = TwoSum(t, -(n * HalfPi2), out double e1);
            hi = TwoSum(hi, -(n * HalfPi3), out double e2);
            lo = (e1 + e2) - n * HalfPi3Tail;
            hi = TwoSum(hi, lo, out lo);
            return (int)n & 3;
        }
        int quadrant = ReduceLarge(Math.Abs(x), out hi, out lo);
        if (x < 0)
        {
            hi = -hi;
            lo = -lo;
            quadrant = -quadrant;
        }
        return quadrant & 3;
    }

    /// <summary>
    /// The reduction of a large positive x (Payne and Hanek's): x = m·2^e with m a 53-bit integer, and only the bits
    /// of 2/π from 2^-(e−1) on matter to x·2/π mod 4, since the earlier ones give multiples of 4. m times a 192-bit
    /// window of them, in integers, gives the quadrant and 128 bits of the fraction.
    /// </summary>
    private static int ReduceLarge(double x, out double hi, out double lo)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)(bits >> 52) - 1075;
        ulong m = ((ulong)bits & 0x000FFFFFFFFFFFFFUL) | 0x0010000000000000UL;
        int first = e - 1;
        ulong w0 = TwoOverPiBits(first), w1 = TwoOverPiBits(first + 64), w2 = TwoOverPiBits(first + 128);
        // The low 192 bits of m·(w0·2^128 + w1·2^64 + w2); the product is m·W·2^-190 in units of quadrants.
        UInt128 p2 = (UInt128)m * w2;
        UInt128 p1 = (UInt128)m * w1 + (ulong)(p2 >> 64);
        ulong top = m * w0 + (ulong)(p1 >> 64);
        ulong mid = (ulong)p1, low = (ulong)p2;
        int quadrant = (int)(top >> 62);
        ulong fHi = (top << 2) | (mid >> 62), fLo = (mid << 2) | (low >> 62);
        bool negative = (fHi >> 63) != 0;
        if (negative)
        {
            // A fraction of ½ or more belongs to the next quadrant, from below: take 1 − fraction.
            quadrant++;
            fLo = ~fLo + 1;
            fHi = ~fHi + (fLo == 0 ? 1UL : 0UL);
        }
        int scale = 128;
        if (fHi == 0)
        {
            fHi = fLo;
            fLo = 0;
            scale += 64;
        }
        int lz = BitOperations.LeadingZeroCount(fHi);
        if (lz > 0)
        {
            fHi = (fHi << lz) | (fLo >> (64 - lz));
            fLo <<= lz;
            scale += lz;
        }
        // The fraction, (fHi·2^64 + fLo)·2^-scale, as a + b (a its leading 53 bits, exact), times π/2 in two doubles.
        double a = (fHi >> 11) * PowerOfTwo(75 - scale);
        double b = (fHi & 0x7FF) * PowerOfTwo(64 - scale) + fLo * PowerOfTwo(-scale);
        double ph = TwoProduct(a, PiOver2, out double pe);
        pe += a * PiOver2Lo + b * PiOver2;
        hi = TwoSum(ph, pe, out lo);
        if (negative)
        {
            hi = -hi;
            lo = -lo;
        }
        return quadrant;
    }

    /// <summary>64 bits of 2/π starting at bit <paramref name="first"/> (bit 1 is worth ½; bits before it are 0).</summary>
    private static ulong TwoOverPiBits(int first)
    {
        int position = first - 1 + 64; // the table starts with one word of zeros
        int word = position >> 6, shift = position & 63;
        ulong bits = TwoOverPiTable[word] << shift;
        return shift == 0 ? bits : bits | (TwoOverPiTable[word + 1] >> (64 - shift));
    }

    // PERF: a static readonly array of constants is laid out once, in the assembly's data.
    private static readonly ulong[] TwoOverPiTable =
    [
        0x0000000000000000, 0xA2F9836E4E441529, 0xFC2757D1F534DDC0, 0xDB6295993C439041,
        0xFE5163ABDEBBC561, 0xB7246E3A424DD2E0, 0x06492EEA09D1921C, 0xFE1DEB1CB129A73E,
        0xE88235F52EBB4484, 0xE99C7026B45F7E41, 0x3991D639835339F4, 0x9C845F8BBDF9283B,
        0x1FF897FFDE05980F, 0xEF2F118B5A0A6D1F, 0x6D367ECF27CB09B7, 0x4F463F669E5FEA2D,
        0x7527BAC7EBE5F17B, 0x3D0739F78A5292EA, 0x6BFB5FB11F8D5D08, 0x56033046FC7B6BAB,
        0xF0CFBC209AF4361D, 0xA9E391615EE61B08, 0x6599855F14A06840,
    ];

    /// <summary>a + b = s + err exactly (Knuth's two-sum, in any order of magnitude).</summary>
    private static double TwoSum(double a, double b, out double err)
    {
        double s = a + b, bb = s - a;
        err = (a - (s - bb)) + (b - bb);
        return s;
    }

    /// <summary>a·b = p + err exactly (Dekker's product, splitting each factor in two 26-bit halves; no fused multiply-add).</summary>
    private static double TwoProduct(double a, double b, out double err)
    {
        double p = a * b;
        const double Split = 134217729.0; // 2^27 + 1
        double ca = Split * a, ah = ca - (ca - a), al = a - ah;
        double cb = Split * b, bh = cb - (cb - b), bl = b - bh;
        err = ((ah * bh - p) + ah * bl + al * bh) + al * bl;
        return p;
    }
}
