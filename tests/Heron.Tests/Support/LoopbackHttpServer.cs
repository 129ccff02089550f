/*
 * Serves canned HTTP responses over a raw TcpListener. The constructor starts listening and leaves
 * ServeAsync running in the background; it accepts clients and gives each one its own AnswerAsync
 * task. That task reads one request, records it, and then writes the response or stays silent
 * until Dispose. The stop token ends the accept loop and pending reads, writes and waits, and the
 * request list is locked because several tasks may add to it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Heron.Tests.Support;

/// <summary>
/// A one-connection-at-a-time HTTP server on a loopback port that answers every request with a fixed status and
/// body, or never answers at all. It keeps the raw text of each request it read.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = new();
    private readonly int _status;
    private readonly string _body;
    private readonly bool _silent;

    public LoopbackHttpServer(int status = 200, string body = "", bool silent = false)
    {
        _status = status;
        _body = body;
        _silent = silent;
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started; Url reads it from there.
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests) return _requests.ToList();
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a silent or slow client does not keep the next one from being
            // accepted.
            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                // Recorded before anything is sent, so a client that has its response can already
                // find its request in Requests, and silent mode records it too.
                lock (_requests) _requests.Add(request);
                if (_silent)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = Encoding.UTF8.GetBytes(_body);
                // Content-Length counts bytes, not characters: a body of "你好" has two characters
                // but six bytes in UTF-8.
                var head = $"HTTP/1.1 {_status} Status\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
                // The test is over or the client gave up.
            }
        }
    }

    /// <summary>Reads the head and a body of Content-Length bytes.</summary>
    private async Task<string> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        // TCP may deliver the head in pieces, so reading goes on until the blank line that ends it
        // has been found.
        while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk, _stop.Token);
            // The client closed before the head was complete, so what has arrived so far is
            // returned as it is.
            if (n == 0) return Encoding.UTF8.GetString(buffer.ToArray());
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(buffer.GetRange(0, headEnd).ToArray());
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim());
        // The 4 is the length of the blank-line marker. A head of 14 bytes with no Content-Length
        // is complete at 14 + 4 + 0 = 18 bytes.
        while (buffer.Count < headEnd + 4 + length)
        {
            var n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) break;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Gives the index of the marker's first byte, which is also the head's length, or -1 when it
    /// is absent or fewer than four bytes have come in.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> buffer)
    {
        for (var i = 0; i + 3 < buffer.Count; i++)
        {
            if (buffer[i] == '\r' && buffer[i + 1] == '\n' && buffer[i + 2] == '\r' && buffer[i + 3] == '\n') return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelling also releases connections held open in silent mode, which would otherwise
        // wait without end.
        _stop.Cancel();
        _listener.Stop();
    }
}
