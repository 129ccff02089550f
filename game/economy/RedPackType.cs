namespace GameRedPack;

/// <summary>The kinds of red packet; the red-packet page takes one as its first argument.</summary>
public enum RedPackType
{
    None = 0,
    OnLine = 1,
    AirDrop = 2,
    LevelEnd = 3,
    MainBoss = 4,
    Task = 5,
    Battle = 6,
    Sign = 7,
    Activity = 8,
}
