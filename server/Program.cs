using Tarn.GameServer;
using Tarn.GameServer.Admin;
using Tarn.GameServer.Hosting;

GameServerOptions options;
string? setOperator;
try
{
    options = CommandLine.Parse(args, null, out setOperator);
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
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
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await using var running = server;
await server.WaitForShutdownAsync();
return 0;
