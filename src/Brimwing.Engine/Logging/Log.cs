using System.Globalization;
using System.Text;

namespace Brimwing.Engine.Logging;

/// <summary>
/// The engine's log: plain text lines to standard error and to a log file, plus an in-memory copy of the
/// most recent lines. Safe to call from any thread, and never throws because the file can't be written.
/// </summary>
/// <remarks>
/// Standard error gets <c>message</c>, <c>[WARN] message</c> or <c>[ERROR] message</c>. The file gets
/// <c>2025-01-31 14:05:09.123 [INFO] message</c> (local time). Continuation lines of a multi-line
/// message (stack traces) are indented by four spaces in both, so every entry starts at column 0.
/// Opening a file that exists keeps the previous run's log as <c>FILE.1</c>, replacing an older one.
/// </remarks>
public sealed class Log : IDisposable
{
    /// <summary>How many lines <see cref="Lines"/> keeps; older ones are dropped.</summary>
    public const int MaxKeptLines = 2000;

    private readonly object _lock = new();
    private readonly bool _echoToStderr;
    private readonly LogLine[] _ring = new LogLine[MaxKeptLines];
    private int _ringStart;
    private int _ringCount;
    private StreamWriter? _file;
    private int _errorCount;
    private int _warningCount;
    private readonly HashSet<string> _onceKeys = new(StringComparer.Ordinal);

    /// <param name="filePath">Log file to write, or null for no file.</param>
    /// <param name="echoToStderr">Also write every line to standard error.</param>
    public Log(string? filePath, bool echoToStderr = true)
    {
        _echoToStderr = echoToStderr;
        FilePath = filePath;
        if (filePath != null)
            _file = OpenFile(filePath);
    }

    /// <summary>The log file given at construction (null when there is none).</summary>
    public string? FilePath { get; }

    /// <summary>Raised after a line has been written, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>A copy of the last <see cref="MaxKeptLines"/> lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
            {
                var copy = new LogLine[_ringCount];
                for (int i = 0; i < _ringCount; i++)
                    copy[i] = _ring[(_ringStart + i) % MaxKeptLines];
                return copy;
            }
        }
    }

    /// <summary>Errors written since construction (not limited to the kept lines).</summary>
    public int ErrorCount { get { lock (_lock) return _errorCount; } }

    /// <summary>Warnings written since construction (not limited to the kept lines).</summary>
    public int WarningCount { get { lock (_lock) return _warningCount; } }

    /// <summary>Longest piece of untrusted text (a name from a shared file) that <see cref="Shorten"/> lets through.</summary>
    public const int MaxQuotedLength = 100;

    /// <summary>
    /// A name from a file for a log line: at most <see cref="MaxQuotedLength"/> characters, a longer one cut and its
    /// length given, so a hostile file cannot make its log lines large.
    /// </summary>
    public static string Shorten(string? text)
    {
        text ??= "";
        if (text.Length <= MaxQuotedLength) return text;
        return text[..MaxQuotedLength] + "… (" + text.Length.ToString("N0", CultureInfo.InvariantCulture) + " characters)";
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>
    /// Logs a warning the first time its <paramref name="key"/> comes up in this log, and nothing after: for a state of
    /// the whole run that each scene would otherwise report again. True when it was logged now.
    /// </summary>
    public bool WarningOnce(string key, string message)
    {
        lock (_lock)
            if (!_onceKeys.Add(key)) return false;
        Warning(message);
        return true;
    }

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs one error entry naming the source and the exception, with the exception's full text
    /// (inner exceptions and stack trace) as continuation lines.
    /// </summary>
    public void Exception(object? source, Exception e)
    {
        // A null exception is a caller's bug, but the log reports rather than throws.
        Write(LogLevel.Error, "Exception in " + DescribeSource(source) + ": " + (e?.ToString() ?? "(null exception)"));
    }

    /// <summary>Pushes buffered file output to the disk.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            if (_file == null)
                return;
            try
            {
                _file.Flush();
                ((FileStream)_file.BaseStream).Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FileFailed(e);
            }
        }
    }

    /// <summary>Flushes and closes the file. Later lines still reach standard error and <see cref="Lines"/>.</summary>
    public void Close()
    {
        lock (_lock)
        {
            if (_file == null)
                return;
            try
            {
                _file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WriteStderr("[WARN] Log file " + FilePath + " could not be closed: " + e.Message);
            }
            _file = null;
        }
    }

    public void Dispose() => Close();

    private void Write(LogLevel level, string message)
    {
        message ??= "";
        var line = new LogLine(level, message);
        lock (_lock)
        {
            if (level == LogLevel.Error)
                _errorCount++;
            else if (level == LogLevel.Warning)
                _warningCount++;

            if (_ringCount < MaxKeptLines)
            {
                _ring[(_ringStart + _ringCount) % MaxKeptLines] = line;
                _ringCount++;
            }
            else
            {
                _ring[_ringStart] = line;
                _ringStart = (_ringStart + 1) % MaxKeptLines;
            }

            string body = IndentContinuationLines(message);
            if (_echoToStderr)
                WriteStderr(StderrPrefix(level) + body);
            if (_file != null)
            {
                try
                {
                    _file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    _file.Write(FilePrefix(level));
                    _file.Write(body);
                    _file.Write('\n');
                    // Every line goes to the OS at once so a crash loses none; logging is rare enough.
                    _file.Flush();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    FileFailed(e);
                }
            }
        }

        // Outside the lock, so a handler that logs can't deadlock or recurse into a held lock.
        var handler = LineWritten;
        if (handler == null)
            return;
        try
        {
            handler(line);
        }
        catch (Exception e)
        {
            WriteStderr("[ERROR] A LineWritten handler threw: " + e.Message);
        }
    }

    private static StreamWriter? OpenFile(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            if (File.Exists(full))
                File.Move(full, full + ".1", overwrite: true);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            WriteStderr("[WARN] Log file " + path + " can't be written (" + e.Message + "); logging to standard error only.");
            return null;
        }
    }

    // Reported once; the file is then dropped so a full or vanished disk doesn't fail on every line.
    private void FileFailed(Exception e)
    {
        WriteStderr("[WARN] Writing the log file " + FilePath + " failed (" + e.Message + "); logging to standard error only.");
        try
        {
            _file?.Dispose();
        }
        catch (Exception disposeError) when (disposeError is IOException or UnauthorizedAccessException)
        {
            // The file is being abandoned; nothing more to report.
        }
        _file = null;
    }

    private static void WriteStderr(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // A closed standard error must not take the game down.
        }
    }

    private static string DescribeSource(object? source)
    {
        if (source == null)
            return "(no source)";
        string typeName = source.GetType().Name;
        string? text;
        try
        {
            text = source.ToString();
        }
        catch (Exception)
        {
            text = null;
        }
        if (string.IsNullOrEmpty(text) || text == typeName || text == source.GetType().FullName)
            return typeName;
        return typeName + " (" + text + ")";
    }

    private static string IndentContinuationLines(string message)
    {
        if (message.IndexOf('\n') < 0 && message.IndexOf('\r') < 0)
            return message;
        return message.ReplaceLineEndings("\n    ");
    }

    private static string StderrPrefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[WARN] ",
        LogLevel.Error => "[ERROR] ",
        _ => "",
    };

    private static string FilePrefix(LogLevel level) => level switch
    {
        LogLevel.Warning => " [WARN] ",
        LogLevel.Error => " [ERROR] ",
        _ => " [INFO] ",
    };
}
