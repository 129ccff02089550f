namespace Desktop.Tests.Window;

/// <summary>A real run that fails — while the game is made, on its frame loop, or on a worker thread — leaves one crash report and says where.</summary>
public sealed class CrashReportRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-crash-run-").FullName;

    [Theory]
    [InlineData("start", "the game's start", "the game failed while it was made")]
    [InlineData("frame", "the frame loop", "the frame loop failed")]
    [InlineData("worker", "thread 'crash-test worker'", "a worker thread failed")]
    public void A_failure_leaves_one_report_in_the_state_folder(string place, string where, string message)
    {
        var (code, log) = DesktopApp.Run(_dir, new Dictionary<string, string> { ["DISPLAY"] = "" },
            "--headless", "--scene", "gallery", "--frames", "30", "--crash-test", place);

        Assert.NotEqual(0, code);
        var report = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "state"), "crash-*.txt"));
        Assert.Contains($"crash report written: {report}", log);
        var text = File.ReadAllText(report);
        Assert.Contains($"Where: {where}", text);
        Assert.Contains($"Crash test: {message}", text);
        // The log up to the failure is in the report: the start line at least.
        Assert.Contains("Tarn.Desktop starting", text);
    }

    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
