/*
 * Runs a small HTTP server inside the test process. The constructor picks a free port, starts the
 * listener and leaves ServeAsync accepting requests in the background; each request goes to the
 * handler on a task of its own, and Dispose closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Engine.Tests.Platform;

/// <summary>An HttpListener on 127.0.0.1 answering every request with a handler, for HTTP tests.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Start has already run, so a client can connect as soon as the constructor returns, even
        // before this task is scheduled.
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port that nothing listens on once this returns.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to choose a free port, which LocalEndpoint reveals after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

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
                // Closing the listener makes the pending GetContextAsync throw; this is the normal
                // way out of the loop.
                return;
            }
            // Not awaited, so a handler that blocks doesn't hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context);
                    // Closing sends the response, so handlers need only set the status and write a
                    // body.
                    context.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                {
                    // The client gave up (a time-out test); nothing to answer.
                }
            });
        }
    }

    public void Dispose() => _listener.Close();
}
