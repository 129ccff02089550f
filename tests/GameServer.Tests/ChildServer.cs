using System.Diagnostics;
using System.Text.RegularExpressions;
using Tarn.Protocol;

namespace Tarn.GameServer.Tests;

/// <summary>The stand-alone server in a process of its own, so a test can kill it (SIGKILL) in the middle of its work.</summary>
internal sealed partial class ChildServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private ChildServer(Process process, string folder, string url)
    {
        _process = process;
        _folder = folder;
        Url = url;
    }

    public string Url { get; }

    /// <summary>Standard output after the line that named the address, as it arrives.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Output { get; } = new();

    /// <param name="environment">Variables set for the server beside its database and keys, such as settings.</param>
    public static async Task<ChildServer> StartAsync(string database, ServerKeys keys, IReadOnlyDictionary<string, string>? environment = null,
        IReadOnlyList<string>? arguments = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-child-server", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = StartInfo(database, keys, folder, environment, ["--urls", "http://127.0.0.1:0", .. arguments ?? []]);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        // The server names its address in its first log line; wait for it within a budget.
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(budget.Token) is { } line)
            {
                var listening = Listening().Match(line);
                if (listening.Success)
                {
                    var child = new ChildServer(process, folder, listening.Groups[1].Value);
                    _ = DrainAsync(process.StandardOutput, child.Output);
                    return child;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server process did not report its address");
    }

    /// <summary>Runs the stand-alone server with <paramref name="arguments"/> until it exits on its own (within a budget).</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunToExitAsync(string database, ServerKeys keys,
        IReadOnlyList<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-child-server", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var process = Process.Start(StartInfo(database, keys, folder, environment, arguments))
                ?? throw new InvalidOperationException("the server process did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(budget.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException("the server did not exit: " + string.Join(' ', arguments));
            }
            return (process.ExitCode, await output, await errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ProcessStartInfo StartInfo(string database, ServerKeys keys, string folder, IReadOnlyDictionary<string, string>? environment,
        IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.GameServer.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["TARN_SERVER_DB"] = database;
        start.Environment["TARN_KEYS_DIR"] = folder;
        start.Environment["TARN_DATA_DIR"] = folder;
        start.Environment["TARN_SIGN_KEY"] = keys.SignKey;
        start.Environment["TARN_AES_KEY"] = keys.AesKey;
        start.Environment["TARN_SERVER_SECRET"] = keys.ServerSecret;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return start;
    }

    /// <summary>SIGKILL: no shutdown, no flush, no goodbye.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
        return ValueTask.CompletedTask;
    }

    private static async Task DrainAsync(StreamReader output, System.Collections.Concurrent.ConcurrentQueue<string> lines)
    {
        while (await output.ReadLineAsync() is { } line)
        {
            lines.Enqueue(line);
        }
    }

    [GeneratedRegex(@"game server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
