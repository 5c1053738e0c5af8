/*
 * Compares two live windows with a result worked out beforehand. Fly records the sticks and poses
 * of a headless race, Scenario wraps the sticks in a script that joins the room and waits for the
 * start, and Check reads back each window's exit code, trace and pictures. One recorded entry
 * stands for one physics step, so the length of a list is also the expected race time. The two
 * processes meet on a loopback port and share one screenshot folder, where the pilot's name keeps
 * their pictures apart.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Tests.Race;
using Xunit.Abstractions;

namespace Brimwing.Tests.Window;

/// <summary>
/// Two windows on one display race each other once over loopback: one hosts ("Anna"), one joins ("Bob"). Each race
/// is flown headless first by <see cref="GatePilot"/> and written out step by step from GO, so each window flies it
/// again exactly once its own GO has come.
/// </summary>
[Collection("Window")]
public sealed class NetRaceWindowTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brimwing-net-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// This order is the column order of a row of sticks: Fly fills the row by it and Scenario
    /// names the axes by the same index.
    /// </summary>
    private static readonly string[] PilotAxes = { "joyaxis01", "joyaxis02", "joyaxis04", "joyaxis05" };

    /// <summary>One lap of the field at this speed: the sticks of every step after GO, and the quad's pose at each.</summary>
    private static (List<float[]> Sticks, List<(Vector3 At, Vector3 Forward)> Poses) Fly(float speed)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 0);
        h.Prefs.SetInt(PrefKeys.Laps, 1);
        h.Prefs.SetInt(PrefKeys.Race, 1);
        h.Load(SceneTable.FlightSceneName);
        var pilot = new GatePilot(h) { Flying = true, Speed = speed };
        var quad = h.Scene.Find("qav250")!;
        var clock = quad.GetComponent<addforce>()!.Clock;
        var sticks = new List<float[]>();
        var poses = new List<(Vector3, Vector3)>();
        for (int frame = 0; frame < 20000 && !clock.Finished; frame++)
        {
            pilot.Control();
            long before = h.Runtime.Time.StepCount;
            // Read before the frame runs, so the frame in which the clock starts is left out and
            // the first entry belongs to a step that began with the clock running.
            bool afterGo = clock.Running;
            h.RunFrame();
            // A frame that ran no physics step is skipped; recording it would give the window a
            // step that the headless race never flew.
            if (afterGo && h.Runtime.Time.StepCount > before)
            {
                sticks.Add(PilotAxes.Select(a => h.Raw.Axes[a]).ToArray());
                poses.Add((quad.Transform.Position, quad.Transform.Forward));
            }
        }
        Assert.True(clock.Finished);
        return (sticks, poses);
    }

    private static string Scenario(string join, string me, List<float[]> sticks, int shotStep)
    {
        var s = new StringBuilder($"""
            pref int keyboardinput 0
            pref int aktivkamera 1
            pref int laps 1
            pref string level field
            pref string pilotname {me}
            {join}
            net wait joined 1800
            net wait pilots 2 3600
            net ready
            net wait race 3600
            net wait go 3600
            screenshot {me}_go
            """).AppendLine();
        var last = new float[PilotAxes.Length];
        // NaN differs from any real stick value, so the first step writes out all four axes.
        Array.Fill(last, float.NaN);
        for (int k = 0; k < sticks.Count; k++)
        {
            for (int i = 0; i < PilotAxes.Length; i++)
            {
                // Only a change is written, so the script relies on an axis keeping its value:
                // 0.5, 0.5, 0.6 gives an axis line before the first and third steps, yet three
                // "steps 1" lines.
                if (sticks[k][i].Equals(last[i])) continue;
                last[i] = sticks[k][i];
                // The round-trip format restores the exact float, and the invariant culture keeps
                // the decimal point; a rounded value could let the window's flight drift from the
                // recorded one.
                s.Append("axis ").Append(PilotAxes[i]).Append(' ').AppendLine(sticks[k][i].ToString("R", CultureInfo.InvariantCulture));
            }
            s.AppendLine("steps 1");
            // This trace comes before the one at the results, so Check finds the race position in
            // the first line and the results in the last. The step must lie below the number of
            // sticks, or the line is never written.
            if (k == shotStep) s.AppendLine("screenshot " + me + "_race").AppendLine("trace pos:qav250 pos:RemoteQuad_" + (me == "Anna" ? "Bob" : "Anna") + " text:osd_position text:osd_standings_1 text:osd_standings_2");
        }
        s.AppendLine("""
            net wait over 3600
            run 600
            screenshot ME_results
            run 2
            trace text:results_position text:results_pilot_1 text:results_pilot_2 text:results_total
            run LINGER
            net leave
            """.Replace("ME", me, StringComparison.Ordinal)
            // The host stays on a while, so the other's pictures are of the room still there.
            .Replace("LINGER", me == "Anna" ? "600" : "1", StringComparison.Ordinal));
        return s.ToString();
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and disposing the probe on return releases
        // it for the host.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [SkippableFact]
    public void A_hosting_window_and_a_joining_window_race_once_and_show_each_other()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        var anna = Fly(18);
        var bob = Fly(16);
        // Bob's picture while Anna is ahead of him and in his view: a step where she is 3 to 8 m in front (more on a window slower than real time).
        int shot = -1;
        // Both lists count from GO, so index k is the same race time for both pilots. Starting at
        // 100 skips the first two seconds (100 steps of 0.02 s) and keeps -1 as the sign that no
        // step fitted.
        for (int k = 100; k < Math.Min(anna.Poses.Count, bob.Poses.Count) && shot < 0; k++)
        {
            var d = anna.Poses[k].At - bob.Poses[k].At;
            float ahead = Vector3.Dot(d, bob.Poses[k].Forward);
            // With a forward vector of length 1, ahead divided by distance is the cosine of the
            // angle off Bob's nose, so 0.9 allows about 26 degrees: at 5 m apart, ahead must
            // exceed 4.5 m.
            if (d.Length() is > 3 and < 8 && ahead > 0.9f * d.Length()) shot = k;
        }
        Assert.True(shot > 0, "a step with Anna ahead of Bob");
        int port = FreePort();
        string shots = Path.Combine(_dir, "shots");
        var games = new List<(string Name, GameProcess Process, string Trace)>();
        foreach (var (name, join, sticks) in new[] { ("Anna", $"net host {port}", anna.Sticks), ("Bob", $"net join 127.0.0.1:{port} Bob", bob.Sticks) })
        {
            string file = Path.Combine(_dir, name + ".scenario"), trace = Path.Combine(_dir, name + ".jsonl");
            File.WriteAllText(file, Scenario(join, name, sticks, shot));
            games.Add((name, new GameProcess("--level", "field", "--scenario", file, "--trace", trace, "--quality", "2", "--width", "960", "--height", "540",
                "--screenshot-dir", shots), trace));
            // The host listens before the other asks.
            if (name == "Anna") Thread.Sleep(3000);
        }
        try
        {
            Check(games, shots, anna.Sticks.Count, bob.Sticks.Count);
        }
        finally
        {
            // Kept for a look after the run when asked (BRIMWING_KEEP_SHOTS=DIR).
            if (Environment.GetEnvironmentVariable("BRIMWING_KEEP_SHOTS") is { Length: > 0 } keep && Directory.Exists(shots))
            {
                // Reached even when Check throws, so a failed run's pictures are copied out before
                // Dispose deletes the folder.
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), overwrite: true);
            }
        }
    }

    /// <param name="annaSteps">Steps of Anna's race from GO to her finish (the steps after GO written out).</param>
    private void Check(List<(string Name, GameProcess Process, string Trace)> games, string shots, int annaSteps, int bobSteps)
    {
        // A step lasts 0.02 s: 500 steps against 560 make 10 s and 11.2 s, a gap of 1.2 s. The
        // game's own formatters build the text, so the numbers are tested rather than a second
        // copy of the format.
        string Time(int steps) => Brimwing.Game.Screen.OsdText.RaceTimeText(steps * 0.02f);
        string gap = Brimwing.Game.Screen.OsdText.SecondsText((bobSteps - annaSteps) * 0.02f);
        foreach (var (name, game, trace) in games)
        {
            using var g = game;
            Assert.True(g.WaitForExit(TimeSpan.FromMinutes(5)) == 0, name + ":\n" + g.StdErr);
            var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            foreach (var l in lines) output.WriteLine(name + ": " + l);
            // The place shown during the race depends on how far apart the two windows run, so
            // either passes; only the final standings are fixed.
            Assert.Matches(@"^POS [12]/2$", lines[0].GetProperty("text:osd_position").GetString());
            var end = lines[^1];
            Assert.Equal(name == "Anna" ? "POS 1/2" : "POS 2/2", end.GetProperty("text:results_position").GetString());
            Assert.Matches($@"^1  Anna +{Regex.Escape(Time(annaSteps))} +verified$", end.GetProperty("text:results_pilot_1").GetString());
            Assert.Matches($@"^2  Bob +{Regex.Escape(Time(bobSteps))}  \+{Regex.Escape(gap)} +verified$", end.GetProperty("text:results_pilot_2").GetString());
        }
        foreach (string picture in new[] { "Anna_go", "Bob_race", "Anna_results", "Bob_results" })
        {
            var png = PngImage.Load(Path.Combine(shots, picture + ".png"));
            Assert.Equal(960, png.Width);
            output.WriteLine($"{picture}: {Path.Combine(shots, picture + ".png")}");
        }
    }
}
