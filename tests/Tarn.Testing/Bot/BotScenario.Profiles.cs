using GameRedPack;
using MapleKit;

namespace Tarn.Testing.Bot;

/// <summary>Days of play in the manner of a <see cref="BotProfile"/>, with the level curve and the day's totals recorded.</summary>
public sealed partial class BotScenario
{
    private readonly Dictionary<RedPackType, int> _redPackets = new();
    private readonly List<LevelPlay> _levels = new();
    private Random _choices = new(0);

    /// <summary>Every level begun, in order, with its time, defeats, buys and merges.</summary>
    public IReadOnlyList<LevelPlay> Levels => _levels;

    private LevelPlay? CurrentLevel => _levels.Count > 0 ? _levels[^1] : null;

    /// <summary>
    /// Plays day <paramref name="day"/> (0 is the first start, with the consent) as <paramref name="profile"/>;
    /// a later day starts the game again at nine in the morning of that day on the server's clock.
    /// </summary>
    public DayPlay PlayDay(int day, BotProfile profile, int seed)
    {
        _choices = new Random(unchecked(seed * 31 + day));
        _day = day;
        if (day == 0) Consent();
        else
        {
            var morning = BotDriver.ServerStart + TimeSpan.FromDays(day);
            _bot.Restart((morning - _bot.Clock.GetUtcNow()).TotalHours);
            _main = _bot.WaitForPage<UIMain>(UIMain.PATH, 120);
            Check($"the start of day {day}");
        }
        var factor = Access.RedpackProgressEarnFactorData;
        var videosBefore = factor.TotalRvCount.Value;
        _redPackets.Clear();
        var start = _bot.Host.Clock.RealTime;
        var end = start + profile.MinutesPerDay * 60;
        // A restarted game's clock starts again from zero; the level in play goes on from here.
        _levelClock = start;

        Visit("Top/clockIn_btn", UIMain.ClockInPath, page => TapThenClaim(page, "get_btn", "the sign-in"));
        if (profile.DailyTour) DailyTour(day);
        var nextWithdrawal = _bot.Host.Clock.RealTime + profile.WithdrawEveryMinutes * 60;
        while (_bot.Host.Clock.RealTime < end)
        {
            PlayAs(profile, Math.Min(60, end - _bot.Host.Clock.RealTime));
            if (profile.DailyTour) TakeReadyGifts();
            if (_bot.Host.Clock.RealTime >= nextWithdrawal)
            {
                TryWithdrawals();
                nextWithdrawal = _bot.Host.Clock.RealTime + profile.WithdrawEveryMinutes * 60;
            }
        }
        TryWithdrawals();
        _bot.WaitUntil(() => _bot.Player.PendingTickets == 0, "the battle tickets to be reported", 150);
        Check($"the end of day {day}");
        return new DayPlay(day, (_bot.Host.Clock.RealTime - start) / 60, Access.mLevelData.Level.Value,
            factor.TotalRvCount.Value - videosBefore, factor.RedpackProgressEarnFactor, new Dictionary<RedPackType, int>(_redPackets));
    }

    private void DailyTour(int day)
    {
        Visit("Bottom/dailyTask_btn", UIMain.TaskPath, page => TapThenClaim(page, "BtnGetAward_btn", "a task reward"));
        Visit("Top/dailyReward_btn", UIMain.DailyRewardPath, page =>
        {
            if (BotDriver.Shown(page, "watchRv_btn") is { } video) _bot.Click(video, 1);
        });
        if (day > 0)
        {
            Visit("Top/limitActivity_btn", UIMain.NextDayPath, page => TapThenClaim(page, "btnCommit_tr", "the next-day reward"));
            Visit("Top/bank_btn", Consts.moneyPath, DrawPiggyBank);
        }
    }

    /// <summary>The online gift when its countdown has run out, and the boss packets waiting behind the pass-level button.</summary>
    private void TakeReadyGifts()
    {
        if (_bot.Text(_main, "Top/onlineGift_btn/onlineGiftTime_txtpro") == UIMain.OnlineGiftReady)
        {
            FromMain("Top/onlineGift_btn", () => _bot.OpenPage(Consts.redPath), "the online gift");
            ClaimRedPack("the online gift");
        }
        PassLevelPacket();
    }

    /// <summary>Plays <paramref name="seconds"/> of battle in the profile's manner, answering the pages the battle opens.</summary>
    private void PlayAs(BotProfile profile, double seconds)
    {
        var end = _bot.Host.Clock.RealTime + seconds;
        while (_bot.Host.Clock.RealTime < end)
        {
            NoteLevel();
            if (!AnswerBattlePages(null) && _choices.NextDouble() >= profile.IdleShare)
            {
                if (!(profile.TakesSkyRedPacks && TakeSkyRedPack()) && !CountedMerge() && !CountedBuy())
                {
                    if (profile.RefillsEnergy && Access.EnergyData.EnergyCount.Value <= 0) RefillEnergy();
                    else Sell();
                }
            }
            _bot.Play(profile.MoveSeconds);
        }
        NoteLevel();
    }

    private bool CountedMerge()
    {
        var merged = Merge();
        if (merged && CurrentLevel is { } level) level.Merges++;
        return merged;
    }

    private bool CountedBuy()
    {
        var bought = Buy();
        if (bought && CurrentLevel is { } level) level.Buys++;
        return bought;
    }

    /// <summary>Closes the level record when the stored level has moved on, and opens the next.</summary>
    private void NoteLevel()
    {
        var stored = Access.mLevelData.Level.Value;
        var now = _bot.Host.Clock.RealTime;
        if (CurrentLevel is { } current && current.Level == stored)
        {
            current.Seconds += now - _levelClock;
            _levelClock = now;
            return;
        }
        if (CurrentLevel is { } passed)
        {
            // Levels passed while the bot was away on a page share the time since it last looked.
            var share = (now - _levelClock) / Math.Max(1, stored - passed.Level);
            passed.Seconds += share;
            passed.Passed = true;
            for (var unseen = passed.Level + 1; unseen < stored; unseen++)
                _levels.Add(new LevelPlay(unseen) { Seconds = share, Passed = true, Paged = true });
        }
        _levels.Add(new LevelPlay(stored));
        _levelClock = now;
    }

    private double _levelClock;

    private void NoteDefeat()
    {
        if (CurrentLevel is { } level) level.Losses++;
    }

    private void NoteRedPacket(RedPackType kind) => _redPackets[kind] = _redPackets.GetValueOrDefault(kind) + 1;

    private void RefillEnergy()
    {
        var page = FromMain(SpawnButton, () => _bot.OpenPage(UIMain.EnergyPagePath), "the energy page");
        _bot.Tap(page, "go_btn");
        _bot.WaitUntil(() => Access.EnergyData.EnergyCount.Value > 0, "the energy the supply page gives", 10);
        if (!page.IsClosed && !page.IsDestroyed) _bot.Close(page);
    }

    /// <summary>Opens the withdrawal page and takes every full progress red packet and the largest ticket offer in reach.</summary>
    private void TryWithdrawals()
    {
        Visit("Top/withdraw_btn", UIMain.WithdrawPath, page =>
        {
            var withdraw = (UIWithdraw)page;
            _bot.WaitUntil(() => withdraw.BalanceItems.Count > 0, "the withdrawal offers");
            var stage = withdraw.QuickItems.FirstOrDefault(i => i.IsDone && i.WithdrawButton is { Node.ActiveInHierarchy: true });
            if (stage != null) WithdrawWith(withdraw, () => _bot.Click(stage.WithdrawButton!.Node));
            var tickets = _bot.ServerAccount().Tickets;
            var offer = withdraw.BalanceItems.Where(i => i.info != null && i.info.need_tickets <= tickets && i.ItemButton != null)
                .MaxBy(i => i.info!.need_tickets);
            if (offer != null)
            {
                WithdrawWith(withdraw, () =>
                {
                    _bot.Click(offer.ItemButton!.Node);
                    _bot.Tap(page, "withdrawImmediately_btn");
                });
            }
        });
    }

    /// <summary>Runs one withdrawal's taps and waits for its answer (a grant, a refusal, or the WeChat binding and then one of those).</summary>
    private void WithdrawWith(UIWithdraw page, Action taps)
    {
        var answers = _bot.Client.Toasts().Count;
        taps();
        _bot.WaitUntil(() => !page.IsWithdrawing && _bot.Client.Toasts().Count > answers, "the answer to a withdrawal", 30);
        _bot.Ledger.Visit(Withdrawn);
    }
}
