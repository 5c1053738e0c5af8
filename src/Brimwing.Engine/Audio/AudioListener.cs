namespace Brimwing.Engine.Audio;

/// <summary>Where sound is heard from. Only one listener should be enabled at a time; the first enabled one is used.</summary>
public sealed class AudioListener : Component
{
}
