using System.Numerics;

namespace Brimwing.Engine.Audio;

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
