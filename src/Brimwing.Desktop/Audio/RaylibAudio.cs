using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brimwing.Engine;
using Brimwing.Engine.Audio;
using Raylib_cs;

namespace Brimwing.Desktop.Audio;

/// <summary>
/// The engine's sound sources on raylib's audio device. Looping sources (motor whine, air rush) stream through a
/// callback that follows their volume and pitch smoothly; one-shots play as sounds made from the clip's samples.
/// With no audio device every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioSource, OneShotVoice> _oneShots = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, int> _loops = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly Log _log;
    private long _frame;

    public RaylibAudio(Log log)
    {
        _log = log;
        // Without a device ALSA and raylib would each say so on the terminal; the one line below says it for both.
        AlsaErrors.Silence();
        using (var raylibLines = RaylibLog.Hold())
        {
            try
            {
                Raylib.InitAudioDevice();
                IsReady = Raylib.IsAudioDeviceReady();
            }
            catch (DllNotFoundException)
            {
                IsReady = false;
            }
            if (!IsReady) raylibLines.Discard();
        }
        _log.Info(IsReady ? "Audio device ready." : "No audio device: the game runs silent");
    }

    public bool IsReady { get; private set; }

    /// <summary>Gain of a source heard from the listener (the offline mixer's, so a video sounds as the game does).</summary>
    public static float Attenuation(Vector3 source, Vector3 listener, float minDistance) => OfflineAudio.Attenuation(source, listener, minDistance);

    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listenerPosition, Quaternion listenerRotation, bool hasListener, float masterVolume)
    {
        if (!IsReady) return;
        _frame++;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            float gain = 0;
            if (s.IsActiveAndEnabled)
            {
                gain = s.Volume * masterVolume;
                if (s.Spatial) gain *= hasListener ? Attenuation(s.Transform.Position, listenerPosition, s.MinDistance) : 0f;
            }
            bool audible = clip != null && clip.Samples.Length > 0 && s.IsActiveAndEnabled && s.IsPlaying && !s.IsScheduled;
            if (s.Loop) UpdateLoop(s, clip, audible, gain);
            else UpdateOneShot(s, clip, audible, gain);
        }
        StopMissing();
        LoopSlots.StopFadedOut();
    }

    private void UpdateLoop(AudioSource s, AudioClip? clip, bool audible, float gain)
    {
        if (!_loops.TryGetValue(s, out int slot))
        {
            if (!audible) return;
            slot = LoopSlots.Acquire(clip!);
            if (slot < 0)
            {
                if (_frame % 600 == 1) _log.Warning("Too many looping sounds at once; some stay silent.");
                return;
            }
            _loops[s] = slot;
        }
        var v = LoopSlots.Slots[slot];
        v.LastSeenFrame = _frame;
        if (audible && !ReferenceEquals(v.Clip, clip)) v.SetClip(clip!);
        v.TargetVolume = audible ? gain : 0f;
        v.TargetPitch = MathF.Abs(s.Pitch);
    }

    private void UpdateOneShot(AudioSource s, AudioClip? clip, bool audible, float gain)
    {
        if (!_oneShots.TryGetValue(s, out var v))
        {
            if (!audible) return;
            v = new OneShotVoice { PlayedId = int.MinValue };
            _oneShots[s] = v;
        }
        v.LastSeenFrame = _frame;
        if (audible && (v.PlayedId != s.PlayId || !ReferenceEquals(v.Clip, clip)))
        {
            if (!ReferenceEquals(v.Clip, clip))
            {
                if (v.Alias.Stream.Buffer != IntPtr.Zero) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
                v.Alias = Raylib.LoadSoundAlias(SoundOf(clip!));
                v.Clip = clip;
            }
            v.PlayedId = s.PlayId;
            Raylib.SetSoundVolume(v.Alias, gain);
            Raylib.SetSoundPitch(v.Alias, Math.Max(0.05f, MathF.Abs(s.Pitch)));
            Raylib.PlaySound(v.Alias);
            return;
        }
        if (v.Alias.Stream.Buffer == IntPtr.Zero) return;
        if (!audible || v.PlayedId != s.PlayId)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) Raylib.StopSound(v.Alias);
            return;
        }
        Raylib.SetSoundVolume(v.Alias, gain);
        Raylib.SetSoundPitch(v.Alias, Math.Max(0.05f, MathF.Abs(s.Pitch)));
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var snd)) return snd;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            snd = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = snd;
        return snd;
    }

    private void StopMissing()
    {
        // Sources not updated this frame are gone (destroyed or unregistered): silence their voices.
        _gone.Clear();
        foreach (var kv in _oneShots) if (kv.Value.LastSeenFrame != _frame) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            ReleaseOneShot(_oneShots[s]);
            _oneShots.Remove(s);
        }
        _gone.Clear();
        foreach (var kv in _loops) if (LoopSlots.Slots[kv.Value].LastSeenFrame != _frame) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            LoopSlots.Release(_loops[s]);
            _loops.Remove(s);
        }
        _gone.Clear();
    }

    private static void ReleaseOneShot(OneShotVoice v)
    {
        if (v.Alias.Stream.Buffer == IntPtr.Zero) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.Alias = default;
    }

    public void StopAll()
    {
        if (!IsReady) return;
        foreach (var v in _oneShots.Values) ReleaseOneShot(v);
        _oneShots.Clear();
        // The loops fade out over the next frames (see LoopSlots.Release); the next scene's loops take other slots.
        foreach (var slot in _loops.Values) LoopSlots.Release(slot);
        _loops.Clear();
        // Clips belong to the scene that made them; a new scene brings its own.
        foreach (var snd in _sounds.Values) Raylib.UnloadSound(snd);
        _sounds.Clear();
    }

    public void Dispose()
    {
        if (!IsReady) return;
        FadeOutDevice();
        StopAll();
        LoopSlots.UnloadAll();
        Raylib.CloseAudioDevice();
        IsReady = false;
    }

    /// <summary>
    /// Lowers the device's volume to silence over about 40 ms, so closing it while sounds play does not end them on a
    /// click. The mixer applies the master volume as it is, so the steps are small.
    /// </summary>
    private static void FadeOutDevice()
    {
        const int fadeSteps = 20;
        for (int i = fadeSteps - 1; i >= 0; i--)
        {
            Raylib.SetMasterVolume(i / (float)fadeSteps);
            Thread.Sleep(2);
        }
    }

    private sealed class OneShotVoice
    {
        public Sound Alias;
        public AudioClip? Clip;
        public int PlayedId;
        public long LastSeenFrame;
    }

    /// <summary>
    /// The streaming voices. raylib's stream callback carries no user pointer, so each slot has its own static callback.
    /// The game thread writes targets; the audio thread owns the smoothed values and the read position.
    /// </summary>
    private static class LoopSlots
    {
        /// <summary>
        /// A scene has up to six loops (the quad's motors and air, the ghost's); a scene change keeps the old ones
        /// fading while the new ones start, so twice that, and a few to spare.
        /// </summary>
        public const int Count = 16;

        public static readonly LoopVoice[] Slots = CreateSlots();

        private static LoopVoice[] CreateSlots()
        {
            var s = new LoopVoice[Count];
            for (int i = 0; i < Count; i++) s[i] = new LoopVoice();
            return s;
        }

        public static int Acquire(AudioClip clip)
        {
            int i = Free();
            if (i < 0) return -1;
            var v = Slots[i];
            if (v.Releasing) Stop(v);
            v.InUse = true;
            v.SetClip(clip);
            v.TargetVolume = 0;
            v.Volume = 0;
            if (v.Stream.Buffer == IntPtr.Zero || v.StreamRate != clip.SampleRate)
            {
                if (v.Stream.Buffer != IntPtr.Zero) Raylib.UnloadAudioStream(v.Stream);
                v.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
                v.StreamRate = clip.SampleRate;
                Raylib.SetAudioStreamCallback(v.Stream, Callback(i));
            }
            Raylib.PlayAudioStream(v.Stream);
            return i;
        }

        /// <summary>A slot nobody uses, else one still fading out (cut short: better than a loop that stays silent), else −1.</summary>
        private static int Free()
        {
            for (int i = 0; i < Count; i++) if (!Slots[i].InUse) return i;
            for (int i = 0; i < Count; i++) if (Slots[i].Releasing) return i;
            return -1;
        }

        /// <summary>Lets the voice fade out at its smoothing rate; <see cref="StopFadedOut"/> stops its stream once it is silent.</summary>
        public static void Release(int slot)
        {
            var v = Slots[slot];
            v.TargetVolume = 0;
            v.Releasing = true;
        }

        public static void StopFadedOut()
        {
            for (int i = 0; i < Count; i++)
            {
                var v = Slots[i];
                if (v.Releasing && v.Volume < LoopVoice.SilentVolume) Stop(v);
            }
        }

        private static void Stop(LoopVoice v)
        {
            if (v.Stream.Buffer != IntPtr.Zero) Raylib.StopAudioStream(v.Stream);
            v.Releasing = false;
            v.InUse = false;
        }

        public static void UnloadAll()
        {
            foreach (var v in Slots)
            {
                if (v.Stream.Buffer != IntPtr.Zero)
                {
                    Raylib.StopAudioStream(v.Stream);
                    Raylib.UnloadAudioStream(v.Stream);
                }
                v.Stream = default;
                v.InUse = false;
                v.Releasing = false;
            }
        }

        private static delegate* unmanaged[Cdecl]<void*, uint, void> Callback(int i) => i switch
        {
            0 => &Fill0, 1 => &Fill1, 2 => &Fill2, 3 => &Fill3, 4 => &Fill4, 5 => &Fill5, 6 => &Fill6, 7 => &Fill7,
            8 => &Fill8, 9 => &Fill9, 10 => &Fill10, 11 => &Fill11, 12 => &Fill12, 13 => &Fill13, 14 => &Fill14, _ => &Fill15,
        };

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill0(void* b, uint n) => Slots[0].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill1(void* b, uint n) => Slots[1].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill2(void* b, uint n) => Slots[2].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill3(void* b, uint n) => Slots[3].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill4(void* b, uint n) => Slots[4].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill5(void* b, uint n) => Slots[5].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill6(void* b, uint n) => Slots[6].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill7(void* b, uint n) => Slots[7].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill8(void* b, uint n) => Slots[8].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill9(void* b, uint n) => Slots[9].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill10(void* b, uint n) => Slots[10].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill11(void* b, uint n) => Slots[11].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill12(void* b, uint n) => Slots[12].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill13(void* b, uint n) => Slots[13].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill14(void* b, uint n) => Slots[14].Fill((float*)b, n);
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })] private static void Fill15(void* b, uint n) => Slots[15].Fill((float*)b, n);
    }
}

/// <summary>One looping clip resampled at a smoothly changing pitch and volume (the audio thread calls <see cref="Fill"/>).</summary>
internal sealed unsafe class LoopVoice
{
    /// <summary>Volume and pitch follow their targets with this time constant, so changes never click.</summary>
    public const float SmoothingSeconds = 0.03f;

    /// <summary>A released voice stops once its smoothed volume is below this (−80 dB): nothing is cut off audibly.</summary>
    public const float SilentVolume = 1e-4f;

    private volatile float[]? _samples;
    private volatile float _targetVolume;
    private volatile float _targetPitch = 1;
    private int _rate = 44100;
    private double _position;
    private float _pitch = 1;

    public AudioStream Stream;
    public int StreamRate;
    public bool InUse;
    /// <summary>Released by its source and fading to silence; stopped and freed once silent.</summary>
    public bool Releasing;
    public long LastSeenFrame;
    public AudioClip? Clip { get; private set; }
    private volatile float _volume;

    /// <summary>The smoothed volume: written by the audio thread, reset by the game thread while the stream is stopped.</summary>
    public float Volume { get => _volume; set => _volume = value; }

    public float TargetVolume { get => _targetVolume; set => _targetVolume = Math.Clamp(value, 0f, 1f); }
    public float TargetPitch { get => _targetPitch; set => _targetPitch = Math.Clamp(value, 0.05f, 3f); }

    public void SetClip(AudioClip clip)
    {
        Clip = clip;
        _rate = clip.SampleRate;
        _samples = clip.Samples;
    }

    /// <summary>Writes <paramref name="frames"/> mono float samples. No allocation, no locks: it runs on the audio thread.</summary>
    public void Fill(float* buffer, uint frames)
    {
        var samples = _samples;
        if (samples == null || samples.Length < 2)
        {
            for (uint i = 0; i < frames; i++) buffer[i] = 0;
            return;
        }
        float k = 1f - MathF.Exp(-1f / (SmoothingSeconds * Math.Max(1, _rate)));
        float targetV = _targetVolume, targetP = _targetPitch;
        float vol = Volume, pitch = _pitch;
        double pos = _position;
        int len = samples.Length;
        if (pos >= len || pos < 0) pos = 0;
        for (uint i = 0; i < frames; i++)
        {
            vol += (targetV - vol) * k;
            pitch += (targetP - pitch) * k;
            int i0 = (int)pos;
            int i1 = i0 + 1 == len ? 0 : i0 + 1;
            float f = (float)(pos - i0);
            buffer[i] = (samples[i0] + (samples[i1] - samples[i0]) * f) * vol;
            pos += pitch;
            while (pos >= len) pos -= len;
        }
        Volume = vol;
        _pitch = pitch;
        _position = pos;
    }
}
