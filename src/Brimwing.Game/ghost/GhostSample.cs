using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Ghost;

/// <summary>
/// One moment of a quad as a ghost replays it: its world pose and the volume and pitch of its flight sounds 0, 1 and 3
/// (the two motors and the air).
/// </summary>
public readonly record struct GhostSample(Vector3 Position, Quaternion Rotation,
    float Volume0, float Pitch0, float Volume1, float Pitch1, float Volume3, float Pitch3)
{
    /// <summary>
    /// Takes the sample of <paramref name="quad"/>, whose sound sources 0 to 3 are <paramref name="sounds"/> (missing ones
    /// are silent); a missing quad is parked out of sight.
    /// </summary>
    public static GhostSample Of(GameObject? quad, AudioSource?[] sounds) => new(
        quad?.Transform.Position ?? ghostscript.ParkPosition,
        quad?.Transform.Rotation ?? Quaternion.Identity,
        sounds[0]?.Volume ?? 0, sounds[0]?.Pitch ?? 0,
        sounds[1]?.Volume ?? 0, sounds[1]?.Pitch ?? 0,
        sounds[3]?.Volume ?? 0, sounds[3]?.Pitch ?? 0);

    /// <summary>The sound sources 0 to 3 of an object, in the order they sit on it (null where it has fewer).</summary>
    public static void FindSounds(GameObject? o, AudioSource?[] into)
    {
        var list = new List<AudioSource>(5);
        o?.GetComponents(list);
        for (int i = 0; i < into.Length; i++) into[i] = i < list.Count ? list[i] : null;
    }

    /// <summary>Plays the sample's sounds on sources 0, 1 and 3 (missing ones are skipped).</summary>
    public void ApplySounds(AudioSource?[] sounds)
    {
        SetSound(sounds[0], Volume0, Pitch0);
        SetSound(sounds[1], Volume1, Pitch1);
        SetSound(sounds[3], Volume3, Pitch3);
    }

    /// <summary>One motor sound's volume and pitch, where the source exists.</summary>
    internal static void SetSound(AudioSource? a, float volume, float pitch)
    {
        if (a == null) return;
        a.Volume = volume;
        a.Pitch = pitch;
    }
}
