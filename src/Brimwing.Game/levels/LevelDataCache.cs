using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>
/// The level data last read for the flying scene, with the bytes it was read from: the same bytes read again (the
/// level reloaded after a crash) give the same level data back, so its thousands of records are not read again.
/// Only for a flight, which never changes its level data: the editor reads its own.
/// </summary>
public sealed class LevelDataCache
{
    private byte[]? _bytes;
    private LevelData? _level;

    /// <summary>Reads that got the kept level data back.</summary>
    public int Reused { get; private set; }

    /// <summary>The level data of <paramref name="data"/>, read or kept; throws as <see cref="LevelDataReader.Read(ReadOnlySpan{byte})"/> does.</summary>
    public LevelData Read(byte[] data)
    {
        if (_level != null && data.AsSpan().SequenceEqual(_bytes))
        {
            Reused++;
            return _level;
        }
        // Forgotten first, so a level that cannot be read leaves nothing behind.
        _bytes = null;
        _level = null;
        var level = LevelDataReader.Read(data);
        _bytes = (byte[])data.Clone();
        _level = level;
        return level;
    }
}
