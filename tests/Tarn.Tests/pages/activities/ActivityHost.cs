using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Testing;
using GameRedPack;
using MapleKit;
using Tarn.Protocol;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages.Activities;

/// <summary>
/// A game with pages for the activity and pet pages, its red packets recorded instead of opened (each answers
/// <see cref="PacketAnswer"/>). Table overrides go to a copy of the shipped assets; with no server URL the client
/// points at an address nobody answers.
/// </summary>
public sealed class ActivityHost : IDisposable
{
    private readonly string? _assets;

    public ActivityHost(string? serverUrl = null, ServerKeys? keys = null, IReadOnlyDictionary<string, string>? tables = null)
    {
        if (tables != null)
        {
            _assets = Directory.CreateTempSubdirectory("tarn-activity-assets-").FullName;
            CopyDir(GameHost.RepoAssets, _assets);
            foreach (var (name, json) in tables) File.WriteAllText(Path.Combine(_assets, "Resources", "Maple", "Cfgs", name + ".json"), json);
        }
        Client = new ClientHost(serverUrl ?? "https://tarn.example/dev", keys ?? ServerKeys.Generate(), assetsRoot: _assets);
        RewardPackets.Open = (type, id, done) =>
        {
            Packets.Add((type, id));
            done?.Invoke(PacketAnswer);
        };
    }

    public ClientHost Client { get; }
    public TestHost Host => Client.Game.Host;
    public LocalAccess Access => Client.Game.Access;
    public List<(RedPackType Type, int Id)> Packets { get; } = new();
    public bool PacketAnswer { get; set; } = true;

    /// <summary>Opens a page and steps until it is there.</summary>
    public T Open<T>(string path, params object?[] args) where T : PageBase =>
        Client.Run(() => Maple.OpenPageAsync<T>(path, args)) ?? throw new InvalidOperationException(path + " did not open");

    /// <summary>Clicks the node's centre and lets the click throttles of the pages pass.</summary>
    public void Tap(Node node)
    {
        Host.Click(TestHostPointer.ScreenCenter(node));
        Host.Step(1, 0.6);
    }

    public void Tap(PageBase page, string path) => Tap(page.Node.Find(path) ?? throw new InvalidOperationException(path + " is not on " + page.PageName));

    public void OnLoop(Action action) => Host.Loop.RunOnLoop(action);

    public void Dispose()
    {
        RewardPackets.Reset();
        Client.Dispose();
        if (_assets != null) Directory.Delete(_assets, recursive: true);
    }

    /// <summary>A loopback address on a port nobody listens on: every request to it fails on the way.</summary>
    public static string UnansweredUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), true);
    }
}
