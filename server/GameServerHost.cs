using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarn.GameServer.Admin;
using Tarn.GameServer.Api;
using Tarn.GameServer.Hosting;
using Tarn.GameServer.Observability;
using Tarn.GameServer.Payout;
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
        ServerLogging.Configure(builder.Logging, options);
        builder.WebHost.UseUrls(options.Metrics.Port > 0
            ? options.Urls + ";" + ServerObservability.MetricsUrl(options.Urls, options.Metrics.Port)
            : options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });

        if ((options.Rules.Problem() ?? options.Pace.Problem() ?? options.Withdrawals.Problem() ?? options.Console.Problem()
            ?? options.Limits.Problem() ?? options.Metrics.Problem() ?? ServerLogging.Problem(options.Configuration)) is { } problem)
        {
            throw new ArgumentException(ServerSettings.InvalidPrefix + problem);
        }
        if (options.Limits.MaxClockSkewSeconds is < 0 or >= PostgresReplayRecord.SweepMarginSeconds)
        {
            throw new ArgumentException($"{ServerSettings.InvalidPrefix}the clock skew allowed must be 0 to {PostgresReplayRecord.SweepMarginSeconds - 1} s");
        }
        var forwarding = ForwardedHeaderSettings.FromTrustedProxies(options.TrustedProxies);
        // Held from before the store opens until it is closed: a second server on the file stops here, having touched nothing.
        var fileLock = DatabaseLocation.IsPostgres(options.DatabasePath) ? null : DatabaseFileLock.Acquire(options.DatabasePath);
        IGameStore store;
        try
        {
            store = DatabaseLocation.Open(options.DatabasePath, options.SqliteSynchronous, options.Clock);
        }
        catch
        {
            fileLock?.Dispose();
            throw;
        }
        var owned = new List<IDisposable>();
        var metrics = new ServerMetrics();
        owned.Add(metrics);
        try
        {
            ClockAgreement? clockAgreement = null;
            ServerObservability.AddServices(builder, options, metrics, () => clockAgreement);
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tarn.GameServer");
            if (store is PostgresGameStore shared)
            {
                clockAgreement = new ClockAgreement(shared.ReadClockAsync, options.Clock, options.Limits.MaxClockSkewSeconds, log);
                owned.Add(clockAgreement);
                await clockAgreement.StartAsync(cancel).ConfigureAwait(false);
            }
            var weChatHttp = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            owned.Add(weChatHttp);
            var context = CreateContext(store, options, weChatHttp, metrics);
            var payout = options.Payout ?? DefaultPayout(options, weChatHttp, owned);
            var payouts = payout is null ? null : new PayoutRunner(store, payout, context.Payees, options.Clock, log) { Metrics = metrics };
            var refusals = ConsoleEndpoints.Map(app, store, options, log);
            var dispatcher = CreateDispatcher(context, options, log, clockAgreement, refusals.Count);
            metrics.ObserveReplayRecord(() => dispatcher.RememberedEnvelopes);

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
            ServerObservability.Map(app, options);
            MapStaticPage(app, PrivacyPolicyPath);
            MapStaticPage(app, UserAgreementPath);
            app.MapPost("/api/{**path}", dispatcher.HandleAsync);

            await app.StartAsync(cancel).ConfigureAwait(false);
            var url = app.Urls.First().TrimEnd('/') + options.PathBase;
            log.LogInformation("game server listening on {Url}{Mode}", url, options.DevelopmentMode ? " (development mode)" : "");
            if (payouts is null)
            {
                log.LogWarning("no payout provider: approved withdrawals wait until one is configured");
            }
            var background = payouts is not null && options.Withdrawals.PayoutIntervalSeconds > 0
                ? payouts.RunAsync(TimeSpan.FromSeconds(options.Withdrawals.PayoutIntervalSeconds), app.Lifetime.ApplicationStopping)
                : Task.CompletedTask;
            return new RunningGameServer(app, store, url) { Payouts = payouts, Background = background, Owned = owned, FileLock = fileLock };
        }
        catch
        {
            owned.ForEach(o => o.Dispose());
            store.Dispose();
            fileLock?.Dispose();
            throw;
        }
    }

    /// <summary>The endpoints' shared state over <paramref name="store"/>; <paramref name="weChatHttp"/> reaches WeChat.</summary>
    internal static ServerContext CreateContext(IGameStore store, GameServerOptions options, HttpClient weChatHttp, ServerMetrics? metrics = null)
    {
        var weChat = options.WeChatExchange
            ?? (options.DevelopmentMode ? new DevelopmentWeChatAuthExchange()
                : options.WeChat.HasApp ? new WeChatOAuthExchange(weChatHttp, options.WeChat)
                : new RefusingWeChatAuthExchange());
        return new ServerContext(store, options.Rules, options.Keys, weChat, options.Limits)
        {
            Pace = options.Pace,
            Withdrawals = options.Withdrawals,
            Metrics = metrics,
        };
    }

    /// <summary>Every endpoint behind the request pipeline, over <paramref name="context"/>.</summary>
    internal static ApiDispatcher CreateDispatcher(ServerContext context, GameServerOptions options, ILogger log,
        ClockAgreement? clockAgreement = null, Action<int>? refused = null)
    {
        var endpoints = new AccountApi(context).Endpoints()
            .Concat(new RedPacketApi(context).Endpoints())
            .Concat(new DailyApi(context).Endpoints())
            .Concat(new ActivityApi(context).Endpoints());
        return new ApiDispatcher(endpoints, context, options.Limits, options.Clock, log, clockAgreement, refused);
    }

    private static IPayoutProvider? DefaultPayout(GameServerOptions options, HttpClient http, List<IDisposable> owned)
    {
        if (options.WeChat.HasMerchant)
        {
            var weChatPay = new WeChatPayoutProvider(http, options.WeChat, options.Clock);
            owned.Add(weChatPay);
            return weChatPay;
        }
        return options.DevelopmentMode ? new DevelopmentPayoutProvider() : null;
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
    private int _stopped;

    internal RunningGameServer(WebApplication app, IGameStore store, string url)
    {
        _app = app;
        Store = store;
        Url = url;
    }

    public string Url { get; }

    public IGameStore Store { get; }

    /// <summary>Hands approved withdrawals to the payout provider; null when there is none.</summary>
    public PayoutRunner? Payouts { get; init; }

    internal Task Background { get; init; } = Task.CompletedTask;

    internal IReadOnlyList<IDisposable> Owned { get; init; } = [];

    /// <summary>The SQLite file's lock, released only once the store is closed.</summary>
    internal DatabaseFileLock? FileLock { get; init; }

    public Task WaitForShutdownAsync(CancellationToken cancel = default) => _app.WaitForShutdownAsync(cancel);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }
        await _app.StopAsync().ConfigureAwait(false);
        await Background.ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        foreach (var owned in Owned)
        {
            owned.Dispose();
        }
        Store.Dispose();
        FileLock?.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
