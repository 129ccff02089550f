using Game.Cfg;
using MapleKit;
using Tarn.Data;

namespace Tarn.Tests.Balance;

/// <summary>
/// An automatic player for the balance run. Twice a second it makes one move, as a steady human would: take a
/// function icon off the board, merge a pair (when it merges at all), buy a pet when it has energy and room, or
/// sell its weakest pet when the board is full and a purchase would be stronger. It takes every stake upgrade
/// offered and closes the defeat page.
/// Energy follows the game's rules as far as the battle shows them: 20 at the start, 1 back every 30 s below 20
/// (the main page's recovery), 1 per pet sold, and after a defeat the energy video the defeat page leads to
/// (20, free because adverts grant at once). Quick-spawn taps and the new-pet-level bonus are left out.
/// </summary>
public sealed class AutoPlayer
{
    private const int FramesPerMove = 30;
    private const int FramesPerEnergy = 30 * 60;
    private const int VideoEnergy = 20;

    private readonly BalanceBattle _battle;
    private readonly bool _merges;
    private readonly Random _random;
    private readonly PetCfg _pets = Maple.GetCfg<PetCfg>()!;
    private readonly BulletCfg _bullets = Maple.GetCfg<BulletCfg>()!;
    private readonly StakeCfg _stakes = Maple.GetCfg<StakeCfg>()!;
    private readonly MonsterCfg _monsters = Maple.GetCfg<MonsterCfg>()!;
    private readonly Action _move;
    private BalanceReport _report = new();

    public AutoPlayer(BalanceBattle battle, bool merges, int seed)
    {
        _battle = battle;
        _merges = merges;
        _random = new Random(seed);
        _move = Move;
    }

    /// <summary>
    /// Plays until <paramref name="levels"/> levels are passed, or until one level has been failed
    /// <paramref name="maxAttempts"/> times (the player is beaten), or <paramref name="maxGameSeconds"/> run out.
    /// </summary>
    public BalanceReport Play(int levels, int maxAttempts, double maxGameSeconds = 4 * 3600)
    {
        var report = _report = new BalanceReport();
        var host = _battle.Host;
        long frame = 0;
        var maxFrames = (long)(maxGameSeconds * 60);
        LevelRecord? record = null;
        while (_battle.StoredLevel < levels && report.BeatenAt < 0 && frame < maxFrames)
        {
            host.Step();
            frame++;
            var level = _battle.CurrentLevel;
            if (record == null || record.Level != _battle.StoredLevel)
            {
                if (record != null) record.Seconds = (frame - record.StartFrame) / 60.0;
                record = new LevelRecord(_battle.StoredLevel, IsBoss(_battle.StoredLevel), frame);
                report.Levels.Add(record);
            }
            if (frame % FramesPerEnergy == 0 && _battle.Energy.EnergyCount.Value < _battle.Energy.MAX_ENERGY) _battle.Energy.TryAddEnergy(1);
            if (level != null && !level.IsEnded) Observe(level, record);
            if (BalanceBattle.OpenPage<stakeChoose_view>(stakeChoose_view.PATH) is { } stakePage)
            {
                TakeStakeUpgrade(stakePage);
                continue;
            }
            if (BalanceBattle.OpenPage<settleFail_view>(settleFail_view.PATH) is { } failPage)
            {
                record.Fails++;
                if (record.Fails >= maxAttempts) report.BeatenAt = record.Level;
                _battle.Energy.EnergyCount.Value += VideoEnergy;
                _battle.Host.Loop.RunOnLoop(failPage.OnClickClose);
                continue;
            }
            if (BattleCover.FirstCoveringPage() is { } covering)
            {
                // The battle waits behind any other page (a level red packet, an icon's page): the player closes it.
                _battle.Host.Loop.RunOnLoop(covering.Close);
                continue;
            }
            if (level == null || level.IsEnded)
            {
                // A page is loading on another thread: give it the processor.
                Thread.Yield();
                continue;
            }
            if (frame % FramesPerMove == 0) host.Loop.RunOnLoop(_move);
        }
        if (record != null && record.Seconds == 0) record.Seconds = (frame - record.StartFrame) / 60.0;
        report.GameSeconds = frame / 60.0;
        report.TopPet = _battle.Board.GetMaxLvInUnlcokPets();
        return report;
    }

    private static bool IsBoss(int level)
    {
        var rows = Maple.GetCfg<LevelCfg>()!;
        return rows.GetEntryByIndex(Math.Min(level, rows.GetEntryCount() - 1))?.mIsBoss ?? false;
    }

    /// <summary>Notes the board's firepower and the level's hit points when its first monster appears, and how close monsters come.</summary>
    private void Observe(Level level, LevelRecord record)
    {
        if (record.BoardDps == 0 && level.mMonsterContainer.Count > 0)
        {
            record.BoardDps = BoardDps();
            record.TotalHp = LevelHp(level);
        }
        var endY = _battle.View.GetEndPointY();
        for (var i = 0; i < level.mMonsterContainer.Count; i++)
        {
            var monster = level.mMonsterContainer[i];
            if (monster.IsDestroy()) continue;
            var left = monster.GetPosByLocal().Y - endY;
            if (left < record.ClosestApproach) record.ClosestApproach = left;
        }
    }

    /// <summary>One move, run as code on the frame loop (a click's page opens resume there).</summary>
    private void Move()
    {
        var board = _battle.Board;
        if (TakeIcon()) return;
        if (_merges && BattleHandleSystem.Instance.QuickCombine())
        {
            _report.Merges++;
            return;
        }
        var energy = _battle.Energy.EnergyCount;
        if (energy.Value < 1)
        {
            if (board.GetEmptyPos() >= 0) _report.StarvedMoves++;
            return;
        }
        var (low, high) = DrawRange();
        if (board.GetEmptyPos() >= 0)
        {
            if (BattleHandleSystem.Instance.GeneratePets(_random.Next(low, high + 1)))
            {
                energy.Value -= 1;
                _report.Bought++;
            }
            return;
        }
        if (!_merges) return;
        var weakest = -1;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (board.GetItem(i) is { Type: eShowItemType.ePet } pet && pet.Lv < low && (weakest < 0 || pet.Lv < board.GetItem(weakest)!.Lv)) weakest = i;
        }
        if (weakest < 0) return;
        BattleHandleSystem.Instance.RecoverShowItem(weakest);
        _battle.Energy.TryAddEnergy(1);
        _report.Sold++;
    }

    /// <summary>The spawn button's draw: the bounds of the highest pet level ever placed.</summary>
    private (int Low, int High) DrawRange()
    {
        var row = _pets.GetEntryByKey(_battle.Board.GetMaxLvInUnlcokPets());
        if (row == null) return (1, 1);
        var low = Math.Max(1, row.mRewardmin);
        return (low, Math.Max(low, row.mRewardmax));
    }

    private bool TakeIcon()
    {
        foreach (var entity in _battle.View.GetShowItemDic().Values)
        {
            if (entity is not IconItem icon || icon.IsDestroy()) continue;
            icon.OnClick();
            return true;
        }
        return false;
    }

    /// <summary>Raises a stake on the row of the level being unlocked (the page then closes itself).</summary>
    private void TakeStakeUpgrade(stakeChoose_view page)
    {
        var rows = page.mStakeChooseItems;
        if (rows.Count == 0) return; // not started yet
        var row = rows.ElementAtOrDefault(rows[0].mCurUnlockLv - 1);
        _battle.Host.Loop.RunOnLoop(row != null ? row.OnClickUnlock : page.OnClickClose);
    }

    private double BoardDps()
    {
        var dps = 0.0;
        var board = _battle.Board;
        for (var i = 0; i < ShowItemsData.MAX_STAKE_NUM; i++)
        {
            if (board.GetItem(i) is not { Type: eShowItemType.ePet } pet) continue;
            var row = _pets.GetEntryByKey(pet.Lv)!;
            var stake = _stakes.GetEntryByKey(_battle.Stakes.GetLv(i));
            var damage = _bullets.GetEntryByKey(row.mBulletID)!.mAttackNumber * (1 + (stake?.mAttackNumber ?? 0));
            dps += damage / (row.mAttackSpeed * (1 - (stake?.mAttackSpeed ?? 0)));
        }
        return dps;
    }

    private double LevelHp(Level level)
    {
        var hp = 0.0;
        foreach (var wave in level.mOrderMonsterDataDic.Values)
        {
            foreach (var order in wave) hp += order.mCount * (_monsters.GetEntryByKey(order.mID)?.mBloodamount ?? 0);
        }
        return hp;
    }
}
