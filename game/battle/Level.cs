using System.Numerics;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// One level: its waves (up to three spawn orders each, one per lane), the wave timer (one wave per 10 s of game
/// time), the fail check every 0.5 s, and the pass rule (every monster of every wave spawned and killed).
/// </summary>
public sealed class Level
{
    public const float _interval = 10.0f;
    public const string STAKE_PAGE = "Battle/stakeChoose_view";
    public const string FAIL_PAGE = "Settle/settleFail_view";

    public int mLevelIndex;
    public bool mIsBoss;
    public bool mIsUnlockStake;
    public int mMonsterNums;
    public int mCurBatchIndex;
    public int mBatchNum;
    /// <summary>The level's one frame subscription: the wave timer, the fail check and the walk, in that order.</summary>
    private IDisposable? _frames;
    private bool _underWay;
    private double _nextWave;
    private int _wavesMade;
    private double _nextCheck;
    public readonly List<Monster> mMonsterContainer = new();
    /// <summary>The spawned monsters not yet killed, trimmed as they die, so targeting never walks the dead.</summary>
    private readonly List<Monster> _living = new();
    public readonly Dictionary<int, List<LevelSiteData>> mOrderMonsterDataDic = new();
    private readonly Dictionary<int, List<Monster>> mBatchMonsters = new();
    private LevelCfg? mLevelCfg;
    private MonsterCfg? mMonsterCfg;
    public IBattleView mUIBattle;
    public float mBeginAniTime;
    public float mEndAniTime;
    public float mCheckFailTime = 0.5f;
    public IMonsterBornCalc mMonsterBornCalc;
    private bool _isFail;
    private bool _isEnded;

    public Level(int _index, IBattleView _view)
    {
        PackDic(_index);
        mUIBattle = _view;
        mCurBatchIndex = 0;
        mBatchNum = mOrderMonsterDataDic.Count;
        foreach (var wave in mOrderMonsterDataDic.Values)
        {
            foreach (var order in wave) mMonsterNums += order.mCount;
        }
        var layer = _view.GetMonsterParent();
        var line = _view.GetMonsterBornPointByLineList();
        var points = new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++) points[i] = layer.WorldToLocal(line[i].WorldPosition);
        mMonsterBornCalc = new LineCalc(points);
    }

    /// <summary>True once the level has been passed, failed or ended.</summary>
    public bool IsEnded => _isEnded;

    /// <summary>
    /// Reads the waves of the row at <paramref name="_index"/>. Past the last row the battle goes on with the
    /// last row while the index keeps counting.
    /// </summary>
    public void PackDic(int _index)
    {
        mLevelIndex = _index;
        mLevelCfg = Maple.GetCfg<LevelCfg>();
        mMonsterCfg = Maple.GetCfg<MonsterCfg>();
        var count = mLevelCfg?.GetEntryCount() ?? 0;
        var row = count == 0 ? null : mLevelCfg!.GetEntryByIndex(Math.Clamp(_index, 0, count - 1));
        if (row == null)
        {
            MDebug.LogError("LevelCfg has no row for level {0}", _index);
            return;
        }
        mIsBoss = row.mIsBoss;
        mIsUnlockStake = row.mUnlockStake;
        for (var i = 0; i < row.mMasters.Count; i++)
        {
            var site = GetSiteData(row.mMasters[i]);
            if (site == null)
            {
                MDebug.LogError("LevelCfg level {0}: spawn order \"{1}\" is not monster id _ count", _index, row.mMasters[i]);
                continue;
            }
            if (!mOrderMonsterDataDic.TryGetValue(i / 3, out var wave)) mOrderMonsterDataDic[i / 3] = wave = new List<LevelSiteData>(3);
            wave.Add(site);
        }
    }

    /// <summary>"id_count" as a spawn order, or null when malformed.</summary>
    public LevelSiteData? GetSiteData(string _str) =>
        CfgReferenceCheck.TryParseSpawn(_str, out var id, out var count) ? new LevelSiteData(id, count) : null;

    /// <summary>Intro, then the wave and fail-check timers, then the pets start shooting.</summary>
    public async Task Begin()
    {
        StopFrames();
        MsgMgr.Instance.SendMsg(eMsg.eLevelBegin, mLevelIndex);
        UpdateBeginLevelAni(true, mIsBoss);
        if (mIsBoss) GameSounds.BossArrive();
        mBeginAniTime = mIsBoss ? 2.0f : 0.5f;
        var clock = BattleClock.Current;
        // Subscribed now and idle through the intro, so the wave's frame is not its first step. A subscription is
        // first stepped in the frame after it is made, and this one runs before the intro's end is seen in a frame:
        // the first wave comes in the same frame as it would from a subscription made when the intro ends.
        _underWay = false;
        _frames = Observable.EveryUpdate().Subscribe(this, static (_, level) => level.OnFrame());
        await clock.Delay(mBeginAniTime);
        UpdateBeginLevelAni(false, mIsBoss);
        // The level may have been ended (skipped) during its intro: then it must not start its timers.
        if (_isEnded) return;
        // The timers run on the battle clock, so they hold while a page covers the battle.
        _nextWave = clock.Time;
        _wavesMade = 0;
        _nextCheck = clock.Time + mCheckFailTime;
        _underWay = true;
        UpdatePetsState(true);
        MDebug.Log("Level {0} under way", mLevelIndex);
    }

    /// <summary>Ends the level (timers, pets, remaining monsters) and plays the outro.</summary>
    public async Task End()
    {
        InnerEnd();
        UpdateEndLevelAni(true);
        mEndAniTime = 0;
        await Runtime.Require.Loop.Delay(mEndAniTime);
        UpdateEndLevelAni(false);
    }

    /// <summary>One frame of a level under way: a wave every <see cref="_interval"/> s until all are out, a fail check every <see cref="mCheckFailTime"/> s, then the walk.</summary>
    private void OnFrame()
    {
        if (!_underWay) return;
        var clock = BattleClock.Current;
        if (_wavesMade < mBatchNum && clock.Time >= _nextWave - 1e-9)
        {
            _wavesMade++;
            _nextWave = clock.Time + _interval;
            CreateMonsters();
        }
        // A step that ended the level (a failed check) stops the rest of the frame, as a disposed timer would.
        if (_frames == null) return;
        if (clock.Time >= _nextCheck - 1e-9)
        {
            _nextCheck = clock.Time + mCheckFailTime;
            CheckFailCondition().Forget("Level.CheckFailCondition");
        }
        if (_frames == null) return;
        StepMonsters();
    }

    private void StopFrames()
    {
        _frames?.Dispose();
        _frames = null;
    }

    public void InnerEnd()
    {
        _isEnded = true;
        StopFrames();
        UpdatePetsState(false);
        for (var i = 0; i < mMonsterContainer.Count; i++)
        {
            var monster = mMonsterContainer[i];
            if (!monster.IsDestroy()) monster.MonsterDestroy(eEntityType.eMonster, false);
        }
        mMonsterContainer.Clear();
        _living.Clear();
        MsgMgr.Instance.SendMsg(eMsg.eLevelEnd, mLevelIndex);
    }

    /// <summary>
    /// Stops a level whose view is gone or replaced, without messages or effects: the timers, the pets' attacks and
    /// the monsters (bullets aimed at them end on their next step).
    /// </summary>
    internal void Abandon()
    {
        _isEnded = true;
        StopFrames();
        UpdatePetsState(false);
        for (var i = 0; i < mMonsterContainer.Count; i++) mMonsterContainer[i].Abandon();
        mMonsterContainer.Clear();
        _living.Clear();
    }

    /// <summary>Spawns the next wave: spawn order i of the wave walks lane i.</summary>
    public void CreateMonsters()
    {
        var batch = mCurBatchIndex;
        if (!mOrderMonsterDataDic.TryGetValue(batch, out var wave))
        {
            mCurBatchIndex++;
            return;
        }
        if (!mBatchMonsters.TryGetValue(batch, out var waveMonsters)) mBatchMonsters[batch] = waveMonsters = new List<Monster>();
        var layer = GetMonsterParent();
        var factory = EntityFactory.Instance;
        for (var i = 0; i < wave.Count; i++)
        {
            var order = wave[i];
            for (var j = 0; j < order.mCount; j++)
            {
                var obj = CacheMachine.Instance.GetEntity(eEntityType.eMonster, layer);
                if (obj == null)
                {
                    MDebug.LogError("Level {0}: no monster template, monster {1} not spawned", mLevelIndex, order.mID);
                    continue;
                }
                var monster = new Monster(obj, order.mID, factory.GetMonsterSpinName(order.mID));
                monster.SetEntityName(string.Format("monster_{0}_{1}_{2}", batch, i, j));
                var born = mMonsterBornCalc.Calc(i, out var rate);
                monster.InitSizeAndPos(born);
                monster.DoMove(GetMonsterTargetPos(rate, mUIBattle.GetEndPointY()));
                mMonsterContainer.Add(monster);
                _living.Add(monster);
                waveMonsters.Add(monster);
            }
        }
        // Once per wave, not per monster: the draw order only has to be right when the frame is drawn, and moving
        // each new monster to the front on its own would shift the whole layer once per monster.
        Sort(waveMonsters);
        mCurBatchIndex++;
    }

    /// <summary>
    /// Goes once through the spawn code on monsters nobody sees, during the intro of the first level of a battle, so
    /// the first wave's frame does not pay for first use: compiling that code, copying the templates, the skeleton
    /// load of the level's first monster kind and the atlas its slots are drawn from, the binding of the pets' attack
    /// clips; the display objects and spawn puffs the first wave takes are left parked in the pools for it. Nothing
    /// of the game changes: no draw from the game's random source, and the monster layer's children are not touched.
    /// </summary>
    internal async Task WarmUp()
    {
        if (!mOrderMonsterDataDic.TryGetValue(0, out var wave) || wave.Count == 0) return;
        // What the spawn frame calls but this cannot (it draws from the game's random source) is compiled meanwhile.
        JitAhead.Compile(typeof(Level), typeof(Monster), typeof(Entity), typeof(CacheMachine), typeof(LineCalc), typeof(Pet),
            typeof(Bullet), typeof(BulletFlight), typeof(Scheduler), typeof(ParticleEmitter), typeof(Animator),
            typeof(EngineFrameProvider)).Forget("Level.WarmUp compile");
        var id = wave[0].mID;
        var factory = EntityFactory.Instance;
        var skeletonName = factory.GetMonsterSpinName(id);
        await factory.LoadMonsterSkeleton(skeletonName);
        // Once the first wave is out there is nothing left to save.
        if (_isEnded || IsInitFinished()) return;
        var cache = CacheMachine.Instance;
        var hidden = cache.Node;
        // As many display objects as the first wave takes from the pools (two at least, so the sort runs as it does
        // for a real wave); they are parked there for it.
        var firstWave = 0;
        foreach (var order in wave) firstWave += order.mCount;
        var count = Math.Clamp(firstWave, 2, CacheMachine.MAX_CACHE_NUM);
        var pair = new List<Monster>(count);
        for (var i = 0; i < count; i++)
        {
            var node = factory.Create(eEntityType.eMonster, hidden);
            if (node == null) break;
            var monster = new Monster(node, id, skeletonName);
            monster.DoMove(GetMonsterTargetPos(0.5f, mUIBattle.GetEndPointY()));
            monster.StepWalk(BattleClock.Current.Time, false);
            pair.Add(monster);
        }
        Sort(pair);
        var fog = mUIBattle.GetFogEffect().Clone(hidden);
        if (fog.GetComponent<ParticleEmitter>() is { } puff)
        {
            // Its own random source: the puff is never seen and must not move the game's seeded sequence.
            puff.Random = new Random(0);
            fog.SetActive(true);
            puff.Play();
        }
        fog.Destroy();
        // Parked unplayed: a puff keeps its random source, and the real ones must draw from the game's.
        for (var i = cache.FogCount; i < Math.Min(firstWave, CacheMachine.MAX_CACHE_NUM); i++) cache.AddFog2Cache(mUIBattle.GetFogEffect().Clone(hidden));
        // The pets bind their attack clips now, not on their first shot.
        foreach (var entity in mUIBattle.GetShowItemDic().Values)
        {
            if (entity is Pet { mAni: { } animator }) animator.Prepare();
        }
        for (var i = 0; i < pair.Count; i++)
        {
            if (i >= firstWave) pair[i].Node.Destroy();
            pair[i].Abandon();
        }
    }

    /// <summary>The walk target: the same relative horizontal position on the end line.</summary>
    public Vector3 GetMonsterTargetPos(float _beginRate, float _targetY)
    {
        var layer = GetMonsterParent();
        var e0 = layer.WorldToLocal(mUIBattle.GetMonsterEndPoint(0).WorldPosition).X;
        var e1 = layer.WorldToLocal(mUIBattle.GetMonsterEndPoint(1).WorldPosition).X;
        return new Vector3(e0 + MathF.Abs(e1 - e0) * _beginRate, _targetY, 0);
    }

    private static readonly Comparer<(float Y, int Order)> HighestFirst =
        Comparer<(float Y, int Order)>.Create(static (a, b) => a.Y != b.Y ? b.Y.CompareTo(a.Y) : a.Order.CompareTo(b.Order));

    private (float Y, int Order)[] _sortKeys = [];
    private Monster[] _sortItems = [];
    private readonly List<Node> _drawFirst = new();

    /// <summary>
    /// Orders a wave top to bottom and draws the ones further up behind the ones further down: its living monsters
    /// become the first children of their layer in that order, the layer's other children follow in their order.
    /// </summary>
    public void Sort(List<Monster> _lst)
    {
        // Highest first; equal heights keep their order. Each height is read once, then one O(n log n) sort.
        var n = _lst.Count;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new (float, int)[n * 2];
            _sortItems = new Monster[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            _sortKeys[i] = (_lst[i].GetPosByLocal().Y, i);
            _sortItems[i] = _lst[i];
        }
        Array.Sort(_sortKeys, _sortItems, 0, n, HighestFirst);
        for (var i = 0; i < n; i++) _lst[i] = _sortItems[i];
        Array.Clear(_sortItems, 0, n);
        var layer = GetMonsterParent();
        for (var i = 0; i < n; i++)
        {
            if (!_lst[i].IsDestroy() && _lst[i].Node.Parent == layer) _drawFirst.Add(_lst[i].Node);
        }
        layer.MoveChildrenToFront(_drawFirst);
        _drawFirst.Clear();
    }

    /// <summary>The living monster nearest to the bullet (in the monster layer); ties keep the one spawned first.</summary>
    public Monster? GetTargetMonster(Bullet _bullet)
    {
        var p = GetMonsterParent().WorldToLocal(_bullet.GetPosByWorld());
        var point = new Vector2(p.X, p.Y);
        Monster? best = null;
        var bestDistance = float.MaxValue;
        TrimDead();
        for (var i = 0; i < _living.Count; i++)
        {
            var monster = _living[i];
            var m = monster.GetPosByLocal();
            var distance = Vector2.DistanceSquared(new Vector2(m.X, m.Y), point);
            if (best != null && distance >= bestDistance) continue;
            best = monster;
            bestDistance = distance;
        }
        return best;
    }

    public bool IsExistMonsters()
    {
        TrimDead();
        return _living.Count > 0;
    }

    /// <summary>Drops the killed monsters from the living list in one pass, keeping spawn order.</summary>
    private void TrimDead()
    {
        var kept = 0;
        for (var i = 0; i < _living.Count; i++)
        {
            if (!_living[i].IsDestroy()) _living[kept++] = _living[i];
        }
        _living.RemoveRange(kept, _living.Count - kept);
    }

    /// <summary>Moves every living monster along its walk on the battle clock; while the battle waits they stand still.</summary>
    private void StepMonsters()
    {
        var clock = BattleClock.Current;
        for (var i = 0; i < _living.Count; i++)
        {
            var monster = _living[i];
            if (!monster.IsDestroy()) monster.StepWalk(clock.Time, clock.IsHeld);
        }
    }

    /// <summary>True once at least one monster of this level has spawned.</summary>
    public bool IsInitFinished() => mMonsterContainer.Count > 0;

    public void UpdatePetsState(bool _begin)
    {
        foreach (var entity in mUIBattle.GetShowItemDic().Values)
        {
            if (entity is not IBoardShooter pet) continue;
            if (_begin) pet.AttackBegin();
            else pet.Disable(false);
        }
    }

    /// <summary>Called on every kill: passes the level once every monster of every wave has spawned and died.</summary>
    public void CheckPassCondition()
    {
        if (_isEnded || mMonsterContainer.Count != mMonsterNums) return;
        for (var i = 0; i < mMonsterContainer.Count; i++)
        {
            if (!mMonsterContainer[i].IsDestroy()) return;
        }
        InnerEnd();
        GameSounds.LevelPassed();
        mUIBattle.ShowLevelClear(mLevelIndex + 1);
        // One level red packet per pass; a boss level's packet waits on the main page's pass-level button instead.
        if (!mIsBoss) BattlePages.OpenLevelRedPack(mLevelIndex);
        LevelSystem.Instance.UpdateCurLevelIndex();
        CheckStakeUnlock().Forget("Level.CheckStakeUnlock");
        var access = LocalAccess.Instance;
        access?.mNewUserGiftData?.AddPassLevelCount(1);
        // A boss level leaves a red packet that the main page's pass-level button opens.
        if (mIsBoss) access?.mLevelData?.AddReward(mLevelIndex);
        if (access?.mTaskData is { } tasks)
        {
            if (mIsBoss) tasks.AchDefeatBossNums.Value++;
            tasks.DailyPassLevelNums.Value++;
        }
    }

    /// <summary>
    /// After a pass: the stake upgrade page when the row unlocks one, some stake can still rise and the last stake page
    /// was at least <see cref="LevelSystem.MinLevelsBetweenStakePages"/> levels ago; then the next level.
    /// </summary>
    public async Task CheckStakeUnlock()
    {
        if (mIsUnlockStake && LocalAccess.Instance?.mStakesData is { } stakes)
        {
            var top = stakes.GetMaxLv();
            var atTop = stakes.GetCountByLv(top);
            var canRise = top < StakesData.MAX_STAKE_LV || atTop < ShowItemsData.MAX_STAKE_NUM;
            if (canRise && LevelSystem.Instance.TakeStakePageTurn(mLevelIndex)) await BattlePages.OpenAndWaitClose(STAKE_PAGE);
        }
        await LevelSystem.Instance.SkipLevel();
    }

    /// <summary>Every 0.5 s: a living monster at or below the end line fails the level; the same level starts after the defeat page.</summary>
    public async Task CheckFailCondition()
    {
        if (_isFail || _isEnded) return;
        var endY = mUIBattle.GetEndPointY();
        for (var i = 0; i < mMonsterContainer.Count; i++)
        {
            var monster = mMonsterContainer[i];
            if (monster.IsDestroy() || monster.GetPosByLocal().Y > endY) continue;
            _isFail = true;
            break;
        }
        if (!_isFail) return;
        InnerEnd();
        GameSounds.LevelFailed();
        await BattlePages.OpenAndWaitClose(FAIL_PAGE);
        await LevelSystem.Instance.SkipLevel();
    }

    public bool IsFail => _isFail;

    public Node GetBulletParent() => mUIBattle.GetBulletParent();
    public Node GetMonsterRedPackageParent() => mUIBattle.GetMonsterRedPackageParent();
    public Node GetPetRedPackageParent() => mUIBattle.GetPetRedPackageParent();
    public Node GetMonsterParent() => mUIBattle.GetMonsterParent();
    public Node GetMonsterHurtBoom() => mUIBattle.GetMonsterHurtBoom();
    public Node GetFogEffect() => mUIBattle.GetFogEffect();
    public Node GetMonsterDeadEffect() => mUIBattle.GetMonsterDeadEffect();

    public void UpdateBeginLevelAni(bool _show, bool _isBoss) => mUIBattle.UpdateBeginLevelAni(_show, _isBoss);
    public void UpdateEndLevelAni(bool _show) => mUIBattle.UpdateEndLevelAni(_show);
}
