using GameRedPack;
using MapleKit;

namespace Tarn.Testing.Bot;

/// <summary>The pages behind the main page's buttons, each opened by a tap and used once.</summary>
public sealed partial class BotScenario
{
    private const string RecordPath = "DailyReward/UIDailyRewardRecord";

    /// <summary>What every run must reach.</summary>
    private static readonly string[] Required =
    [
        Bought, Merged, Sold,
        UIMain.SettingPath, UIMain.ClockInPath, UIMain.TaskPath, UIMain.NewUserGiftPath, UIMain.NextDayPath,
        UIMain.CooperationPath, UIMain.PetMapPath, UIMain.ThousandPath, UIMain.DailyRewardPath, RecordPath,
        Consts.moneyPath, Consts.redPath, UIMain.WithdrawPath, UIMain.EnergyPagePath, Withdrawn,
        stakeChoose_view.PATH, StakeUpgraded,
        "red packet: " + RedPackType.OnLine, "red packet: " + RedPackType.Sign, "red packet: " + RedPackType.Task,
        "red packet: " + RedPackType.AirDrop, "red packet: " + RedPackType.MainBoss, "red packet: " + RedPackType.Battle,
    ];

    /// <summary>What a run of several days must reach besides: the next-day reward and a ripe piggy bank need a second day.</summary>
    private static readonly string[] RequiredOnLaterDays = ["red packet: " + RedPackType.Activity, PiggyDrawn];

    public const string Withdrawn = "withdrawal through the WeChat binding";

    private void VisitPages()
    {
        Visit("Top/avtar_btn", UIMain.SettingPath, page =>
        {
            // Each switch off and on again.
            foreach (var toggle in new[] { "musicToggle", "soundToggle", "musicToggle", "soundToggle" }) _bot.Tap(page, toggle);
        });
        Visit("Top/clockIn_btn", UIMain.ClockInPath, page => TapThenClaim(page, "get_btn", "the sign-in"));
        Visit("Bottom/dailyTask_btn", UIMain.TaskPath, page =>
        {
            _bot.Tap(page, "achBtnNormal_btn");
            _bot.Tap(page, "dailyBtnNormal_btn");
            TapThenClaim(page, "BtnGetAward_btn", "a task reward");
        });
        Visit("Top/newUserGift_btn", UIMain.NewUserGiftPath, page => TapThenClaim(page, "Btn_tr", "a new-user task"));
        Visit("Top/limitActivity_btn", UIMain.NextDayPath, page => TapThenClaim(page, "btnCommit_tr", "the next-day activity"));
        // The cooperation page only shows the player's share; its one button goes back.
        Visit("Bottom/cooperation_btn", UIMain.CooperationPath, _ => { });
        Visit("Top/petBook_btn", UIMain.PetMapPath, page => TapThenClaim(page, "hasReward_tr", "a pet map entry"));
        Visit("Top/withdrawThousand_btn", UIMain.ThousandPath, page => _bot.Tap(page, "btnCommit_tr"));
        Visit("Top/dailyReward_btn", UIMain.DailyRewardPath, page =>
        {
            if (BotDriver.Shown(page, "watchRv_btn") is { } video) _bot.Click(video, 1);
            _bot.Tap(page, "record_btn");
            var record = _bot.WaitForPage<PageBase>(RecordPath);
            _bot.Close(record);
        });
        Visit("Top/bank_btn", Consts.moneyPath, DrawPiggyBank);
        OnlineGift();
        PassLevelPacket();
        Visit("Top/withdraw_btn", UIMain.WithdrawPath, Withdraw);
    }

    /// <summary>The pages whose offers come back each day: sign-in, the next-day reward, the piggy bank, tasks and the daily reward.</summary>
    private void VisitDailyPages()
    {
        Visit("Top/clockIn_btn", UIMain.ClockInPath, page => TapThenClaim(page, "get_btn", "the sign-in"));
        Visit("Top/limitActivity_btn", UIMain.NextDayPath, page => TapThenClaim(page, "btnCommit_tr", "the next-day reward"));
        Visit("Top/bank_btn", Consts.moneyPath, DrawPiggyBank);
        Visit("Bottom/dailyTask_btn", UIMain.TaskPath, page => TapThenClaim(page, "BtnGetAward_btn", "a task reward"));
        Visit("Top/dailyReward_btn", UIMain.DailyRewardPath, page => _bot.Tap(page, "watchRv_btn"));
    }

    public const string PiggyDrawn = "piggy bank: drawn";

    /// <summary>Taps the piggy bank's draw button; a ripe bank pays its tickets.</summary>
    private void DrawPiggyBank(PageBase page)
    {
        _bot.Tap(page, "Video_btn");
        var money = (Money)page;
        if (money.Draw == null) return;
        _bot.WaitUntil(() => money.Draw.IsCompleted, "the piggy bank's draw", 30);
        if (money.Draw.Result) _bot.Ledger.Visit(PiggyDrawn);
    }

    /// <summary>The online gift, once its two-minute countdown says it can be taken.</summary>
    private void OnlineGift()
    {
        _bot.WaitUntil(() => _bot.Text(_main, "Top/onlineGift_btn/onlineGiftTime_txtpro") == UIMain.OnlineGiftReady,
            "the online gift's countdown", UIMain.OnlineGiftSeconds + 10);
        FromMain("Top/onlineGift_btn", () => _bot.OpenPage(Consts.redPath), "the online gift");
        ClaimRedPack("the online gift");
    }

    /// <summary>The boss packets of passed boss levels wait behind the pass-level button.</summary>
    private void PassLevelPacket()
    {
        if (Access.mLevelData.GetRewardLevelIndex() == -1) return;
        FromMain("Top/passLevel_btn", () => _bot.OpenPage(Consts.redPath), "the pass-level packet");
        ClaimRedPack("the pass-level packet");
    }

    /// <summary>Buys until the energy is gone (selling to make room), then refills it on the energy page.</summary>
    private void SpendEnergy()
    {
        var energy = Access.EnergyData.EnergyCount;
        for (var i = 0; i < 200 && energy.Value > 0; i++)
        {
            if (AnswerBattlePages(null)) continue;
            if (Board.GetEmptyPos() < 0 && !Merge()) SellLowest();
            else Buy();
        }
        if (energy.Value > 0) _bot.Fail($"the energy stayed at {energy.Value}");
        var page = FromMain(SpawnButton, () => _bot.OpenPage(UIMain.EnergyPagePath), "the energy page");
        _bot.Ledger.Visit(UIMain.EnergyPagePath);
        _bot.Tap(page, "go_btn");
        _bot.WaitUntil(() => energy.Value > 0, "the energy the supply page gives", 10);
        if (!page.IsClosed && !page.IsDestroyed) _bot.Close(page);
        Check(UIMain.EnergyPagePath);
    }

    /// <summary>Selects the cheapest ticket offer and withdraws it; the server's "not bound" answer binds WeChat through the stand-in.</summary>
    private void Withdraw(PageBase page)
    {
        _bot.WaitUntil(() => BotDriver.Shown(page, "item_btn") != null, "the withdrawal offers");
        var before = _bot.ServerAccount();
        _bot.Tap(page, "item_btn");
        _bot.Tap(page, "withdrawImmediately_btn");
        _bot.WaitUntil(() => _bot.Toasts("提现成功") > 0, "the withdrawal to be granted", 30);
        var after = _bot.ServerAccount();
        if (!after.IsBound) _bot.Fail("the withdrawal succeeded on an account the server holds unbound");
        // Battle tickets reported meanwhile may add to the server's total, so the withdrawal is counted, not subtracted.
        if (after.WithdrawalsToday != before.WithdrawalsToday + 1) _bot.Fail($"the server counts {after.WithdrawalsToday - before.WithdrawalsToday} withdrawals for one granted");
        _bot.Ledger.Visit(Withdrawn);
    }

    /// <summary>Taps a main page button, waits for its page, uses it, closes it if it is still open and checks the totals.</summary>
    private void Visit(string button, string path, Action<PageBase> use)
    {
        var page = FromMain(button, () => _bot.OpenPage(path), path);
        _bot.Ledger.Visit(path);
        use(page);
        if (_bot.OpenPage(Consts.redPath) is RedPack) ClaimRedPack("a red packet of " + path);
        if (!page.IsClosed && !page.IsDestroyed) _bot.Close(page);
        Check(path);
    }

    /// <summary>
    /// Taps a main page button until <paramref name="opened"/> gives its page. A popup the battle raises at that
    /// moment (the stake page after a level) takes the tap; it is answered and the tap made again.
    /// </summary>
    private PageBase FromMain(string button, Func<PageBase?> opened, string what)
    {
        if (CurrentLevel is { } level) level.Paged = true;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            while (AnswerBattlePages(null)) _bot.Play(0.2);
            _bot.Click(_bot.Node(_main, button));
            for (var i = 0; i < 50 && opened() == null; i++) _bot.Play(0.1);
            if (opened() is { } page)
            {
                _bot.Play(0.6);
                return page;
            }
        }
        return _bot.Fail<PageBase>($"three taps on {button} did not open {what}");
    }

    /// <summary>Taps the node when the page shows it; a red packet it opens is taken.</summary>
    private void TapThenClaim(PageBase page, string name, string what)
    {
        _bot.Uncover(page.Node);
        var node = BotDriver.Shown(page, name);
        if (node == null) return;
        _bot.Click(node);
        // A video and a server reply come before the packet; up to a few seconds of game time.
        for (var i = 0; i < 50 && _bot.OpenPage(Consts.redPath) is not RedPack; i++) _bot.Play(0.1);
        if (_bot.OpenPage(Consts.redPath) is RedPack) ClaimRedPack(what);
    }

    /// <summary>Takes the open red packet: free when offered, else through the video; then closes it.</summary>
    private void ClaimRedPack(string what)
    {
        _bot.WaitUntil(() => _bot.OpenPage(Consts.redPath) is RedPack, "the red packet page of " + what);
        var page = (RedPack)_bot.OpenPage(Consts.redPath)!;
        _bot.Ledger.Visit(Consts.redPath);
        _bot.Ledger.Visit("red packet: " + page.Kind);
        NoteRedPacket(page.Kind);
        _bot.Play(0.6);
        foreach (var claim in new[] { "FreeRedLine_btn", "RedLine_btn", "redlevelVideo_btn", "redlevelbossVideo_btn" })
        {
            if (BotDriver.Shown(page, claim) is not { } button) continue;
            _bot.Click(button);
            _bot.WaitUntil(() => page.Opening.Claim is { IsCompleted: true } || page.IsClosed, "the claim of " + what, 30);
            break;
        }
        _bot.Play(1.5);
        if (!page.IsClosed && !page.IsDestroyed) _bot.Close(page);
        Check(what);
    }
}
