using Brimwing.Engine;

namespace Brimwing.Game.Content;

/// <summary>The race and ghost part of the flying scene: race sounds and the ghost recorder.</summary>
public static class RaceContent
{
    public static void Build(Scene scene, GameObject ghost)
    {
    }
}
