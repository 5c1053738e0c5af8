using System.Reflection;

namespace Brimwing.Game;

/// <summary>
/// The game's version, as its release is numbered ("1.0.0", without the commit it was built from): games of one
/// version race together and read each other's files as theirs.
/// </summary>
public static class GameVersion
{
    public static readonly string Current = Read();

    private static string Read()
    {
        var a = typeof(GameVersion).Assembly;
        string? v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(v)) return "0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }
}
