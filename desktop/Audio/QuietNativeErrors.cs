using System.Runtime.InteropServices;

namespace Tarn.Desktop.Audio;

/// <summary>
/// Runs a step with the process's native error stream sent to /dev/null. The sound libraries print a screenful
/// of device-search messages when a machine has no sound card; the backend reports the outcome in one log line.
/// </summary>
internal static class QuietNativeErrors
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    public static T Run<T>(Func<T> step)
    {
        if (!OperatingSystem.IsLinux()) return step();
        var saved = dup(StandardError);
        var sink = open("/dev/null", WriteOnly);
        if (saved < 0 || sink < 0 || dup2(sink, StandardError) < 0)
        {
            if (saved >= 0) close(saved);
            if (sink >= 0) close(sink);
            return step();
        }
        try
        {
            return step();
        }
        finally
        {
            dup2(saved, StandardError);
            close(saved);
            close(sink);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int oldFd, int newFd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
