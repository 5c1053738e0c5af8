/*
 * Checks the net scenario commands at two levels. Two tests only hand text to ScenarioParser and
 * look at the script or errors that come back, so they start no process. The third starts a host
 * process, reads the port it got from its stderr, and lets two headless games join, race and leave
 * by script. What the games saw comes back through their trace files and what the host saw through
 * its log, so the host has to stay alive until both games have exited.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Net;
using Brimwing.Tests.Support;
using Brimwing.Tests.Window;
using Xunit.Abstractions;

namespace Brimwing.Tests.Net;

/// <summary>The scenario's net commands, parsed, and played by headless games against a --host-race host.</summary>
public class NetScenarioTests(ITestOutputHelper output)
{
    private static readonly IScenarioCommands[] Net = { NetScenarioCommands.Instance };

    [Theory]
    [InlineData("net", "'net' needs host, join")]
    [InlineData("net host", "'net host' takes 1 argument, got 0")]
    [InlineData("net host 70000", "port '70000' is not a whole number from 0 to 65535")]
    [InlineData("net join 127.0.0.1 Anna", "'127.0.0.1' is not HOST:PORT")]
    [InlineData("net join 127.0.0.1:0 Anna", "port '0' is not a whole number from 1 to 65535")]
    [InlineData("net lag 80", "'net lag' takes 2 arguments, got 1")]
    [InlineData("net lag 80 101%", "loss '101' is not a whole number from 0 to 100")]
    [InlineData("net wait soon", "'net wait' waits for joined, race, go, end, over, closed or pilots N, not 'soon'")]
    [InlineData("net wait pilots 9", "pilot count '9' is not a whole number from 1 to 8")]
    [InlineData("net fly", "'net' expects host, join, ready, start, leave, lag or wait, not 'fly'")]
    public void Malformed_net_lines_stop_the_run_before_it_starts(string line, string message)
    {
        var script = ScenarioParser.Parse(line, "s.txt", Net);
        // One bad line must give one error, not a chain of follow-up errors from the words behind
        // it.
        var error = Assert.Single(script.Errors);
        Assert.Contains(message, error.Message);
        // The usage text is expected behind each message, whichever part of the line was wrong.
        Assert.Contains("(usage: net host PORT | net join HOST:PORT NAME", error.Message);
    }

    [Fact]
    public void Well_formed_net_lines_parse_and_unknown_words_still_name_every_command()
    {
        // Port 0 is valid here for host, though join refuses it above. The percent sign after the
        // loss and the number after a wait can both be left out, as the race script below does
        // with "net lag 80 5".
        var script = ScenarioParser.Parse("net host 0\nnet join [::1]:7777 \"Anna B\"\nnet ready\nnet start\nnet lag 80 5%\nnet wait over 9000\nnet wait pilots 3\nnet leave", "s.txt", Net);
        Assert.True(script.IsValid, string.Join("\n", script.Errors));
        Assert.Equal(8, script.Commands.Count);
        // The brackets keep the colons of an IPv6 address apart from the one before the port, and
        // are gone from the result.
        Assert.Equal(("::1", 7777), NetScenarioCommands.Address("[::1]:7777"));
        Assert.Contains("net", Assert.Single(ScenarioParser.Parse("fly", "s.txt", Net).Errors).Message);
    }

    [Fact]
    public void Two_headless_games_race_at_a_host_without_a_window_and_trace_each_others_quads()
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-netscenario-").FullName;
        try
        {
            // Port 0 has the system pick a free port, so runs side by side don't collide; the real
            // number is then known only from the host's log.
            using var host = new GameProcess("--host-race", "--level", "field", "--laps", "1", "--port", "0", "--bind", "127.0.0.1");
            int port = 0;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // A host that exits early ends the wait at once, and the assertion after the loop then
            // shows its stderr instead of a bare timeout.
            while (port == 0 && DateTime.UtcNow < deadline && !host.HasExited)
            {
                var m = Regex.Match(host.StdErr, @"on port (\d+)");
                if (m.Success) port = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                else Thread.Sleep(50);
            }
            Assert.True(port > 0, host.StdErr);

            // Waiting for two pilots before "net ready" matters: a lone pilot who is ready would
            // start a race without the other. The axis moves only after go, and the trace is taken
            // before leaving, while this game is still in the race.
            string Script(string me, string other, string lag) => $"""
                pref int keyboardinput 0
                {lag}
                net join 127.0.0.1:{port} {me}
                net wait joined 1200
                net wait pilots 2 1200
                net ready
                net wait race 1800
                expect field:NetRace.NetRace.Race 1
                net wait go 3000
                axis joyaxis02 0.2
                steps 150
                trace pos:qav250 pos:RemoteQuad_{other} text:osd_position active:RemoteQuad_{other}
                net leave
                net wait closed 120
                """;
            // ToList starts both processes now. Left lazy, the loop below would start Anna and
            // wait for her exit before Bob existed, and her wait for two pilots could not be met.
            var games = new[] { ("Anna", "Bob", ""), ("Bob", "Anna", "net lag 80 5") }.Select(g =>
            {
                string scenario = Path.Combine(dir, g.Item1 + ".scenario");
                File.WriteAllText(scenario, Script(g.Item1, g.Item2, g.Item3));
                return (Name: g.Item1, Other: g.Item2, Trace: Path.Combine(dir, g.Item1 + ".jsonl"),
                    Process: new GameProcess("--headless", "--scenario", scenario, "--trace", Path.Combine(dir, g.Item1 + ".jsonl")));
            }).ToList();
            foreach (var g in games)
            {
                using var p = g.Process;
                Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)) == 0, g.Name + ":\n" + p.StdErr);
                // The script has one trace command, so Single also checks that exactly one line
                // was written.
                var line = JsonDocument.Parse(File.ReadAllLines(g.Trace).Single()).RootElement;
                output.WriteLine(line.ToString());
                var own = HeadlessTrace.Vec(line, "pos:qav250");
                var other = HeadlessTrace.Vec(line, "pos:RemoteQuad_" + g.Other);
                // Both climbed off the one start pad alike: the other's quad is drawn about where this one is.
                Assert.True(own.Y > 1, $"{g.Name} climbed to {own}");
                Assert.InRange(System.Numerics.Vector3.Distance(own, other), 0, 2);
                Assert.True(line.GetProperty("active:RemoteQuad_" + g.Other).GetBoolean());
                Assert.Matches(@"^POS [12]/2$", line.GetProperty("text:osd_position").GetString());
            }
            // The host hears the second leave a moment after its game ended.
            for (int i = 0; i < 150 && !host.StdErr.Contains("is over", StringComparison.Ordinal); i++) Thread.Sleep(100);
            string log = host.StdErr;
            output.WriteLine(log);
            Assert.Contains("Race 1 on field, 1 lap: ", log);
            Assert.Contains("Race 1: GO at ", log);
            // Bob's leave can itself be one of the 5 % of his packets lost: then the host has him lost 3 s later.
            Assert.Matches(@"Race 1 is over: 1\. (Anna|Bob) DNF \((left|lost)\); 2\. (Anna|Bob) DNF \((left|lost)\)\.", log);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
