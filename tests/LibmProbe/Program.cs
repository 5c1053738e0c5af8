using System.Globalization;
using Brimwing.Engine.Core;

// One line per function: its name, then the bits of the platform's answer (Math/MathF, which call the C library) and
// of DetMath's, for an argument read at run time so the JIT cannot fold the call away.
float x = float.Parse(args.Length > 0 ? args[0] : "0.7", CultureInfo.InvariantCulture);
float y = float.Parse(args.Length > 1 ? args[1] : "1.3", CultureInfo.InvariantCulture);
double dx = x, dy = y;

Line("sinf", MathF.Sin(x), DetMath.Sin(x));
Line("cosf", MathF.Cos(x), DetMath.Cos(x));
Line("tanf", MathF.Tan(x), DetMath.Tan(x));
Line("asinf", MathF.Asin(x), DetMath.Asin(x));
Line("acosf", MathF.Acos(x), DetMath.Acos(x));
Line("atanf", MathF.Atan(x), DetMath.Atan(x));
Line("atan2f", MathF.Atan2(x, y), DetMath.Atan2(x, y));
Line("expf", MathF.Exp(x), DetMath.Exp(x));
Line("logf", MathF.Log(x), DetMath.Log(x));
Line("log2f", MathF.Log2(y), DetMath.Log2(y));
Line("powf", MathF.Pow(y, x), DetMath.Pow(y, x));
Line("tanhf", MathF.Tanh(x), DetMath.Tanh(x));
Line("sin", Math.Sin(dx), DetMath.Sin(dx));
Line("cos", Math.Cos(dx), DetMath.Cos(dx));
Line("tan", Math.Tan(dx), DetMath.Tan(dx));
Line("asin", Math.Asin(dx), DetMath.Asin(dx));
Line("acos", Math.Acos(dx), DetMath.Acos(dx));
Line("atan", Math.Atan(dx), DetMath.Atan(dx));
Line("atan2", Math.Atan2(dx, dy), DetMath.Atan2(dx, dy));
Line("exp", Math.Exp(dx), DetMath.Exp(dx));
Line("log", Math.Log(dx), DetMath.Log(dx));
Line("log2", Math.Log2(dy), DetMath.Log2(dy));
Line("tanh", Math.Tanh(dx), DetMath.Tanh(dx));

static void Line(string name, double platform, double detMath) =>
    Console.WriteLine($"{name} {BitConverter.DoubleToInt64Bits(platform):x16} {BitConverter.DoubleToInt64Bits(detMath):x16}");
