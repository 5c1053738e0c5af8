using System.Numerics;

namespace Brimwing.Engine.Audio;

/// <summary>A mono sound made of float samples in [−1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float LengthSeconds => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Plays one clip. Playback state is kept here in game terms (so headless runs know what is playing);
/// the audio backend mirrors it to a device each frame.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>True: heard with distance attenuation from the enabled listener.</summary>
    public bool Spatial { get; set; } = true;

    /// <summary>Distance up to which the sound is at full volume; it then falls off as 1/distance.</summary>
    public float MinDistance { get; set; } = 5f;

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed and pitch factor.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    /// <summary>Counts calls to Play; the backend restarts the voice when it changes.</summary>
    public int PlayId { get; private set; }
    public double StartRealtime { get; private set; }
    private bool _playing;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || Clip == null) return false;
            if (Loop) return true;
            double elapsed = Runtime.Time.Realtime - StartRealtime;
            return elapsed < Clip.LengthSeconds / Math.Max(0.01f, MathF.Abs(_pitch)) || elapsed < 0;
        }
    }

    /// <summary>True while a delayed start is pending.</summary>
    public bool IsScheduled => _playing && Runtime.Time.Realtime < StartRealtime;

    public void Play() => PlayDelayed(0);

    public void PlayDelayed(float seconds)
    {
        PlayId++;
        _playing = true;
        StartRealtime = Runtime.Time.Realtime + Math.Max(0, seconds);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        PlayId++;
    }

    public override void Awake()
    {
        Runtime.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    public override void OnDestroy() => Runtime.Audio.Unregister(this);
}

/// <summary>Where sound is heard from. Only one listener should be enabled at a time; the first enabled one is used.</summary>
public sealed class AudioListener : Component
{
}

/// <summary>Output device seen from the engine. The desktop host mixes; headless runs use <see cref="NullAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame after LateUpdate with every live source and the listener pose.</summary>
    void Update(IReadOnlyList<AudioSource> sources, Vector3 listenerPosition, Quaternion listenerRotation, bool hasListener, float masterVolume);

    /// <summary>Called when a scene unloads so the backend can drop its voices.</summary>
    void StopAll();
}

public sealed class NullAudioBackend : IAudioBackend
{
    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listenerPosition, Quaternion listenerRotation, bool hasListener, float masterVolume) { }
    public void StopAll() { }
}

/// <summary>The engine's sound state: the global listener volume and the live sources.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private float _masterVolume = 1f;

    public IAudioBackend Backend { get; set; } = new NullAudioBackend();

    /// <summary>The global listener volume, 0 to 1.</summary>
    public float MasterVolume { get => _masterVolume; set => _masterVolume = Math.Clamp(value, 0f, 1f); }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    /// <summary>The listener sounds are heard from: the first enabled one in the scene.</summary>
    public AudioListener? ActiveListener(Scene scene)
    {
        _listeners.Clear();
        scene.FindComponents(_listeners);
        return _listeners.Count > 0 ? _listeners[0] : null;
    }

    internal void EndFrame(Scene scene)
    {
        var l = ActiveListener(scene);
        _listeners.Clear();
        if (l != null) Backend.Update(_sources, l.Transform.Position, l.Transform.Rotation, true, _masterVolume);
        else Backend.Update(_sources, Vector3.Zero, Quaternion.Identity, false, _masterVolume);
    }

    internal void OnSceneUnloaded()
    {
        _sources.Clear();
        Backend.StopAll();
    }
}
