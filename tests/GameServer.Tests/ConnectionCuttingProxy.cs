using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn.GameServer.Tests;

/// <summary>
/// A TCP relay between a server and PostgreSQL that, once armed, drops the database's answer that completes a given
/// command and closes both sides of that connection: the failure a server sees when the database or the network dies
/// at that moment. Cutting on the answer to COMMIT loses a commit that took effect; cutting on the answer to BEGIN
/// loses a transaction before anything was written.
/// </summary>
internal sealed class ConnectionCuttingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _upstreamHost;
    private readonly int _upstreamPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private readonly Task _accepting;
    private byte[]? _armed;
    private int _cuts;

    private ConnectionCuttingProxy(string upstreamHost, int upstreamPort)
    {
        _upstreamHost = upstreamHost;
        _upstreamPort = upstreamPort;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Cuts => Volatile.Read(ref _cuts);

    public static ConnectionCuttingProxy Start(string upstreamHost, int upstreamPort) => new(upstreamHost, upstreamPort);

    /// <summary>Cuts the next connection whose answer completes <paramref name="commandTag"/> ("COMMIT", "BEGIN").</summary>
    public void ArmCut(string commandTag)
    {
        // CommandComplete: 'C', its length (including the length itself), the tag and a terminating zero.
        var tag = Encoding.ASCII.GetBytes(commandTag + "\0");
        byte[] message = [(byte)'C', 0, 0, 0, (byte)(4 + tag.Length), .. tag];
        Volatile.Write(ref _armed, message);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var client in _open)
            {
                client.Dispose();
            }
        }
        try
        {
            await _accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var downstream = await _listener.AcceptTcpClientAsync(_stop.Token);
            var upstream = new TcpClient();
            await upstream.ConnectAsync(_upstreamHost, _upstreamPort, _stop.Token);
            lock (_open)
            {
                _open.Add(downstream);
                _open.Add(upstream);
            }
            _ = RelayAsync(downstream, upstream, watch: false);
            _ = RelayAsync(upstream, downstream, watch: true);
        }
    }

    private async Task RelayAsync(TcpClient from, TcpClient to, bool watch)
    {
        var buffer = new byte[64 * 1024];
        // The end of the previous read, so a message split between two reads is still seen.
        var carried = Array.Empty<byte>();
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                int read = await input.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                {
                    break;
                }
                if (watch && Volatile.Read(ref _armed) is { } armed)
                {
                    byte[] window = [.. carried, .. buffer.AsSpan(0, read)];
                    if (window.AsSpan().IndexOf(armed) >= 0 && Interlocked.CompareExchange(ref _armed, null, armed) == armed)
                    {
                        Interlocked.Increment(ref _cuts);
                        break;
                    }
                    carried = window[Math.Max(0, window.Length - armed.Length)..];
                }
                await output.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        Abort(from);
        Abort(to);
    }

    /// <summary>Closes with a reset, as a dead peer would, rather than an orderly goodbye.</summary>
    private static void Abort(TcpClient client)
    {
        try
        {
            client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        client.Dispose();
    }
}
