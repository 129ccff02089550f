using Microsoft.Extensions.Logging;
using Tarn.GameServer.Payout;
using Tarn.GameServer.WeChat;
using Tarn.Protocol;

namespace Tarn.GameServer;

/// <summary>Everything a game server instance needs; the keys are handed in, never built in.</summary>
public sealed class GameServerOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port (the bound URL is reported after start).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>A prefix in front of every path, such as "/dev" for a staged deployment.</summary>
    public string PathBase { get; set; } = "";

    /// <summary>A SQLite file path, or a PostgreSQL URI "postgresql://user[:password]@host:port/dbname" shared by several instances.</summary>
    public required string DatabasePath { get; set; }

    public required ServerKeys Keys { get; set; }

    /// <summary>Development mode accepts the desktop stand-in's authorisation codes for WeChat binding.</summary>
    public bool DevelopmentMode { get; set; }

    /// <summary>The WeChat code exchange; when null, development mode uses the stand-in and otherwise every code is refused.</summary>
    public IWeChatAuthExchange? WeChatExchange { get; set; }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public GameRules Rules { get; set; } = new();

    /// <summary>How fast claims may earn; the defaults come from the game's tables.</summary>
    public PaceLimits Pace { get; set; } = new();

    public WithdrawalRules Withdrawals { get; set; } = new();

    /// <summary>The WeChat app and merchant; with an app, the real code exchange is used outside development mode.</summary>
    public WeChatSettings WeChat { get; set; } = new();

    /// <summary>
    /// Pays approved withdrawals; when null, a configured WeChat Pay merchant pays them, development mode records them,
    /// and otherwise they wait approved.
    /// </summary>
    public IPayoutProvider? Payout { get; set; }

    public RequestLimits Limits { get; set; } = new();

    public Admin.ConsoleSettings Console { get; set; } = new();

    /// <summary>
    /// Addresses ("10.0.0.5") or networks ("10.0.0.0/8") of the front ends whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed; none by default, so a client cannot choose its own address.
    /// </summary>
    public IList<string> TrustedProxies { get; set; } = [];

    /// <summary>
    /// "FULL" (the default) syncs every commit to disk, so an acknowledged claim survives a power loss; commits are
    /// grouped, so this costs little. "NORMAL" survives a crash of the process but may lose the last commits on power loss.
    /// </summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>How the server is watched: the Prometheus endpoint and the health checks.</summary>
    public MetricsSettings Metrics { get; set; } = new();

    /// <summary>
    /// The host configuration the stand-alone server read its settings from; its "Logging" section (such as
    /// Logging:Console:FormatterName=json) shapes the log. An embedded server leaves it null and reads nothing.
    /// </summary>
    public Microsoft.Extensions.Configuration.IConfiguration? Configuration { get; set; }

    /// <summary>Lets an embedding program route the server's log lines into its own log.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

/// <summary>Limits of the request pipeline.</summary>
public sealed class RequestLimits
{
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// <summary>How far "t" may be from the server clock, either way.</summary>
    public int FreshnessSeconds { get; set; } = 300;

    /// <summary>Upper bound of remembered envelopes; when full of live entries, requests are refused as busy.</summary>
    public int ReplayCapacity { get; set; } = 2_000_000;

    public int LoginsPerDevicePerMinute { get; set; } = 30;

    /// <summary>
    /// Logins a minute from one address, counted before the envelope is even decrypted. Players behind one carrier
    /// address log in only without a token (a first start, or after it expired), so this is far above honest use.
    /// </summary>
    public int LoginsPerAddressPerMinute { get; set; } = 60;

    /// <summary>A token unused for this long is refused (401) and the client logs in again.</summary>
    public TimeSpan TokenIdleTimeout { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// On PostgreSQL, how far this instance's clock may be from the database's before it refuses to serve (503): every
    /// instance keeps the day and the replay record by its own clock, so they must agree.
    /// </summary>
    public int MaxClockSkewSeconds { get; set; } = 5;

    /// <summary>The first problem of these limits as one line, or null.</summary>
    public string? Problem() =>
        MaxBodyBytes < 1024 ? "the request body limit MaxBodyBytes must be at least 1024 bytes"
        : FreshnessSeconds < 1 ? "FreshnessSeconds must be at least 1"
        : ReplayCapacity < 1 ? "ReplayCapacity must be at least 1"
        : LoginsPerDevicePerMinute < 1 || LoginsPerAddressPerMinute < 1 ? "the login limits per device and per address must be at least 1"
        : TokenIdleTimeout <= TimeSpan.Zero ? "TokenIdleTimeout must be positive"
        : null;
}

/// <summary>Where the server shows its metrics.</summary>
public sealed class MetricsSettings
{
    /// <summary>Serves GET /metrics in the Prometheus text format.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A port of its own for /metrics (and /health), on the addresses the server listens on; 0 serves them beside the API.</summary>
    public int Port { get; set; }

    /// <summary>How long the database may take to answer the readiness check.</summary>
    public TimeSpan ReadyTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The first problem of these settings as one line, or null.</summary>
    public string? Problem() =>
        Port is < 0 or > 65535 ? "the metrics port must be 0 to 65535"
        : ReadyTimeout <= TimeSpan.Zero ? "the readiness timeout must be positive"
        : null;
}
