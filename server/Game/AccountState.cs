namespace Tarn.GameServer;

/// <summary>
/// Everything the server keeps about one account, stored as one row. Daily counters belong to <see cref="Day"/>;
/// <see cref="TurnDay"/> brings them to the current day on first use, idempotently.
/// </summary>
public sealed class AccountState
{
    public long Uid { get; set; }
    public long FirstLogin { get; set; }
    public int FirstDay { get; set; }
    public int LoginDay { get; set; } = 1;
    public int Day { get; set; }

    public bool Refused { get; set; }
    public string OpenIdHash { get; set; } = "";
    public string NickName { get; set; } = "";
    public string Avatar { get; set; } = "";

    public int Tickets { get; set; }
    public int SkuId { get; set; } = 1;
    public double Progress { get; set; }
    public List<int> WithdrawnStages { get; set; } = [];

    public double ProgressToday { get; set; }
    public int TicketsToday { get; set; }
    public long ClaimWindowStart { get; set; }
    public int ClaimsInWindow { get; set; }
    public int WithdrawalsToday { get; set; }

    public int SignInDay { get; set; }
    public bool CanSignIn { get; set; } = true;

    public int VideosToday { get; set; }
    public long LastVideoAt { get; set; }
    public List<int> DailyRewardWithdrawn { get; set; } = [];

    public int ActivityStatus { get; set; } = ActivityStates.Open;
    public int ActivityEnrollDay { get; set; }

    public int PiggyStatus { get; set; } = PiggyStates.None;
    public int PiggyTickets { get; set; }
    public int PiggyFillDay { get; set; }

    public PaceState Pace { get; set; } = new();

    /// <summary>The WeChat identity a payout pays, sealed with the server secret; empty for accounts bound before it was kept.</summary>
    public string PayeeSealed { get; set; } = "";

    public bool IsBound => OpenIdHash.Length > 0;

    public static AccountState Create(long uid, long now, int today) => new()
    {
        Uid = uid,
        FirstLogin = now,
        FirstDay = today,
        Day = today,
    };

    /// <summary>Runs the turn of the day once for each new day; a clock that goes back changes nothing.</summary>
    public void TurnDay(int today)
    {
        if (today <= Day)
        {
            return;
        }
        ProgressToday = 0;
        TicketsToday = 0;
        WithdrawalsToday = 0;
        VideosToday = 0;
        DailyRewardWithdrawn.Clear();
        if (SignInDay >= 7)
        {
            SignInDay = 0;
        }
        CanSignIn = true;
        if (ActivityStatus == ActivityStates.Enrolled && ActivityEnrollDay < today)
        {
            ActivityStatus = ActivityStates.Ready;
        }
        if (PiggyStatus == PiggyStates.Filling && PiggyTickets > 0 && PiggyFillDay < today)
        {
            PiggyStatus = PiggyStates.Ripe;
        }
        LoginDay = Math.Max(LoginDay, today - FirstDay + 1);
        Day = today;
    }
}

public static class ActivityStates
{
    public const int Over = 0;
    public const int Open = 1;
    public const int Enrolled = 2;
    public const int Ready = 3;
}

public static class PiggyStates
{
    public const int None = 0;
    public const int Filling = 1;
    public const int Ripe = 2;
}

/// <summary>Status of a progress red packet in the withdrawal list; withdrawn ones are no longer listed.</summary>
public static class StageStates
{
    public const int Locked = 0;
    public const int Filling = 1;
    public const int Withdrawable = 2;
}
