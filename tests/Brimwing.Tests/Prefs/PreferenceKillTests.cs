/*
 * Checks that preference saving survives a process being killed at any moment. Each round starts a
 * child on the same file, kills it after a random delay, then opens the file with a store in this
 * process. Everything a child saves carries one generation number, so a mixture of old and new
 * data shows up as a mismatch. The number is carried from round to round to prove that no
 * completed save was lost. At the end the test requires that some kill actually interrupted a
 * write.
 */
using System.Globalization;
using System.Diagnostics;
using System.Reflection;
using Brimwing.Engine;
using Xunit.Abstractions;

namespace Brimwing.Tests.Prefs;

/// <summary>
/// Kills a real process that saves preferences in a loop (tests/PrefsKillChild) at random moments, and
/// checks that every kill leaves a complete file of one generation. The child's path is stamped into
/// this assembly by the test project at build time.
/// </summary>
public sealed class PreferenceKillTests
{
    private const int Kills = 30;
    /// <summary>
    /// These two sizes are passed to the child and used again in the checks, so both sides agree on
    /// what a complete file holds.
    /// </summary>
    private const int IntKeys = 50;
    private const int BlobChars = 64 * 1024;

    private readonly ITestOutputHelper _output;

    public PreferenceKillTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void AKilledWriterAlwaysLeavesACompleteFileOfOneGeneration()
    {
        using var folder = new TempFolder();
        string prefsPath = folder.File("prefs.json");
        // The seed varies between runs and appears in the messages. It reproduces the delays,
        // though not the exact point in the child's work that a kill hits.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        string context = "seed " + seed;
        int previousGeneration = 0;
        int killsDuringAWrite = 0;
        var watch = Stopwatch.StartNew();

        for (int kill = 0; kill < Kills; kill++)
        {
            // Most kills land in the save loop; every fifth lands during start-up and load instead.
            bool duringStartup = kill % 5 == 4;
            int delayMs = random.Next(5, 150);
            using (Process child = StartChild(prefsPath))
            {
                if (!duringStartup)
                    WaitUntilReady(child, context);
                Thread.Sleep(delayMs);
                // A child that ended by itself would make the kill meaningless, so its error
                // output is reported instead.
                if (child.HasExited)
                    Assert.Fail(context + ": the child exited by itself: " + child.StandardError.ReadToEnd());
                child.Kill(entireProcessTree: true);
                // The process must be gone before the folder is inspected, or it could still be
                // changing files.
                child.WaitForExit();
            }

            // Count these before opening the store below, since none may remain once it has been
            // opened.
            if (folder.Files("prefs.json.*.tmp").Length > 0)
                killsDuringAWrite++;

            var log = new Log(null, echoToStderr: false);
            var store = new PreferenceStore(prefsPath, log);
            string at = context + ", kill " + kill + (duringStartup ? " during start-up" : " in the loop") + " after " + delayMs + " ms";
            Assert.True(log.ErrorCount == 0, at + ": " + string.Join(" | ", log.Lines.Select(l => l.Message)));
            Assert.Empty(folder.Files("prefs.json.corrupt-*"));
            Assert.Empty(folder.Files("prefs.json.*.tmp"));

            int generation = store.GetInt("generation", -1);
            // A kill during start-up may come before any save, so an unchanged generation is fine
            // there. After the ready line at least one new save is expected, so the number must
            // have grown.
            if (duringStartup)
                Assert.True(generation >= previousGeneration, at + $": generation went back from {previousGeneration} to {generation}");
            else
                Assert.True(generation > previousGeneration, at + $": generation {generation} after {previousGeneration}");
            for (int i = 0; i < IntKeys; i++)
                Assert.True(store.GetInt("k" + i, -1) == generation, at + $": k{i} is {store.GetInt("k" + i, -1)} in generation {generation}");
            for (int i = 0; i < 4; i++)
            {
                string blob = store.GetString("blob" + i);
                Assert.True(blob.StartsWith(generation + ":", StringComparison.Ordinal), at + $": blob{i} is from another generation than {generation}");
                // The length is the generation's digits, a colon and the payload: generation 12
                // gives 2 + 1 + 65536 = 65539. A shortened blob fails here even if its prefix is
                // right.
                Assert.Equal(generation.ToString(CultureInfo.InvariantCulture).Length + 1 + BlobChars, blob.Length);
            }
            previousGeneration = generation;
        }

        _output.WriteLine($"{Kills} kills, {killsDuringAWrite} left a temporary file, last generation {previousGeneration}, {watch.Elapsed.TotalSeconds:F1} s, {context}");
        // Proves the kills really hit saves in progress, not just the gaps between them.
        Assert.True(killsDuringAWrite > 0, context + ": no kill landed during a save");
    }

    private static Process StartChild(string prefsPath)
    {
        // Single throws if the build did not stamp exactly one such path into the assembly.
        string childDll = typeof(PreferenceKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsKillChildPath").Value!;
        Assert.True(File.Exists(childDll), "the kill-test child was not built: " + childDll);

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(prefsPath);
        // Invariant formatting keeps the numbers independent of the machine's culture.
        start.ArgumentList.Add(IntKeys.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(BlobChars.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }

    private static void WaitUntilReady(Process child, string context)
    {
        // The asynchronous read allows a time limit; a plain ReadLine could hang the test for
        // good. A null result means that the child closed its output without reporting.
        Task<string?> line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result == null || !line.Result.StartsWith("ready ", StringComparison.Ordinal))
        {
            // Killing comes first because ReadToEnd waits until the error stream closes, which a
            // living child might never do.
            child.Kill(entireProcessTree: true);
            Assert.Fail(context + ": the child never reported ready: " + child.StandardError.ReadToEnd());
        }
    }

    // The host running these tests is the one to use; DOTNET_HOST_PATH is set by `dotnet test`.
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? current = Environment.ProcessPath;
        // Test runners may use their own executable, which can't be assumed to run a dll, so the
        // current process counts only if it is dotnet itself. Otherwise the name is left for the
        // system to find.
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return "dotnet";
    }
}
