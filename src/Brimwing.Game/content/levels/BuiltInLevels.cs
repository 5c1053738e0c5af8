using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Content.Levels;

/// <summary>The level texts shipped inside the game, by the names the main menu stores in "level".</summary>
public static class BuiltInLevels
{
    private const string ResourcePrefix = "Brimwing.Levels.";

    public static IReadOnlyList<string> Names { get; } = new[] { "field", "desert", "tower", "bando", "tall_bando" };

    // PERF: what is shipped never changes while the game runs: each text is read from the assembly, and decoded, once
    // (a crash reload read and decoded its level again, a third of the reload).
    private static readonly Lazy<string?>[] Texts = Names.Select(n => new Lazy<string?>(() => Read(n))).ToArray();
    private static readonly Lazy<(byte[] Data, byte[] Metadata)?>[] Pairs =
        Names.Select((n, i) => new Lazy<(byte[] Data, byte[] Metadata)?>(() => Texts[i].Value is { } t ? LevelText.Parse(t) : null)).ToArray();

    /// <summary>The level text of a built-in level, or null when no level of that name is shipped.</summary>
    public static string? GetText(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? Texts[i].Value : Read(name);
    }

    /// <summary>
    /// The decoded data and metadata of a built-in level, copies of their own; false when no level of that name is
    /// shipped. Throws as <see cref="LevelText.Parse"/> does for a text that is not a level's.
    /// </summary>
    public static bool TryGetDecoded(string name, out (byte[] Data, byte[] Metadata) pair)
    {
        int i = IndexOf(name);
        if (i < 0 || Pairs[i].Value is not { } kept)
        {
            pair = default;
            return false;
        }
        pair = ((byte[])kept.Data.Clone(), (byte[])kept.Metadata.Clone());
        return true;
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static string? Read(string name)
    {
        using var stream = typeof(BuiltInLevels).Assembly.GetManifestResourceStream(ResourcePrefix + name);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
