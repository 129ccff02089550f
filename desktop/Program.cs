using System.Runtime.InteropServices;
using Engine;
using Tarn.Desktop.Diagnostics;
using Tarn.Desktop.Hosting;

var options = DesktopOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Tarn.Desktop: {error}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
// Without a display server (a CI box, an SSH session) a window cannot open: render offscreen instead of failing.
var noDisplay = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
    && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));
if (options.Headless || noDisplay) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");

var stateFolder = AppPaths.StatePath;
using var log = new FileLog(stateFolder);
// Each start records the methods it compiles; the next start compiles them ahead on spare cores while the window opens.
StartupProfile.Start(stateFolder);
Log.Sink = log.Write;
Log.Info($"Tarn.Desktop starting; state folder {stateFolder}");
if (noDisplay && !options.Headless) Log.Warning("No display server (DISPLAY and WAYLAND_DISPLAY are unset): rendering offscreen");

var crashes = new CrashReports(stateFolder, log.RecentLines);
crashes.Install();

StartupTrace.Mark("main");
TarnGame? game = null;
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    game?.RequestExit();
});
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
{
    context.Cancel = true;
    game?.RequestExit();
});
// The game is made inside the guard too: a failure while it opens the window or starts the engine is reported.
try
{
    var boot = new DesktopBoot(options);
    // The engine starts beside the window; a --frames run starts it once the window is made, as it always did.
    var engine = options.FixedStep ? null : EngineStart.Begin(boot);
    game = new TarnGame(options, stateFolder, boot, engine);
    game.Run();
}
catch (StartupException e)
{
    Log.Error(e.Message);
    return 1;
}
catch (Exception e)
{
    crashes.Write(e, game == null ? "the game's start" : "the frame loop");
    return 1;
}
finally
{
    game?.Dispose();
}
return game.Failed ? 1 : 0;
