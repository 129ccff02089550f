/*
 * Writes reports for really thrown exceptions into a temporary folder and checks the files that
 * result: their number, text and Unix permissions. CrashReports gets the log lines through a
 * delegate, so most tests pass fixed lines, while the last one checks FileLog, which keeps such a
 * list of recent lines. Dispose removes the folder after each test.
 */
using Tarn.Desktop.Hosting;

namespace Desktop.Tests;

/// <summary>The crash report file: one per failure, what it holds, and who may read it.</summary>
[Collection(InProcessEngine.Name)]
public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-crash-").FullName;

    /// <summary>
    /// An exception gets its stack trace only when thrown, and the report test looks for this
    /// method's name in that stack.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the board broke");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_failure_writes_one_user_only_report_with_version_time_place_stack_and_the_last_log_lines()
    {
        // The subfolder does not exist yet, so the first write has to create it, with access for
        // the user only.
        var folder = Path.Combine(_dir, "state");
        var reports = new CrashReports(folder, () => ["12:00:00.000 [Info] line one", "12:00:00.001 [Info] line two"]);
        var failure = Thrown();

        var path = reports.Write(failure, "the frame loop");
        Assert.Null(reports.Write(failure, "the frame loop"));   // the same failure seen twice is one report

        Assert.Equal(path, Assert.Single(Directory.GetFiles(folder)));
        Assert.StartsWith(CrashReports.FilePrefix, Path.GetFileName(path));
        var text = File.ReadAllText(path!);
        Assert.Contains($"Version: {CrashReports.Version}", text);
        Assert.Matches(@"Time: \d{4}-\d\d-\d\dT", text);
        Assert.Contains("Where: the frame loop", text);
        Assert.Contains("System.InvalidOperationException: the board broke", text);
        Assert.Contains(nameof(Thrown), text);
        Assert.EndsWith("line one" + Environment.NewLine + "12:00:00.001 [Info] line two" + Environment.NewLine, text);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }
    }

    [Fact]
    public void Two_failures_in_the_same_millisecond_get_two_reports()
    {
        var reports = new CrashReports(_dir, () => []);
        // Each call to Thrown makes a new exception object, so the second write is not taken for a
        // repeat of the first, and the file names must differ even when the writes come back to
        // back.
        var first = reports.Write(Thrown(), "one");
        var second = reports.Write(Thrown(), "two");
        Assert.NotEqual(first, second);
        Assert.Equal(2, Directory.GetFiles(_dir, CrashReports.FilePrefix + "*").Length);
    }

    [Fact]
    public void The_recent_log_keeps_the_latest_lines_in_order()
    {
        using var log = new FileLog(_dir);
        for (var i = 0; i < FileLog.RecentLineCount + 5; i++) log.Write(Engine.LogLevel.Info, "line " + i);
        var lines = log.RecentLines();
        Assert.Equal(FileLog.RecentLineCount, lines.Count);
        Assert.EndsWith("line 5", lines[0]);
        Assert.EndsWith($"line {FileLog.RecentLineCount + 4}", lines[^1]);
    }

    public void Dispose() => Window.WindowTest.DeleteFolder(_dir);
}
