namespace Brimwing.Game.Content.Levels;

/// <summary>The level texts shipped inside the game, by the names the main menu stores in "level".</summary>
public static class BuiltInLevels
{
    private const string ResourcePrefix = "Brimwing.Levels.";

    public static IReadOnlyList<string> Names { get; } = new[] { "field", "desert", "tower", "bando", "tall_bando" };

    /// <summary>The level text of a built-in level, or null when no level of that name is shipped.</summary>
    public static string? GetText(string name)
    {
        using var stream = typeof(BuiltInLevels).Assembly.GetManifestResourceStream(ResourcePrefix + name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
