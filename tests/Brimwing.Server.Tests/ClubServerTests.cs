/*
 * Drives a running club server over HTTP the way the game and a browser would, and looks into its
 * store where the API does not show enough. Each test starts its own server on the database named
 * by its argument, registers a pilot and uploads the level and replay held by SprintRace, whole or
 * edited. A replay names its level by SHA-256, so it can be verified only once that level has been
 * shared as a track. Verdicts come from background workers after the upload, which is why the
 * tests fetch them separately from the upload's answer.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Brimwing.Game.Online;
using Brimwing.Game.Records;
using Brimwing.Server.Tests.Support;

namespace Brimwing.Server.Tests;

/// <summary>The club server end to end, on SQLite and on PostgreSQL: pilots, tracks, runs flown again, boards, pages.</summary>
public sealed class ClubServerTests
{
    /// <summary>
    /// Runs once for each database that Databases.Both yields; a skippable theory lets a case
    /// report itself as skipped instead of failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Pilot_names_are_checked_taken_without_case_and_writes_need_the_token(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        string token = await server.RegisterAsync("Ace.Pilot-1");
        Assert.Equal(43, token.Length);

        // In order: a taken name in other case, 2 letters, 21 letters, a space, markup, a letter
        // outside ASCII, a number for a name, an array for an object, and JSON cut short. The last
        // body is refused for its size, with 413 instead of 400, before its name matters.
        foreach (var (body, status) in new (string, HttpStatusCode)[]
        {
            ("{\"name\":\"ace.pilot-1\"}", HttpStatusCode.Conflict),
            ("{\"name\":\"ab\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"abcdefghijklmnopqrstu\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"with space\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"<script>\"}", HttpStatusCode.BadRequest),
            ("{\"name\":\"pilöt\"}", HttpStatusCode.BadRequest),
            ("{\"name\":12345}", HttpStatusCode.BadRequest),
            ("[\"name\"]", HttpStatusCode.BadRequest),
            ("{\"name\":", HttpStatusCode.BadRequest),
            ("{\"name\":\"" + new string('a', 2000) + "\"}", HttpStatusCode.RequestEntityTooLarge),
        })
        {
            var response = await server.PostAsync("/api/v1/pilots", Encoding.UTF8.GetBytes(body), null, "application/json");
            // The message shows which body failed, cut to 40 characters because the last one is
            // over 2000 long.
            Assert.True(response.StatusCode == status, body[..Math.Min(40, body.Length)]);
            var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            // Errors carry a JSON body that repeats the HTTP status and gives a detail text for
            // the reader.
            Assert.Equal((int)status, problem.GetProperty("status").GetInt32());
            Assert.False(string.IsNullOrEmpty(problem.GetProperty("detail").GetString()));
        }

        // Only the token's hash is kept.
        Assert.Null(server.Store.PilotByTokenHash(token));
        // The raw token finds nobody and its hash finds the pilot, so the lookup works only with
        // the hash.
        Assert.NotNull(server.Store.PilotByTokenHash(Api.Tokens.Hash(token)));

        // No token, a made-up one, and the real one with a letter added, which shows that a
        // matching beginning is not enough. The bodies are the valid replay and level, so the 401
        // comes from the token alone.
        foreach (string? bad in new[] { null, "nonsense", token + "x" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/v1/runs", SprintRace.Replay, bad)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostAsync("/api/v1/tracks", SprintRace.Level, bad, "text/plain")).StatusCode);
        }
    }

    /// <summary>
    /// The order matters: the same replay is first rejected without its track, then verified once
    /// the track is shared, and later uploads build on that first verified run.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_race_flown_headless_is_verified_and_goes_on_the_board_at_the_time_the_server_flew(string db)
    {
        await using var server = await TestServer.StartAsync(db);
        string token = await server.RegisterAsync("sprinter");

        // Before its track is shared the run's level is unknown.
        var early = await server.VerdictAsync(await server.UploadRunAsync(SprintRace.Replay, token));
        // The upload itself is accepted and only the verdict refuses it: RunVerifier finds no
        // track for the level's hash and stops before any flight.
        Assert.Equal("rejected", early.GetProperty("status").GetString());
        Assert.Equal("unknown level", early.GetProperty("reason").GetString());

        // The track: uploaded, listed, downloaded byte for byte.
        var shared = await server.PostAsync("/api/v1/tracks?name=" + Uri.EscapeDataString("The Sprint/../x.txt"), SprintRace.Level, token, "text/plain");
        Assert.Equal(HttpStatusCode.Created, shared.StatusCode);
        var track = JsonDocument.Parse(await shared.Content.ReadAsStringAsync()).RootElement;
        // A track's id is the SHA-256 of its level, which is how a replay finds it.
        Assert.Equal(SprintRace.LevelSha, track.GetProperty("track").GetString());
        // The name is made safe for a file name: no separators, no "..", no extension.
        Assert.Equal("The Sprint.x", track.GetProperty("name").GetString());
        Assert.Equal(3, track.GetProperty("gates").GetInt32());
        // Sending the same bytes again answers 200 instead of 201 and adds no second track, as the
        // single list entry below confirms.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("/api/v1/tracks", SprintRace.Level, token, "text/plain")).StatusCode);
        var list = await server.GetJsonAsync("/api/v1/tracks");
        var listed = Assert.Single(list.GetProperty("tracks").EnumerateArray().ToList());
        Assert.Equal("sprinter", listed.GetProperty("author").GetString());
        Assert.Equal(SprintRace.Level, await server.Http.GetByteArrayAsync("/api/v1/tracks/" + SprintRace.LevelSha));

        // The run, flown again by the server: on the board at the steps it flew.
        long run = await server.UploadRunAsync(SprintRace.Replay, token);
        var verdict = await server.VerdictAsync(run);
        Assert.True(verdict.GetProperty("status").GetString() == "verified", verdict.ToString());
        // A step lasts 20 ms, the factor VerificationWorkers uses to turn the steps flown into
        // milliseconds.
        Assert.Equal(SprintRace.Steps * 20, verdict.GetProperty("timeMs").GetInt64());
        Assert.Equal(SprintRace.LevelSha, verdict.GetProperty("level").GetString());
        Assert.Equal(1, verdict.GetProperty("laps").GetInt32());
        Assert.Equal(RaceClass.Standard, verdict.GetProperty("class").GetString());
        Assert.Equal(1, verdict.GetProperty("rank").GetInt32());
        Assert.Equal(1, verdict.GetProperty("attempts").GetInt32());
        Assert.Equal(SprintRace.Replay, await server.Http.GetByteArrayAsync($"/api/v1/runs/{run}/replay"));

        // A second pilot with the same time shares the rank; the board lists each pilot's best once.
        string other = await server.RegisterAsync("second");
        var second = await server.VerdictAsync(await server.UploadRunAsync(SprintRace.Replay, other));
        // Equal times share rank 1, while "of" counts both pilots.
        Assert.Equal(1, second.GetProperty("rank").GetInt32());
        Assert.Equal(2, second.GetProperty("of").GetInt32());
        // The first pilot repeats the same time; the run is verified but must not add a line to
        // the board.
        await server.VerdictAsync(await server.UploadRunAsync(SprintRace.Replay, token));
        // The pilot is asked for in capitals, and "you" below answers with the name as it was
        // registered.
        var board = await server.GetJsonAsync($"/api/v1/boards/{SprintRace.LevelSha}?laps=1&class=standard&pilot=SECOND");
        Assert.Equal(2, board.GetProperty("total").GetInt32());
        var entries = board.GetProperty("entries").EnumerateArray().ToList();
        Assert.Equal(new[] { "sprinter", "second" }, entries.Select(e => e.GetProperty("pilot").GetString()));
        // With equal times the board keeps the pilot's earlier verified run and not the later
        // upload.
        Assert.Equal(run, entries[0].GetProperty("run").GetInt64());
        // Written as a number so that a change to SprintRace.Steps cannot move both sides of the
        // check: 438 steps of 20 ms are 8760 ms.
        Assert.All(entries, e => Assert.Equal(8760, e.GetProperty("timeMs").GetInt64()));
        Assert.Equal("second", board.GetProperty("you").GetProperty("pilot").GetString());
        // Each lap count has its own board, so the one-lap runs do not appear under three laps.
        Assert.Equal(0, (await server.GetJsonAsync($"/api/v1/boards/{SprintRace.LevelSha}?laps=3")).GetProperty("total").GetInt32());

        // The pages read without script.
        string index = await server.Http.GetStringAsync("/");
        Assert.Contains("/boards/" + SprintRace.LevelSha, index);
        // The same 8760 ms as the page writes it, in minutes, seconds and hundredths.
        Assert.Contains("0:08.76", index);
        Assert.DoesNotContain("<script", index, StringComparison.OrdinalIgnoreCase);
        // Without laps or class in the address the page falls back to one lap and the standard
        // class, which is where these runs are.
        string page = await server.Http.GetStringAsync("/boards/" + SprintRace.LevelSha);
        Assert.Contains("sprinter", page);
        Assert.Contains("name=\"viewport\"", page);
        // As long as a SHA-256 in hex, but no track has this id, so the page answers 404.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/boards/" + new string('a', 64))).StatusCode);
    }

    /// <summary>
    /// Each case changes one aspect of a good replay, so the verdict can be put down to that
    /// change.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Runs_that_do_not_prove_their_race_are_rejected_with_the_reason_and_other_physics_race_open(string db)
    {
        // All six runs are uploaded before the first verdict is read, so the setting leaves room
        // for them to be pending together.
        await using var server = await TestServer.StartAsync(db, "--pending-per-pilot", "20");
        string token = await server.RegisterAsync("tamperer");
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("/api/v1/tracks", SprintRace.Level, token, "text/plain")).StatusCode);

        // Sticks changed (the checksum made anew): the flight leaves the recording at the changed step.
        const int changed = 300;
        byte[] sticks = SprintRace.Edited(d =>
        {
            // "with" copies only the reference to the array, so without the clone the edit would
            // write into the sticks that d holds.
            var s = (float[])d.Sticks.Clone();
            // Each step has four stick values and steps count from 1, so step 300 starts at 4 ×
            // 299 = 1196 and this sets index 1198, its third value.
            s[4 * (changed - 1) + 2] = 1f;
            return d with { Sticks = s };
        });
        // Doubled thrust, its throttle halved so the same race is flown: another class, "open".
        byte[] doubled = SprintRace.Edited(d =>
        {
            var s = (float[])d.Sticks.Clone();
            for (int i = 0; i < s.Length; i += 4) s[i] *= 0.5f;
            // The old entry is taken out before the new one is added, so the key occurs once. The
            // loop above touched the first value of each step, the throttle.
            var prefs = d.Prefs.Where(p => p.Key != "throttlerate").Append(new PrefValue("throttlerate", 10000, null)).ToArray();
            return d with { Sticks = s, Prefs = prefs };
        });
        // Only the recorded ending differs; RunVerifier rejects it from that field without flying
        // the replay.
        byte[] aborted = SprintRace.Edited(d => d with { End = RaceEnd.Aborted });
        // The version is compared right after the replay is read, before the level is looked up.
        byte[] otherVersion = SprintRace.Edited(d => d with { SimulationVersion = SimulationVersion.Current + 1 });
        // Adds a change of gravity after step 200, in the middle of the race; the text from
        // RaceClass.CheckChanges becomes the reason unchanged.
        byte[] gravity = SprintRace.Edited(d => d with { Events = d.Events.Append(new PrefEvent(200, "gravity", 100, null)).ToArray() });
        // All five physics settings are replaced together, which puts the run in the "snappier"
        // class, while the sticks stay those of the standard flight.
        byte[] snappier = SprintRace.Edited(d => d with { Prefs = d.Prefs.Where(p => p.Key is not ("throttlerate" or "mass" or "drag" or "angulardrag" or "gravity"))
            .Concat(new[] { new PrefValue("throttlerate", 8000, null), new PrefValue("mass", 50, null), new PrefValue("drag", 60, null), new PrefValue("angulardrag", 2850, null), new PrefValue("gravity", 4000, null) }).ToArray() });

        // A null reason is not compared. The class is expected for rejected runs too, so it does
        // not depend on the verdict.
        var cases = new (byte[] Replay, string Status, string? Reason, string Class)[]
        {
            (sticks, "rejected", $"diverged at step {changed}", RaceClass.Standard),
            (doubled, "verified", null, RaceClass.Open),
            (aborted, "rejected", "the race did not finish", RaceClass.Standard),
            (otherVersion, "rejected", "recorded with another simulation version", RaceClass.Standard),
            (gravity, "rejected", "the setting 'gravity' was changed during the race (after step 200)", RaceClass.Standard),
            (snappier, "rejected", null, "snappier"),
        };
        var runs = new List<long>();
        foreach (var c in cases) runs.Add(await server.UploadRunAsync(c.Replay, token));
        // Runs and cases are matched by position, so both lists must keep the same order.
        for (int i = 0; i < cases.Length; i++)
        {
            var v = await server.VerdictAsync(runs[i]);
            Assert.True(v.GetProperty("status").GetString() == cases[i].Status, $"case {i}: {v}");
            if (cases[i].Reason != null) Assert.Equal(cases[i].Reason, v.GetProperty("reason").GetString());
            Assert.Equal(cases[i].Class, v.GetProperty("class").GetString());
        }
        // The open run is kept and shown, but never ranked with the others.
        var open = await server.VerdictAsync(runs[1]);
        // Index 1 is the doubled-thrust case, the only one verified; moving the cases means
        // changing this index.
        Assert.Equal(JsonValueKind.Null, open.GetProperty("rank").ValueKind);
        // With no class asked for, the board is empty: the open run is not on it and the other
        // runs were rejected.
        Assert.Equal(0, (await server.GetJsonAsync($"/api/v1/boards/{SprintRace.LevelSha}")).GetProperty("total").GetInt32());
        var openBoard = await server.GetJsonAsync($"/api/v1/boards/{SprintRace.LevelSha}?class=open");
        Assert.Equal(JsonValueKind.Null, Assert.Single(openBoard.GetProperty("entries").EnumerateArray().ToList()).GetProperty("rank").ValueKind);
    }

    /// <summary>
    /// Shows that the cap ends in an ordinary rejection with a reason, and that the server goes on
    /// answering afterwards.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_run_that_needs_more_than_its_CPU_time_is_stopped_and_rejected(string db)
    {
        // A tenth of a second is less than a child process needs to start: every flight is over its cap.
        await using var server = await TestServer.StartAsync(db, "--verify-cpu-seconds", "0.1");
        // CpuLimit.TrySet rounds up to whole seconds, so 0.1 would become 1 there; a stop at a
        // tenth of a second cannot come from that cap.
        string token = await server.RegisterAsync("greedy");
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("/api/v1/tracks", SprintRace.Level, token, "text/plain")).StatusCode);
        var v = await server.VerdictAsync(await server.UploadRunAsync(SprintRace.Replay, token));
        Assert.Equal("rejected", v.GetProperty("status").GetString());
        // Looks for the phrase alone, so the rest of the message may change without breaking the
        // test.
        Assert.Contains("CPU time", v.GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/")).StatusCode);
    }

    /// <summary>
    /// Works in two stages: a server fills the database and is shut down, then the admin commands
    /// run on the same database without it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task The_admin_removes_a_run_and_a_pilot_and_the_schema_is_applied_once(string db)
    {
        string dir = Directory.CreateTempSubdirectory("brimwing-admin-").FullName;
        ServerOptions options;
        long run;
        // With no workers the run stays pending, so no verification can be holding it when it is
        // removed. The data directory is the test's own and outlives the server, until the finally
        // block deletes it.
        await using (var server = await TestServer.StartAsync(db, "--verify-workers", "0", "--data-dir", dir))
        {
            // Kept beyond the server's block because everything below opens the same database
            // through these options.
            options = server.Options;
            string token = await server.RegisterAsync("removable");
            run = await server.UploadRunAsync(SprintRace.Replay, token);
            Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("/api/v1/tracks", SprintRace.Level, token, "text/plain")).StatusCode);
        }
        try
        {
            // Opening the database a second time must leave the schema at its latest version; this
            // connection closes before the commands start.
            using (var again = ServerApp.OpenDatabase(options)) Assert.Equal(Data.Migrations.Latest, Data.Migrations.Current(again));
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(0, Admin.AdminCommands.Run(options with { HostArgs = new[] { "remove-run", run.ToString(System.Globalization.CultureInfo.InvariantCulture) } }, output, error));
            // The exit codes tell the outcomes apart: 0 for done, 1 when the run is already gone,
            // and 2 further down for an unknown command.
            Assert.Equal(1, Admin.AdminCommands.Run(options with { HostArgs = new[] { "remove-run", run.ToString(System.Globalization.CultureInfo.InvariantCulture) } }, output, error));
            // The name is given in capitals to show that case does not matter here either.
            Assert.Equal(0, Admin.AdminCommands.Run(options with { HostArgs = new[] { "remove-pilot", "REMOVABLE" } }, output, error));
            Assert.Equal(2, Admin.AdminCommands.Run(options with { HostArgs = new[] { "frobnicate" } }, output, error));
            using var db2 = ServerApp.OpenDatabase(options);
            var store = new Data.ClubStore(db2);
            Assert.Empty(store.AllRuns());
            Assert.Null(store.PilotByName("removable"));
            // The track was shared by the removed pilot and went with the pilot; no command named
            // it.
            Assert.Equal(0, store.TrackCount());
            // Nobody uses the blobs any more: they went too.
            Assert.Null(store.GetBlob(LevelIdentity.Sha256Hex(SprintRace.Replay)));
        }
        finally
        {
            // Pooled SQLite connections keep the file open after they are disposed, which can stop
            // the directory from being deleted. The connection db2 is disposed at the end of the
            // try block, so it is back in the pool by now.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Failing to clean up is ignored, so that it neither fails the test nor hides an
            // assertion that did.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
