using System.Runtime.InteropServices;
using Engine;

namespace Tarn.Desktop.Rendering;

/// <summary>
/// Waits until the GPU has finished every command issued so far (glFinish), for reading back what was drawn.
/// The function comes from SDL, which MonoGame has already loaded and whose GL context is current on the
/// drawing thread.
/// </summary>
internal sealed class GpuFence
{
    private static readonly string[] SdlNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"];

    private readonly Action? _glFinish;

    public GpuFence()
    {
        _glFinish = Resolve();
        if (_glFinish == null) Log.Warning("glFinish is not available; texture updates during a frame are not fenced.");
    }

    /// <summary>Blocks until all GL commands issued so far are complete.</summary>
    public void Wait() => _glFinish?.Invoke();

    private static Action? Resolve()
    {
        foreach (var name in SdlNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)) continue;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) continue;
            var finish = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(getProc)("glFinish");
            if (finish != 0) return Marshal.GetDelegateForFunctionPointer<Action>(finish);
        }
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
}
