using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Tarn.Desktop.Diagnostics;

/// <summary>
/// Milliseconds from the process start to each step of the start-up, logged in one line with the first frame so a
/// slow start shows which step to look at.
/// </summary>
internal static class StartupTrace
{
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;
    private static readonly List<(string Step, double Ms)> Steps = new();

    public static void Mark(string step)
    {
        lock (Steps) Steps.Add((step, (DateTime.Now - ProcessStart).TotalMilliseconds));
    }

    /// <summary>Logs the steps marked so far and forgets them.</summary>
    public static void Log()
    {
        var line = new StringBuilder("Start-up trace (ms from process start):");
        lock (Steps)
        {
            foreach (var (step, ms) in Steps) line.Append(CultureInfo.InvariantCulture, $" {step} {ms:0},");
            Steps.Clear();
        }
        Engine.Log.Info(line.ToString().TrimEnd(','));
    }
}
