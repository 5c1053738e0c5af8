using Brimwing.Engine;

namespace Brimwing.Game.Content.Audio;

/// <summary>
/// The quadcopter's synthesised sounds: two motor whines, the air rush, the crash crunch and the splash.
/// The loops are exactly periodic (whole numbers of cycles, noise cross-faded over the seam), so they loop without
/// a click. At pitch 1 a motor sounds as at hover; the flight model raises the pitch up to about 2.7 at full throttle.
/// </summary>
public static class FlightSounds
{
    public const int SampleRate = 44100;

    // Built once on first use and never changed after, so every run of the process (and every test) shares them.
    private static readonly Lazy<AudioClip> MotorAClip = new(() => Motor("motor whine A", 330, seed: 11));
    private static readonly Lazy<AudioClip> MotorBClip = new(() => Motor("motor whine B", 347, seed: 23));
    private static readonly Lazy<AudioClip> AirClip = new(AirRush);
    private static readonly Lazy<AudioClip> CrashClip = new(CrashCrunch);
    private static readonly Lazy<AudioClip> SplashClip = new(SplashSound);

    /// <summary>The first motor: a 5-inch prop at hover, 330 Hz rotation with its three-blade pass at 990 Hz.</summary>
    public static AudioClip MotorA => MotorAClip.Value;

    /// <summary>The second motor, a little higher, so the two beat against each other as real motors do.</summary>
    public static AudioClip MotorB => MotorBClip.Value;

    public static AudioClip Air => AirClip.Value;
    public static AudioClip Crash => CrashClip.Value;
    public static AudioClip Splash => SplashClip.Value;

    /// <summary>The five clips in the order of the quad's sound sources: motor, motor, crash, air, splash.</summary>
    public static AudioClip[] QuadSources() => new[] { MotorA, MotorB, Crash, Air, Splash };

    /// <summary>
    /// A motor whine one second long: the rotation tone and its harmonics, strongest at the blade pass (3×), with the
    /// electronic speed controller's whine at 8× and a little prop wash noise. A slow 6 Hz flutter keeps it alive.
    /// </summary>
    public static AudioClip Motor(string name, int fundamentalHz, int seed)
    {
        int n = SampleRate;
        var s = new float[n];
        (int Harmonic, float Amp)[] partials = { (1, 0.30f), (2, 0.18f), (3, 0.55f), (4, 0.10f), (6, 0.16f), (8, 0.07f), (9, 0.05f), (12, 0.03f) };
        var rng = new GameRandom((ulong)seed);
        var phases = new float[partials.Length];
        for (int p = 0; p < phases.Length; p++) phases[p] = rng.Value * MathF.Tau;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float flutter = 1f + 0.08f * DetMath.Sin(MathF.Tau * 6 * t);
            float v = 0;
            for (int p = 0; p < partials.Length; p++)
                v += partials[p].Amp * DetMath.Sin(MathF.Tau * fundamentalHz * partials[p].Harmonic * t + phases[p]);
            s[i] = v * flutter;
        }
        var wash = LoopedNoise(n, seed + 1, lowHz: 500, highHz: 2500);
        for (int i = 0; i < n; i++) s[i] += 0.06f * wash[i];
        Normalize(s, 0.8f);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Air rush: two seconds of band-limited noise (250 Hz to 1.2 kHz, gentle slopes) with a slow swell, looped seamlessly.</summary>
    public static AudioClip AirRush()
    {
        int n = SampleRate * 2;
        var s = LoopedNoise(n, 5, lowHz: 250, highHz: 1200);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] *= 0.8f + 0.2f * DetMath.Sin(MathF.Tau * 1.5f * t); // 3 whole swells in the loop
        }
        Normalize(s, 0.8f);
        return new AudioClip("air rush", s, SampleRate);
    }

    /// <summary>
    /// The crash: a low thump of the frame hitting, a broadband crunch that dies in about 0.1 s, then the crackle of
    /// carbon and plastic and the ticks of props striking, over 0.6 s.
    /// </summary>
    public static AudioClip CrashCrunch()
    {
        int n = (int)(SampleRate * 0.7f);
        var s = new float[n];
        var rng = new GameRandom(41);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float thump = 0.9f * DetMath.Sin(MathF.Tau * 75 * t) * DetMath.Exp(-t / 0.06f);
            float white = rng.Value * 2 - 1;
            lp += 0.35f * (white - lp);
            float crunch = 0.8f * lp * DetMath.Exp(-t / 0.09f) + 0.25f * white * DetMath.Exp(-t / 0.03f);
            s[i] = thump + crunch;
        }
        // Crackles: short bright clicks, thinning out.
        for (int c = 0; c < 40; c++)
        {
            float at = 0.02f + 0.5f * rng.Value * rng.Value;
            int start = (int)(at * SampleRate);
            float amp = 0.5f * (1 - at / 0.6f) * (0.4f + 0.6f * rng.Value);
            int len = 60 + (int)(rng.Value * 200);
            for (int k = 0; k < len && start + k < n; k++)
                s[start + k] += amp * (rng.Value * 2 - 1) * DetMath.Exp(-k / (len * 0.3f));
        }
        // Prop ticks: three to five strikes of a spinning blade, a ringing 2 kHz tick each.
        int ticks = 3 + (int)(rng.Value * 3);
        for (int c = 0; c < ticks; c++)
        {
            int start = (int)((0.01f + 0.03f * c) * SampleRate);
            float f = 1800 + 600 * rng.Value;
            for (int k = 0; k < 1200 && start + k < n; k++)
                s[start + k] += 0.35f * DetMath.Sin(MathF.Tau * f * k / SampleRate) * DetMath.Exp(-k / 180f);
        }
        FadeOut(s, 0.05f);
        Normalize(s, 0.95f);
        return new AudioClip("crash", s, SampleRate);
    }

    /// <summary>The splash: a dull wash of water (noise below 1.5 kHz, 30 ms attack, half-second decay) with rising bubbles.</summary>
    public static AudioClip SplashSound()
    {
        int n = (int)(SampleRate * 1.4f);
        var s = new float[n];
        var rng = new GameRandom(77);
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = rng.Value * 2 - 1;
            lp1 += 0.18f * (white - lp1);
            lp2 += 0.18f * (lp1 - lp2);
            float env = MathF.Min(1f, t / 0.03f) * DetMath.Exp(-t / 0.45f);
            s[i] = 1.6f * lp2 * env;
        }
        for (int b = 0; b < 18; b++)
        {
            float at = 0.1f + 1.0f * rng.Value;
            int start = (int)(at * SampleRate);
            float f0 = 350 + 500 * rng.Value;
            int len = (int)(SampleRate * (0.03f + 0.05f * rng.Value));
            float amp = 0.25f * (1.2f - at) * (0.5f + 0.5f * rng.Value);
            float phase = 0;
            for (int k = 0; k < len && start + k < n; k++)
            {
                float u = k / (float)len;
                phase += MathF.Tau * f0 * (1 + 1.5f * u) / SampleRate; // a bubble's pitch rises as it closes
                s[start + k] += amp * DetMath.Sin(phase) * DetMath.Sin(MathF.PI * u);
            }
        }
        FadeOut(s, 0.1f);
        Normalize(s, 0.9f);
        return new AudioClip("splash", s, SampleRate);
    }

    /// <summary>Band-limited noise whose end is cross-faded into its start, so it loops without a seam.</summary>
    private static float[] LoopedNoise(int n, int seed, float lowHz, float highHz)
    {
        int fade = SampleRate / 10;
        var raw = new float[n + fade];
        var rng = new GameRandom((ulong)seed);
        float aLow = OnePole(highHz), aHigh = OnePole(lowHz);
        // Three low-pass poles (18 dB an octave above highHz) and one high-pass pole below lowHz.
        float lp = 0, lp2 = 0, lp3 = 0, hp = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            float white = rng.Value * 2 - 1;
            lp += aLow * (white - lp);
            lp2 += aLow * (lp - lp2);
            lp3 += aLow * (lp2 - lp3);
            hp += aHigh * (lp3 - hp);
            raw[i] = lp3 - hp;
        }
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = raw[i];
        // The tail beyond n continues the noise; blend it over the start with equal power.
        for (int i = 0; i < fade; i++)
        {
            float u = i / (float)fade;
            s[i] = raw[i] * DetMath.Sin(u * MathF.PI / 2) + raw[n + i] * DetMath.Cos(u * MathF.PI / 2);
        }
        return s;
    }

    private static float OnePole(float cutoffHz) => 1f - DetMath.Exp(-MathF.Tau * cutoffHz / SampleRate);

    private static void FadeOut(float[] s, float seconds)
    {
        int len = Math.Min(s.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < len; i++) s[s.Length - 1 - i] *= i / (float)len;
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
