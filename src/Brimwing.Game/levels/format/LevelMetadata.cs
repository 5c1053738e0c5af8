namespace Brimwing.Game.Levels.Format;

/// <summary>The decoded level metadata block: ordered key/value pairs and an optional icon.</summary>
public sealed class LevelMetadata
{
    public const byte CurrentVersion = 3;

    public byte Version { get; set; } = CurrentVersion;

    /// <summary>Pairs in stored order. Keys may repeat; readers of a key decide which one wins.</summary>
    public List<KeyValuePair<string, string>> Pairs { get; set; } = new();

    /// <summary>PNG picture of the level, or null. An empty icon is written like no icon.</summary>
    public byte[]? Icon { get; set; }
}
