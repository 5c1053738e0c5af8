namespace Brimwing.Game.Levels.Format;

/// <summary>
/// The one error the level readers throw. Level files are shared between players, so any
/// malformed input, whatever went wrong inside the reader, ends up as this exception.
/// </summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message)
        : this(message, null, -1, null)
    {
    }

    public LevelFormatException(string message, Exception? innerException)
        : this(message, null, -1, innerException)
    {
    }

    public LevelFormatException(string message, string? field, int offset, Exception? innerException = null)
        : base(message, innerException)
    {
        Field = field;
        Offset = offset;
    }

    /// <summary>The field that failed to read, e.g. "object count"; null when no single field is at fault.</summary>
    public string? Field { get; }

    /// <summary>Byte offset of the failing field in the decoded block, or −1 when unknown.</summary>
    public int Offset { get; }
}
