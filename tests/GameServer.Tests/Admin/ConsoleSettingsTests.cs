/*
 * Starts a server with one console setting spoiled at a time and expects startup to fail with an
 * ArgumentException that mentions the console.
 */
using Tarn.GameServer.Admin;

namespace Tarn.GameServer.Tests;

public sealed class ConsoleSettingsTests
{
    public static TheoryData<string, Action<ConsoleSettings>> Invalid => new()
    {
        { "no login attempts", s => s.MaxLoginAttempts = 0 },
        { "no login forms a minute", s => s.LoginsPerAddressPerMinute = 0 },
        { "no lockout", s => s.Lockout = TimeSpan.Zero },
        { "negative session lifetime", s => s.SessionLifetime = TimeSpan.FromHours(-1) },
        { "no flush interval", s => s.RefusalFlushInterval = TimeSpan.Zero },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public async Task A_server_with_unusable_console_settings_refuses_to_start(string what, Action<ConsoleSettings> spoil)
    {
        // The defaults must be valid first; otherwise the failure below could not be blamed on the
        // spoiled setting.
        Assert.Null(new ConsoleSettings().Problem());
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(configure: options => spoil(options.Console)));
        Assert.True(error.Message.Contains("console", StringComparison.Ordinal), what);
    }
}
