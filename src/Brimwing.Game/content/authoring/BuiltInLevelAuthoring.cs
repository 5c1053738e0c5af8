namespace Brimwing.Game.Content.Authoring;

/// <summary>The authoring code of each built-in level, by level name.</summary>
public static class BuiltInLevelAuthoring
{
    public static IReadOnlyList<string> Names { get; } = new[] { FieldLevel.Name };

    public static LevelBuilder Create(string name) => name switch
    {
        FieldLevel.Name => FieldLevel.Create(),
        _ => throw new ArgumentException($"no built-in level named '{name}'", nameof(name)),
    };
}
