using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>One object entry of a load: the object made, or why none was.</summary>
public sealed record LoadedObject(LevelObjectRecord Record, GameObject? Made, string? Error)
{
    public bool Succeeded => Made != null;
}
