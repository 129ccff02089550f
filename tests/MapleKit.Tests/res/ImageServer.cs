using System.Net;
using System.Net.Sockets;

namespace MapleKit.Tests.Res;

/// <summary>
/// A loopback HTTP server: "/avatar.png" is a small PNG, "/wide.png" a PNG header of 4096 x 4096, "/huge.png" too many
/// bytes, "/text" plain text; anything else is 404.
/// </summary>
public sealed class ImageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _png = File.ReadAllBytes(Path.Combine(FrameworkHost.AssetsRoot, "NetRes", "avatar.png"));
    private readonly byte[] _widePng = File.ReadAllBytes(Path.Combine(FrameworkHost.AssetsRoot, "NetRes", "wide.png"));
    private int _requests;

    public ImageServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public int Requests => Volatile.Read(ref _requests);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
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
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}
