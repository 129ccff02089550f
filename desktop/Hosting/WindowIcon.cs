/*
 * Decodes the embedded image to RGBA bytes, wraps them in a temporary SDL surface and hands that
 * to the window, calling SDL through function pointers looked up by name in the library SdlLibrary
 * opens.
 */
using System.Runtime.InteropServices;
using Engine;
using StbImageSharp;

namespace Tarn.Desktop.Hosting;

/// <summary>Gives the window the game's icon (tarn.png, built into the executable), through SDL; a failure only logs.</summary>
internal static unsafe class WindowIcon
{
    public const string ResourceName = "Tarn.Desktop.tarn.png";
    /// <summary>
    /// Names the channels from the high byte of a 32-bit value down, so on a little-endian machine
    /// the bytes lie in memory as R, G, B, A, the order the decoder writes.
    /// </summary>
    private const uint Abgr8888 = 0x16762004;

    public static void Apply(IntPtr window)
    {
        try
        {
            using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
            // These three cases leave the window without the icon and log nothing here.
            if (stream == null || window == IntPtr.Zero || !SdlLibrary.TryOpen(out var library)) return;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var create = (delegate* unmanaged<void*, int, int, int, int, uint, IntPtr>)NativeLibrary.GetExport(library, "SDL_CreateRGBSurfaceWithFormatFrom");
            var setIcon = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_SetWindowIcon");
            var free = (delegate* unmanaged<IntPtr, void>)NativeLibrary.GetExport(library, "SDL_FreeSurface");
            // The surface borrows this array instead of copying it, so it must be created, used
            // and freed while the array is pinned.
            fixed (byte* pixels = image.Data)
            {
                // 32 bits per pixel makes a row width * 4 bytes: 64 pixels take 256.
                var surface = create(pixels, image.Width, image.Height, 32, image.Width * 4, Abgr8888);
                if (surface == IntPtr.Zero) return;
                setIcon(window, surface);
                free(surface);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException or IOException)
        {
            Log.Warning($"Window icon not set: {e.Message}");
        }
    }
}
