using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// A running service in this process, for tests and load runs: started with the given settings
/// ("Cloud:Postgres", "Urls", ...) on loopback, or on whatever server <c>configure</c> puts in.
/// </summary>
public sealed class CloudInstance : IDisposable
{
    public WebApplication App { get; }
    /// <summary>Its address ("http://127.0.0.1:PORT/"); "http://localhost/" on a server that listens on no port.</summary>
    public string Url { get; }
    public CloudStore Store => App.Services.GetRequiredService<CloudStore>();
    public Fanout Fanout => App.Services.GetRequiredService<Fanout>();

    CloudInstance(WebApplication app)
    {
        App = app;
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        Url = (bound ?? "http://localhost") + "/";
    }

    public static CloudInstance Start(IReadOnlyDictionary<string, string?> settings, Action<WebApplicationBuilder>? configure = null)
    {
        var app = CloudApp.Build([], b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Urls"] = "http://127.0.0.1:0" });
            b.Configuration.AddInMemoryCollection(settings);
            b.Logging.ClearProviders();
            configure?.Invoke(b);
        });
        app.StartAsync().GetAwaiter().GetResult();
        return new CloudInstance(app);
    }

    public void Dispose()
    {
        App.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)App).Dispose();
    }
}
