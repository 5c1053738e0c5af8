/*
 * Sends a real server bad, excessive and altered requests and checks that each gets a proper
 * answer while the server goes on serving. The tests take the database as a parameter and start
 * their own server, with limits chosen so that the one under test is the one reached.
 * AssertProblem holds the common rule for a refusal, and Mutate supplies the altered replays.
 * Accepted uploads are answered before they are verified, so their verdicts are collected
 * afterwards by run number.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Brimwing.Engine;
using Brimwing.Server.Tests.Support;

namespace Brimwing.Server.Tests;

/// <summary>Every byte from a client is untrusted: sizes, floods, junk and mutated replays, on both databases.</summary>
public sealed class HostileClientTests
{
    /// <summary>
    /// Checks the status, then that the body is JSON and shows no stack trace or exception name.
    /// The body is read first so that a wrong status is reported with the server's own words. The
    /// detail is looked at only when a part of it is given.
    /// </summary>
    private static async Task AssertProblem(HttpResponseMessage response, HttpStatusCode status, string? detailPart = null)
    {
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"{(int)response.StatusCode}: {text}");
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        var problem = JsonDocument.Parse(text).RootElement;
        if (detailPart != null) Assert.Contains(detailPart, problem.GetProperty("detail").GetString(), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Oversized_unreadable_and_flooding_uploads_get_clear_4xx_answers(string db)
    {
        // With no verify workers nothing leaves the queue, so three uploads stay pending and the
        // fourth is refused however fast the machine is.
        await using var server = await TestServer.StartAsync(db, "--verify-workers", "0", "--pending-per-pilot", "3");
        string token = await server.RegisterAsync("flooder");

        // 4 MiB plus one byte, 4,194,305, is one past the limit. Expect: 100-continue lets the
        // server refuse on the headers, before the client sends the body.
        await AssertProblem(await server.PostAsync("/api/v1/runs", new byte[4 * 1024 * 1024 + 1], token, expectContinue: true), HttpStatusCode.RequestEntityTooLarge);
        // A body with no declared length is held to the limit as it streams in. The server answers and closes the
        // connection once the limit is passed, which can cut the client off while it still sends the rest: either way
        // nothing past the limit is taken, and the server serves on (the requests below).
        using (var chunked = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new StreamContent(new MemoryStream(new byte[5 * 1024 * 1024])) })
        {
            chunked.Headers.Authorization = new("Bearer", token);
            // Chunked encoding sends no Content-Length, so the size cannot be judged from the
            // headers.
            chunked.Headers.TransferEncodingChunked = true;
            HttpResponseMessage? refused = null;
            // Only a failure with an IOException beneath it, a broken connection, is accepted.
            // Other request failures still fail the test.
            try { refused = await server.Http.SendAsync(chunked); }
            catch (HttpRequestException e) when (e.InnerException is IOException) { }
            if (refused != null) await AssertProblem(refused, HttpStatusCode.RequestEntityTooLarge);
        }
        await AssertProblem(await server.PostAsync("/api/v1/runs", Encoding.ASCII.GetBytes("BWREPLAY junk"), token), HttpStatusCode.BadRequest, "version");
        // Drops the last ten bytes, the four of the checksum among them.
        byte[] cut = SprintRace.Replay[..^10];
        await AssertProblem(await server.PostAsync("/api/v1/runs", cut, token), HttpStatusCode.BadRequest, "replay");
        await AssertProblem(await server.PostAsync("/api/v1/tracks", Encoding.UTF8.GetBytes("not a level"), token, "text/plain"), HttpStatusCode.BadRequest, "not a level text");

        // Three may wait for their verification; the fourth waits for them.
        for (int i = 0; i < 3; i++) await server.UploadRunAsync(SprintRace.Replay, token);
        await AssertProblem(await server.PostAsync("/api/v1/runs", SprintRace.Replay, token), HttpStatusCode.TooManyRequests, "waiting");

        // The escaped slashes keep the last path a single segment, so the client does not fold its
        // dots away and the server gets it as written.
        foreach (string path in new[] { "/api/v1/runs/99999", "/api/v1/runs/99999/replay", "/api/v1/tracks/" + new string('0', 64), "/api/v1/boards/nowhere", "/api/v1/tracks/..%2F..%2Fetc%2Fpasswd" })
            await AssertProblem(await server.Http.GetAsync(path), HttpStatusCode.NotFound);
        // Values out of range, not a number or of an unknown class must be refused, not quietly
        // replaced by a default.
        foreach (string query in new[] { "?laps=0", "?laps=x", "?class=turbo", "?page=-1", "?pageSize=1000" })
            await AssertProblem(await server.Http.GetAsync("/api/v1/boards/field" + query), HttpStatusCode.BadRequest);
        await AssertProblem(await server.Http.DeleteAsync("/api/v1/runs/1"), HttpStatusCode.MethodNotAllowed);
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Writes_are_rate_limited_per_pilot_and_requests_per_address(string db)
    {
        await using var server = await TestServer.StartAsync(db, "--verify-workers", "0", "--writes-per-minute", "4", "--requests-per-minute", "40");
        string a = await server.RegisterAsync("pilot-a");
        var answers = new List<HttpStatusCode>();
        // Of six posts four pass and two get 429. The count is of answers other than 429, as
        // sharing the same level again need not answer like the first time. Registering must not
        // use up one of the pilot's four writes, or three would pass.
        for (int i = 0; i < 6; i++) answers.Add((await server.PostAsync("/api/v1/tracks", SprintRace.Level, a, "text/plain")).StatusCode);
        Assert.Equal(4, answers.Count(s => s != HttpStatusCode.TooManyRequests));
        var refused = await server.PostAsync("/api/v1/tracks", SprintRace.Level, a, "text/plain");
        await AssertProblem(refused, HttpStatusCode.TooManyRequests);
        Assert.True(refused.Headers.RetryAfter != null);

        // Reads from the one address run out too.
        int served = 0;
        // Sixty reads are more than the 40 allowed. If the seven posts above count too, at most 33
        // are left, and the range leaves room for such earlier requests.
        for (int i = 0; i < 60; i++)
            if ((await server.Http.GetAsync("/api/v1/tracks")).StatusCode == HttpStatusCode.OK) served++;
        Assert.InRange(served, 20, 39);
    }

    [SkippableTheory]
    [MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Mutated_replays_through_the_upload_get_a_4xx_or_a_verdict_and_the_server_keeps_serving(string db)
    {
        // The pending and write limits are set far above 150 uploads, so that a refusal comes from
        // the replay and not from a quota.
        await using var server = await TestServer.StartAsync(db, "--pending-per-pilot", "100000", "--writes-per-minute", "100000", "--verify-workers", "4", "--verify-cpu-seconds", "20");
        string token = await server.RegisterAsync("fuzzer");
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("/api/v1/tracks", SprintRace.Level, token, "text/plain")).StatusCode);
        // A fixed seed gives the same series of mutations on each run, so a failing case number
        // can be tried again.
        var random = new Random(0x5EED21);
        byte[] seed = SprintRace.Replay;
        var accepted = new List<long>();
        int refused = 0;
        for (int i = 0; i < 150; i++)
        {
            // Each case starts from the untouched replay, so changes do not pile up from one case
            // to the next.
            byte[] bytes = Mutate(random, seed);
            var response = await server.PostAsync("/api/v1/runs", bytes, token);
            string text = await response.Content.ReadAsStringAsync();
            Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
            if (response.StatusCode == HttpStatusCode.Accepted) accepted.Add(JsonDocument.Parse(text).RootElement.GetProperty("run").GetInt64());
            else
            {
                // An answer in the 500s fails here, as it would mean the replay broke the server
                // instead of being refused.
                Assert.True((int)response.StatusCode is >= 400 and < 500, $"case {i}: {(int)response.StatusCode} {text}");
                refused++;
            }
        }
        // At least 21 of the 150 must fall on each side, or the test would pass while trying just
        // the reader or just the verifier.
        Assert.True(refused > 20 && accepted.Count > 20, $"{refused} refused, {accepted.Count} accepted: the mutations should try both");
        foreach (long run in accepted)
        {
            // A run still without a verdict fails too: altered replays must not leave a worker
            // stuck.
            var v = await server.VerdictAsync(run, seconds: 300);
            Assert.Contains(v.GetProperty("status").GetString(), new[] { "verified", "rejected" });
        }
        // Junk on the socket itself, then the server still answers.
        using (var socket = new TcpClient())
        {
            // A raw socket sends the negative Content-Length exactly as written.
            await socket.ConnectAsync(IPAddress.Loopback, server.Address.Port);
            var stream = socket.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /api/v1/runs HTTP/1.1\r\nHost: x\r\nContent-Length: -5\r\n\r\n\0\0\0garbage\r\n\r\n"));
            var buffer = new byte[512];
            int n = await stream.ReadAsync(buffer);
            Assert.StartsWith("HTTP/1.1 400", Encoding.ASCII.GetString(buffer, 0, n), StringComparison.Ordinal);
        }
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/")).StatusCode);
    }

    /// <summary>Flips, extreme counts, cuts and insertions; mostly with the checksum made right so the fields behind it are tried.</summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var b = new List<byte>(seed);
        // One case in three is a single nudge with a correct checksum. The others get one to three
        // changes of mixed kinds.
        bool nudgeOnly = random.Next(3) == 0;
        // Stops once 800 bytes or fewer are left, as after a cut, because the offsets picked below
        // need that length.
        for (int m = nudgeOnly ? 1 : 1 + random.Next(3); m > 0 && b.Count > 800; m--)
        {
            switch (nudgeOnly ? 3 : random.Next(5))
            {
                case 0:
                    for (int f = 1 + random.Next(4); f > 0; f--) { int at = random.Next(b.Count); b[at] ^= (byte)(1 << random.Next(8)); }
                    break;
                case 1:
                {
                    // Mostly in the header and the settings, where the counts and lengths are.
                    int at = random.Next(Math.Min(b.Count - 4, 2000));
                    uint value = new uint[] { 0, 1, 0xFFFF, 0xFFFFFFFF, 0x7FFFFFFF, 720_001, 65 }[random.Next(7)];
                    // Written low byte first: 720,001 is 0x000AFC81 and becomes 81 FC 0A 00. The
                    // start is at most Count - 5, so the four bytes fit.
                    for (int k = 0; k < 4; k++) b[at + k] = (byte)(value >> (8 * k));
                    break;
                }
                case 2:
                    // May keep everything or nothing.
                    b = b.Take(random.Next(b.Count + 1)).ToList();
                    break;
                case 3:
                {
                    // A byte among the steps nudged: a replay that mostly reads but must diverge.
                    int at = b.Count - 300 - random.Next(Math.Min(b.Count - 400, 8000));
                    b[at] ^= 0x01;
                    break;
                }
                default:
                    b.InsertRange(random.Next(b.Count + 1), Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                    break;
            }
        }
        byte[] bytes = b.ToArray();
        // The checksum covers all but the last four bytes and is stored in those four. Nudged
        // replays always get it, the others three times in four, and a result too short to hold
        // one is left alone.
        if ((nudgeOnly || random.Next(4) != 0) && bytes.Length >= 4)
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }
}
