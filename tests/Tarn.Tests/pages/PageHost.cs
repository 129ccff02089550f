using Engine;
using MapleKit;
using Tarn.Protocol;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>A game with pages for page tests; its server settings point at a fixed https address.</summary>
public sealed class PageHost : IDisposable
{
    public const string ServerUrl = "https://tarn.example/dev";

    public PageHost()
    {
        Client = new ClientHost(ServerUrl, ServerKeys.Generate());
    }

    public ClientHost Client { get; }

    public Engine.Testing.TestHost Host => Client.Game.Host;

    /// <summary>Steps near-empty frames until a page of that name is open (its template loads off the loop).</summary>
    public T WaitForPage<T>(string path) where T : PageBase
    {
        Client.Pump(() => Maple.FindPage(path) is { IsClosed: false }, 10);
        return (T)Maple.FindPage(path)!;
    }

    /// <summary>Presses and releases over the node, then runs a frame.</summary>
    public void Tap(Node node)
    {
        var at = new System.Numerics.Vector2(node.WorldPosition.X, node.WorldPosition.Y);
        var input = Host.Runtime.Service<PointerInput>();
        input.Down(at);
        input.Up(at);
        Host.Step(1, 0.3);
    }

    public void Dispose() => Client.Dispose();
}
