/*
 * Turns presses of the main page's buttons into actions. BindButtons ties each button to a
 * UIMainBtnType, and ClickUI maps that value to a page opened through EntryPages, a red packet
 * opened through RedPackManager, or a spawn or combine step in the battle. ClickUI is public and
 * takes the value instead of a button, so a caller can run an action without a press. Presses
 * start it with Forget and nothing waits for the result, so code that touches the page's nodes
 * after an await or in a packet callback checks IsDestroyed first.
 */
using Engine;
using GameRedPack;
using MapleKit;
using Tarn.Data;

namespace Tarn;

public sealed partial class UIMain
{
    /// <summary>
    /// The page paths are handed unchanged to EntryPages.Open, so each has to match the path its
    /// page is stored under.
    /// </summary>
    public const string SettingPath = "Common/UISetting";
    public const string WithdrawPath = "Withdraw/UIWithdraw";
    public const string DailyRewardPath = "DailyReward/UIDailyReward";
    public const string ClockInPath = "ClockIn/UIClockIn";
    public const string NewUserGiftPath = "NewUserGift/UINewUserGift";
    public const string NextDayPath = "TimeLimit/UINextDay";
    public const string ThousandPath = "Thousand/UIThousand";
    public const string PetMapPath = "PetMap/UIPetMap";
    public const string CooperationPath = "Cooperation/UICooperation";
    public const string TaskPath = "Task/Prefabs/UITask";
    /// <summary>
    /// Passed as the packet id together with RedPackType.OnLine; the boss packets pass a reward
    /// index in the same place.
    /// </summary>
    public const int OnlineGiftRedPackId = 1005;

    /// <summary>
    /// Reads the button fields, so it has to run after BindCom has filled them.
    /// UIMainBtnType.RedpackCoupon has no button here.
    /// </summary>
    private void BindButtons()
    {
        Bind(avtar_btn, UIMainBtnType.Avatar);
        Bind(withdraw_btn, UIMainBtnType.Withdraw);
        Bind(dailyReward_btn, UIMainBtnType.DailyReward);
        Bind(clockIn_btn, UIMainBtnType.ClockIn);
        Bind(gameLevel_btn, UIMainBtnType.GameLevel);
        Bind(newUserGift_btn, UIMainBtnType.NewUserGift);
        Bind(passLevel_btn, UIMainBtnType.PassLevel);
        Bind(onlineGift_btn, UIMainBtnType.OnlineGift);
        Bind(limitActivity_btn, UIMainBtnType.LimitActivity);
        Bind(withdrawThousand_btn, UIMainBtnType.WithdrawThousand);
        Bind(bank_btn, UIMainBtnType.Bank);
        Bind(petBook_btn, UIMainBtnType.PetBook);
        Bind(spawnPet_btn, UIMainBtnType.SpawnPet);
        Bind(quickSpawnPet_btn, UIMainBtnType.QuickSpawn);
        Bind(cooperation_btn, UIMainBtnType.Cooperation);
        Bind(quickCombine_btn, UIMainBtnType.QuickCombine);
        Bind(dailyTask_btn, UIMainBtnType.DailyTask);
    }

    /// <summary>
    /// The click handler cannot be awaited, so the task is let go under a name.
    /// </summary>
    private void Bind(Button button, UIMainBtnType type) =>
        button.AddButtonClick(() => ClickUI(type).Forget("UIMain.ClickUI"), this);

    /// <summary>The action of an entry button.</summary>
    public async Task ClickUI(UIMainBtnType btnType)
    {
        // Where an entry logs an event, it does so before opening anything, so the event counts
        // presses and not pages shown. A new UIMainBtnType value needs a case here, or its press
        // ends in the exception at the bottom.
        switch (btnType)
        {
            case UIMainBtnType.Avatar:
                await EntryPages.Open(SettingPath);
                break;
            case UIMainBtnType.Withdraw:
                PageEvents.Log("cus_exchange_open");
                LocalAccess.Instance?.RedpackProgressEarnFactorData?.CheckFirstWithdrawBtnClick();
                await EntryPages.Open(WithdrawPath);
                break;
            case UIMainBtnType.RedpackCoupon:
            // The level button is bound like the others but has no action; without this empty case
            // its press would reach the default branch and throw.
            case UIMainBtnType.GameLevel:
                break;
            case UIMainBtnType.DailyReward:
                PageEvents.Log("cus_meirijiangli_open");
                await EntryPages.Open(DailyRewardPath);
                break;
            case UIMainBtnType.ClockIn:
                PageEvents.Log("cus_signin");
                await EntryPages.Open(ClockInPath);
                break;
            case UIMainBtnType.NewUserGift:
                PageEvents.Log("cus_xinshoulibao_open");
                await EntryPages.Open(NewUserGiftPath);
                break;
            case UIMainBtnType.PassLevel:
                PassLevelRedPack();
                break;
            case UIMainBtnType.OnlineGift:
                PageEvents.Log("cus_signin");
                OpenOnlineGift();
                break;
            case UIMainBtnType.LimitActivity:
                PageEvents.Log("cus_xianshihuodong_open");
                // The press is already logged at this point, even when the page may not be shown
                // and nothing opens.
                if (!UINextDay.IsCanShow()) break;
                var activity = await EntryPages.Open(NextDayPath);
                // Null means there is no page whose closing could be awaited, so the entry stays
                // as it is.
                if (activity == null) break;
                // Waiting for the close means the activity's status is read as it stands after the
                // visit, not as it was at the press.
                await activity.WaitForClose();
                ShowLimitActivityWhileItRuns();
                break;
            case UIMainBtnType.WithdrawThousand:
                PageEvents.Log("cus_qianyuantixian_open");
                await EntryPages.Open(ThousandPath);
                break;
            case UIMainBtnType.Bank:
                PageEvents.Log("cus_cunqianguan_open");
                RedPackManager.Instance.OpenMoney();
                break;
            case UIMainBtnType.PetBook:
                PageEvents.Log("cus_juesetujian_open");
                await EntryPages.Open(PetMapPath);
                break;
            case UIMainBtnType.SpawnPet:
                SpawnPet();
                break;
            case UIMainBtnType.QuickSpawn:
                QuickSpawn();
                break;
            case UIMainBtnType.Cooperation:
                PageEvents.Log("cus_signin");
                await EntryPages.Open(CooperationPath);
                break;
            case UIMainBtnType.QuickCombine:
                PageEvents.Log("cus_kuaisuhecheng_open");
                BattleHandleSystem.Instance.QuickCombine();
                break;
            case UIMainBtnType.DailyTask:
                PageEvents.Log("cus_renwu_open");
                await EntryPages.Open(TaskPath);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(btnType), btnType, "no such main page button");
        }
    }

    /// <summary>After the next-day page, the activity's entry stays only while the server runs the activity.</summary>
    private void ShowLimitActivityWhileItRuns()
    {
        // This runs after the wait for another page to close, and the main page may have been
        // destroyed meanwhile.
        if (IsDestroyed) return;
        // Missing player data counts as status 0 and hides the entry; any other status, such as 1
        // or 2, shows it.
        var status = LocalAccess.Instance?.PlayerData.ActivityInfo.status ?? 0;
        limitActivity_btn.Node.SetActive(status != 0);
    }

    /// <summary>Opens the oldest boss red packet waiting; a claim removes it.</summary>
    public void PassLevelRedPack()
    {
        var levels = LocalAccess.Instance?.mLevelData;
        // -1 stands both for no reward waiting and for level data that is not loaded, so both lead
        // to the same toast.
        var index = levels?.GetRewardLevelIndex() ?? -1;
        if (levels == null || index == -1)
        {
            UIToastPopup.Show("暂时没有累计红包，快去过关击杀boss来获得奖励吧");
            return;
        }
        RedPackManager.Instance.OpenRed(RedPackType.MainBoss, index, claimed =>
        {
            // The same index opens the packet and names the reward to remove. Closing without a
            // claim leaves the reward in place for a later press. The callback touches only the
            // level data, so it needs no check that the page still exists.
            if (claimed) levels.RemoveReward(index);
        });
    }

    /// <summary>
    /// Does not look at the countdown itself: InitOnlineGiftTick keeps the button from being
    /// pressed until the gift is ready.
    /// </summary>
    private void OpenOnlineGift()
    {
        RedPackManager.Instance.OpenRed(RedPackType.OnLine, OnlineGiftRedPackId, claimed =>
        {
            // OnOnlineGiftTaken restarts the countdown, which writes to the button and its label,
            // so it needs a live page.
            if (claimed && !IsDestroyed) OnOnlineGiftTaken();
        });
    }
}
