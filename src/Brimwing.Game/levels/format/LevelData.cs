namespace Brimwing.Game.Levels.Format;

/// <summary>The decoded level data block: terrain, placed objects and snap links.</summary>
public sealed class LevelData
{
    /// <summary>The only layout this build reads and writes.</summary>
    public const byte CurrentVersion = 3;

    /// <summary>Version read from the block. The writer always writes <see cref="CurrentVersion"/>.</summary>
    public byte Version { get; set; } = CurrentVersion;

    /// <summary>The level's terrain, or null for a level without one.</summary>
    public TerrainRecord? Terrain { get; set; }

    /// <summary>
    /// Terrain records after the first that an old level carried; they were read, checked and
    /// thrown away. Never written.
    /// </summary>
    public int ExtraTerrainRecords { get; set; }

    public List<LevelObjectRecord> Objects { get; set; } = new();

    public List<SnapLink> SnapLinks { get; set; } = new();

    /// <summary>Bytes after the snap links that the reader ignored. Never written.</summary>
    public int TrailingByteCount { get; set; }
}
