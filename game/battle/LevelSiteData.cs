namespace Tarn;

/// <summary>One spawn order of a wave: a monster id and how many of it.</summary>
public sealed class LevelSiteData
{
    public int mID;
    public int mCount;

    public LevelSiteData(int _id, int _count)
    {
        mID = _id;
        mCount = _count;
    }
}
