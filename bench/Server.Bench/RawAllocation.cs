using System.Buffers.Text;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Server.Bench;

/// <summary>
/// Bytes the server allocates for one request: requests made ahead of time go one after another over one kept-alive
/// connection from a client that allocates nothing per request, and the process's allocation over the run is divided
/// by the number of requests.
/// </summary>
internal static class RawAllocation
{
    public static async Task<double> MeasureAsync(string url, string path, IReadOnlyList<byte[]> bodies, int warmUp)
    {
        var uri = new Uri(url + path);
        var requests = bodies.Select(body => Encoding.ASCII.GetBytes(
            $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n")
            .Concat(body).ToArray()).ToArray();
        using var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        var buffer = new byte[64 * 1024];
        long before = 0;
        for (int i = 0; i < requests.Length; i++)
        {
            if (i == warmUp)
            {
                before = GC.GetTotalAllocatedBytes(precise: true);
            }
            await stream.WriteAsync(requests[i]);
            await ReadReplyAsync(stream, buffer);
        }
        return (double)(GC.GetTotalAllocatedBytes(precise: true) - before) / (requests.Length - warmUp);
    }

    /// <summary>Reads one reply: the head up to its blank line, then Content-Length bytes of body.</summary>
    private static async Task ReadReplyAsync(NetworkStream stream, byte[] buffer)
    {
        int filled = 0;
        while (true)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled));
            if (read == 0)
            {
                throw new IOException("the server closed the connection");
            }
            filled += read;
            var received = buffer.AsSpan(0, filled);
            int end = received.IndexOf("\r\n\r\n"u8);
            if (end < 0)
            {
                continue;
            }
            int at = received[..end].IndexOf("Content-Length: "u8);
            if (at < 0 || !Utf8Parser.TryParse(received[(at + 16)..end], out int length, out _))
            {
                throw new InvalidDataException("a reply without Content-Length");
            }
            if (filled >= end + 4 + length)
            {
                return;
            }
        }
    }
}
