using Tarn.CfgContent;
using Tarn.EconomySim;

// Imports changed design sheets, then plays seeded bots for simulated days against the game server's rules
// in-process and writes what they earned.
// See README.md. A worker process (started by the run itself) is "--worker K/W" plus the run's options.
try
{
    var arguments = args.ToList();
    var worker = arguments.IndexOf("--worker");
    if (worker >= 0)
    {
        var slot = arguments[worker + 1].Split('/').Select(int.Parse).ToArray();
        arguments.RemoveRange(worker, 2);
        var options = SimOptions.Parse(arguments);
        await PlayerWorker.RunAsync(options, Enumerable.Range(0, options.Players).Where(p => p % slot[1] == slot[0]), Console.Out);
        return 0;
    }
    var run = SimOptions.Parse(arguments);
    SheetSync.ImportIfChanged();
    return await SimRun.RunAsync(run, arguments);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (SheetException e)
{
    Console.Error.WriteLine("the design sheets were not imported: " + e.Message);
    return 1;
}
