using System.Reflection;

namespace Brimwing.Game.Levels;

/// <summary>The built-in level texts shipped inside the game assembly.</summary>
public static class BuiltInLevelSource
{
    private const string ResourcePrefix = "Brimwing.Levels.";

    /// <summary>The text of a built-in level, or null when there is none of that name.</summary>
    public static string? GetText(string name)
    {
        using var s = typeof(BuiltInLevelSource).Assembly.GetManifestResourceStream(ResourcePrefix + name);
        if (s == null) return null;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public static bool Exists(string name) =>
        typeof(BuiltInLevelSource).Assembly.GetManifestResourceInfo(ResourcePrefix + name) != null;
}
