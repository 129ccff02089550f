/*
 * Runs one of four jobs chosen by the arguments: help, a database backup, the operator command, or
 * the server until it shuts down. The job's outcome becomes the process exit code; options that
 * fail to parse give 2.
 */
using Tarn.GameServer;
using Tarn.GameServer.Admin;
using Tarn.GameServer.Hosting;
using Tarn.GameServer.Storage;

if (CommandLine.AsksForHelp(args))
{
    Console.Out.Write(SettingsHelp.Text());
    return 0;
}

GameServerOptions options;
string? setOperator, backup;
try
{
    options = CommandLine.Parse(args, null, out setOperator, out backup);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    // Usage follows only messages without the settings prefix.
    if (!e.Message.StartsWith(ServerSettings.InvalidPrefix, StringComparison.Ordinal))
    {
        Console.Error.WriteLine(CommandLine.Usage);
    }
    return 2;
}

// Tested before setOperator, so with both given only the backup runs.
if (backup is not null)
{
    return await DatabaseBackup.RunAsync(options.DatabasePath, backup, Console.Error);
}

if (setOperator is not null)
{
    return await OperatorCommand.RunAsync(options, setOperator, Console.In, Console.Error, promptAtTerminal: !Console.IsInputRedirected);
}

RunningGameServer server;
try
{
    server = await GameServerHost.StartAsync(options);
}
catch (Exception e) when (e is ArgumentException or DatabaseInUseException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
// Disposes the server on leaving, even when the wait below throws.
await using var running = server;
await server.WaitForShutdownAsync();
return 0;
