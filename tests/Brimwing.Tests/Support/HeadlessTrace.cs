using System.Numerics;
using System.Text.Json;
using Brimwing.Tests.Window;

namespace Brimwing.Tests.Support;

/// <summary>Runs a scenario of the test folder in the executable headless (in a temporary folder) and reads its trace lines.</summary>
public static class HeadlessTrace
{
    /// <param name="scenario">The scenario's path under the test output folder, such as "Flight/field-flight.scenario".</param>
    /// <param name="level">The built-in level to start on.</param>
    public static List<JsonElement> Run(string scenario, string level)
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-trace-").FullName;
        try
        {
            string trace = Path.Combine(dir, "trace.jsonl");
            using var game = new GameProcess("--headless", "--level", level, "--scenario", Path.Combine(AppContext.BaseDirectory, scenario), "--trace", trace);
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)) == 0, game.StdErr);
            return File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A traced vector [x, y, z].</summary>
    public static Vector3 Vec(JsonElement line, string key)
    {
        var a = line.GetProperty(key);
        return new Vector3(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());
    }
}
