using Engine;

namespace Tarn.Data;

/// <summary>One of the 15 stakes under the board slots, with its level 0-5.</summary>
public sealed class StakeItem
{
    [SerializeField] private int mIndex;
    [SerializeField] private int mLv;

    public StakeItem()
    {
    }

    public StakeItem(int _index, int _lv)
    {
        mIndex = _index;
        mLv = _lv;
    }

    public int Index { get => mIndex; set => mIndex = value; }
    public int Lv { get => mLv; set => mLv = value; }
}
