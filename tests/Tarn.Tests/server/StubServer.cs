using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Tests.Server;

/// <summary>A request the stub received: path, body text and the Content-Type header.</summary>
public sealed record StubRequest(string Path, string Body, string? ContentType);

/// <summary>A reply of the stub: HTTP status and body text.</summary>
public sealed record StubReply(int Status, string Body);

/// <summary>
/// A loopback HTTP server that records every request and answers with <see cref="Answer"/>; an answer of null keeps
/// the exchange open without replying (until the stub is disposed), as a server that never answers.
/// </summary>
public sealed class StubServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public StubServer(Func<StubRequest, StubReply?> answer)
    {
        Answer = answer;
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public Func<StubRequest, StubReply?> Answer { get; set; }

    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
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
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var request = new StubRequest(context.Request.Url!.AbsolutePath, await reader.ReadToEndAsync(), context.Request.ContentType);
        Requests.Enqueue(request);
        var reply = Answer(request);
        if (reply == null)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                context.Response.Abort();
            }
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
        context.Response.Close();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
