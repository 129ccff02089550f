using Engine;
using Heron;
using Tarn.GameServer;
using Tarn.GameServer.Storage;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>
/// The reference server over loopback and a logged-in game with pages and the desktop SDK stand-in, for the
/// cash-out pages: taps go through the real pointer input, answers come from the real server.
/// </summary>
public sealed class CashOutFixture : IAsyncDisposable
{
    private CashOutFixture(LoopbackServer server, ClientHost client)
    {
        Server = server;
        Client = client;
    }

    public LoopbackServer Server { get; }

    public ClientHost Client { get; }

    public int Uid => Client.Player.Uid.Value;

    public static async Task<CashOutFixture> StartAsync(Action<GameRules>? rules = null)
    {
        var server = await LoopbackServer.StartAsync(o => rules?.Invoke(o.Rules));
        var client = server.NewClient();
        client.UseHeron(new DesktopHeronChannel(new DesktopHeronOptions { AuthDelay = TimeSpan.FromMilliseconds(30) }));
        client.Run(ServerManager.Initialize);
        Assert.True(client.Run(ServerManager.LoginAsync));
        return new CashOutFixture(server, client);
    }

    /// <summary>Changes the account on the server side, as an operator (or WeChat) would.</summary>
    public Task ChangeAccount(Action<AccountState> change) =>
        Server.Server.Store.ChangeAccountAsync(Uid, (state, _) =>
        {
            change(state);
            return new AccountChange<bool>(true, true);
        }, default);

    /// <summary>Marks the account as bound to WeChat on the server, with a nick name and an avatar.</summary>
    public Task BindOnServer(string nick = "微信玩家", string avatar = "") => ChangeAccount(s =>
    {
        s.OpenIdHash = "openid-" + s.Uid;
        s.NickName = nick;
        s.Avatar = avatar;
    });

    /// <summary>Claims progress and tickets through the game's own call.</summary>
    public void Claim(float progress, int tickets) => Client.Run(() => ServerManager.WithdrawAddProgress(progress, tickets));

    /// <summary>Adds reward records as other players' withdrawals would: today's, or of <paramref name="daysAgo"/> days before.</summary>
    public Task AddRecords(int count, int daysAgo = 0, string avatar = "") =>
        Server.Server.Store.ChangeAccountAsync(Uid, (state, transaction) =>
        {
            var now = DateTimeOffset.UtcNow;
            var day = new GameRules().DayIndex(now) - daysAgo;
            for (var i = 0; i < count; i++) transaction.AddRewardRecord(day, now.ToUnixTimeSeconds() - daysAgo * 86400 - i, "张**", avatar);
            return new AccountChange<bool>(true, true);
        }, default);

    public int Requests(string path) => Client.Logged("Post Request: " + Server.Url + path + ":").Count;

    /// <summary>Presses and releases over the node, then runs a frame of 0.3 s (past the buttons' tap throttle).</summary>
    public void Tap(Node node) => Tap(Client, node);

    public static void Tap(ClientHost client, Node node)
    {
        var at = new System.Numerics.Vector2(node.WorldPosition.X, node.WorldPosition.Y);
        var input = client.Game.Host.Runtime.Service<PointerInput>();
        input.Down(at);
        input.Up(at);
        client.Game.Host.Step(1, 0.3);
    }

    public void Pump(Func<bool> done, double timeoutSeconds = 30) => Client.Pump(done, timeoutSeconds);

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
