using Tarn.Common;
using Tarn.Data;

namespace Tarn.Testing.Bot;

/// <summary>The bot's game, step by step; each step ends with the totals and the log checked.</summary>
public sealed partial class BotScenario
{
    private const string TicketLabel = "Top/withdraw_btn/redpackCouponCount_txtpro";
    private const string SpawnButton = "Bottom/spawnPet_btn";

    private readonly BotDriver _bot;
    private UIMain _main = null!;
    private int _day;

    public BotScenario(BotDriver bot)
    {
        _bot = bot;
        _bot.Interruption = AnswerBattlePages;
    }

    private LocalAccess Access => LocalAccess.Instance!;

    /// <param name="days">Further simulated days played after the first, each after a daily reset.</param>
    public void Run(int days = 0)
    {
        PlayFirstBattle();
        VisitPages();
        SpendEnergy();
        PlayBattle(60);
        FinalChecks();
        for (var day = 1; day <= days; day++) NextDay(day);
    }

    /// <summary>The fingerprint after the consent and the first battle, to compare with a second run of the seed.</summary>
    public string? FirstBattle { get; private set; }

    /// <summary>The start of every run: the consent, then two minutes of battle.</summary>
    public void PlayFirstBattle()
    {
        Consent();
        PlayBattle(120);
        FirstBattle = Fingerprint();
    }

    /// <summary>A later day: the game closed overnight and opened again, the day's resets, the day's pages and more levels.</summary>
    private void NextDay(int day)
    {
        _day = day;
        var before = _bot.ServerAccount();
        _bot.Restart(hoursLater: 20);
        _main = _bot.WaitForPage<UIMain>(UIMain.PATH, 120);
        var server = _bot.ServerAccount();
        if (server.LoginDay <= before.LoginDay) _bot.Fail($"day {day}: the server still counts login day {server.LoginDay}");
        if (Access.EnergyData.EnergyCount.Value != Access.EnergyData.MAX_ENERGY) _bot.Fail($"day {day}: the daily reset left {Access.EnergyData.EnergyCount.Value} energy");
        Check($"the start of day {day}");
        VisitDailyPages();
        PlayBattle(120);
        FinalChecks();
    }

    private void Consent()
    {
        var popup = _bot.WaitForPage<UIPrivacyPopup>(UIPrivacyPopup.PATH);
        _bot.Click(popup, "Content/agreeButton");
        _main = _bot.WaitForPage<UIMain>(UIMain.PATH, 120);
        Check("the start-up");
    }

    /// <summary>
    /// The totals the main page shows against the server's: the ticket count is the server's total plus the battle
    /// tickets not reported yet; the red-packet progress is the server's.
    /// </summary>
    private void Check(string step)
    {
        _bot.Settle();
        var server = _bot.ServerAccount();
        var shown = BotDriver.Number(_bot.Text(_main, TicketLabel));
        if (shown != server.Tickets + _bot.Player.PendingTickets)
            _bot.Fail($"after {step} the main page shows {shown} tickets, the server holds {server.Tickets} and {_bot.Player.PendingTickets} wait to be reported");
        if (Math.Abs(_bot.Player.RedPacketInfo.current_progress - server.Progress) > 1e-3 || _bot.Player.RedPacketInfo.sku_id != server.SkuId)
            _bot.Fail($"after {step} the red-packet progress is {_bot.Player.RedPacketInfo.sku_id}/{_bot.Player.RedPacketInfo.current_progress}, the server's {server.SkuId}/{server.Progress}");
        _bot.CheckNoErrors(step);
    }

    /// <summary>What the run ended with: the pages in the order reached, the level, the tickets, the stakes and the board.</summary>
    public string Fingerprint()
    {
        var board = string.Join(",", Enumerable.Range(0, ShowItemsData.MAX_STAKE_NUM).Select(i => Board.GetItem(i) is { } item ? $"{item.Type}{item.Lv}" : "-"));
        return $"{string.Join(">", _bot.Ledger.Visited)} | level {Access.mLevelData.Level.Value} | tickets {_bot.Player.RedpackTicketCount.Value}"
            + $" | progress {_bot.Player.RedPacketInfo.sku_id}/{_bot.Player.RedPacketInfo.current_progress:0.####} | stakes {Access.mStakesData.GetMaxLv()}x{Access.mStakesData.GetCountByLv(Access.mStakesData.GetMaxLv())} | board {board}";
    }

    private void FinalChecks()
    {
        // Battle tickets are reported once a minute; the last of them reach the server before the totals are compared.
        _bot.WaitUntil(() => _bot.Player.PendingTickets == 0, "the battle tickets to be reported", 150);
        Check("the whole run");
        var missing = _bot.Ledger.Missing(_day > 0 ? Required.Concat(RequiredOnLaterDays) : Required).ToList();
        if (missing.Count > 0) _bot.Fail("pages never reached: " + string.Join(", ", missing));
    }
}
