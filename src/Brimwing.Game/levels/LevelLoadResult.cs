/*
 * Carries the outcome of LevelLoader.Load, which sets the version and terrain once and fills both
 * lists afterwards.
 */
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>What a level load produced.</summary>
public sealed class LevelLoadResult
{
    public byte Version { get; init; }
    public GameObject? Terrain { get; init; }
    public List<LoadedObject> Objects { get; } = new();
    public List<SnapLink> SnapLinks { get; } = new();
}
