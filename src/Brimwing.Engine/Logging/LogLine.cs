namespace Brimwing.Engine.Logging;

/// <summary>One entry of the <see cref="Log"/>. The message may span several lines (a stack trace).</summary>
public readonly record struct LogLine(LogLevel Level, string Message);
