/*
 * Runs the game on scenario files in a temporary data folder and checks three sides of the
 * outcome: the exit code, the files left in the folder and what the server holds. Most steps go
 * through Play, which writes the scenario beside the data and has the game trace to a file named
 * after it. A test may play more than once in one folder, and then the settings, token and waiting
 * runs carry over from one start to the next. The token file is tested directly, without a server
 * or a game.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brimwing.Game.Online;
using Brimwing.Game.Records;
using Brimwing.Server.Tests.Support;
using Brimwing.Tests.Records;

namespace Brimwing.Server.Tests;

/// <summary>The game's side, flown headless by the executable against a server on a loopback port.</summary>
public sealed class GameOnlineTests
{
    /// <summary>The sprint race with the server set, then a wait for the upload's verdict and a trace of the results' line.</summary>
    private static string RaceScenario(string server, double wait, string expected) =>
        $"pref string onlineserver {server}\n" + File.ReadAllText(SprintRace.Scenario("sprint-race.scenario")) + $"""

        online wait {wait.ToString(System.Globalization.CultureInfo.InvariantCulture)}
        run 2
        trace text:results_upload active:results_upload
        expect text:results_upload "{expected}"

        """;

    /// <summary>
    /// Makes a fresh folder holding the sprint course and the given token, written as it stands
    /// without being checked against a server. The caller owns the folder and deletes it.
    /// </summary>
    private static string DataFolder(string token)
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-online-").FullName;
        SprintCourse.WriteTo(dir);
        File.WriteAllText(Path.Combine(dir, OnlineKeys.TokenFileName), token);
        return dir;
    }

    /// <summary>
    /// Writes the scenario into the data folder and runs the game on it, returning its exit code
    /// and log. The trace lands at the scenario's name plus ".jsonl", so "race.scenario" gives
    /// "race.scenario.jsonl"; a second play under the same name would overwrite the first scenario.
    /// </summary>
    private static (int Code, string Log) Play(string dir, string scenario, string name)
    {
        string file = Path.Combine(dir, name);
        File.WriteAllText(file, scenario);
        return SprintRace.RunGame("--headless", "--data-dir", dir, "--scenario", file, "--trace", Path.Combine(dir, name + ".jsonl"));
    }

    [Fact]
    public async Task A_personal_best_is_uploaded_after_the_race_and_the_results_say_the_servers_verdict()
    {
        await using var server = await TestServer.StartAsync(Databases.Sqlite);
        string token = await server.RegisterAsync("headless");
        string dir = DataFolder(token);
        try
        {
            // The verdict is checked inside the scenario, by its expect line, so an exit code of 0
            // is the proof here and the log explains a failure. The board is new, hence rank 1 of
            // 1.
            var (code, log) = Play(dir, RaceScenario(server.Address.ToString(), 90, "Verified: rank 1 of 1"), "race.scenario");
            Assert.True(code == 0, log);
            // The track went with the race; the board shows the time the server flew.
            var board = await server.GetJsonAsync($"/api/v1/boards/{SprintRace.LevelSha}");
            var entry = Assert.Single(board.GetProperty("entries").EnumerateArray().ToList());
            Assert.Equal("headless", entry.GetProperty("pilot").GetString());
            // A step counts as 20 ms, so 100 steps would be 2000 ms. The match is exact because
            // the time is a whole number of steps.
            Assert.Equal(SprintRace.Steps * 20, entry.GetProperty("timeMs").GetInt64());
            // An empty outbox shows that the run is cleared away once the server has dealt with
            // it, so it is not sent again at the next start.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, OnlineKeys.OutboxFolderName), "*" + ReplayFile.Extension));
            // The token is never among the settings that every replay copies.
            Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(dir, "prefs.json")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task With_the_server_down_the_run_waits_in_the_data_folder_and_goes_at_the_next_start()
    {
        // Port 0 lets the system pick a free port. Disposing the probe leaves nobody listening
        // there, so the first play finds the server down, and the number is kept for starting the
        // real server later.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string down = $"http://127.0.0.1:{port}/";
        string dir = DataFolder("not-yet-registered");
        try
        {
            // Being unreachable is an expected result: the scenario looks for that message, and
            // the game must still exit with 0.
            var (code, log) = Play(dir, RaceScenario(down, 2, OnlineService.Unreachable), "down.scenario");
            Assert.True(code == 0, log);
            string waiting = Assert.Single(Directory.GetFiles(Path.Combine(dir, OnlineKeys.OutboxFolderName), "*" + ReplayFile.Extension));
            // The file name marks the waiting run as a personal best.
            Assert.EndsWith("-pb" + ReplayFile.Extension, waiting, StringComparison.Ordinal);

            // The server comes up on that port; the next start sends the waiting run first thing.
            await using var server = await TestServer.StartAsync(Databases.Sqlite, "--urls", down.TrimEnd('/'));
            string token = await server.RegisterAsync("patient");
            // The placeholder token belongs to no pilot, so a registered one replaces it before
            // the second start. The later scenario sets no server address, so the game has to take
            // it from the settings the first play left in this folder.
            File.WriteAllText(Path.Combine(dir, OnlineKeys.TokenFileName), token);
            (code, log) = Play(dir, "run 5\nonline wait 90\n", "later.scenario");
            Assert.True(code == 0, log);
            // The second play flies no race, so the one run in the store can have come only from
            // the outbox.
            var run = Assert.Single(server.Store.AllRuns());
            Assert.Equal("verified", run.Status);
            Assert.Equal("patient", run.Pilot);
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, OnlineKeys.OutboxFolderName), "*" + ReplayFile.Extension));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_online_page_registers_the_tracks_screen_downloads_and_the_leaderboard_races_the_leaders_ghost()
    {
        await using var server = await TestServer.StartAsync(Databases.Sqlite);
        // A leader: the sprint course shared and a verified run on its board.
        string leader = await server.RegisterAsync("leader");
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("/api/v1/tracks?name=sprint", SprintRace.Level, leader, "text/plain")).StatusCode);
        // The verdict is awaited before the game starts, so that the leader's run is already on
        // the board when the leaderboard page asks for it.
        Assert.Equal("verified", (await server.VerdictAsync(await server.UploadRunAsync(SprintRace.Replay, leader))).GetProperty("status").GetString());

        // A bare folder, with neither course nor token, so a token file or a sprint.txt found in
        // it afterwards must have come from the pages clicked below.
        string dir = Directory.CreateTempSubdirectory("brimwing-screens-").FullName;
        try
        {
            // The steps build on each other: registering, downloading the track, then choosing it
            // on the leaderboard. Each online wait lets a request finish, and the frames run after
            // it come before the trace of the page's text. The last part waits for the flight
            // scene and flies 130 steps before expecting the ghost in the air.
            string scenario = $$"""
                pref string onlineserver {{server.Address}}
                pref string pilotname newcomer
                pref int keyboardinput 0
                load Settings
                wait-scene Settings
                click button_onlinepage
                click button_register
                online wait 30
                run 2
                trace text:online_status
                click button_onlinedone
                load Tracks
                wait-scene Tracks
                run 1
                online wait 30
                run 2
                trace text:tracks_row_1 active:tracks_row_2
                click tracks_row_1
                click button_download
                online wait 30
                run 2
                trace text:tracks_status
                load Leaderboard
                wait-scene Leaderboard
                run 1
                online wait 30
                click button_lb_level_prev
                online wait 30
                run 2
                trace text:lb_level text:lb_row_1 text:lb_you
                click lb_row_1
                click button_race_ghost
                online wait 60
                run 2
                trace text:lb_status
                wait-scene FlightScene
                steps 130
                expect pref:race 1
                expect field:qav250_silver.BestLapGhost.Flying true
                trace pos:qav250_silver
                """;
            var (code, log) = Play(dir, scenario, "screens.scenario");
            // The message is built even when the play succeeds, so the trace file must exist in
            // either case.
            Assert.True(code == 0, log + File.ReadAllText(Path.Combine(dir, "screens.scenario.jsonl")));
            var lines = File.ReadAllLines(Path.Combine(dir, "screens.scenario.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Takes the first trace line that has the key and throws if there is none. The
            // scenario traces each key asked for here once, so the first is the right one.
            string Traced(string key) => lines.First(l => l.TryGetProperty(key, out _)).GetProperty(key).GetString()!;
            Assert.StartsWith("Registered as newcomer", Traced("text:online_status"));
            Assert.True(TokenFile.IsToken(File.ReadAllText(Path.Combine(dir, OnlineKeys.TokenFileName))));
            Assert.Contains("sprint", Traced("text:tracks_row_1"));
            Assert.Contains("leader", Traced("text:tracks_row_1"));
            Assert.StartsWith("Saved as sprint.txt", Traced("text:tracks_status"));
            // Compared byte for byte, because boards are looked up by the level's hash and a
            // changed line ending would make it another level.
            Assert.Equal(SprintRace.Level, File.ReadAllBytes(Path.Combine(dir, "sprint.txt")));
            Assert.Equal("sprint.txt", Traced("text:lb_level"));
            Assert.Contains("leader", Traced("text:lb_row_1"));
            Assert.Contains("0:08.76", Traced("text:lb_row_1"));
            // The newcomer has registered but has not raced yet, so the page has no time of theirs
            // to show.
            Assert.Contains("no verified run", Traced("text:lb_you"));
            // The race is on the downloaded track, with the leader's lap out ahead as the silver ghost.
            Assert.Equal(SprintRace.Level, File.ReadAllBytes(Path.Combine(dir, "level.txt")));
            Assert.NotNull(server.Store.PilotByName("newcomer"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_token_file_is_the_users_alone_and_junk_in_it_is_not_a_token()
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-token-").FullName;
        try
        {
            using var log = new Log(null, echoToStderr: false);
            Assert.True(TokenFile.Write(dir, "abc-DEF_123", log));
            string path = Path.Combine(dir, OnlineKeys.TokenFileName);
            Assert.Equal("abc-DEF_123", File.ReadAllText(path));
            // Windows has no Unix file modes, so the check for owner read and write, 0600, is made
            // elsewhere only.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal("abc-DEF_123", TokenFile.Read(dir, log));
            // An empty file, a space, a line break, 300 characters and letters outside ASCII must
            // each read as null, without an exception.
            foreach (string junk in new[] { "", "has space", "line\nbreak", new string('a', 300), "ünï" })
            {
                File.WriteAllText(path, junk);
                Assert.Null(TokenFile.Read(dir, log));
            }
            // A file others could read is made the user's again when it is read.
            if (!OperatingSystem.IsWindows())
            {
                File.WriteAllText(path, "tok");
                // Adds read for others, 0604. Reading must still return the token and must leave
                // the file at 0600. The mode is set after the text is written, so that the read is
                // what finds it open.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                Assert.Equal("tok", TokenFile.Read(dir, log));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
