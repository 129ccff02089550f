namespace Tarn;

/// <summary>In-battle messages, from the level and the pets to the main page.</summary>
public enum eMsg
{
    eLevelBegin = 0,
    eLevelEnd = 1,
    ePetDragBegin = 2,
    ePetDragEnd = 3,
    eUnlockNewPet = 4,
}
