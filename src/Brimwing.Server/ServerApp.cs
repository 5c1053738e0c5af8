/*
 * Turns parsed options into a web application that is configured but not yet running; the caller
 * starts it. The database is opened and migrated before the host is built, so a failure there
 * stops the start before any port is bound. The store, verifier and services share that one
 * database, which is closed once the application has stopped. Requests pass the forwarded headers,
 * the error handlers and the rate limiter, in that order, before they reach the API or the pages.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Brimwing.Server.Api;
using Brimwing.Server.Data;
using Brimwing.Server.Verify;
using Brimwing.Server.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brimwing.Server;

/// <summary>Builds the club server: its database, the API, the pages, the limits and the verification workers.</summary>
public static partial class ServerApp
{
    /// <summary>Opens the database the options name (creating the data folder for SQLite) and brings its schema up to date.</summary>
    public static Database OpenDatabase(ServerOptions options)
    {
        // A PostgreSQL connection string wins: DataDir is not looked at when both are set.
        var db = options.Postgres != null ? Database.OpenPostgres(options.Postgres) : Database.OpenSqlite(options.DataDir ?? ServerOptions.DefaultDataDir());
        try
        {
            Migrations.Apply(db);
        }
        catch
        {
            // The caller never receives the database when a migration throws, so it has to be
            // released here.
            db.Dispose();
            throw;
        }
        return db;
    }

    public static WebApplication Build(ServerOptions options)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = options.HostArgs.ToArray() });
        // The default address applies only when neither the configuration (such as --urls) nor the
        // environment names one.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
            builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
        // The 1L makes the sum a long. With the defaults of 4 MB and 32 MB the limit is 33,554,432
        // + 1 bytes.
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The largest body any endpoint takes; each endpoint holds its own to less.
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxReplayBytes, options.MaxTrackBytes) + 1L;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.AddServerHeader = false;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var db = OpenDatabase(options);
        var store = new ClubStore(db);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new RunVerifier(store, options.VerifyCpu));
        builder.Services.AddSingleton<VerificationWorkers>();
        // Resolves the singleton above, so the host starts the same instance that other services
        // are given; registering the type again would create a second one.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<VerificationWorkers>());
        builder.Services.AddProblemDetails();
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            // A reverse proxy on this machine (the TLS front) says who the client is and that it came by https.
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // Adds to the loopback entries the options start with, so a proxy on this machine
            // stays accepted.
            foreach (string proxy in options.Proxies)
                if (IPAddress.TryParse(proxy, out var address)) f.KnownProxies.Add(address);
        });
        // A request to an endpoint with the write policy must pass both limits: its address's
        // overall count and the writer's own.
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (ctx, ct) =>
            {
                // One full window in seconds, the longest a refused client has to wait for new
                // permits.
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                await Problems.Of(StatusCodes.Status429TooManyRequests, "Too many requests: wait a minute and try again.").ExecuteAsync(ctx.HttpContext).ConfigureAwait(false);
            };
            // Every request, per address.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(options.RequestsPerMinute)));
            // Writes, per pilot (the token's hash) or, without a token, per address.
            r.AddPolicy(ClubApi.WritePolicy, ctx =>
            {
                string? token = Tokens.FromHeader(ctx.Request.Headers.Authorization);
                // A pilot's writes from two addresses draw on one count; the prefixes keep hashes
                // and addresses from sharing a key.
                string key = token != null ? "pilot:" + Tokens.Hash(token) : "address:" + Address(ctx);
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(options.WritesPerMinute));
            });
        });

        var app = builder.Build();
        // The container does not dispose instances handed to it ready-made, so the database is
        // closed here, after the hosted services have stopped.
        app.Lifetime.ApplicationStopped.Register(db.Dispose);
        // Must run before the rate limiter: it replaces the connection's address, which Address
        // reads, with the client's.
        app.UseForwardedHeaders();
        // Whatever fails inside, the client reads a plain 500 problem; the details go to this server's log only.
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async ctx =>
            {
                var error = ctx.Features.Get<IExceptionHandlerFeature>()?.Error;
                // A malformed request keeps its own status, such as 400 or 413; any other
                // exception becomes 500.
                int status = error is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status500InternalServerError;
                string detail = status == 413 ? "The body is too large." : status < 500 ? "The request could not be read." : "Something went wrong on the server; try again later.";
                ctx.Response.StatusCode = status;
                await Problems.Of(status, detail).ExecuteAsync(ctx).ConfigureAwait(false);
            },
        });
        app.UseStatusCodePages(async ctx =>
        {
            var response = ctx.HttpContext.Response;
            // Leaves alone an answer that already has a body or a content type, such as an
            // endpoint's own problem.
            if (response.HasStarted || response.ContentLength > 0 || response.ContentType != null) return;
            await Problems.Of(response.StatusCode, response.StatusCode == 404 ? "There is nothing here." : "The request was refused.").ExecuteAsync(ctx.HttpContext).ConfigureAwait(false);
        });
        app.UseRateLimiter();
        ClubApi.Map(app);
        WebPages.Map(app);
        Started(app.Logger, db.Description, options.Verify ? options.VerifyWorkers : 0, options.VerifyLease.TotalSeconds);
        return app;
    }

    /// <summary>
    /// With no queue, a request over the limit is refused at once instead of waiting for the next
    /// window.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = perMinute,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>
    /// Connections without an IP address share the one "unknown" count.
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    [LoggerMessage(Level = LogLevel.Information, Message = "Brimwing club server on {Database}; {Workers} verification workers, lease {Lease} s.")]
    private static partial void Started(ILogger log, string database, int workers, double lease);
}
