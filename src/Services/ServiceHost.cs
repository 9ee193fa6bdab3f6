using System.Net;
using Brintu.Services.Accounts;
using Brintu.Services.Artwork;
using Brintu.Services.Chat;
using Brintu.Services.Content;
using Brintu.Services.Dev;
using Brintu.Services.Dice;
using Brintu.Services.Friends;
using Brintu.Services.Home;
using Brintu.Services.Localisation;
using Brintu.Services.Rankings;
using Brintu.Services.Storage;
using Brintu.Services.Tickets;
using Brintu.Services.VideoAds;
using Brintu.Services.Wheels;
using Brintu.Services.Winnings;
using Brintu.Services.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brintu.Services;

/// <summary>The stand-in rewards service, hosted in the calling process.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Db _db;
    bool _stopped;

    ServiceHost(WebApplication app, Db db, string origin)
    {
        _app = app;
        _db = db;
        Origin = origin;
    }

    /// <summary>Scheme, host and port that absolute URLs use, e.g. "http://127.0.0.1:5080".</summary>
    public string Origin { get; }

    /// <summary>The rewards API base: <see cref="Origin"/> + "/api/v1".</summary>
    public string BaseUrl => Origin + "/api/v1";

    internal ServiceContext Context { get; private set; } = null!;

    /// <summary>The address actually bound, which differs from <see cref="Origin"/> behind a public origin.</summary>
    internal string BoundOrigin { get; private set; } = "";

    public static async Task<ServiceHost> StartAsync(ServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var urls = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (urls.Length == 0) throw new ArgumentException("no address to bind", nameof(options));
        foreach (var url in urls) RequireLoopback(url);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Brintu", LogLevel.Information);
        }
        // The framework's request lines carry whole URLs, and the reset link's token is in one.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting", LogLevel.Warning);
        options.Logging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        builder.Services.AddRoutingCore();

        var db = Db.Open(options.DataDir, options.Database);
        if (db.IsPostgres)
        {
            // Units of work block their thread on the network while SQLite's never wait: without spare threads
            // a burst of requests waits for the pool to grow, one thread a second or so.
            ThreadPool.GetMinThreads(out var workers, out var io);
            if (workers < 256) ThreadPool.SetMinThreads(256, io);
        }
        var svc = new ServiceContext(db, new ServiceClock(), options.EnableDevApi, options.DevKey);
        svc.OutboxDir = options.OutboxDir;
        builder.Services.AddSingleton(svc);
        FriendsApi.AddJobs(builder.Services, svc, options);
        var app = builder.Build();
        var providers = new ProviderTokens(svc);

        app.UseMiddleware<ApiPipeline>();
        foreach (var prefix in new[] { "/api/v1", "/staging/api/v1" })
        {
            var api = app.MapGroup(prefix);
            AccountsApi.Map(api, svc, providers);
            HomeApi.Map(api, svc);
            TicketsApi.Map(api, svc);
            WheelsApi.Map(api, svc);
            DiceApi.Map(api, svc);
            LocalisationApi.Map(api, svc);
            ArtworkApi.MapApi(api, svc);
            WinningsApi.Map(api, svc);
            RankingsApi.Map(api, svc);
            FriendsApi.Map(api, svc);
            Push.PushApi.Map(api, svc);
        }
        ProvidersApi.Map(app, svc, providers);
        ProviderPages.Map(app, svc, providers);
        WebPages.Map(app, svc);
        ArtworkApi.MapMedia(app);
        BritePages.Map(app, svc);
        PayoutJobs.Start(app, svc);
        ChatApi.Map(app, svc);
        Push.PushApi.MapStream(app, svc);
        FriendsApi.MapPages(app, svc);
        VideoAdsApi.Map(app, svc, options.DataDir);
        if (options.EnableDevApi) DevApi.Map(app, svc);
        Uploads.UploadApi.Map(app, svc);
        // The terms and privacy pages the registration links to.
        LegalPages.Map(app);

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            db.Dispose();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("the server reported no address");
        svc.Origin = (options.PublicOrigin ?? bound).TrimEnd('/');
        var host = new ServiceHost(app, db, svc.Origin) { Context = svc, BoundOrigin = bound.TrimEnd('/') };
        app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brintu.Services")
            .LogInformation("Rewards service at {Base} (storage: {Storage})", host.BaseUrl, db.IsPostgres ? "postgresql, schema " + db.Scope : options.DataDir ?? "memory");
        return host;
    }

    static void RequireLoopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"not an http address: {url}", nameof(url));
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback) throw new ArgumentException($"the service binds loopback only: {url}", nameof(url));
    }

    /// <summary>Every mapped route with its methods (the tests send bad bodies to each one that takes a POST).</summary>
    internal IReadOnlyList<(string Pattern, IReadOnlyList<string> Methods)> Routes =>
        ((IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>()
            .Select(e => (e.RoutePattern.RawText ?? "", e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? (IReadOnlyList<string>)[]))
            .ToList();

    internal Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _db.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
