using System.Numerics;

namespace Brimwing.Game.Flight;

/// <summary>
/// The realistic model's motor mixer for a quad X: four motors' thrust shares from the collective and the three axis
/// commands, fitted into the motors' range with air mode (the mix is scaled down only when its spread exceeds the
/// range, then shifted as a whole, never clipped), so the quad keeps its authority at zero and at full throttle and
/// full stick at full throttle costs thrust instead of authority.
/// <para>
/// Motors 0 front right, 1 rear right, 2 rear left, 3 front left (body x right, z forward). An axis command of 1 is a
/// full differential: the motors on one side a whole range above those on the other.
/// </para>
/// </summary>
public static class MotorMixer
{
    public const int Motors = 4;

    // Half a differential per motor and axis: pitch (nose down: rear up), yaw (nose right), roll (bank left: right up).
    private static readonly float[] PitchMix = { -0.5f, 0.5f, 0.5f, -0.5f };
    private static readonly float[] YawMix = { 0.5f, -0.5f, 0.5f, -0.5f };
    private static readonly float[] RollMix = { 0.5f, 0.5f, -0.5f, -0.5f };

    /// <summary>
    /// Mixes the collective share and the commands (x pitch, y yaw, z roll) into <paramref name="shares"/>, each within
    /// [<paramref name="low"/>, 1].
    /// </summary>
    public static void Mix(float collective, Vector3 command, float low, Span<float> shares)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        for (int i = 0; i < Motors; i++)
        {
            float d = PitchMix[i] * command.X + YawMix[i] * command.Y + RollMix[i] * command.Z;
            shares[i] = d;
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
        float span = 1f - low, spread = max - min;
        if (spread > span)
        {
            float f = span / spread;
            for (int i = 0; i < Motors; i++) shares[i] *= f;
            min *= f;
            max *= f;
        }
        // Shift the whole mix into range: the collective gives way, the differential is kept.
        float c = Math.Clamp(collective, low - min, 1f - max);
        for (int i = 0; i < Motors; i++) shares[i] = Math.Clamp(c + shares[i], low, 1f);
    }

    /// <summary>The axis commands (x pitch, y yaw, z roll) that four motors' thrusts make, in full differentials of <paramref name="fullThrust"/>.</summary>
    public static Vector3 Differential(ReadOnlySpan<float> thrust, float fullThrust)
    {
        if (!(fullThrust > 0)) return Vector3.Zero;
        float x = 0, y = 0, z = 0;
        for (int i = 0; i < Motors; i++)
        {
            x += PitchMix[i] * thrust[i];
            y += YawMix[i] * thrust[i];
            z += RollMix[i] * thrust[i];
        }
        return new Vector3(x, y, z) / fullThrust;
    }

    /// <summary>Turtle mode: the motors that lift the side the stick points to spin reversed at a share of power.</summary>
    /// <param name="pitch">The pitch stick (+ nose down).</param>
    /// <param name="roll">The roll stick (+ bank left).</param>
    public static void Turtle(float pitch, float roll, float power, Span<float> shares)
    {
        for (int i = 0; i < Motors; i++)
        {
            // Reversed thrust on the quad's back pushes its side down, so the motors opposite the stick's side spin.
            float w = -(PitchMix[i] * 2f * pitch + RollMix[i] * 2f * roll);
            shares[i] = -power * Math.Clamp(w, 0f, 1f);
        }
    }
}
