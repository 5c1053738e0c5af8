using System.Numerics;

namespace Brimwing.Engine.Audio;

/// <summary>Output device seen from the engine. The desktop host mixes; headless runs use <see cref="NullAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame after LateUpdate with every live source and the listener pose.</summary>
    void Update(IReadOnlyList<AudioSource> sources, Vector3 listenerPosition, Quaternion listenerRotation, bool hasListener, float masterVolume);

    /// <summary>Called when a scene unloads so the backend can drop its voices.</summary>
    void StopAll();
}
