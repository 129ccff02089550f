using Tarn.CfgContent;
using Tarn.Testing;

namespace Tarn.EconomySim;

/// <summary>
/// Brings the shipped tables up to the design sheets before a run, so a designer who changed a sheet runs one
/// command: a table whose import differs from its asset is written again, and said so.
/// </summary>
public static class SheetSync
{
    public static void ImportIfChanged()
    {
        var root = Path.GetDirectoryName(GameHost.RepoAssets)!;
        var tables = SheetImport.Read(Path.Combine(root, "tools", "CfgContent", "sheets"), TableSchema.Load(Path.Combine(root, "tools", "CfgGen", "tables.json")));
        var folder = Path.Combine(GameHost.RepoAssets, "Resources", "Maple", "Cfgs");
        foreach (var table in tables)
        {
            var path = Path.Combine(folder, table.Schema.Name + ".json");
            if (File.Exists(path) && File.ReadAllText(path) == TableFile.Render(table)) continue;
            TableFile.Write(folder, table);
            Console.Error.WriteLine($"imported the sheet of {table.Schema.Name} into {path}");
        }
    }
}
