using Engine;
using MapleKit;
using Singleton;

namespace Tarn;

/// <summary>Drives the endless sequence of levels: the current level, its index (stored in the level record) and the battle view.</summary>
public sealed class LevelSystem : CSharpSingleton<LevelSystem>
{
    public Level? mCurLevel;
    public int mCurLevelIndex;
    public IBattleView? mUIBattle;

    /// <summary>Passed levels between two stake upgrade pages at least, whatever the level table asks.</summary>
    public const int MinLevelsBetweenStakePages = 3;

    private int _lastStakePageLevel = int.MinValue / 2;

    /// <summary>Whether a level of the current view has warmed the spawn code up (see <see cref="Level.WarmUp"/>).</summary>
    private bool _warmedUp;

    /// <summary>Whether a pass of level <paramref name="levelIndex"/> may show the stake page; true also records it as shown.</summary>
    public bool TakeStakePageTurn(int levelIndex)
    {
        if (levelIndex - _lastStakePageLevel < MinLevelsBetweenStakePages) return false;
        _lastStakePageLevel = levelIndex;
        return true;
    }

    /// <summary>The stored level index becomes current.</summary>
    public void InitData() => mCurLevelIndex = LocalAccess.Instance?.mLevelData?.Level.Value ?? 0;

    /// <summary>Sets the view the levels play in; a new view starts a fresh level loop, so a level of an old view is dropped.</summary>
    public void SetBattleView(IBattleView uiBattle)
    {
        if (ReferenceEquals(mUIBattle, uiBattle)) return;
        mCurLevel?.Abandon();
        mCurLevel = null;
        mUIBattle = uiBattle;
        _warmedUp = false;
    }

    /// <summary>
    /// The view is going away (its scene unloads): its level stops at once — timers, pets, monsters and the bullets
    /// flying at them — and no further level begins until a view is set again.
    /// </summary>
    public void ReleaseBattleView(IBattleView uiBattle)
    {
        if (!ReferenceEquals(mUIBattle, uiBattle)) return;
        mCurLevel?.Abandon();
        mCurLevel = null;
        mUIBattle = null;
    }

    public Level GetLevel(int index) =>
        new(index, mUIBattle ?? throw new InvalidOperationException("LevelSystem has no battle view."));

    public void BeginCurLevel()
    {
        mCurLevel = GetLevel(mCurLevelIndex);
        mCurLevel.Begin().Forget("Level.Begin");
        if (!_warmedUp)
        {
            _warmedUp = true;
            mCurLevel.WarmUp().Forget("Level.WarmUp");
        }
        MDebug.Log("开始第{0}关", mCurLevelIndex);
    }

    /// <summary>Ends the current level if there is one, then begins the level of the current index while a view is set.</summary>
    public async Task SkipLevel()
    {
        if (mCurLevel != null) await mCurLevel.End();
        if (mUIBattle == null) return;
        BeginCurLevel();
    }

    /// <summary>After a pass: the next index becomes current and is stored.</summary>
    public void UpdateCurLevelIndex()
    {
        if (mCurLevel == null) return;
        mCurLevelIndex++;
        if (LocalAccess.Instance?.mLevelData is { } levels) levels.Level.Value = mCurLevelIndex;
    }

    public void CheckPassCondition() => mCurLevel?.CheckPassCondition();
}
