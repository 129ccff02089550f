namespace Tarn.CfgContent;

/// <summary>A column whose values name rows of another table, by that table's key.</summary>
public sealed record TableReference(string Table, string Column, string Target, string TargetColumn, Func<string, string> KeyOf)
{
    /// <summary>Every cross-table reference the game follows when it reads the tables.</summary>
    public static readonly IReadOnlyList<TableReference> All = new TableReference[]
    {
        new("PetCfg", "mBulletID", "BulletCfg", "mID", v => v),
        new("MonsterCfg", "mMonterId", "MonsterRes", "mID", v => v),
        // A wave entry is "monsterId_count".
        new("LevelCfg", "mMasters", "MonsterCfg", "mID", v => v.Split('_')[0]),
    };
}
