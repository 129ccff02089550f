using Engine;

namespace Tarn.Data;

public enum eShowItemType
{
    ePet = 0,
    eFuncIcon = 1,
}

/// <summary>One occupied board slot: a pet of some level, or a function icon. Items are compared by identity.</summary>
public sealed class ShowItem
{
    [SerializeField] private int mPos;
    [SerializeField] private int mID;
    [SerializeField] private int mLv;
    [SerializeField] private eShowItemType mType;

    public ShowItem()
    {
    }

    public ShowItem(int _id, int _pos, int _lv, eShowItemType _type)
    {
        mID = _id;
        mPos = _pos;
        mLv = _lv;
        mType = _type;
    }

    public int Pos { get => mPos; set => mPos = value; }

    /// <summary>A pet's <c>PetCfg.mID</c>, or a function icon's function type.</summary>
    public int ID { get => mID; set => mID = value; }

    /// <summary>The pet level; 0 for a function icon.</summary>
    public int Lv { get => mLv; set => mLv = value; }

    public eShowItemType Type { get => mType; set => mType = value; }
}
