namespace Tarn;

/// <summary>The kinds of battlefield entity; also the keys of the display-object pools.</summary>
public enum eEntityType
{
    eNull = 0,
    ePet = 1,
    eMonster = 2,
    eIconItem = 3,
    eBullet = 4,
}
