using Tarn.GameServer;
using Tarn.GameServer.Hosting;

GameServerOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

RunningGameServer server;
try
{
    server = await GameServerHost.StartAsync(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using var running = server;
await server.WaitForShutdownAsync();
return 0;
