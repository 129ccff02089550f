/*
 * Runs a game server for each test case, sends it broken input and checks that the answer is HTTP
 * 200 with the BadRequest code and that no error line was logged. xUnit builds a new instance per
 * case and awaits InitializeAsync first, so server, logged-in client and log queue are not shared
 * between cases. Broken bodies go through the client's PostRawAsync, while bad chunk sizes need
 * hand-written HTTP over a TCP socket, whose reply ReadReplyAsync collects.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.GameServer.Tests;

/// <summary>Input that once made the server fail: each is a plain refusal (code 400 over HTTP 200) and logs no error.</summary>
public sealed class RefusalTests : IAsyncLifetime
{
    /// <summary>
    /// The server's logging adds lines while the test reads them, possibly on different threads,
    /// hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();
    private TestServer _server = null!;
    private TestClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(configure: o => o.ConfigureLogging = logging => logging.AddProvider(new CollectingLoggerProvider(_log)));
        _client = await _server.LoggedInClientAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Sign = "00000000000000000000000000000000";

    private static byte[] Outer(string before, byte[] inside, string after) =>
        [.. Encoding.ASCII.GetBytes(before), .. inside, .. Encoding.ASCII.GetBytes(after)];

    /// <summary>
    /// Builds the parameter text by hand so that nulls and escapes arrive exactly as written. The
    /// members come first and must not be empty, or the text would start with a stray comma; login
    /// cases leave the token out.
    /// </summary>
    private static string Params(TestClient c, string members, bool token = true) =>
        "{\n  " + members + ",\n  \"version\": \"1\"" + (token ? $",\n  \"token\": \"{c.Token}\"" : "") + "\n}";

    /// <summary>
    /// Each body is a function of the client because its token, keys and time exist once the test's
    /// own server runs. Rows named "outer body" break the unencrypted JSON itself; the others wrap
    /// the bad text in a correctly signed and encrypted envelope, so that the refusal is due to the
    /// parameters and not to the envelope.
    /// </summary>
    public static TheoryData<string, string, Func<TestClient, byte[]>> Inputs => new()
    {
        { "outer body: invalid UTF-8 in params", "/api/red_packet/add_progress", _ => Outer($"{{\"t\": 1, \"sign\": \"{Sign}\", \"params\": \"", [0xFF, 0xFE, 0x41], "\"}") },
        { "outer body: invalid UTF-8 in sign", "/api/red_packet/add_progress", _ => Outer("{\"t\": 1, \"sign\": \"", [0xC3, 0x28], "\", \"params\": \"AAAA\"}") },
        { "outer body: lone surrogate escape in params", "/api/red_packet/add_progress", _ => Encoding.ASCII.GetBytes($"{{\"t\": 1, \"sign\": \"{Sign}\", \"params\": \"\\ud800AAAA\"}}") },
        { "outer body: lone low surrogate escape in sign", "/api/red_packet/add_progress", _ => Encoding.ASCII.GetBytes("{\"t\": 1, \"sign\": \"\\udc00\", \"params\": \"AAAA\"}") },
        { "token: lone surrogate escape", "/api/red_packet/add_progress", c => Encoding.UTF8.GetBytes(c.BodyFromText("{\n  \"version\": \"1\",\n  \"token\": \"\\ud800\"\n}")) },
        { "version: lone surrogate escape", "/api/info", c => Encoding.UTF8.GetBytes(c.BodyFromText("{\n  \"version\": \"\\ud800\"\n}")) },
        { "login: device_id null", "/api/user/login", c => Encoding.UTF8.GetBytes(c.BodyFromText(Params(c, "\"device_id\": null", token: false))) },
        { "login: device_id a lone surrogate", "/api/user/login", c => Encoding.UTF8.GetBytes(c.BodyFromText(Params(c, "\"device_id\": \"a\\udfff\"", token: false))) },
        { "info: android_id null", "/api/info", c => Encoding.UTF8.GetBytes(c.BodyFromText(Params(c, "\"android_id\": null"))) },
        { "bind: auth_code null", "/api/user/wechat/bind", c => Encoding.UTF8.GetBytes(c.BodyFromText(Params(c, "\"auth_code\": null"))) },
        { "claim: member name a lone surrogate", "/api/red_packet/add_progress", c => Encoding.UTF8.GetBytes(c.BodyFromText(Params(c, "\"\\ud800\": 1"))) },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task Input_is_refused_as_a_bad_request_without_an_error_line(string name, string api, Func<TestClient, byte[]> body)
    {
        var (status, code) = await _client.PostRawAsync(api, body(_client));
        Assert.True(status == HttpStatusCode.OK, name);
        Assert.True(code == ServerCodes.BadRequest, $"{name}: {code}");
        // The right code alone could hide a failure that was caught and logged on the way, so the
        // log is checked as well.
        Assert.DoesNotContain(_log, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sizes are an 80-bit number, 2147483647 (the largest signed 32-bit integer) and text that
    /// is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFFFF")]
    [InlineData("7FFFFFFF")]
    [InlineData("-1")]
    public async Task Absurd_chunk_size_is_refused_as_a_bad_request(string chunkSize)
    {
        var uri = new Uri(_server.Url);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Four body bytes follow the size line and the socket then stays open, so the server has
        // to answer without receiving the announced amount of data.
        var head = $"POST /api/red_packet/add_progress HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\n"
            + $"Transfer-Encoding: chunked\r\n\r\n{chunkSize}\r\n{{\"t\"";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var reply = await ReadReplyAsync(stream);

        // An empty reply means that the connection closed without an answer. Stopping here also
        // keeps the IndexOf below from returning -1.
        Assert.True(reply.Contains("\r\n"), "no reply; log: " + string.Join("\n", _log));
        var status = reply[..reply.IndexOf("\r\n", StringComparison.Ordinal)];
        Assert.Contains(" 200 ", status);
        var envelope = reply[(reply.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.Equal(ServerCodes.BadRequest, _client.Codec.OpenReply<object>(envelope).code);
        Assert.DoesNotContain(_log, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>Reads one HTTP reply: up to the end of its body (by Content-Length) or until the server closes.</summary>
    private static async Task<string> ReadReplyAsync(NetworkStream stream)
    {
        // One limit covers the whole reply: when it expires, ReadAsync throws and the test fails
        // instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var received = new List<byte>();
        var buffer = new byte[4096];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, timeout.Token);
            if (read == 0)
            {
                break;
            }
            received.AddRange(buffer.AsSpan(0, read));
            // ASCII decoding gives one character per byte, so positions in the text can be
            // compared with the byte count. Decoding everything again each round copes with a
            // header split between two reads.
            var text = Encoding.ASCII.GetString(received.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var length = System.Text.RegularExpressions.Regex.Match(text, @"Content-Length: (\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
            // With the blank line at index 100 and a Content-Length of 20, the reply is complete
            // at 100 + 4 + 20 = 124 bytes. Without that header the loop runs until the server
            // closes.
            if (end >= 0 && length.Success && received.Count >= end + 4 + int.Parse(length.Groups[1].Value))
            {
                break;
            }
        }
        return Encoding.ASCII.GetString(received.ToArray());
    }
}
