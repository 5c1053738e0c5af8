namespace Brimwing.Game.Levels.Format;

/// <summary>
/// Upper bounds the readers enforce before allocating anything, and the writers enforce so
/// that they never produce a level this build would refuse to read.
/// </summary>
public static class LevelFormatLimits
{
    /// <summary>Heightmap and alphamap side, and their resolutions: 4096 + 1 samples.</summary>
    public const int MaxGridSide = 4097;

    public const int MaxLayers = 32;

    /// <summary>Old levels may hold more than one terrain record; the extras are skipped.</summary>
    public const int MaxTerrainRecords = 64;

    public const int MaxObjects = 100_000;

    public const int MaxSnapLinks = 100_000;

    /// <summary>Byte count of one UTF-8 string: 64 KiB.</summary>
    public const int MaxStringBytes = 64 * 1024;

    public const int MaxMetadataPairs = 10_000;

    /// <summary>Icon (PNG) size: 16 MiB.</summary>
    public const int MaxIconBytes = 16 * 1024 * 1024;
}
