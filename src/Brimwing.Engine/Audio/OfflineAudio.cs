using System.Numerics;

namespace Brimwing.Engine.Audio;

/// <summary>
/// A mixer that plays the scene's sounds into memory instead of a device: each frame it adds exactly
/// <see cref="FrameSeconds"/> of sound at <see cref="SampleRate"/>, from the sources as the frame left them (their
/// clips, volumes and pitches, heard from the listener), so a run on a fixed frame clock has the same sound track
/// however fast it runs. Looping sources follow their volume in a ramp across each frame, as the device's voices
/// glide; a source's Play starts its clip again. Mono samples in [−1, 1].
/// </summary>
public sealed class OfflineAudio : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private float[] _samples = new float[1 << 16];
    private double _due;
    private long _frame;

    public OfflineAudio(int sampleRate = 48000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>The length of sound each frame adds (the run's fixed frame time).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Samples mixed so far.</summary>
    public int Count { get; private set; }

    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, Count);

    /// <summary>Gain of a source heard from the listener: full within MinDistance, then MinDistance / distance.</summary>
    public static float Attenuation(Vector3 source, Vector3 listener, float minDistance)
    {
        float d = Vector3.Distance(source, listener);
        float min = Math.Max(1e-3f, minDistance);
        return d <= min ? 1f : min / d;
    }

    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listenerPosition, Quaternion listenerRotation, bool hasListener, float masterVolume)
    {
        _frame++;
        _due += FrameSeconds * SampleRate;
        int n = (int)_due;
        _due -= n;
        if (Count + n > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, Count + n));
        var into = _samples.AsSpan(Count, n);
        into.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            bool audible = clip != null && clip.Samples.Length > 0 && s.IsActiveAndEnabled && s.IsPlaying && !s.IsScheduled;
            float gain = 0;
            if (audible)
            {
                gain = s.Volume * masterVolume;
                if (s.Spatial) gain *= hasListener ? Attenuation(s.Transform.Position, listenerPosition, s.MinDistance) : 0f;
            }
            if (!_voices.TryGetValue(s, out var v))
            {
                if (!audible) continue;
                v = new Voice { PlayedId = int.MinValue };
                _voices[s] = v;
            }
            v.LastSeenFrame = _frame;
            if (audible && (v.PlayedId != s.PlayId || !ReferenceEquals(v.Clip, clip)))
            {
                // A new Play (or a new clip): a one-shot starts from its beginning; a loop keeps gliding where it is.
                if (!s.Loop || !ReferenceEquals(v.Clip, clip)) v.Position = 0;
                v.PlayedId = s.PlayId;
                v.Clip = clip;
                v.Finished = false;
                if (!s.Loop) v.Gain = gain;
            }
            if (v.Clip == null) continue;
            float target = audible && v.PlayedId == s.PlayId ? gain : 0f;
            Mix(v, into, target, MathF.Abs(s.Pitch), s.Loop);
        }
        Count += n;
        // Sources not seen this frame are gone.
        _gone.Clear();
        foreach (var kv in _voices) if (kv.Value.LastSeenFrame != _frame) _gone.Add(kv.Key);
        foreach (var s in _gone) _voices.Remove(s);
    }

    /// <summary>Adds a voice to the frame's samples, its gain ramping from where it was to <paramref name="target"/>.</summary>
    private void Mix(Voice v, Span<float> into, float target, float pitch, bool loop)
    {
        var clip = v.Clip!;
        var data = clip.Samples;
        double step = Math.Max(0.05f, pitch) * clip.SampleRate / SampleRate;
        float from = v.Gain;
        v.Gain = target;
        if (v.Finished || (from == 0 && target == 0)) return;
        double pos = v.Position;
        int length = data.Length;
        for (int i = 0; i < into.Length; i++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    v.Finished = true;
                    break;
                }
                pos -= length * Math.Floor(pos / length);
            }
            int a = (int)pos;
            float f = (float)(pos - a);
            float sample = data[a] + (data[a + 1 < length ? a + 1 : loop ? 0 : a] - data[a]) * f;
            into[i] += sample * (from + (target - from) * ((i + 1) / (float)into.Length));
            pos += step;
        }
        v.Position = pos;
    }

    public void StopAll() => _voices.Clear();

    /// <summary>The samples as 16-bit PCM in a WAV file's bytes (mono), each clipped to the range.</summary>
    public byte[] ToWav()
    {
        var samples = Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = bytes.AsSpan();
        "RIFF"u8.CopyTo(w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(w[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[24..], SampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[28..], SampleRate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float c = Math.Clamp(samples[i], -1f, 1f);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], (short)MathF.Round(c * 32767f));
        }
        return bytes;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public int PlayedId;
        public double Position;
        public float Gain;
        public bool Finished;
        public long LastSeenFrame;
    }
}
