namespace Brimwing.Tests.Window;

/// <summary>
/// A start on a machine without sound says so once, in the game's own log, and the terminal shows nothing the log does
/// not: ALSA's messages while the audio device is looked for and raylib's own lines stay off it.
/// </summary>
public sealed class QuietStartTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brimwing-quiet-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void The_terminal_shows_only_the_logs_lines_and_no_sound_is_one_of_them()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        // No sound server to find: where there is no sound card either, the audio device cannot open.
        var noSound = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + Path.Combine(_data, "no-such-socket") };
        using var game = new GameProcess(noSound, "--data-dir", _data, "--scene", "TestArrangement", "--max-frames", "5",
            "--width", "320", "--height", "200", "--quality", "0");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)) == 0, game.StdErr);

        // The log file's lines as standard error writes them: "2025-01-31 14:05:09.123 [INFO] text" is "text" there,
        // and a warning or error keeps its tag in front.
        var logged = File.ReadAllLines(Path.Combine(_data, "brimwing.log"))
            .Select(l => l.StartsWith(' ') ? l : l[24..]).Select(l => l.StartsWith("[INFO] ", StringComparison.Ordinal) ? l[7..] : l).ToArray();
        var terminal = game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(logged, terminal);
        Assert.Empty(game.StdOut);

        var audio = terminal.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToArray();
        // A machine with a sound card opens it all the same; then that is the one line.
        Assert.True(audio is ["No audio device: the game runs silent"] or ["Audio device ready."], string.Join('\n', audio));
    }
}
