using Engine;
using Heron;
using MapleKit;

namespace Tarn.Server;

/// <summary>
/// The state <see cref="ServerManager"/> keeps for a running game: the stored token, the server clock and the
/// binding in progress. One per runtime, made on first use.
/// </summary>
internal sealed class ServerSession
{
    private LocalStringProperty? _token;

    public static ServerSession Current => Runtime.Require.Service<ServerSession>();

    /// <summary>Read from the preference "token" on first use; every change is written back.</summary>
    public LocalStringProperty Token => _token ??= new LocalStringProperty(ServerManager.TokenKey);

    public SyncTime ServerTime { get; set; } = new();

    public bool BindFinish { get; set; }

    public ServerResponse<BindResponse>? BindRes { get; set; }

    /// <summary>True while a <see cref="ServerManager.Bind"/> waits for its authorisation result.</summary>
    public bool BindWaiting { get; set; }

    /// <summary>The SDK object whose authorisation results <see cref="ServerManager.OnAuthResult"/> already receives.</summary>
    public HeronSDK? SubscribedSdk { get; set; }

    /// <summary>True while a report of earned battle tickets is on its way, so reports never overlap.</summary>
    public bool ReportingTickets { get; set; }

    /// <summary>A running log-in after the server refused the token, shared by every call that saw the refusal.</summary>
    public Task<bool>? Renewal { get; set; }
}
