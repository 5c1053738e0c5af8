/*
 * Links each built-in level's name to the method that builds it, running only the one asked for.
 */
namespace Brimwing.Game.Content.Authoring;

/// <summary>The authoring code of each built-in level, by level name.</summary>
public static class BuiltInLevelAuthoring
{
    /// <summary>
    /// A new level needs an entry here and an arm in Create, which throws for unmatched names.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new[] { FieldLevel.Name, DesertLevel.Name, TowerLevel.Name, BandoLevel.Name, TallBandoLevel.Name };

    /// <summary>
    /// Matching is case-sensitive: "Bando" throws.
    /// </summary>
    public static LevelBuilder Create(string name) => name switch
    {
        FieldLevel.Name => FieldLevel.Create(),
        DesertLevel.Name => DesertLevel.Create(),
        TowerLevel.Name => TowerLevel.Create(),
        BandoLevel.Name => BandoLevel.Create(),
        TallBandoLevel.Name => TallBandoLevel.Create(),
        _ => throw new ArgumentException($"no built-in level named '{name}'", nameof(name)),
    };
}
