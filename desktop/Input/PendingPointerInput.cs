/*
 * Writes pointer presses, releases and back requests to the log without touching the runtime
 * passed in, and drops moves silently.
 */
using System.Numerics;
using Engine;

namespace Tarn.Desktop.Input;

internal static class PendingPointerInput
{
    public static void Down(Runtime r, Vector2 p) => Log.Info($"pointer down {p}");
    public static void Move(Runtime r, Vector2 p) { }
    public static void Up(Runtime r, Vector2 p) => Log.Info($"pointer up {p}");
    public static void Back(Runtime r) => Log.Info("back");
}
