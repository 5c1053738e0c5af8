/*
 * Keeps log lines and preferences in memory and resolves the folder for the program's data. The
 * logging methods all end in one private method that stores the line, prints it and then notifies
 * subscribers. Preferences sit in two dictionaries, one per value type, and a key is in at most
 * one of them.
 */
namespace Brimwing.Engine;

public enum LogLevel { Info, Warning, Error }
public readonly record struct LogLine(LogLevel Level, string Message);

public sealed class Log
{
    private readonly List<LogLine> _lines = new();
    public Log(string? filePath, bool echoToStderr = true) { }
    public IReadOnlyList<LogLine> Lines => _lines;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    public event Action<LogLine>? LineWritten;
    public void Info(string m) => Add(LogLevel.Info, m);
    /// <summary>
    /// Counts before adding, so a LineWritten handler already sees this warning in WarningCount.
    /// </summary>
    public void Warning(string m) { WarningCount++; Add(LogLevel.Warning, m); }
    public void Error(string m) { ErrorCount++; Add(LogLevel.Error, m); }
    public void Exception(object? source, Exception e) => Error($"{source}: {e}");
    /// <summary>
    /// Stores the line before raising the event, so handlers find it in Lines; an exception from a
    /// handler reaches the code that logged.
    /// </summary>
    private void Add(LogLevel l, string m) { var line = new LogLine(l, m); _lines.Add(line); Console.Error.WriteLine(m); LineWritten?.Invoke(line); }
    public void Flush() { }
    public void Close() { }
}

public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();
    public PreferenceStore(string? filePath, Log log) { FilePath = filePath; }
    public string? FilePath { get; }
    /// <summary>
    /// Reads integers only: after SetString("a", "5"), GetInt("a", 1) gives 1.
    /// </summary>
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key) => _strings.TryGetValue(key, out var v) ? v : "";
    /// <summary>
    /// Dropping the string entry keeps the latest type the only one.
    /// </summary>
    public void SetInt(string key, int value) { _strings.Remove(key); _ints[key] = value; }
    public void SetString(string key, string value) { _ints.Remove(key); _strings[key] = value; }
    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);
    public void DeleteAll() { _ints.Clear(); _strings.Clear(); }
    public void Flush() { }
    public void EndFrame() { }
    public int WriteCount => 0;
}

public static class DataFolder
{
    public const string AppFolderName = "FPV Brimwing Tolvane";
    public static string Resolve(string? overridePath)
    {
        // The first non-null source wins: argument, environment variable, then local application
        // data.
        var p = overridePath ?? Environment.GetEnvironmentVariable("BRIMWING_DATA") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        Directory.CreateDirectory(p);
        return Path.GetFullPath(p);
    }
}
