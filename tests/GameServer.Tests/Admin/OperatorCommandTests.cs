using System.Net;
using Tarn.GameServer.Admin;
using Tarn.GameServer.Hosting;
using Tarn.GameServer.Storage;
using Tarn.Protocol;

namespace Tarn.GameServer.Tests;

/// <summary>"--set-operator NAME" with the password on standard input.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-operator-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private GameServerOptions Options() => new() { DatabasePath = Path.Combine(_folder, "game.db"), Keys = ServerKeys.Generate() };

    [Fact]
    public void The_option_names_the_operator_and_takes_no_password()
    {
        var keys = ServerKeys.Generate();
        var environment = new Dictionary<string, string?>
        {
            ["TARN_DATA_DIR"] = _folder, ["TARN_SIGN_KEY"] = keys.SignKey, ["TARN_AES_KEY"] = keys.AesKey, ["TARN_SERVER_SECRET"] = keys.ServerSecret,
        };
        CommandLine.Parse(["--set-operator", "alice", "--dev"], name => environment.GetValueOrDefault(name), out var name, out _);
        Assert.Equal("alice", name);
        CommandLine.Parse(["--dev"], name => environment.GetValueOrDefault(name), out var none, out _);
        Assert.Null(none);
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--set-operator"], name => environment.GetValueOrDefault(name), out _, out _));
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "alice", "", "no password" },
        { "alice", "short\n", "at least 12" },
        { "alice smith", "a long enough password\n", "operator name" },
        { "", "a long enough password\n", "operator name" },
        { "../alice", "a long enough password\n", "operator name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_name_or_password_sets_nothing(string name, string input, string message)
    {
        var output = new StringWriter();
        Assert.Equal(2, await OperatorCommand.RunAsync(Options(), name, new StringReader(input), output, promptAtTerminal: false));
        Assert.Contains(message, output.ToString());
        Assert.False(File.Exists(Path.Combine(_folder, "game.db")));
    }

    [Fact]
    public async Task The_password_from_standard_input_signs_the_operator_in_and_a_second_run_replaces_it()
    {
        var options = Options();
        var output = new StringWriter();
        Assert.Equal(0, await OperatorCommand.RunAsync(options, "alice", new StringReader("first password 1\n"), output, false));
        Assert.Equal(0, await OperatorCommand.RunAsync(options, "alice", new StringReader("second password 2\n"), output, false));
        Assert.DoesNotContain("password 2", output.ToString());

        await using var server = await TestServer.StartAsync(configure: o => o.DatabasePath = options.DatabasePath);
        using var browser = new ConsoleClient(server);
        Assert.Equal(HttpStatusCode.Unauthorized, (await browser.LoginAsync("alice", "first password 1")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.LoginAsync("alice", "second password 2")).Status);
        var audit = await ((IConsoleStore)server.Store).ReadAuditAsync(null, 10, default);
        Assert.Equal(2, audit.Count(e => e.Action == "set operator password" && e.Address == "command line"));
    }
}
