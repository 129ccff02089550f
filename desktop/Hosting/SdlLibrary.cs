using System.Runtime.InteropServices;

namespace Tarn.Desktop.Hosting;

/// <summary>The SDL 2 library MonoGame has loaded, for the few calls MonoGame does not make for us.</summary>
internal static class SdlLibrary
{
    private static readonly string[] Names = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    /// <summary>The library's handle; MonoGame has loaded it (beside the executable or from its runtimes folder), so its own name finds it.</summary>
    public static bool TryOpen(out IntPtr library)
    {
        foreach (var name in Names)
        {
            if (NativeLibrary.TryLoad(name, out library)) return true;
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, name), out library)) return true;
        }
        library = IntPtr.Zero;
        return false;
    }
}
