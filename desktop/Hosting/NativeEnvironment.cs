using System.Runtime.InteropServices;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// Sets a variable in the native process environment. .NET's own environment is a copy that native libraries
/// (SDL reads SDL_VIDEODRIVER) never see.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv({name}) failed");
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
