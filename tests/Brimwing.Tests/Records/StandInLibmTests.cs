/*
 * Flies the test scenarios through the real game twice, once with the machine's own C library and
 * once with a gcc-built substitute preloaded, and compares exit codes and traces as text. A probe
 * program runs first, to show that the substitute reaches .NET's maths and leaves DetMath alone;
 * without that, equal traces would prove nothing. Replays saved by the plain flight are then
 * checked in both environments. Scenarios run in parallel, each with its own data folders, and put
 * their differences in a shared queue that is asserted after all have finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;
using Brimwing.Game.Flight;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Window;

namespace Brimwing.Tests.Records;

/// <summary>
/// A flight must not depend on the C library it runs on: Linux, Windows and macOS round their sines, arctangents and
/// exponentials differently in the last place. Here a stand-in libm that answers one unit in the last place higher
/// is preloaded under the game, and every scenario of the tests and every replay it saves must come out the same to
/// the byte.
/// </summary>
public sealed partial class StandInLibmTests
{
    [SkippableFact]
    public void Under_a_libm_one_ulp_off_every_scenario_flies_and_every_replay_checks_to_the_same_bytes()
    {
        // Skipped rather than failed on other systems and without a compiler, since neither says
        // anything about the game.
        Skip.IfNot(OperatingSystem.IsLinux(), "The stand-in libm is preloaded with LD_PRELOAD, which is Linux's.");
        string? gcc = FindOnPath("gcc");
        Skip.If(gcc == null, "gcc is not installed (apt-get install gcc libc6-dev).");

        using var work = new TempFolder();
        // The probe's path is read from metadata in the test assembly under this key; Single
        // throws if the key is absent or given twice. The C source is looked for in the probe's
        // own folder.
        string probe = typeof(StandInLibmTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "LibmProbePath").Value!;
        string library = BuildStandIn(gcc, Path.Combine(Path.GetDirectoryName(probe)!, "one-ulp-libm.c"), work.File("one-ulp-libm.so"));
        var preload = new Dictionary<string, string?> { ["LD_PRELOAD"] = library };

        // The control: preloaded, the stand-in answers every function .NET's Math and MathF take from the C library,
        // and changes nothing DetMath answers.
        string[] plain = RunProbe(probe, null), stood = RunProbe(probe, preload);
        Assert.Equal(plain.Length, stood.Length);
        for (int i = 0; i < plain.Length; i++)
        {
            string[] p = plain[i].Split(' '), s = stood[i].Split(' ');
            Assert.True(p[1] != s[1], $"{p[0]}: the preloaded libm did not reach .NET ({p[1]} both times)");
            Assert.True(p[2] == s[2], $"{p[0]}: DetMath answered {p[2]}, under the stand-in {s[2]}");
        }

        string[] scenarios = TestScenarios();
        // A guard on the search itself: had it looked in the wrong place, an empty list would pass
        // the loop below without flying anything.
        Assert.Contains(scenarios, s => s.EndsWith("realistic-race.scenario", StringComparison.Ordinal));
        // Differences are collected instead of asserted inside the loop, so one run reports all
        // the scenarios that differ; the queue and the dictionary are concurrent because several
        // workers write to them.
        var failures = new ConcurrentQueue<string>();
        var flightModels = new ConcurrentDictionary<int, string>();
        int replays = 0;
        // Each worker waits on game processes, so only half the processors are used, within 1 to
        // 6: one processor gives 0, raised to 1, and 16 give 8, lowered to 6.
        Parallel.ForEach(scenarios, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 6) }, scenario =>
        {
            // The scenario's folders in its name, so two files of one name in different tests keep apart.
            string name = string.Join('_', scenario.Split(Path.DirectorySeparatorChar)[^2..])[..^".scenario".Length];
            // The replays checked below come from the plain flight's folder; of the second flight
            // only the exit code and the trace are used.
            var (plainCode, plainTrace, data) = FlyScenario(scenario, work.File(name + "-plain"), null);
            var (stoodCode, stoodTrace, _) = FlyScenario(scenario, work.File(name + "-stood"), preload);
            // The codes need only agree here, not be zero, because a scenario whose expectations
            // fail on this course can still be compared. Replays, further down, must exit with 0.
            if (plainCode != stoodCode) failures.Enqueue($"{name}: exits {plainCode}, under the stand-in {stoodCode}");
            if (plainTrace != stoodTrace) failures.Enqueue($"{name}: the trace differs under the stand-in at line {FirstDifference(plainTrace, stoodTrace)}");

            string folder = Path.Combine(data, ReplayLibrary.FolderName);
            // A scenario that finishes no recording may leave no replay folder at all, which
            // counts as no replays.
            string[] saved = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToArray() : [];
            foreach (string replay in saved)
            {
                Interlocked.Increment(ref replays);
                var prefs = ReplayFile.Read(File.ReadAllBytes(replay)).Prefs;
                // A replay whose prefs lack the key counts as model 0, the default of
                // FirstOrDefault.
                int model = prefs.Where(p => p.Key == FlightModelPresets.FlightModelKey).Select(p => p.Number).FirstOrDefault();
                // Only the first scenario seen for a model is kept, as an example for the final
                // message.
                flightModels.TryAdd(model, name);
                // The same file is checked in both environments, so a difference can come only
                // from the playback and not from the recording.
                var (code, trace, log) = CheckReplay(replay, data, null);
                var (stoodReplayCode, stoodReplayTrace, stoodLog) = CheckReplay(replay, data, preload);
                string which = $"{name}: {Path.GetFileName(replay)}";
                if (code != 0) failures.Enqueue($"{which} exits {code}: {log}");
                if (stoodReplayCode != 0) failures.Enqueue($"{which} exits {stoodReplayCode} under the stand-in: {stoodLog}");
                if (trace != stoodReplayTrace) failures.Enqueue($"{which}: its replay trace differs under the stand-in at line {FirstDifference(trace, stoodReplayTrace)}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        // These last two checks keep the test from passing on too little: enough replays must have
        // been saved, and both flight models must occur among them.
        Assert.True(replays >= 3, $"only {replays} replays were saved");
        Assert.True(flightModels.ContainsKey(FlightModelPresets.Arcade) && flightModels.ContainsKey(FlightModelPresets.Realistic),
            "replays of both flight models: " + string.Join(", ", flightModels.Select(m => $"model {m.Key} from {m.Value}")));
    }

    /// <summary>Every scenario file of the tests in the source tree (all test projects), or those beside this assembly.</summary>
    private static string[] TestScenarios()
    {
        // Climbs from the test's output folder until a parent holds the solution file; dir ends as
        // null when none does, and the search then stays beside the assembly.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "FpvBrimwing.slnx"))) dir = dir.Parent;
        string root = dir != null ? Path.Combine(dir.FullName, "tests") : AppContext.BaseDirectory;
        char s = Path.DirectorySeparatorChar;
        // Copies under bin and obj are left out, so a scenario copied to the build output is not
        // flown a second time. The ordinal sort gives the same order in any culture.
        return Directory.GetFiles(root, "*.scenario", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{s}bin{s}", StringComparison.Ordinal) && !f.Contains($"{s}obj{s}", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Plays a scenario headless as the game does, in a fresh data folder: the sprint scenarios on their course.</summary>
    private static (int Code, string Trace, string Data) FlyScenario(string scenario, string data, IReadOnlyDictionary<string, string?>? environment)
    {
        Directory.CreateDirectory(data);
        var args = new List<string> { "--headless", "--data-dir", data, "--scenario", scenario, "--trace", Path.Combine(data, "trace.jsonl") };
        // The sprint scenarios get their course as the player's level.txt and no level argument;
        // the others are flown on the level named field.
        if (Path.GetFileName(scenario).StartsWith("sprint-", StringComparison.Ordinal))
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Records", "sprint.level.txt"), Path.Combine(data, "level.txt"));
        else
            args.AddRange(["--level", "field"]);
        using var game = new GameProcess(environment, [.. args]);
        int code = game.WaitForExit(TimeSpan.FromMinutes(3));
        return (code, ReadTrace(Path.Combine(data, "trace.jsonl")), data);
    }

    private static (int Code, string Trace, string Log) CheckReplay(string replay, string data, IReadOnlyDictionary<string, string?>? environment)
    {
        // Both checks of a replay write into one data folder, so the environment is part of the
        // trace's name; otherwise the second would overwrite the first.
        string trace = Path.Combine(data, $"{Path.GetFileName(replay)}.{(environment == null ? "plain" : "stood")}.jsonl");
        using var game = new GameProcess(environment, "--headless", "--data-dir", data, "--replay", replay, "--trace", trace);
        int code = game.WaitForExit(TimeSpan.FromMinutes(3));
        // The verdict is the log's last line.
        return (code, ReadTrace(trace), game.StdErr.TrimEnd().Split('\n')[^1]);
    }

    /// <summary>The trace, with the wall-clock dates the Replays and Records screens show ("3 Jan 14:05") masked.</summary>
    private static string ReadTrace(string path) => File.Exists(path) ? WallClockDate().Replace(File.ReadAllText(path), "D MMM") : "";

    /// <summary>
    /// The year and the time are each optional, so "3 Jan", "3 Jan 2001" and "3 Jan 14:05" all
    /// become the same mask. Two runs started on either side of a minute would otherwise differ.
    /// </summary>
    [GeneratedRegex(@"\b\d{1,2} (Jan|Feb|Mar|Apr|May|Jun|Jul|Aug|Sep|Oct|Nov|Dec)( \d{4})?( \d{2}:\d{2})?")]
    private static partial Regex WallClockDate();

    /// <summary>
    /// Gives the 1-based number of the first differing line: "a\nb" against "a\nc" gives 2. When
    /// one text is the start of the other, it is the line after the shorter one's end.
    /// </summary>
    private static int FirstDifference(string a, string b)
    {
        string[] x = a.Split('\n'), y = b.Split('\n');
        int i = 0;
        while (i < x.Length && i < y.Length && x[i] == y[i]) i++;
        return i + 1;
    }

    private static string[] RunProbe(string probe, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(probe);
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting, because a child that fills the pipe blocks
        // until someone reads it and would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static string BuildStandIn(string gcc, string source, string library)
    {
        var start = new ProcessStartInfo(gcc) { RedirectStandardError = true, UseShellExecute = false };
        // The two libraries come after the source because the linker may drop a library named
        // before the code that needs it.
        foreach (string a in new[] { "-O2", "-shared", "-fPIC", "-o", library, source, "-ldl", "-lm" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "gcc: " + errors);
        return library;
    }

    /// <summary>
    /// Directories are tried in PATH order and the first that holds the file wins; null means that
    /// none does, which skips the test.
    /// </summary>
    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}
