namespace Tarn.Startup.Bench;

/// <summary>The log lines the runs are timed by.</summary>
internal static class LogLines
{
    public const string FirstFrame = "First frame drawn";

    /// <summary>The battle's first level begins under the main page.</summary>
    public const string MainPage = "开始第";
}
