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

await using var server = await GameServerHost.StartAsync(options);
await server.WaitForShutdownAsync();
return 0;
