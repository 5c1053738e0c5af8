namespace Brimwing.Engine.Audio;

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
