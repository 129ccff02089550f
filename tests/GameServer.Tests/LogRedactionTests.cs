/*
 * Checks that the server's request log names path, reply code, sizes and time, but holds no device
 * id, token, auth code, key or payload. The test adds a logger provider to the server, sends
 * requests and searches the collected text. The provider's loggers write into one shared LogLines,
 * which queues each line and signals a semaphore, so the test can wait for late ones.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Tarn.GameServer.WeChat;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

public sealed class LogRedactionTests
{
    [Fact]
    public async Task Log_names_endpoint_code_and_size_but_no_secret_or_payload()
    {
        var lines = new LogLines();
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.MinimumLogLevel = LogLevel.Information;
            o.ConfigureLogging = logging => logging.AddProvider(new CollectingLoggerProvider(lines));
        });
        var client = await server.LoggedInClientAsync();
        var authCode = DevelopmentWeChatAuthExchange.NewCode();
        await client.OkAsync<BindResponse>("/api/user/wechat/bind", new BindRequest { auth_code = authCode });
        await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest { android_id = client.DeviceId });
        // This withdrawal is refused, which gives the log a line with a code other than 0.
        await client.CallAsync<object>("/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = 1001 });

        // The server writes a request's line once the reply is sent, so it may land after the client has its reply.
        var log = await lines.WaitForAllAsync(["/api/user/login code=", "/api/info code=", "/api/red_packet/withdraw code="]);
        Assert.Contains("/api/user/login code=0", log);
        Assert.Contains("/api/red_packet/withdraw code=20204", log);
        Assert.Matches(@"/api/info code=0 in=\d+B out=\d+B [\d.]+ms", log);
        // These checks come after the wait, since on an incomplete log they could pass without
        // proving anything.
        Assert.DoesNotContain(client.DeviceId, log);
        Assert.DoesNotContain(client.Token!, log);
        Assert.DoesNotContain(authCode, log);
        Assert.DoesNotContain(server.Keys.AesKey, log);
        Assert.DoesNotContain("params", log);
    }

    /// <summary>The collected lines, with a wait for lines still to come.</summary>
    private sealed class LogLines
    {
        private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly SemaphoreSlim _added = new(0);

        public void Add(string line)
        {
            // The line is queued before the signal, so a waiter woken by it finds the line.
            _lines.Enqueue(line);
            _added.Release();
        }

        /// <summary>The whole log once a line containing each of <paramref name="parts"/> is in; fails after a deadline.</summary>
        public async Task<string> WaitForAllAsync(string[] parts)
        {
            var end = DateTime.UtcNow + Deadline;
            while (true)
            {
                // A line that arrives between this read and the wait leaves its count in the
                // semaphore, so the wait returns at once and the log is read again.
                var log = string.Join("\n", _lines);
                if (parts.All(log.Contains)) return log;
                var left = end - DateTime.UtcNow;
                // The time left is tested first because WaitAsync does not accept most negative
                // spans.
                Assert.True(left > TimeSpan.Zero && await _added.WaitAsync(left), $"The log never got every one of [{string.Join(", ", parts)}]:\n{log}");
            }
        }
    }

    private sealed class CollectingLoggerProvider(LogLines lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CollectingLogger(lines);

        public void Dispose()
        {
        }
    }

    private sealed class CollectingLogger(LogLines lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's text is kept too, so a secret inside one would also be found.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
