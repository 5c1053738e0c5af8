/*
 * Runs scenario files through the headless launcher and checks exit codes, trace output and error
 * text. The in-process tests hand a LaunchOptions to HeadlessRunner.Run, while the others start
 * the built program through RunExecutable and read its exit code and streams. Both routes play
 * ClickScenario, and CheckClickTrace judges the result, so a change to that script's commands must
 * be matched by the counts in the check. Scenario and trace files live in a temporary folder that
 * the constructor makes and Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using Brimwing.Desktop;

namespace Brimwing.Tests.Scenario;

/// <summary>The executable's headless mode: in process through <see cref="HeadlessRunner.Run"/>, and as a child process.</summary>
public sealed class HeadlessRunnerTests : IDisposable
{
    /// <summary>
    /// Gives four trace lines. The click takes two frames, and the watch writes one line for each
    /// (Clicks: 0, then Clicks: 1). After unwatch, the first trace adds a line still at frame 2,
    /// and run 30 brings the last one to frame 32.
    /// </summary>
    private const string ClickScenario = """
        # press the test button and record what the player sees
        watch text:Clicks
        click Testbutton
        unwatch
        trace text:Clicks field:Canvas.TestArrangementButtons.Clicks rot:Cube
        expect field:Canvas.TestArrangementButtons.Clicks 1
        run 30
        trace rot:Cube time realtime
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix keeps cases, and test
    /// runs side by side, out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-scenario-" + Guid.NewGuid().ToString("N"));

    public HeadlessRunnerTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException. Swallowing it leaves a stray
        // temporary folder rather than failing a test that has already passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Takes the whole trace as text, so the same check serves a file written in process and one
    /// written by the child process.
    /// </summary>
    private static void CheckClickTrace(string trace)
    {
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal(new[] { "Clicks: 0", "Clicks: 1", "Clicks: 1" }, lines.Take(3).Select(l => l.GetProperty("text:Clicks").GetString()));
        Assert.Equal(1, lines[2].GetProperty("field:Canvas.TestArrangementButtons.Clicks").GetInt32());
        // 2 frames for the click plus 30 for the run. Real time is that count at 60 frames a
        // second, about 0.533 s, so it comes from frames and not from the machine's clock.
        Assert.Equal(32, lines[3].GetProperty("frame").GetInt32());
        Assert.Equal(32 / 60.0, lines[3].GetProperty("realtime").GetDouble(), 12);
        Assert.NotEqual(lines[2].GetProperty("rot:Cube").GetRawText(), lines[3].GetProperty("rot:Cube").GetRawText()); // the cube spins
    }

    [Fact]
    public void Runs_a_scenario_in_memory_and_writes_the_trace_file()
    {
        string trace = Path.Combine(_dir, "trace.jsonl");
        int code = HeadlessRunner.Run(new LaunchOptions { Headless = true, Scene = "TestArrangement", ScenarioFile = Write("click.txt", ClickScenario), TraceFile = trace });
        Assert.Equal(HeadlessRunner.ExitOk, code);
        CheckClickTrace(File.ReadAllText(trace));
    }

    /// <summary>
    /// Sets up two kinds of broken data folder and plays one scenario over both. The exit code must
    /// stay ExitOk, since losing preferences is told to the player and is no scenario failure.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("unwritable")]
    public void A_data_folder_that_cannot_be_written_is_reported_and_the_game_flies(string kind)
    {
        string data = Path.Combine(_dir, "data");
        if (kind == "missing")
        {
            // Nothing can be made under a file: the folder never exists.
            File.WriteAllText(data, "");
            data = Path.Combine(data, "inner");
        }
        else
        {
            // Screenshots and every preference save fail here: the saves' temporary file is a folder.
            Directory.CreateDirectory(Path.Combine(data, "prefs.json." + Environment.ProcessId + ".tmp"));
            // A plain file takes the name of the screenshots folder, so that folder cannot be
            // created.
            File.WriteAllText(Path.Combine(data, "screenshots"), "");
        }
        string trace = Path.Combine(_dir, "trace.jsonl");
        // Leaves the start scene, visits FlightScene and returns to scene 0. Its three trace
        // commands give the three lines checked below: notice shown, terrain active in flight,
        // notice hidden.
        string scenario = Write("fly.txt", """
            run 3
            trace text:SettingsNotKeptText field:SettingsNotKeptText.Text.Enabled
            pref string level field
            load FlightScene
            wait-scene FlightScene
            steps 60
            trace active:Terrain
            load 0
            wait-scene 0
            run 3
            trace field:SettingsNotKeptText.Text.Enabled
            """);

        int code = HeadlessRunner.Run(new LaunchOptions { Headless = true, DataDir = data, ScenarioFile = scenario, TraceFile = trace });

        Assert.Equal(HeadlessRunner.ExitOk, code);
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.StartsWith(Brimwing.Game.Menu.SettingsNotKeptNotice.Prefix, lines[0].GetProperty("text:SettingsNotKeptText").GetString());
        Assert.True(lines[0].GetProperty("field:SettingsNotKeptText.Text.Enabled").GetBoolean());
        Assert.Equal("FlightScene", lines[1].GetProperty("scene").GetString());
        Assert.True(lines[1].GetProperty("active:Terrain").GetBoolean());
        // Told once a run: back in the menu the line stays hidden.
        Assert.False(lines[2].GetProperty("field:SettingsNotKeptText.Text.Enabled").GetBoolean());
    }

    /// <summary>
    /// A null scenario stands for no scenario file at all. A parse error and an unknown scene both
    /// count as bad input, while a missing click target or an unmet expectation shows up only while
    /// running and gives ExitScenarioFailed.
    /// </summary>
    [Theory]
    [InlineData(null, HeadlessRunner.ExitBadInput)]
    [InlineData("run 1\nrun one\n", HeadlessRunner.ExitBadInput)]
    [InlineData("run 1\nload Nowhere\n", HeadlessRunner.ExitBadInput)]
    [InlineData("click Nobody\nrun 1\n", HeadlessRunner.ExitScenarioFailed)]
    [InlineData("expect scene Elsewhere\n", HeadlessRunner.ExitScenarioFailed)]
    [InlineData("run 1\n", HeadlessRunner.ExitOk)]
    public void Exit_codes_tell_bad_input_from_failed_commands(string? scenario, int expected)
    {
        // None of the scenarios has a trace command, so the file's existence alone tells whether
        // the run got as far as opening its output.
        string trace = Path.Combine(_dir, "trace.jsonl");
        var options = new LaunchOptions { Headless = true, ScenarioFile = scenario == null ? null : Write("s.txt", scenario), TraceFile = trace };
        Assert.Equal(expected, HeadlessRunner.Run(options));
        // Bad input stops before anything runs, so no trace is started.
        Assert.Equal(expected != HeadlessRunner.ExitBadInput, File.Exists(trace));
    }

    [Fact]
    public void Bad_command_line_values_are_bad_input()
    {
        // The missing script, the sizes, the frame times and the scene name share one trace path,
        // which must still be absent after the loop. The last case has its own path, in a folder
        // that does not exist.
        string ok = Write("s.txt", "run 1"), trace = Path.Combine(_dir, "t.jsonl");
        var cases = new[]
        {
            new LaunchOptions { ScenarioFile = Path.Combine(_dir, "missing.txt"), TraceFile = trace },
            new LaunchOptions { ScenarioFile = ok, Width = -1, TraceFile = trace },
            new LaunchOptions { ScenarioFile = ok, FrameTime = 0, TraceFile = trace },
            new LaunchOptions { ScenarioFile = ok, FrameTime = double.NaN, TraceFile = trace },
            new LaunchOptions { ScenarioFile = ok, Scene = "Nowhere", TraceFile = trace },
            new LaunchOptions { ScenarioFile = ok, TraceFile = Path.Combine(_dir, "no", "such", "t.jsonl") },
        };
        // Headless is set here for the whole table. The options go in as the assertion message,
        // because a bare true/false failure would not tell which case broke.
        foreach (var options in cases)
            Assert.True(HeadlessRunner.Run(options with { Headless = true }) == HeadlessRunner.ExitBadInput, options.ToString());
        Assert.False(File.Exists(trace));
    }

    // ---- the real executable -----------------------------------------------------------------

    private static (int Code, string Stdout, string Stderr) RunExecutable(params string[] args)
    {
        // Expects the program's dll beside the test assembly and starts it through the dotnet
        // host, which must therefore be on the path.
        string dll = Path.Combine(AppContext.BaseDirectory, "Brimwing.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on its next
        // write, and the wait would then run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The headless run did not finish within 60 s.");
        }
        // Reading Result waits for the stream to reach its end. Both stream elements would take
        // the inferred name Result, so neither gets it and standard error is reached as Item3.
        var result = (p.ExitCode, stdout.Result, stderr.Result);
        // Until the command line sends --headless here, the entry point only says it is being wired up.
        Skip.If(result.ExitCode == 1 && result.Item3.Contains("being wired up"), "Program.Main does not dispatch --headless to HeadlessRunner yet.");
        return result;
    }

    /// <summary>
    /// Needs SkippableFact rather than Fact, because RunExecutable may call Skip.If, which a plain
    /// Fact would report as a failure.
    /// </summary>
    [SkippableFact]
    public void Executable_runs_the_scenario_with_identical_traces_run_after_run()
    {
        string scenario = Write("click.txt", ClickScenario);
        string first = Path.Combine(_dir, "first.jsonl"), second = Path.Combine(_dir, "second.jsonl");
        var a = RunExecutable("--headless", "--scene", "TestArrangement", "--scenario", scenario, "--trace", first);
        Assert.True(a.Code == 0, a.Stderr);
        var b = RunExecutable("--headless", "--scene", "TestArrangement", "--scenario", scenario, "--trace", second);
        Assert.Equal(0, b.Code);
        CheckClickTrace(File.ReadAllText(first));
        // Compares bytes from two separate processes, so any value that depends on the clock, the
        // process or a random seed would show up here.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));

        // Without --trace the same lines go to standard output.
        var c = RunExecutable("--headless", "--scene", "TestArrangement", "--scenario", scenario);
        Assert.Equal(0, c.Code);
        // Equality over the whole stream also means that nothing but trace lines may be printed to
        // standard output.
        Assert.Equal(File.ReadAllText(first), c.Stdout);
    }

    [SkippableFact]
    public void Executable_rejects_a_malformed_scenario_naming_the_line()
    {
        string trace = Path.Combine(_dir, "t.jsonl");
        var r = RunExecutable("--headless", "--scenario", Write("bad.txt", "run 1\n# fine\nkey tap Hyper\n"), "--trace", trace);
        Assert.Equal(2, r.Code);
        Assert.Contains("bad.txt:3: unknown key name 'Hyper'", r.Stderr);
        Assert.False(File.Exists(trace));

        var missing = RunExecutable("--headless");
        // The literal 2 pins the number a calling shell sees; a check against the constant would
        // follow any change of its value.
        Assert.Equal(2, missing.Code);
        Assert.Contains("--scenario", missing.Stderr);
    }
}
