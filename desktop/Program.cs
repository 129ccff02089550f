using System.Runtime.InteropServices;
using Engine;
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
if (options.Headless) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");

var stateFolder = AppPaths.StatePath;
using var log = new FileLog(stateFolder);
Log.Sink = log.Write;
Log.Info($"Tarn.Desktop starting; state folder {stateFolder}");

using var game = new TarnGame(options, stateFolder, new DesktopBoot(options));
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    game.RequestExit();
});
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
{
    context.Cancel = true;
    game.RequestExit();
});
try
{
    game.Run();
}
catch (StartupException e)
{
    Log.Error(e.Message);
    return 1;
}
catch (Exception e)
{
    Log.Exception(e, "Tarn.Desktop stopped");
    return 1;
}
return game.Failed ? 1 : 0;
