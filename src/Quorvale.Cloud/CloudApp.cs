using Microsoft.AspNetCore.HttpOverrides;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// Builds the service: the store (PostgreSQL when a connection string is set, else the SQLite file
/// beside the program), the endpoints, structured logs, and an orderly stop that ends every open
/// stream. The service keeps no state of its own beyond its subscriptions' fan-out, so several
/// instances may run behind one load balancer on one PostgreSQL.
/// </summary>
public static class CloudApp
{
    /// <param name="configure">Changes to the builder before it is built (tests: a test server, settings, logging).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
        configure?.Invoke(builder);

        var settings = builder.Configuration.GetSection("Cloud").Get<CloudSettings>() ?? new CloudSettings();
        var root = builder.Environment.ContentRootPath;
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(sp => OpenStore(settings, root, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvale.Cloud.Store")));
        builder.Services.AddSingleton<Fanout>();
        builder.Services.AddSingleton<ClientLimits>();
        builder.Services.AddSingleton<RelayHub>();
        builder.Services.AddSingleton<AnalyticsWriter>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<AnalyticsWriter>());
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxSaveBytes + 1;
        });
        if (settings.TrustForwardedHeaders)
            builder.Services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // The proxies are whatever the operator put in front; the setting says there is one.
                o.KnownIPNetworks.Clear();
                o.KnownProxies.Clear();
            });

        var app = builder.Build();
        if (settings.TrustForwardedHeaders) app.UseForwardedHeaders();
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvale.Cloud.Requests");
        app.Use(async (ctx, next) =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try { await next(ctx); }
            catch (CloudStoreUnavailableException e) when (!ctx.Response.HasStarted)
            {
                // The database is down or full: the client may try again; the operator reads why.
                requests.LogWarning("{Method} {Path}: {Failure}", ctx.Request.Method, ctx.Request.Path.Value, e.Message);
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await ctx.Response.WriteAsJsonAsync(new { error = "the cloud store is not available; try again later" });
            }
            // The path only: queries hold search texts, headers hold tokens; neither is logged.
            if (requests.IsEnabled(LogLevel.Information))
                requests.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms {Client}", ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                    System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds, ctx.Connection.RemoteIpAddress?.ToString() ?? "local");
        });

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        DbEndpoints.Map(app);
        AccountEndpoints.Map(app);
        OtherEndpoints.Map(app);
        GameServicesEndpoints.Map(app);
        LiveEndpoints.Map(app);

        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvale.Cloud");
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var store = app.Services.GetRequiredService<CloudStore>();
            log.LogInformation("Cloud service on {Engine}, schema {Schema}; operator writes {Operator}", store.EngineName, store.CurrentSchema(),
                settings.OperatorKey.Length > 0 ? "on" : "off (no operator key set)");
        });
        // Open streams end first, so the host's stop does not wait for them.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            app.Services.GetRequiredService<Fanout>().Dispose();
            app.Services.GetRequiredService<RelayHub>().Dispose();
        });
        // Opening the store runs its migrations now, not on the first request.
        app.Services.GetRequiredService<CloudStore>();
        return app;
    }

    static CloudStore OpenStore(CloudSettings s, string root, ILogger log)
    {
        var options = new StoreOptions
        {
            HiddenFromReads = GameLayout.HiddenFromReads,
            MayWrite = GameLayout.MayWrite,
            Accounts = GameLayout.Accounts,
            MaxFileBytes = s.MaxSaveBytes,
            PollInterval = TimeSpan.FromMilliseconds(Math.Max(10, s.PollMilliseconds)),
            OnError = e => log.LogWarning("Store: {Reason}", e.Message),
        };
        if (s.Postgres.Length > 0) return CloudStore.OpenPostgres(s.Postgres, options);
        return CloudStore.OpenSqlite(Path.Combine(root, s.SqliteFile), options);
    }
}
