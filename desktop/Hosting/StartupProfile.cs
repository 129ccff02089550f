using System.Runtime;
using Engine;

namespace Tarn.Desktop.Hosting;

/// <summary>
/// The runtime's record of the methods a start compiles ("startup.jitprofile" in the state folder), which the next
/// start compiles ahead on spare cores while the window opens. The runtime writes it with the process's default
/// mode but keeps the mode of a file that is already there, so the file is made user-only before recording starts.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string stateFolder)
    {
        try
        {
            AppPaths.EnsureDirectory(stateFolder);
            var path = Path.Combine(stateFolder, FileName);
            if (!OperatingSystem.IsWindows())
            {
                if (!File.Exists(path))
                {
                    using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
                }
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its file the start only compiles as it goes; the log file reports an unusable state folder.
            return;
        }
        ProfileOptimization.SetProfileRoot(stateFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
