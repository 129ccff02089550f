using Engine;

namespace Tarn;

/// <summary>
/// What the level, monsters and bullets need of the battle view: its layers, effect templates, spawn and end
/// points, the board, and the level intro. The battle view page implements it.
/// </summary>
public interface IBattleView
{
    Node GetMonsterParent();
    Node GetBulletParent();
    Node GetMonsterRedPackageParent();
    Node GetPetRedPackageParent();
    Node GetMonsterHurtBoom();
    Node GetFogEffect();
    Node GetMonsterDeadEffect();

    /// <summary>The six line spawn points "pos0"-"pos5" (lanes: 0-1, 2-3, 4-5).</summary>
    IReadOnlyList<Node> GetMonsterBornPointByLineList();

    /// <summary>The four trapezoid spawn points "pos0"-"pos3".</summary>
    IReadOnlyList<Node> GetMonsterBornPointByRangeList();

    /// <summary>End point 0 (left) or 1 (right) of the end line.</summary>
    Node GetMonsterEndPoint(int holeIndex);

    /// <summary>The end-line y in the monster layer's space.</summary>
    float GetEndPointY();

    /// <summary>The displayed board entities by slot.</summary>
    IReadOnlyDictionary<int, IHasShowItemData> GetShowItemDic();

    void UpdateBeginLevelAni(bool show, bool isBoss);
    void UpdateEndLevelAni(bool show);

    /// <summary>Marks a passed level (numbered from 1); a view without a banner shows nothing.</summary>
    void ShowLevelClear(int levelNumber)
    {
    }
}

/// <summary>A board entity as the battle view sees it: a pet or a function icon.</summary>
public interface IHasShowItemData
{
    /// <summary>True when the entity shows exactly this board item object.</summary>
    bool IsCommon(Data.ShowItem _data);

    void Awake();

    void Disable(bool _isDestroy);
}

/// <summary>A board entity that shoots: the level starts its attacks when a level begins and stops them at the end.</summary>
public interface IBoardShooter : IHasShowItemData
{
    void AttackBegin();
}
