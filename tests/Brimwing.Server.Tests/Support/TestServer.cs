using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;

namespace Brimwing.Server.Tests.Support;

/// <summary>The two databases every server test runs on.</summary>
public static class Databases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    /// <summary>Skips the test (with the reason) when it asks for PostgreSQL and there is none.</summary>
    public static void SkipUnlessAvailable(string kind) =>
        Skip.If(kind == Postgres && PostgresCluster.Instance.MissingReason != null, PostgresCluster.Instance.MissingReason);
}

/// <summary>
/// A club server in this process on a free loopback port, with a database of its own (SQLite in a temporary folder, or
/// a fresh PostgreSQL database), stopped and deleted at the end. Its verifications run in child processes as always.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public string DataDir { get; }
    public string? Postgres { get; }
    public Uri Address { get; }
    public HttpClient Http { get; }
    public ServerOptions Options { get; }

    private TestServer(WebApplication app, string dataDir, string? postgres, ServerOptions options)
    {
        _app = app;
        DataDir = dataDir;
        Postgres = postgres;
        Options = options;
        Address = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Data.ClubStore Store => (Data.ClubStore)_app.Services.GetService(typeof(Data.ClubStore))!;

    public static async Task<TestServer> StartAsync(string kind, params string[] args)
    {
        Databases.SkipUnlessAvailable(kind);
        string dir = Directory.CreateTempSubdirectory("brimwing-server-").FullName;
        // High limits unless a test asks for its own: the tests poll the verdicts many times a second.
        var all = new List<string> { "--data-dir", dir, "--urls", "http://127.0.0.1:0", "--verify-workers", "2", "--requests-per-minute", "1000000", "--writes-per-minute", "100000" };
        string? pg = null;
        if (kind == Databases.Postgres)
        {
            pg = PostgresCluster.Instance.NewDatabase();
            all.Add("--postgres");
            all.Add(pg);
        }
        all.AddRange(args);
        var options = ServerOptions.Parse(all);
        if (kind == Databases.Sqlite) options = options with { Postgres = null };
        var app = ServerApp.Build(options);
        await app.StartAsync();
        return new TestServer(app, dir, pg, options);
    }

    /// <summary>Registers a pilot; gives the token.</summary>
    public async Task<string> RegisterAsync(string name)
    {
        var response = await Http.PostAsJsonAsync("/api/v1/pilots", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return body.GetProperty("token").GetString()!;
    }

    /// <param name="expectContinue">Ask before sending the body, as a careful client does with a large one: a server that
    /// refuses it by its declared length answers before a byte of it is sent, so the answer never races the upload.</param>
    public async Task<HttpResponseMessage> PostAsync(string path, byte[] body, string? token, string type = "application/octet-stream", bool expectContinue = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(type);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (expectContinue) request.Headers.ExpectContinue = true;
        return await Http.SendAsync(request);
    }

    public async Task<JsonElement> GetJsonAsync(string path)
    {
        var response = await Http.GetAsync(path);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Uploads a replay; gives the run's id.</summary>
    public async Task<long> UploadRunAsync(byte[] replay, string token)
    {
        var response = await PostAsync("/api/v1/runs", replay, token);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == System.Net.HttpStatusCode.Accepted, text);
        return JsonDocument.Parse(text).RootElement.GetProperty("run").GetInt64();
    }

    /// <summary>Waits for a run's verdict; gives the run as the API reports it.</summary>
    public async Task<JsonElement> VerdictAsync(long run, double seconds = 120)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var r = await GetJsonAsync($"/api/v1/runs/{run}");
            if (r.GetProperty("status").GetString() != "pending") return r;
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"Run {run} is still pending after {seconds} s.");
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
