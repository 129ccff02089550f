using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarn.GameServer.Api;
using Tarn.GameServer.Hosting;
using Tarn.GameServer.Pipeline;
using Tarn.GameServer.Storage;
using Tarn.GameServer.WeChat;

namespace Tarn.GameServer;

/// <summary>Starts a game server in this process, alone or inside the desktop game.</summary>
public static class GameServerHost
{
    public const string PrivacyPolicyPath = "/static/privacy-policy.html";
    public const string UserAgreementPath = "/static/user-agreement.html";

    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GameServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "HH:mm:ss ";
        });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // With its logger enabled at any level, hosting opens a log scope and an Activity for every request; the
        // server writes its own request line instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });

        if (options.Limits.MaxClockSkewSeconds is < 0 or >= PostgresReplayRecord.SweepMarginSeconds)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"the clock skew allowed must be 0 to {PostgresReplayRecord.SweepMarginSeconds - 1} s");
        }
        var forwarding = ForwardedHeaderSettings.FromTrustedProxies(options.TrustedProxies);
        var store = DatabaseLocation.Open(options.DatabasePath, options.SqliteSynchronous, options.Clock);
        ClockAgreement? clockAgreement = null;
        try
        {
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarn.GameServer");
            if (store is PostgresGameStore shared)
            {
                clockAgreement = new ClockAgreement(shared.ReadClockAsync, options.Clock, options.Limits.MaxClockSkewSeconds, log);
                await clockAgreement.StartAsync(cancel).ConfigureAwait(false);
            }
            var dispatcher = CreateDispatcher(store, options, log, clockAgreement);

            if (forwarding is not null)
            {
                // Before everything else, so the limits per address count the player's address, not the front end's.
                app.UseForwardedHeaders(forwarding);
            }
            if (!string.IsNullOrEmpty(options.PathBase))
            {
                app.UsePathBase(options.PathBase);
            }
            app.UseRouting();
            MapStaticPage(app, PrivacyPolicyPath);
            MapStaticPage(app, UserAgreementPath);
            app.MapPost("/api/{**path}", dispatcher.HandleAsync);

            await app.StartAsync(cancel).ConfigureAwait(false);
            var url = app.Urls.First().TrimEnd('/') + options.PathBase;
            log.LogInformation("game server listening on {Url}{Mode}", url, options.DevelopmentMode ? " (development mode)" : "");
            return new RunningGameServer(app, store, url, clockAgreement);
        }
        catch
        {
            clockAgreement?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Every endpoint behind the request pipeline, over <paramref name="store"/>.</summary>
    internal static ApiDispatcher CreateDispatcher(IGameStore store, GameServerOptions options, ILogger log, ClockAgreement? clockAgreement = null)
    {
        var weChat = options.WeChatExchange
            ?? (options.DevelopmentMode ? new DevelopmentWeChatAuthExchange() : new RefusingWeChatAuthExchange());
        var context = new ServerContext(store, options.Rules, options.Keys, weChat, options.Limits);
        var endpoints = new AccountApi(context).Endpoints()
            .Concat(new RedPacketApi(context).Endpoints())
            .Concat(new DailyApi(context).Endpoints())
            .Concat(new ActivityApi(context).Endpoints());
        return new ApiDispatcher(endpoints, context, options.Limits, options.Clock, log, clockAgreement);
    }

    private static void MapStaticPage(WebApplication app, string path)
    {
        var page = ReadPage(path.TrimStart('/'));
        app.MapGet(path, () => Results.Bytes(page, "text/html; charset=utf-8"));
    }

    private static byte[] ReadPage(string resource)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException("missing page " + resource);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}

/// <summary>A started server: its base URL (including any path base) and the way to stop it.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ClockAgreement? _clockAgreement;
    private int _stopped;

    internal RunningGameServer(WebApplication app, IGameStore store, string url, ClockAgreement? clockAgreement)
    {
        _app = app;
        _clockAgreement = clockAgreement;
        Store = store;
        Url = url;
    }

    public string Url { get; }

    public IGameStore Store { get; }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _clockAgreement?.Dispose();
        Store.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
