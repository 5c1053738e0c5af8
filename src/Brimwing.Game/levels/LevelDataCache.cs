using System.Security.Cryptography;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>
/// The level data last read for the flying scene, known by the SHA-256 of the bytes it was read from: the same bytes
/// read again (the level reloaded after a crash) give the same level data back, so its thousands of records are not
/// read again. Only for a flight, which never changes its level data: the editor reads its own.
/// </summary>
public sealed class LevelDataCache
{
    private readonly byte[] _hash = new byte[SHA256.HashSizeInBytes];
    private readonly byte[] _read = new byte[SHA256.HashSizeInBytes];
    private int _length = -1;
    private LevelData? _level;

    /// <summary>Reads that got the kept level data back.</summary>
    public int Reused { get; private set; }

    /// <summary>The level data of <paramref name="data"/>, read or kept; throws as <see cref="LevelDataReader.Read(ReadOnlySpan{byte})"/> does.</summary>
    public LevelData Read(byte[] data)
    {
        // The bytes themselves are not kept: a level's terrain makes them megabytes.
        SHA256.HashData(data, _read);
        if (_level != null && data.Length == _length && _read.AsSpan().SequenceEqual(_hash))
        {
            Reused++;
            return _level;
        }
        // Forgotten first, so a level that cannot be read leaves nothing behind.
        _level = null;
        var level = LevelDataReader.Read(data);
        _read.CopyTo(_hash, 0);
        _length = data.Length;
        _level = level;
        return level;
    }
}
