/*
 * Ignores both calls, so AudioSystem, which starts with this backend, can run without a device.
 */
using System.Numerics;

namespace Brimwing.Engine.Audio;

public sealed class NullAudioBackend : IAudioBackend
{
    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listenerPosition, Quaternion listenerRotation, bool hasListener, float masterVolume) { }
    public void StopAll() { }
}
