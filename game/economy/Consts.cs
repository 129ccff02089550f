namespace GameRedPack;

/// <summary>Asset paths of the red-packet economy.</summary>
public static class Consts
{
    public const string redPath = "RedPack/Prefab/RedPack";
    public const string supportPath = "RedPack/Atlas/Atlas";
    public const string moneyPath = "Money/Prefab/Money";
}
