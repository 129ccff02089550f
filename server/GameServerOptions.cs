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
}
