/*
 * Tests DetMath, the maths whose exact bits the flights rest on, in four ways. Random arguments
 * measure its error against System.Math in units of the last place, tables pin the special values,
 * a hash over many results pins the exact bits, and a last test compares MathUtil's rotation and
 * matrix helpers with System.Numerics. Draw supplies arguments by range name, Function supplies
 * the functions by name, and Ulps and FloatUlps turn a difference into an error that the tests can
 * limit. Random generators have fixed seeds, so a failing argument comes back on the next run.
 */
using System.Numerics;
using Brimwing.Engine;
using Xunit.Abstractions;

namespace Brimwing.Tests.Engine;

public class DetMathTests
{
    private readonly ITestOutputHelper _output;

    public DetMathTests(ITestOutputHelper output) => _output = output;

    // ---- accuracy against the system's double functions ----------------------------------------------------------

    /// <summary>Argument generators by name, so a table row stays one readable line.</summary>
    private static double Draw(string range, Random rng)
    {
        double U(double lo, double hi) => lo + (hi - lo) * rng.NextDouble();
        double Signed(double v) => rng.Next(2) == 0 ? v : -v;
        // Spreads the draws evenly over the orders of magnitude. A plain uniform draw up to 1e300
        // would put about 99 of 100 values above 1e298 and hardly ever try a small one.
        double LogUniform(double lo, double hi) => Math.Exp(U(Math.Log(lo), Math.Log(hi)));
        // The name is only a key: "[-1,1] exp" draws just as "[-1,1]" does. Near ±1 the offset
        // goes down to 1e-17, which is lost when taken from 1, so exactly 1 and −1 come up as
        // well.
        return range switch
        {
            "[-pi,pi]" => U(-Math.PI, Math.PI),
            "[-1e5,1e5]" => U(-1e5, 1e5),
            "|x| 1e-8..1e300" => Signed(LogUniform(1e-8, 1e300)),
            // The doubles nearest to k·π/2, where the reduction cancels most: k up to 2^20 uses the three-part π/2,
            // beyond it the long reduction.
            "near k*pi/2" => Signed(rng.Next(1, 1 << 21) * (Math.PI / 2)),
            "[-1,1]" => U(-1, 1),
            "near +-1" => Signed(1 - LogUniform(1e-17, 0.5)),
            "|x| 1e-20..1e30" => Signed(LogUniform(1e-20, 1e30)),
            "[-4,4]" => U(-4, 4),
            "[-745,710]" => U(-745, 710),
            "[-1,1] exp" => U(-1, 1),
            "1e-320..1e308" => LogUniform(1e-320, 1e308),
            "[0.5,2]" => U(0.5, 2),
            "[-25,25]" => U(-25, 25),
            "|x| 1e-12..30" => Signed(LogUniform(1e-12, 30)),
            _ => throw new ArgumentException(range),
        };
    }

    /// <summary>
    /// Each DetMath name appears twice because the delegate type chooses the overload, double for
    /// Mine and float for MineF. The reference is double only, and float results are judged against
    /// it too.
    /// </summary>
    private static (Func<double, double> Mine, Func<float, float> MineF, Func<double, double> Reference) Function(string name) => name switch
    {
        "sin" => (DetMath.Sin, DetMath.Sin, Math.Sin),
        "cos" => (DetMath.Cos, DetMath.Cos, Math.Cos),
        "tan" => (DetMath.Tan, DetMath.Tan, Math.Tan),
        "asin" => (DetMath.Asin, DetMath.Asin, Math.Asin),
        "acos" => (DetMath.Acos, DetMath.Acos, Math.Acos),
        "atan" => (DetMath.Atan, DetMath.Atan, Math.Atan),
        "exp" => (DetMath.Exp, DetMath.Exp, Math.Exp),
        "log" => (DetMath.Log, DetMath.Log, Math.Log),
        "log2" => (DetMath.Log2, DetMath.Log2, Math.Log2),
        "tanh" => (DetMath.Tanh, DetMath.Tanh, Math.Tanh),
        _ => throw new ArgumentException(name),
    };

    /// <summary>|got − want| in units of want's last place (as a double).</summary>
    private static double Ulps(double got, double want)
    {
        // A mismatch gives infinity rather than NaN, since NaN would slip through the callers'
        // "greater than worst" comparison unseen.
        if (double.IsNaN(want)) return double.IsNaN(got) ? 0 : double.PositiveInfinity;
        // Equal infinities end here, and so do 0 and −0, which compare equal; the sign of a zero
        // is checked by Same instead.
        if (got == want) return 0;
        if (!double.IsFinite(got) || !double.IsFinite(want)) return double.PositiveInfinity;
        double a = Math.Abs(want);
        // The unit is the gap from |want| to the next double above it, 2^-52 for a want of 1. A
        // want of zero has no scale of its own, so the smallest subnormal serves as the unit.
        return Math.Abs(got - want) / (want == 0 ? double.Epsilon : Math.BitIncrement(a) - a);
    }

    /// <summary>|got − want| in units of the last place of want rounded to a float.</summary>
    private static double FloatUlps(float got, double want)
    {
        // Only the unit comes from the rounded value. The difference is taken from the unrounded
        // want, so even a perfectly rounded float can score up to half a unit.
        float w = (float)want;
        if (float.IsNaN(w)) return float.IsNaN(got) ? 0 : double.PositiveInfinity;
        // A want beyond the float range rounds to infinity, and then only that same infinity will
        // do.
        if (!float.IsFinite(w)) return got == w ? 0 : double.PositiveInfinity;
        float a = MathF.Abs(w);
        return Math.Abs(got - want) / (a == 0 ? float.Epsilon : MathF.BitIncrement(a) - a);
    }

    [Theory]
    // function, range, most ulps in double (measured against the system's libm, which is itself off by up to half
    // an ulp); every float result is within one ulp of the true value.
    [InlineData("sin", "[-pi,pi]", 2)]
    [InlineData("sin", "[-1e5,1e5]", 2)]
    [InlineData("sin", "|x| 1e-8..1e300", 2)]
    [InlineData("sin", "near k*pi/2", 2)]
    [InlineData("cos", "[-pi,pi]", 2)]
    [InlineData("cos", "|x| 1e-8..1e300", 2)]
    [InlineData("cos", "near k*pi/2", 2)]
    [InlineData("tan", "[-pi,pi]", 3)]
    [InlineData("tan", "|x| 1e-8..1e300", 3)]
    [InlineData("asin", "[-1,1]", 3)]
    [InlineData("asin", "near +-1", 3)]
    [InlineData("acos", "[-1,1]", 3)]
    [InlineData("acos", "near +-1", 3)]
    [InlineData("atan", "|x| 1e-20..1e30", 2)]
    [InlineData("atan", "[-4,4]", 2)]
    [InlineData("exp", "[-745,710]", 2)]
    [InlineData("exp", "[-1,1] exp", 2)]
    [InlineData("log", "1e-320..1e308", 2)]
    [InlineData("log", "[0.5,2]", 2)]
    [InlineData("log2", "1e-320..1e308", 3)]
    [InlineData("log2", "[0.5,2]", 3)]
    [InlineData("tanh", "[-25,25]", 4)]
    [InlineData("tanh", "|x| 1e-12..30", 4)]
    public void Each_function_is_within_a_few_ulps_over_its_range(string function, string range, double maxUlps)
    {
        var (mine, mineF, reference) = Function(function);
        var rng = new Random(20);
        double worst = 0, worstAt = 0, worstF = 0, worstFAt = 0;
        for (int i = 0; i < 50_000; i++)
        {
            double x = Draw(range, rng);
            // The worst argument is kept with its error, so that a failure names a value to try by
            // hand.
            double e = Ulps(mine(x), reference(x));
            if (e > worst) (worst, worstAt) = (e, x);
            float xf = (float)x;
            // The reference gets xf, not x, because the cast moves the argument and that shift is
            // not the function's error. A drawn 1e300 becomes infinity here, and for sin both
            // sides must then be NaN.
            double ef = FloatUlps(mineF(xf), reference(xf));
            if (ef > worstF) (worstF, worstFAt) = (ef, xf);
        }
        // Written before the assertions, so the measured errors are there when one of them fails.
        _output.WriteLine($"{function,-5} {range,-16} double {worst:F2} ulp (at {worstAt:R}), float {worstF:F2} ulp (at {worstFAt:R})");
        Assert.True(worst <= maxUlps, $"{function}({worstAt:R}) is {worst} ulps off");
        Assert.True(worstF <= 1, $"{function}f({worstFAt:R}) is {worstF} float ulps off");
    }

    [Fact]
    public void Atan2_and_pow_are_within_a_few_ulps_in_every_quadrant()
    {
        var rng = new Random(21);
        double Scaled() => (rng.Next(2) == 0 ? 1 : -1) * Math.Exp((rng.NextDouble() * 2 - 1) * 69); // 1e-30 .. 1e30
        double worst = 0, worstF = 0, worstPow = 0;
        for (int i = 0; i < 50_000; i++)
        {
            // Even rounds draw both magnitudes independently, so y/x can come near 1e60, far past
            // the float range; odd rounds stay within ±3, where the two are of similar size and
            // every quadrant is met.
            double y = i % 2 == 0 ? Scaled() : rng.NextDouble() * 6 - 3, x = i % 2 == 0 ? Scaled() : rng.NextDouble() * 6 - 3;
            worst = Math.Max(worst, Ulps(DetMath.Atan2(y, x), Math.Atan2(y, x)));
            worstF = Math.Max(worstF, FloatUlps(DetMath.Atan2((float)y, (float)x), Math.Atan2((float)y, (float)x)));
            // pow over a positive base, and a negative one with whole exponents.
            float b = (float)Math.Abs(x % 8), p = (float)(rng.NextDouble() * 60 - 30);
            // A negative base has a real power only for a whole exponent, hence the rounding;
            // otherwise these rounds would mostly compare NaN with NaN.
            if (i % 3 == 0) (b, p) = (-b, MathF.Round(p));
            worstPow = Math.Max(worstPow, FloatUlps(DetMath.Pow(b, p), Math.Pow(b, p)));
        }
        _output.WriteLine($"atan2 double {worst:F2} ulp, float {worstF:F2} ulp; pow float {worstPow:F2} ulp");
        Assert.True(worst <= 2, $"atan2 is {worst} ulps off");
        Assert.True(worstF <= 1 && worstPow <= 1, $"atan2f {worstF}, powf {worstPow} float ulps off");
    }

    [Theory]
    // The hardest argument to reduce among all doubles (it lies 4.7e-19 from a multiple of π/2), sin 10^22,
    // and the double nearest π/2, whose cosine is what that double misses π/2 by.
    [InlineData("cos", 5.319372648326541e+255, -4.687165924254628e-19)]
    [InlineData("sin", 1e22, -0.8522008497671888)]
    [InlineData("cos", 1.5707963267948966, 6.123233995736766e-17)]
    [InlineData("sin", 3.141592653589793, 1.2246467991473532e-16)]
    public void Arguments_next_to_multiples_of_half_pi_keep_their_digits(string function, double x, double expected)
    {
        // The error is counted in units of the tiny result itself. For the cosine of
        // 1.5707963267948966 one unit is about 1.2e-32, so a reduction that is merely accurate
        // beside 1 fails here.
        double got = function == "sin" ? DetMath.Sin(x) : DetMath.Cos(x);
        Assert.True(Ulps(got, expected) <= 1, $"{function}({x:R}) = {got:R}, not {expected:R}");
    }

    // ---- special values ------------------------------------------------------------------------------------------

    /// <summary>A number of the tables below: "-0", "inf", "nan", "pi/2", "3pi/4", "e" or a literal.</summary>
    private static double V(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        "e" => Math.E,
        _ when text.EndsWith("pi/4", StringComparison.Ordinal) => (text.StartsWith('-') ? -1 : 1) * (text.Contains('3') ? 3 : 1) * Math.PI / 4,
        _ when text.EndsWith("pi/2", StringComparison.Ordinal) => (text.StartsWith('-') ? -1 : 1) * Math.PI / 2,
        _ when text.EndsWith("pi", StringComparison.Ordinal) => (text.StartsWith('-') ? -1 : 1) * Math.PI,
        _ => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
    };

    [Theory]
    // C99 Annex F, as Math gives them; signed zeros count.
    [InlineData("sin", "0", "0")] [InlineData("sin", "-0", "-0")] [InlineData("sin", "inf", "nan")] [InlineData("sin", "nan", "nan")]
    [InlineData("cos", "0", "1")] [InlineData("cos", "-inf", "nan")] [InlineData("tan", "-0", "-0")] [InlineData("tan", "inf", "nan")]
    [InlineData("sin", "1e-300", "1e-300")] [InlineData("sin", "5e-324", "5e-324")]
    [InlineData("asin", "1", "pi/2")] [InlineData("asin", "-1", "-pi/2")] [InlineData("asin", "-0", "-0")] [InlineData("asin", "1.0000000000000002", "nan")]
    [InlineData("acos", "1", "0")] [InlineData("acos", "-1", "pi")] [InlineData("acos", "0", "pi/2")] [InlineData("acos", "-2", "nan")]
    [InlineData("atan", "inf", "pi/2")] [InlineData("atan", "-inf", "-pi/2")] [InlineData("atan", "-0", "-0")] [InlineData("atan", "1", "pi/4")]
    [InlineData("exp", "0", "1")] [InlineData("exp", "-0", "1")] [InlineData("exp", "inf", "inf")] [InlineData("exp", "-inf", "0")]
    [InlineData("exp", "710", "inf")] [InlineData("exp", "-746", "0")] [InlineData("exp", "nan", "nan")] [InlineData("exp", "1", "e")]
    [InlineData("exp", "-745", "5e-324")] [InlineData("exp", "709", "8.218407461554972e+307")]
    [InlineData("log", "1", "0")] [InlineData("log", "0", "-inf")] [InlineData("log", "-0", "-inf")] [InlineData("log", "-1", "nan")]
    [InlineData("log", "inf", "inf")] [InlineData("log", "e", "1")] [InlineData("log", "5e-324", "-744.4400719213812")]
    [InlineData("log2", "1024", "10")] [InlineData("log2", "0.125", "-3")] [InlineData("log2", "5e-324", "-1074")] [InlineData("log2", "-1", "nan")]
    [InlineData("tanh", "inf", "1")] [InlineData("tanh", "-inf", "-1")] [InlineData("tanh", "-0", "-0")] [InlineData("tanh", "1e-10", "1e-10")]
    public void Special_values_are_the_standard_ones(string function, string xText, string expectedText)
    {
        double x = V(xText), expected = V(expectedText);
        double got = Function(function).Mine(x);
        // One ulp of slack is given only from 1e-300 upwards. Zeros and subnormals must match bit
        // for bit, so −0 for 0 fails, and an infinity gets no slack either, as Ulps returns 0 only
        // for the same infinity.
        Assert.True(Same(got, expected) || (Math.Abs(expected) >= 1e-300 && Ulps(got, expected) <= 1),
            $"{function}({x:R}) = {got:R}, expected {expected:R}");
        // The float function agrees where x is a float: the same special value, rounded.
        if ((float)x != x && !double.IsNaN(x)) return;
        // Reached only if x survives the cast to float unchanged, or is NaN, which never equals
        // itself. Expected values are rounded too: exp(709) is finite as a double but must be
        // infinity here.
        float gotF = Function(function).MineF((float)x), expectedF = (float)expected;
        Assert.True(SameF(gotF, expectedF) || (float.IsNormal(expectedF) && FloatUlps(gotF, expected) <= 1),
            $"{function}f({x:R}) = {gotF:R}, expected {expectedF:R}");
    }

    /// <summary>
    /// These rows allow no slack at all. Signed zeros matter most: y gives the result its sign, and
    /// the sign of a zero x decides between 0 and π.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0")] [InlineData("-0", "0", "-0")] [InlineData("0", "-0", "pi")] [InlineData("-0", "-0", "-pi")]
    [InlineData("0", "-1", "pi")] [InlineData("-0", "-1", "-pi")] [InlineData("1", "0", "pi/2")] [InlineData("-1", "-0", "-pi/2")]
    [InlineData("inf", "inf", "pi/4")] [InlineData("inf", "-inf", "3pi/4")] [InlineData("-inf", "-inf", "-3pi/4")] [InlineData("-inf", "1", "-pi/2")]
    [InlineData("1", "inf", "0")] [InlineData("-1", "inf", "-0")] [InlineData("1", "-inf", "pi")] [InlineData("-1", "-inf", "-pi")]
    [InlineData("nan", "1", "nan")] [InlineData("1", "nan", "nan")] [InlineData("1e300", "1e-300", "pi/2")] [InlineData("1e-300", "-1e300", "pi")]
    [InlineData("1", "1", "pi/4")] [InlineData("-1", "-1", "-3pi/4")]
    public void Atan2_special_values_are_the_standard_ones(string yText, string xText, string expectedText)
    {
        double y = V(yText), x = V(xText), expected = V(expectedText);
        Assert.True(Same(DetMath.Atan2(y, x), expected), $"atan2({y:R}, {x:R}) = {DetMath.Atan2(y, x):R}, expected {expected:R}");
        // The casts turn 1e300 into infinity and 1e-300 into 0, yet the same angles are due:
        // atan2(inf, 0) is π/2 and atan2(0, −inf) is π.
        Assert.True(SameF(DetMath.Atan2((float)y, (float)x), (float)expected));
    }

    /// <summary>
    /// An exponent of 0 or a base of 1 gives 1 even beside NaN. With a base of −0 or −inf an odd
    /// whole exponent keeps the sign and an even one drops it. The last rows sit at the edges of
    /// float: 10^39 overflows, 10^-46 vanishes and 2^-149 is the smallest subnormal.
    /// </summary>
    [Theory]
    [InlineData("nan", "0", "1")] [InlineData("1", "nan", "1")] [InlineData("2", "nan", "nan")] [InlineData("nan", "2", "nan")]
    [InlineData("-2", "3", "-8")] [InlineData("-2", "2", "4")] [InlineData("-2", "0.5", "nan")] [InlineData("2", "-1", "0.5")] [InlineData("3", "2", "9")]
    [InlineData("0", "-3", "inf")] [InlineData("-0", "-3", "-inf")] [InlineData("-0", "-2", "inf")]
    [InlineData("-0", "3", "-0")] [InlineData("-0", "2", "0")] [InlineData("0", "0.5", "0")]
    [InlineData("-1", "inf", "1")] [InlineData("0.5", "-inf", "inf")]
    [InlineData("0.5", "inf", "0")] [InlineData("2", "inf", "inf")]
    [InlineData("-inf", "3", "-inf")] [InlineData("-inf", "-3", "-0")]
    [InlineData("-inf", "2", "inf")] [InlineData("inf", "-1", "0")]
    [InlineData("10", "39", "inf")] [InlineData("10", "-46", "0")] [InlineData("2", "-149", "1.401298464324817E-45")]
    public void Pow_special_values_are_the_standard_ones(string xText, string yText, string expectedText)
    {
        float x = (float)V(xText), y = (float)V(yText), expected = (float)V(expectedText);
        // Pow is compared as float only, bit for bit.
        Assert.True(SameF(DetMath.Pow(x, y), expected), $"pow({x:R}, {y:R}) = {DetMath.Pow(x, y):R}, expected {expected:R}");
    }

    /// <summary>
    /// Compares bits because == would take 0 and −0 as equal; NaNs all count as the same, whatever
    /// their payload.
    /// </summary>
    private static bool Same(double a, double b) =>
        double.IsNaN(a) ? double.IsNaN(b) : BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b);

    private static bool SameF(float a, float b) =>
        float.IsNaN(a) ? float.IsNaN(b) : BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // ---- the same bits everywhere ---------------------------------------------------------------------------------

    [Fact]
    public void The_functions_give_these_bits_on_every_platform()
    {
        // Flights are made of these bits: a machine or a change that gives other ones flies replays differently
        // (a deliberate change raises SimulationVersion and takes the new hash).
        ulong hash = 14695981039346656037;
        void Mix(float v)
        {
            // An FNV-1a step that takes a whole 32-bit pattern at once instead of a byte. It
            // relies on the product wrapping at 64 bits, and the result depends on order: adding,
            // dropping or reordering a Mix call, or changing the step of x, changes the expected
            // hash.
            hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211;
        }
        for (int i = -2000; i <= 2000; i++)
        {
            // x runs from −27.4 to 27.4 and u from −1 to 1, which keeps asin and acos within their
            // domain.
            float x = i * 0.0137f, u = i / 2000f;
            Mix(DetMath.Sin(x)); Mix(DetMath.Cos(x)); Mix(DetMath.Tan(x)); Mix(DetMath.Atan(x)); Mix(DetMath.Atan2(x, u));
            // The absolute value keeps the logarithms from giving NaN, whose bits are not fixed.
            // At i = 0 they take in minus infinity, which has just one pattern.
            Mix(DetMath.Asin(u)); Mix(DetMath.Acos(u)); Mix(DetMath.Exp(x)); Mix(DetMath.Log(MathF.Abs(x))); Mix(DetMath.Log2(MathF.Abs(x)));
            // The last call goes through the double overload, with arguments up to 2.74 million,
            // and is rounded to float only afterwards.
            Mix(DetMath.Pow(MathF.Abs(x), u * 3)); Mix(DetMath.Tanh(x)); Mix((float)DetMath.Sin(x * 1e5));
        }
        Assert.Equal(9078748820169486723UL, hash);
    }

    [Fact]
    public void The_runtime_fuses_no_multiply_and_add_by_itself()
    {
        // (1 + 2^-12)² = 1 + 2^-11 + 2^-24 rounds to 1 + 2^-11 (a tie, to even); a fused a·b − c would keep the 2^-24.
        // DetMath's error-free products rely on every product being rounded before the sum.
        float a = 1 + 1f / 4096, c = 1 + 1f / 2048;
        // Tried once with the product returned from a function and once within a single
        // expression, where a fused instruction could take its place.
        Assert.Equal(0f, Product(a, a) - c);
        Assert.Equal(0f, a * a - c);
        double d = 1 + 1.0 / 134217728, e = 1 + 1.0 / 67108864; // the same at 2^-27 in double
        // Here the lost term is 2^-54, a quarter of the spacing above 1, so it rounds away without
        // a tie; a fused operation would leave it as the result.
        Assert.Equal(0.0, d * d - e);

        static float Product(float x, float y) => x * y;
    }

    // ---- the System.Numerics helpers' stand-ins -------------------------------------------------------------------

    [Fact]
    public void The_rotation_and_matrix_helpers_agree_with_System_Numerics()
    {
        var rng = new Random(22);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        for (int i = 0; i < 2000; i++)
        {
            // Angles reach ±4 radians, a little past a half turn, while t stays between 0 and 1.
            float yaw = R() * 4, pitch = R() * 4, roll = R() * 4, t = (R() + 1) / 2;
            var axis = Vector3.Normalize(new Vector3(R(), R(), R()));
            Near(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), MathUtil.FromYawPitchRoll(yaw, pitch, roll));
            Near(Quaternion.CreateFromAxisAngle(axis, yaw), MathUtil.AxisAngle(axis, yaw));
            var a = MathUtil.FromYawPitchRoll(yaw, pitch, roll);
            var b = MathUtil.FromYawPitchRoll(roll, yaw, pitch);
            Near(Quaternion.Slerp(a, b, t), MathUtil.Slerp(a, b, t));
            // Equal ends have no angle between them, so the usual division by its sine cannot be
            // used.
            Near(Quaternion.Slerp(a, a, t), MathUtil.Slerp(a, a, t));
            Near(Matrix4x4.CreateRotationX(yaw), MathUtil.RotationX(yaw));
            Near(Matrix4x4.CreateRotationZ(yaw), MathUtil.RotationZ(yaw));

            // The scales lie in 1 to 3, 0.5 to 1.5 and at 3, never at zero, so the inverse asked
            // for below exists each time. Vectors are rows here: scale applies first, then
            // rotation, then translation.
            var m = Matrix4x4.CreateScale(2 + R(), 1 + R() / 2, 3) * Matrix4x4.CreateFromQuaternion(a) * Matrix4x4.CreateTranslation(R() * 50, R(), R());
            var n = Matrix4x4.CreateFromQuaternion(b) * Matrix4x4.CreateTranslation(R(), R() * 9, R());
            var p = new Vector3(R(), R(), R()) * 10;
            Near(m * n, MathUtil.Multiply(m, n));
            Near(Vector3.Transform(p, m), MathUtil.TransformPoint(p, m));
            // A direction takes the rotation and scale but not the translation, up to 50 units
            // here, so a helper that added it would be far off.
            Near(Vector3.TransformNormal(p, m), MathUtil.TransformNormal(p, m));
            Assert.True(Matrix4x4.Invert(m, out var inverse));
            Assert.True(MathUtil.InvertAffine(m, out var mine));
            Near(inverse, mine);
            Near(Vector3.Lerp(p, -p, t), MathUtil.LerpUnclamped(p, -p, t));
        }
        // Exact equality, without the tolerance of Near: at t = 1 the end point itself must come
        // out.
        Assert.Equal(new Vector3(4, 5, 6), MathUtil.LerpUnclamped(new Vector3(1, 2, 3), new Vector3(4, 5, 6), 1));
        // Flattening y makes the determinant zero. The helper must report this and also hand back
        // NaN, so a caller that ignores the result cannot mistake it for a usable matrix.
        Assert.False(MathUtil.InvertAffine(Matrix4x4.CreateScale(1, 0, 1), out var singular));
        Assert.True(float.IsNaN(singular.M11));
    }

    /// <summary>
    /// Compares components, not rotations: q and −q turn a body alike but would fail, so the
    /// helpers must also choose the same sign as System.Numerics.
    /// </summary>
    private static void Near(Quaternion want, Quaternion got) =>
        Assert.True(Vector4.Distance(new Vector4(want.X, want.Y, want.Z, want.W), new Vector4(got.X, got.Y, got.Z, got.W)) < 2e-6f, $"{got} is not {want}");

    /// <summary>
    /// The tolerance is absolute up to length 1 and relative beyond it: a vector of length 10 may
    /// be off by 2e-5.
    /// </summary>
    private static void Near(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) <= 2e-6f * Math.Max(1, want.Length()), $"{got} is not {want}");

    private static void Near(Matrix4x4 want, Matrix4x4 got)
    {
        // Each element has its own scale, so a large translation does not loosen the check on the
        // rotation part: an element of 40 may miss by 8e-4, one below 1 by only 2e-5.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(Math.Abs(want[r, c] - got[r, c]) <= 2e-5f * Math.Max(1, Math.Abs(want[r, c])), $"[{r},{c}] {got} is not {want}");
    }
}
