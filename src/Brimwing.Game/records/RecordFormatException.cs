namespace Brimwing.Game.Records;

/// <summary>A replay or ghost file that is not what it should be; the message names the field and why.</summary>
public sealed class RecordFormatException(string message) : Exception(message);
