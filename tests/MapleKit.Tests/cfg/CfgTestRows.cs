using System.Text.Json;

namespace MapleKit.Tests.Cfg;

/// <summary>Tables built straight from JSON rows, without the asset store.</summary>
internal static class CfgTestRows
{
    public static PetTestCfg Pets()
    {
        var rows = JsonSerializer.Deserialize<List<JsonElement>>("""[{ "_mID": 3, "_mName": "Cat" }]""")!;
        var cfg = CfgAssetReader.Build<PetTestCfg>(rows, "test");
        cfg.OnCfgLoad();
        return cfg;
    }
}
