/*
 * Starts just enough of the engine in the bench's own process to write a player save with consent
 * given, then returns the folder for the timed game processes to use. The environment variable,
 * the runtime and its asset store, the managers and the save follow in that order.
 */
using Engine;
using MapleKit;

namespace Tarn.Startup.Bench;

/// <summary>A fresh data folder whose player has already agreed to the privacy terms, so starts go straight to loading.</summary>
internal static class ConsentedDataFolder
{
    public static string Create(string assetsRoot)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-startup-bench-").FullName;
        // Set before the runtime and managers exist, so the save made below lands in this folder.
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, folder);
        var runtime = new Runtime();
        runtime.MakeCurrent();
        runtime.SetService(new AssetStore(assetsRoot));
        GameRegistration.RegisterManagers();
        foreach (var name in new[] { "MapleKit.TimerManager", "MapleKit.AAResManager", "MapleKit.CfgManager" }) ManagerRegistry.Create(name)!.Initialize();
        var access = (LocalAccess)ManagerRegistry.Create(typeof(LocalAccess).FullName!)!;
        access.Initialize();
        runtime.Loop.RunOnLoop(() =>
        {
            access.PlayerData.IsPrivacyAgree.Value = true;
            access.SaveAll(0f);
        });
        return folder;
    }
}
