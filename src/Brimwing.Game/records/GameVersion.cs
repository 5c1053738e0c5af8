using System.Reflection;

namespace Brimwing.Game.Records;

/// <summary>The game's version as replays and uploaded runs carry it: the build's informational version ("1.0.0+commit").</summary>
public static class GameVersion
{
    public static string Text { get; } = Read();

    private static string Read()
    {
        string v = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "";
        // Kept to what a replay file holds; the version is ASCII.
        return v.Length <= ReplayFile.MaxGameVersionBytes ? v : v[..ReplayFile.MaxGameVersionBytes];
    }
}
