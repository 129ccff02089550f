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
        var lines = new ConcurrentQueue<string>();
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.MinimumLogLevel = LogLevel.Information;
            o.ConfigureLogging = logging => logging.AddProvider(new CollectingLoggerProvider(lines));
        });
        var client = await server.LoggedInClientAsync();
        var authCode = DevelopmentWeChatAuthExchange.NewCode();
        await client.OkAsync<BindResponse>("/api/user/wechat/bind", new BindRequest { auth_code = authCode });
        await client.OkAsync<UserInfoResponse>("/api/info", new UserInfoRequest { android_id = client.DeviceId });
        await client.CallAsync<object>("/api/red_packet/withdraw", new RedpackWithdrawRequest { sku_id = 1001 });

        var log = string.Join("\n", lines);
        Assert.Contains("/api/user/login code=0", log);
        Assert.Contains("/api/red_packet/withdraw code=20204", log);
        Assert.Matches(@"/api/info code=0 in=\d+B out=\d+B [\d.]+ms", log);
        Assert.DoesNotContain(client.DeviceId, log);
        Assert.DoesNotContain(client.Token!, log);
        Assert.DoesNotContain(authCode, log);
        Assert.DoesNotContain(server.Keys.AesKey, log);
        Assert.DoesNotContain("params", log);
    }
}
