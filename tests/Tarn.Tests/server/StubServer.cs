using System.Collections.Concurrent;
using System.Net;
using Engine.Testing;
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
    private readonly LocalHttpServer _server;

    public StubServer(Func<StubRequest, StubReply?> answer)
    {
        Answer = answer;
        _server = new LocalHttpServer(HandleAsync);
    }

    public int Port => _server.Port;

    public string Url => _server.BaseUrl;

    public Func<StubRequest, StubReply?> Answer { get; set; }

    public ConcurrentQueue<StubRequest> Requests { get; } = new();

    private async Task HandleAsync(HttpListenerContext context, CancellationToken stop)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var request = new StubRequest(context.Request.Url!.AbsolutePath, await reader.ReadToEndAsync(), context.Request.ContentType);
        Requests.Enqueue(request);
        var reply = Answer(request);
        if (reply == null)
        {
            await Task.Delay(Timeout.Infinite, stop);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(reply.Body);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose() => _server.Dispose();
}
