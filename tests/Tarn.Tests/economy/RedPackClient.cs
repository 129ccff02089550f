using Engine;
using GameRedPack;
using MapleKit;
using Tarn.Server;
using Tarn.Tests.Server;

namespace Tarn.Tests.Economy;

/// <summary>A logged-in game against the loopback server, with helpers to open red packets and follow their pages.</summary>
public sealed class RedPackClient : IDisposable
{
    public RedPackClient(LoopbackServer server)
    {
        Client = server.NewClient();
        Client.Run(ServerManager.Initialize);
        Assert.True(Client.Run(ServerManager.LoginAsync));
        Client.Game.Host.Loop.RunOnLoop(() => RedPackManager.Instance.RedDateInit());
    }

    public ClientHost Client { get; }

    public Tarn.Data.PlayerData Player => Client.Player;

    /// <summary>Every outcome each opener heard, by opener name.</summary>
    public Dictionary<string, List<bool>> Heard { get; } = new();

    public Action<bool> Opener(string name)
    {
        Heard[name] = new List<bool>();
        return claimed => Heard[name].Add(claimed);
    }

    /// <summary>Opens a packet and waits for its page to show.</summary>
    public RedPack Open(RedPackType type, int id, string? opener = null)
    {
        var before = Maple.FindPage(Consts.redPath);
        OnLoop(() => RedPackManager.Instance.OpenRed(type, id, opener == null ? null : Opener(opener)));
        Client.Pump(() => Maple.FindPage(Consts.redPath) is RedPack { IsClosed: false } page && page != before);
        return (RedPack)Maple.FindPage(Consts.redPath)!;
    }

    /// <summary>Waits until the page's claim has an answer; true when granted.</summary>
    public bool AnswerOf(RedPack page)
    {
        Client.Pump(() => page.Opening.Claim is { IsCompleted: true });
        return page.Opening.Claim!.Result;
    }

    public void OnLoop(Action action) => Client.Game.Host.Loop.RunOnLoop(action);

    /// <summary>The number of requests sent to <paramref name="api"/> so far.</summary>
    public int Sent(string api) => Client.Logged("Post Request: ").Count(l => l.Contains(api, StringComparison.Ordinal));

    public void Dispose() => Client.Dispose();
}
