using Brimwing.Engine;
using Brimwing.Game.Content.Audio;
using Brimwing.Game.Ghost;

namespace Brimwing.Game.Ghost;

/// <summary>The race and ghost part of the flying scene: the race sounds on "Lampa_ljud" and the ghost recorder.</summary>
public static class RaceContent
{
    public static void Build(Scene scene, GameObject ghost)
    {
        ghost.AddComponent<ghostscript>();
        // The ghost's motor and air sounds (sources 0, 1, 3, as on the quad) loop from the start at volume 0;
        // the replay drives their volume and pitch.
        var sources = new List<AudioSource>(5);
        ghost.GetComponents(sources);
        for (int i = 0; i < sources.Count; i++)
        {
            var clip = i switch { 0 => FlightSounds.MotorA, 1 => FlightSounds.MotorB, 3 => FlightSounds.Air, _ => null };
            if (clip == null) continue;
            sources[i].Clip = clip;
            sources[i].Loop = true;
            sources[i].PlayOnAwake = true;
        }

        // The race sounds are heard wherever the listener is, so they are not spatial.
        var lamp = scene.CreateObject("Lampa_ljud");
        foreach (var clip in RaceSounds.All)
            lamp.AddComponent(new AudioSource { Clip = clip, Loop = false, Spatial = false, Volume = 0.8f });
    }
}
