using System.Globalization;
using Engine;
using Game.Cfg;
using MapleKit;
using R3;
using Tarn.Data;

namespace Tarn;

/// <summary>
/// The development strip of the "battle" scene, standing in for the main page: buys a pet with energy, quick
/// merges, takes a pet dropped on the buy button back for energy, and shows energy, tickets and level.
/// </summary>
public sealed class BattleDevStrip : Component, IMsg
{
    public const string ENERGY_PAGE = "Energy/UISupplyEnergy";

    public enum BuyResult
    {
        Bought,
        BoardFull,
        NoEnergy,
    }

    public Button? buy_btn { get; set; }
    public Button? merge_btn { get; set; }
    public Label? info_txtpro { get; set; }

    protected override void Awake()
    {
        buy_btn?.AddButtonClick(OnBuy, this);
        merge_btn?.AddButtonClick(() => BattleHandleSystem.Instance.QuickCombine(), this);
        MsgMgr.Instance.Regist(eMsg.ePetDragEnd, this);
        var access = LocalAccess.Instance;
        if (access == null) return;
        access.EnergyData.EnergyCount.Subscribe(this, static (_, s) => s.Refresh()).AddTo(this);
        access.PlayerData.RedpackTicketCount.Subscribe(this, static (_, s) => s.Refresh()).AddTo(this);
        access.mLevelData.Level.Subscribe(this, static (_, s) => s.Refresh()).AddTo(this);
    }

    protected override void OnDestroy() => MsgMgr.Instance.UnRegist(eMsg.ePetDragEnd, this);

    private void OnBuy()
    {
        switch (BuyPet())
        {
            case BuyResult.Bought:
                UIToastPopup.Show("生成Pet成功");
                break;
            case BuyResult.BoardFull:
                UIToastPopup.Show("生成Pet失败");
                break;
            case BuyResult.NoEnergy:
                Maple.OpenPageAsyncForget(ENERGY_PAGE);
                break;
        }
    }

    /// <summary>
    /// Buys a pet for 1 energy: a random level between the bounds of the highest level ever reached. A full board
    /// keeps the energy.
    /// </summary>
    public static BuyResult BuyPet()
    {
        var access = LocalAccess.Instance;
        if (access == null || access.EnergyData.EnergyCount.Value < 1) return BuyResult.NoEnergy;
        if (!BattleHandleSystem.Instance.GeneratePets(DrawLevel(access.mShowItemsData))) return BuyResult.BoardFull;
        access.EnergyData.EnergyCount.Value -= 1;
        return BuyResult.Bought;
    }

    private static int DrawLevel(ShowItemsData board)
    {
        var row = Maple.GetCfg<PetCfg>()?.GetEntryByKey(board.GetMaxLvInUnlcokPets());
        if (row == null) return 1;
        var low = Math.Max(1, row.mRewardmin);
        return Runtime.Require.Random.Next(low, Math.Max(low, row.mRewardmax) + 1);
    }

    /// <summary>A pet dropped on the buy button without moving is sold back for 1 energy.</summary>
    public bool HandleMsg(eMsg ms, object? extra)
    {
        if (ms != eMsg.ePetDragEnd || extra is not DragData { mIsCalc: true } drag || buy_btn == null) return false;
        if (!buy_btn.Node.ContainsScreenPoint(drag.mScreenPos)) return false;
        var access = LocalAccess.Instance;
        if (access?.mShowItemsData.GetItem(drag.mOriPos) is not { Type: eShowItemType.ePet }) return false;
        BattleHandleSystem.Instance.RecoverShowItem(drag.mOriPos);
        access.EnergyData.TryAddEnergy(1);
        UIToastPopup.Show("出售成功");
        return false;
    }

    private void Refresh()
    {
        var access = LocalAccess.Instance;
        if (info_txtpro == null || access == null) return;
        info_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "能量 {0}/{1}  红包券 {2}\n第{3}关",
            access.EnergyData.EnergyCount.Value, access.EnergyData.MAX_ENERGY, access.PlayerData.RedpackTicketCount.Value,
            access.mLevelData.Level.Value + 1);
    }
}
