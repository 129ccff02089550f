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

    public static async Task<ChildServer> StartAsync(string database, ServerKeys keys)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-child-server", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.GameServer.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.Environment["TARN_SERVER_DB"] = database;
        start.Environment["TARN_KEYS_DIR"] = folder;
        start.Environment["TARN_DATA_DIR"] = folder;
        start.Environment["TARN_SIGN_KEY"] = keys.SignKey;
        start.Environment["TARN_AES_KEY"] = keys.AesKey;
        start.Environment["TARN_SERVER_SECRET"] = keys.ServerSecret;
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
                    _ = DrainAsync(process.StandardOutput);
                    return new ChildServer(process, folder, listening.Groups[1].Value);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("the server process did not report its address");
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

    private static async Task DrainAsync(StreamReader output)
    {
        while (await output.ReadLineAsync() is not null)
        {
        }
    }

    [GeneratedRegex(@"game server listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
