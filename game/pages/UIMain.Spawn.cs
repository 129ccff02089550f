/*
 * Creates pets, manages the energy they cost and answers the battle's messages. SpawnPet spends
 * one energy on a pet of level _petLvToSpawn, then SetSpawnBtnSpriteByMaxPetLv draws the level for
 * the next press, so the button shows what is coming. Energy comes back from EnergyLoop, from a
 * filled quick-spawn bar and from selling a pet, each through TryAddEnergy. HandleMsg receives the
 * messages registered in OnPageAwake; when a drag ends, OnDragEnd looks for a sale and then, if
 * there is a target position, for a free level-up.
 */
using System.Globalization;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

public sealed partial class UIMain
{
    public const string EnergyPagePath = "Energy/UISupplyEnergy";
    public const string UnlockNewPetPath = "UnLockNewPet/UIUnLockNewPet";
    public const string FreeLevelUpPath = "FreeLevelUp/UIFreeLevelUp";
    /// <summary>
    /// One eighth, which a float holds exactly, so eight steps from an empty bar add up to 1.
    /// </summary>
    public const float QuickSpawnStep = 0.125f;
    /// <summary>
    /// Sets both the ring's tween and the delay in EnergyLoop, so the ring is full just when the
    /// energy is due.
    /// </summary>
    public const double EnergyRecoverySeconds = 30;

    /// <summary>The level the spawn button creates next (shown on it).</summary>
    public int PetLvToSpawn => _petLvToSpawn;

    /// <summary>Buys a pet of the shown level for one energy; without energy it opens the energy page.</summary>
    private void SpawnPet()
    {
        var access = LocalAccess.Instance;
        if (access == null) return;
        if (access.EnergyData.EnergyCount.Value < 1)
        {
            // Returns before the level is drawn again, so the level on the button is still the one
            // offered after the player has got energy.
            EntryPages.Open(EnergyPagePath).Forget("UIMain energy page");
            return;
        }
        MDebug.Log("最高等级{0}", access.mShowItemsData.GetMaxLvInUnlcokPets());
        // The energy is taken only once GeneratePets reports success, so a failed spawn costs
        // nothing.
        if (BattleHandleSystem.Instance.GeneratePets(_petLvToSpawn))
        {
            access.EnergyData.EnergyCount.Value -= 1;
            UIToastPopup.Show("生成Pet成功");
        }
        else
        {
            UIToastPopup.Show("生成Pet失败");
        }
        // Reached after success and failure alike, so either outcome draws a new level.
        SetSpawnBtnSpriteByMaxPetLv().Forget("UIMain.SetSpawnBtnSpriteByMaxPetLv");
    }

    /// <summary>Eight presses fill the bar and give one energy; at full energy the press is answered with a toast instead.</summary>
    private void QuickSpawn()
    {
        // Checked before the bar moves, so a press at the cap adds no progress and a partly filled
        // bar keeps what it has.
        if (LocalAccess.Instance?.EnergyData is { } energy && energy.EnergyCount.Value >= energy.MAX_ENERGY)
        {
            UIToastPopup.Show(UISupplyEnergy.FullToast);
            return;
        }
        var fill = quickSpawnPetProgress_img.FillAmount + QuickSpawnStep;
        quickSpawnPetProgress_img.FillAmount = fill;
        // The first seven presses bring the bar from 0.125 to 0.875 and stop here; the eighth
        // reaches 1 and goes on. The small tolerance accepts a sum that rounding left just under
        // 1.
        if (fill < 1f - 1e-4f) return;
        LocalAccess.Instance?.EnergyData.TryAddEnergy(1);
        quickSpawnPetProgress_img.TweenFill(0f, 0.1f).SetEase(Ease.InQuad);
    }

    /// <summary>Draws the next spawn level from the range of the highest unlocked pet and shows it on the button.</summary>
    public async Task SetSpawnBtnSpriteByMaxPetLv()
    {
        var board = LocalAccess.Instance?.mShowItemsData;
        // Without board data or a configuration row for the best pet, the previous level, text and
        // picture all stay.
        var row = board == null ? null : Maple.GetCfg<PetCfg>()?.GetEntryByKey(board.GetMaxLvInUnlcokPets());
        if (row == null) return;
        // The smaller of the two columns is the lower bound, so the range handed to Next is never
        // reversed. Columns 2 and 5 give Next(2, 6), which yields 2 to 5; the + 1 is there because
        // the upper bound is exclusive. Columns 5 and 3 give Next(3, 4), which is 3.
        var low = Math.Min(row.mRewardmin, row.mRewardmax);
        _petLvToSpawn = Runtime.Require.Random.Next(low, Math.Max(low, row.mRewardmax) + 1);
        // Level and text change together before the atlas is awaited, so a press during the load
        // already creates the level shown.
        spawnPetLv_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "Lv.{0}", _petLvToSpawn);
        var atlas = await Maple.LoadAsync<SpriteAtlas>(EntityFactory.mBattleAtlasName);
        // The name is built after the await from the field, so when two calls overlap, both ask
        // for the picture of the newest level.
        var sprite = atlas?.GetSprite(string.Format(CultureInfo.InvariantCulture, "dongwu_{0}", _petLvToSpawn));
        // The load can outlast the page, and a missing atlas or picture keeps the old one.
        if (sprite != null && !spawnPet_img.IsDestroyed) spawnPet_img.Sprite = sprite;
    }

    /// <summary>While a pet is dragged the spawn button shows the recycle face: a drop there sells the pet.</summary>
    public void ChangeSpawnBtnSprite(bool isSelling)
    {
        ChangeSpawnBtnSpriteAsync(isSelling).Forget("UIMain.ChangeSpawnBtnSprite");
    }

    /// <summary>
    /// The label and the pet picture switch at once, before the load. The face is the Image on the
    /// button's own node, apart from spawnPet_img, which lies below it and carries the pet.
    /// </summary>
    private async Task ChangeSpawnBtnSpriteAsync(bool isSelling)
    {
        spawnPetLv_txtpro.Node.SetActive(!isSelling);
        spawnPet_img.Node.SetActive(!isSelling);
        var atlas = await Maple.LoadAsync<SpriteAtlas>("UIMain/uimain");
        var sprite = atlas?.GetSprite(isSelling ? "cwhs" : "sc_db");
        if (sprite != null && spawnPet_btn.Node.GetComponent<Image>() is { } face) face.Sprite = sprite;
    }

    /// <summary>One energy every 30 s while below the cap; the ring fills over each 30 s.</summary>
    private void InitEnergyRecovery()
    {
        var energy = LocalAccess.Instance?.EnergyData;
        if (energy == null) return;
        // The static lambda captures nothing: the page comes in as state, and the cap is read
        // through LocalAccess because the local variable is out of its reach.
        energy.EnergyCount.Subscribe(this, static (count, page) =>
            page.energy_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, LocalAccess.Instance?.EnergyData.MAX_ENERGY ?? 0)).AddTo(this);
        EnergyLoop(energy, Node.DestroyCancellationToken).Forget("UIMain energy recovery");
    }

    /// <summary>
    /// Each round empties the ring, fills it over 30 s, adds one energy and then holds while the
    /// count is at the cap. Time spent at the cap earns nothing: when a spawn takes the count below
    /// it, a fresh 30 s begins. The token ends the loop with the page's node.
    /// </summary>
    private async Task EnergyLoop(EnergyData energy, CancellationToken ct)
    {
        var loop = Runtime.Require.Loop;
        while (!ct.IsCancellationRequested)
        {
            energyProgressBar_img.FillAmount = 0f;
            energyProgressBar_img.TweenFill(1f, (float)EnergyRecoverySeconds).SetEase(Ease.Linear);
            await loop.Delay(EnergyRecoverySeconds, realTime: true, ct: ct);
            energy.TryAddEnergy(1);
            await loop.WaitUntil(() => energy.EnergyCount.Value < energy.MAX_ENERGY, ct: ct);
        }
    }

    /// <summary>Messages of the battle: drags turn the spawn button into the sell target and may offer a free level-up.</summary>
    public bool HandleMsg(eMsg ms, object? extra)
    {
        // Each message listed in Messages needs a case, even an empty one like eLevelBegin,
        // because the default branch throws.
        switch (ms)
        {
            case eMsg.eLevelBegin:
                break;
            case eMsg.eLevelEnd:
                LocalAccess.Instance?.RedpackProgressEarnFactorData?.CheckAfterPassLevel();
                break;
            case eMsg.ePetDragBegin:
                MDebug.Log("DragBegin");
                ChangeSpawnBtnSprite(true);
                break;
            case eMsg.ePetDragEnd:
                MDebug.Log("DragEnd");
                // The normal face returns after every drag, before the drop is judged and whether
                // or not drag data came along.
                ChangeSpawnBtnSprite(false);
                if (extra is DragData drag) OnDragEnd(drag);
                break;
            case eMsg.eUnlockNewPet:
                // Falls back to level 1 when the player data is missing.
                var max = LocalAccess.Instance?.mShowItemsData.GetMaxLvInUnlcokPets() ?? 1;
                MDebug.Log("解锁新宠物等级{0}", max);
                GamePopups.ShowAsync(UnlockNewPetPath, max).Forget("UIMain unlock page");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(ms), ms, "no such battle message");
        }
        return false;
    }

    private void OnDragEnd(DragData drag)
    {
        var inside = spawnPet_btn.Node.ContainsScreenPoint(drag.mScreenPos);
        MDebug.Log("在SellBtn里? {0}, mIsCalc {1}", inside, drag.mIsCalc);
        var access = LocalAccess.Instance;
        // A sale needs three things: mIsCalc is set, the pointer is over the spawn button, and the
        // position the drag started from holds a pet. Other item types dropped there are not sold.
        if (drag.mIsCalc && inside && access?.mShowItemsData.GetItem(drag.mOriPos) is { Type: eShowItemType.ePet })
        {
            MDebug.Log("在SellBtn里");
            BattleHandleSystem.Instance.RecoverShowItem(drag.mOriPos);
            // A sale gives one energy whatever the pet's level, the same amount a spawn costs.
            access.EnergyData.TryAddEnergy(1);
            UIToastPopup.Show("出售成功");
        }
        // A negative mTargetPos names no board position to look up, so the check is skipped.
        if (drag.mTargetPos >= 0) CheckFreeLevelUp(drag);
    }

    /// <summary>Offers the free level-up popup when the merged pet is three levels below the best and today's quota allows.</summary>
    public void CheckFreeLevelUp(DragData dragData)
    {
        // Only decides whether to offer: it writes none of the counters it compares.
        var access = LocalAccess.Instance;
        var config = access?.PlayerData.RemoteConfig;
        if (access == null) return;
        var board = access.mShowItemsData;
        var max = board.GetMaxLvInUnlcokPets();
        var today = access.PlayerData.FreeUpLevelTodayCount.Value;
        MDebug.Log("Check当前最高{0},计数{1}", max, board.GetFreeUpLvAddNum());
        if (config == null)
        {
            MDebug.Log("免费升级: no remote configuration yet");
            return;
        }
        MDebug.Log("免费升级触发等级{0},{1}<{2}", config.free_level_up_trigger_level, today, config.free_level_up_daily_count);
        var merged = board.GetItem(dragData.mTargetPos);
        // With a best level of 10, only a pet of level 7 at the target passes; 6 and 8 both stop
        // here, as does an empty position.
        if (merged == null || max != merged.Lv + 3) return;
        // The trigger level is inclusive and the daily count is not: with a trigger of 10 and a
        // count of 3, a best level of 10 passes, and so do two uses today, but a third use closes
        // the offer.
        if (max < config.free_level_up_trigger_level || today >= config.free_level_up_daily_count) return;
        // A value equal to the configured interval is enough.
        if (board.GetFreeUpLvAddNum() < config.free_level_up_interval) return;
        if (!UIFreeLevelUp.HasGain(dragData.mTargetPos)) return;
        MDebug.Log("免费升级弹窗");
        GamePopups.ShowAsync(FreeLevelUpPath, dragData.mTargetPos).Forget("UIMain free level-up");
    }
}
