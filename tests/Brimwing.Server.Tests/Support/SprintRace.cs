using System.Diagnostics;
using Brimwing.Game.Records;
using Brimwing.Tests.Records;

namespace Brimwing.Server.Tests.Support;

/// <summary>
/// A real race to verify: the game, headless, flies Scenarios/sprint-race.scenario on the sprint course (a player's
/// level) once per test run and saves its replay, a finished personal best of 0:08.76 (438 steps).
/// </summary>
public static class SprintRace
{
    public const int Steps = 438;

    private static readonly Lazy<byte[]> Flown = new(Fly);

    /// <summary>The replay's bytes.</summary>
    public static byte[] Replay => Flown.Value;

    /// <summary>The course's level text, as the game saved it.</summary>
    public static byte[] Level => System.Text.Encoding.UTF8.GetBytes(SprintCourse.Text);

    public static string LevelSha => LevelIdentity.Sha256Hex(Level);

    public static ReplayData Data => ReplayFile.Read(Replay);

    /// <summary>The replay changed by <paramref name="change"/> and written again (its checksum made anew).</summary>
    public static byte[] Edited(Func<ReplayData, ReplayData> change) => ReplayFile.Write(change(Data));

    public static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Brimwing.Desktop.dll");

    public static string Scenario(string name) => Path.Combine(AppContext.BaseDirectory, "Scenarios", name);

    /// <summary>Runs the game headless; gives its exit code and standard error.</summary>
    public static (int Code, string Log) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("BRIMWING_DATA");
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            game.Kill(entireProcessTree: true);
            return (-1, "the game did not finish in 3 minutes: " + err.Result);
        }
        _ = output.Result;
        return (game.ExitCode, err.Result);
    }

    private static byte[] Fly()
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-sprint-").FullName;
        try
        {
            SprintCourse.WriteTo(dir);
            var (code, log) = RunGame("--headless", "--data-dir", dir, "--scenario", Scenario("sprint-race.scenario"), "--trace", Path.Combine(dir, "trace.jsonl"));
            Assert.True(code == 0, log);
            string replay = Directory.GetFiles(Path.Combine(dir, ReplayLibrary.FolderName), "*-pb" + ReplayFile.Extension).Single();
            return File.ReadAllBytes(replay);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
