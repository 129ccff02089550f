using System.Net;
using Engine.Testing;

namespace MapleKit.Tests.Res;

/// <summary>
/// A loopback HTTP server: "/avatar.png" is a small PNG, "/wide.png" a PNG header of 4096 x 4096, "/huge.png" too many
/// bytes, "/text" plain text; anything else is 404.
/// </summary>
public sealed class ImageServer : IDisposable
{
    private readonly byte[] _png = File.ReadAllBytes(Path.Combine(FrameworkHost.AssetsRoot, "NetRes", "avatar.png"));
    private readonly byte[] _widePng = File.ReadAllBytes(Path.Combine(FrameworkHost.AssetsRoot, "NetRes", "wide.png"));
    private readonly LocalHttpServer _server;
    private int _requests;

    public ImageServer()
    {
        _server = new LocalHttpServer(ServeAsync);
        BaseUrl = _server.BaseUrl + "/";
    }

    public string BaseUrl { get; }

    public int Requests => Volatile.Read(ref _requests);

    private async Task ServeAsync(HttpListenerContext context)
    {
        Interlocked.Increment(ref _requests);
        var path = context.Request.Url!.AbsolutePath;
        byte[] body = path switch
        {
            "/avatar.png" => _png,
            "/text" => "hello"u8.ToArray(),
            "/wide.png" => _widePng,
            "/huge.png" => new byte[NetResManager.MaxImageBytes + 1],
            _ => [],
        };
        context.Response.StatusCode = body.Length > 0 ? 200 : 404;
        await context.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose() => _server.Dispose();
}
