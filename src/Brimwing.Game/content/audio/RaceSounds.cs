using Brimwing.Engine;

namespace Brimwing.Game.Content.Audio;

/// <summary>
/// The race sounds, synthesised: a countdown beep for each start lamp, a higher and longer start tone at GO,
/// a falling buzzer for a false start, a short bright blip for each gate and a rising fanfare at the finish.
/// </summary>
public static class RaceSounds
{
    public const int SampleRate = 22050;

    // Built once on first use and never changed after: shared by every run of the process.
    private static readonly Lazy<AudioClip[]> Clips = new(BuildAll);

    /// <summary>The five clips in the order of the sources on "Lampa_ljud": countdown, start, false start, gate, finish.</summary>
    public static IReadOnlyList<AudioClip> All => Clips.Value;

    public static AudioClip FalseStart => Clips.Value[2];
    public static AudioClip Finish => Clips.Value[4];

    private static AudioClip[] BuildAll() => new[]
    {
        new AudioClip("race countdown beep", Tone(0.22f, 660, 660, harmonics: 0.25f), SampleRate),
        new AudioClip("race start tone", Tone(0.7f, 1320, 1320, harmonics: 0.25f), SampleRate),
        new AudioClip("race false start", Buzzer(0.9f, 240, 110), SampleRate),
        new AudioClip("race gate beep", GateChirp(), SampleRate),
        new AudioClip("race finish", Fanfare(), SampleRate),
    };

    /// <summary>A sine sweep from <paramref name="f0"/> to <paramref name="f1"/> Hz with a little third harmonic, short attack, soft release.</summary>
    private static float[] Tone(float seconds, float f0, float f1, float harmonics, float amplitude = 0.55f)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            phase += 2 * Math.PI * f / SampleRate;
            float v = (float)(DetMath.Sin(phase) + harmonics * DetMath.Sin(3 * phase) / 3);
            s[i] = amplitude * v * Envelope(t, seconds, 0.005f, 0.06f) / (1 + harmonics / 3);
        }
        return s;
    }

    /// <summary>A falling, slightly detuned square buzz: unmistakably "wrong".</summary>
    private static float[] Buzzer(float seconds, float f0, float f1)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double pa = 0, pb = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = f0 + (f1 - f0) * (i / (float)n);
            pa += 2 * Math.PI * f / SampleRate;
            pb += 2 * Math.PI * f * 1.013 / SampleRate;
            float sq = (float)(SoftSquare(pa) + SoftSquare(pb)) * 0.5f;
            s[i] = 0.45f * sq * Envelope(t, seconds, 0.01f, 0.15f);
        }
        return s;
    }

    /// <summary>Two quick rising blips, 1.6 then 2.1 kHz.</summary>
    private static float[] GateChirp()
    {
        var a = Tone(0.06f, 1500, 1700, 0.1f, 0.5f);
        var b = Tone(0.08f, 2000, 2200, 0.1f, 0.5f);
        int gap = (int)(0.02f * SampleRate);
        var s = new float[a.Length + gap + b.Length];
        a.CopyTo(s, 0);
        b.CopyTo(s, a.Length + gap);
        return s;
    }

    /// <summary>C, E, G and a held high C, each note a touch louder.</summary>
    private static float[] Fanfare()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        float[] lengths = { 0.14f, 0.14f, 0.14f, 0.6f };
        var parts = new List<float[]>();
        int total = 0;
        for (int k = 0; k < notes.Length; k++)
        {
            var p = Tone(lengths[k], notes[k], notes[k], harmonics: 0.5f, amplitude: 0.4f + 0.05f * k);
            parts.Add(p);
            total += p.Length;
        }
        var s = new float[total];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    private static double SoftSquare(double phase) => DetMath.Tanh(4 * DetMath.Sin(phase));

    private static float Envelope(float t, float length, float attack, float release)
    {
        float a = t < attack ? t / attack : 1;
        float r = length - t < release ? Math.Max(0, (length - t) / release) : 1;
        return a * r;
    }
}
