/*
 * Checks the log's two outputs: the file on disk and the lines kept in memory. Tests that need a
 * file use a temporary folder, removed after each test; the others pass a null path and look only
 * at memory, counters and the line event. Together they cover rotation of the previous run,
 * exception formatting, the memory limit, an unusable path and parallel writers.
 */
using Brimwing.Engine;

namespace Brimwing.Tests.Prefs;

public sealed class LogTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void LinesGoToTheFileWithLevelAndTimestampAndThePreviousRunIsKept()
    {
        string path = _folder.File("brimwing.log");
        var first = new Log(path, echoToStderr: false);
        first.Info("first run");
        first.Close();

        // Opening a second log on the same path is what moves the first run's file to the name
        // ending in .1.
        var log = new Log(path, echoToStderr: false);
        log.Info("ready");
        log.Warning("no joystick");
        log.Error("gate 3 missing\nsecond line");
        // Closing comes before the last message, so that one must be missing from the file yet
        // present in memory.
        log.Close();
        log.Info("after close is kept in memory only");

        string[] lines = File.ReadAllLines(path);
        // Three messages make four file lines, because the error's second line is written
        // separately, indented and without a timestamp.
        Assert.Equal(4, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INFO\] ready$", lines[0]);
        Assert.EndsWith(" [WARN] no joystick", lines[1]);
        Assert.EndsWith(" [ERROR] gate 3 missing", lines[2]);
        Assert.Equal("    second line", lines[3]);
        Assert.EndsWith("[INFO] first run", Assert.Single(File.ReadAllLines(path + ".1")));
        // Memory also holds four, but counted differently: the two-line error is one entry and the
        // message after closing is another.
        Assert.Equal(4, log.Lines.Count);
        Assert.Equal((1, 1), (log.WarningCount, log.ErrorCount));
    }

    [Fact]
    public void AnExceptionIsOneErrorNamingTheSourceWithTheStackTrace()
    {
        var log = new Log(null, echoToStderr: false);
        var seen = new List<LogLine>();
        log.LineWritten += seen.Add;

        try
        {
            // The exception has to be really thrown, since one that is only constructed has no
            // stack trace to look for.
            ThrowFromHere();
        }
        catch (InvalidOperationException e)
        {
            log.Exception(new Uri("http://example.invalid/qav250"), e);
        }
        // A null source and an exception without a trace must still give a readable line.
        log.Exception(null, new ArgumentException("bare"));

        Assert.Equal(2, log.ErrorCount);
        LogLine line = Assert.Single(seen, l => l.Message.Contains("motor"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Exception in Uri (http://example.invalid/qav250): System.InvalidOperationException: motor", line.Message);
        Assert.Contains(nameof(ThrowFromHere), line.Message);
        Assert.StartsWith("Exception in (no source): System.ArgumentException: bare", seen[1].Message);
    }

    [Fact]
    public void OnlyTheMostRecentLinesAreKeptButEveryLineIsCounted()
    {
        var log = new Log(null, echoToStderr: false);
        for (int i = 0; i < Log.MaxKeptLines + 500; i++)
            log.Warning("w" + i);

        IReadOnlyList<LogLine> lines = log.Lines;
        Assert.Equal(Log.MaxKeptLines, lines.Count);
        // With 500 more than the limit, w0 to w499 have been dropped and w500 is the oldest left.
        Assert.Equal("w500", lines[0].Message);
        Assert.Equal("w" + (Log.MaxKeptLines + 499), lines[^1].Message);
        // The counter covers dropped lines too, so it can exceed the number kept.
        Assert.Equal(Log.MaxKeptLines + 500, log.WarningCount);
    }

    [Fact]
    public void AnUnwritableFileNeverThrows()
    {
        // A folder in the file's place can't be opened as a file, even by root.
        string path = _folder.File("brimwing.log");
        // Both the log path and its .1 name are taken by folders, so neither rotation nor opening
        // can work.
        Directory.CreateDirectory(path);
        Directory.CreateDirectory(path + ".1");

        var log = new Log(path, echoToStderr: false);
        log.Error("still logged");
        log.Flush();
        log.Close();

        Assert.Equal("still logged", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void ConcurrentWritersLoseNoLines()
    {
        string path = _folder.File("brimwing.log");
        var log = new Log(path, echoToStderr: false);

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
                log.Info("t" + t + " " + i);
        });
        log.Close();

        // Eight workers write 200 lines each. The count on disk shows that no line was lost or
        // merged; the one below also needs the memory limit to be at least 1600.
        Assert.Equal(1600, File.ReadAllLines(path).Length);
        Assert.Equal(1600, log.Lines.Count);
    }

    private static void ThrowFromHere() => throw new InvalidOperationException("motor");
}
