/*
 * Each case logs a client in and moves the server's manual clock forward by a list of gaps, making
 * one authenticated call after each gap. The last call must answer the case's code and the earlier
 * ones Ok. A second login by the same client must then lead to the same account with a working
 * token.
 */
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>A token left unused longer than its idle limit is refused as invalid; a new login brings the same account back.</summary>
public sealed class TokenExpiryTests
{
    /// <summary>
    /// Gaps are in days, so 50.0 / 1440 is 50 minutes. The five 20-day gaps add up to 100 days yet
    /// end in Ok, which shows that idleness counts from the last use, not from the login.
    /// </summary>
    public static TheoryData<string, int?, double[], int> Cases => new()
    {
        { "used again after 29 days", null, [29], ServerCodes.Ok },
        { "idle 31 days", null, [31], ServerCodes.TokenInvalid },
        { "idle a year", null, [365], ServerCodes.TokenInvalid },
        { "used every 20 days for 100 days", null, [20, 20, 20, 20, 20], ServerCodes.Ok },
        { "idle limit of one hour, used after 50 minutes", 3600, [50.0 / 1440], ServerCodes.Ok },
        { "idle limit of one hour, idle two hours", 3600, [2.0 / 24], ServerCodes.TokenInvalid },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_token_is_refused_once_idle_longer_than_its_limit(string name, int? idleSeconds, double[] daysBetweenUses, int lastCode)
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            // A null keeps the default limit, which the 29-day and 31-day cases bracket.
            if (idleSeconds is { } seconds)
            {
                o.Limits.TokenIdleTimeout = TimeSpan.FromSeconds(seconds);
            }
        });
        var client = await server.LoggedInClientAsync();
        var codes = new List<int>();
        foreach (var days in daysBetweenUses)
        {
            server.Clock.Advance(TimeSpan.FromDays(days));
            codes.Add(await client.CodeAsync("/api/info", new UserInfoRequest()));
        }

        Assert.True(codes[^1] == lastCode, $"{name}: {string.Join(",", codes)}");
        Assert.All(codes[..^1], code => Assert.Equal(ServerCodes.Ok, code));
        var account = client.AccountId;
        // The client keeps its DeviceId, so this login can find the old account; AccountId is read
        // anew through the new token.
        await client.LoginAsync();
        Assert.Equal(account, client.AccountId);
        Assert.Equal(ServerCodes.Ok, await client.CodeAsync("/api/info", new UserInfoRequest()));
    }
}
