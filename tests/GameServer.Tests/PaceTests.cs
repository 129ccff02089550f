using Tarn.Protocol;
using Tarn.Server;

namespace Tarn.GameServer.Tests;

/// <summary>The pace limits: what the tables give, how the buckets judge claims, and what a server refuses to start with.</summary>
public sealed class PaceTests : IDisposable
{
    private static readonly string ShippedTables = Path.Combine(RepositoryRoot(), "assets", "Resources", "Maple", "Cfgs");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-pace-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_built_in_tables_are_the_game_assets()
    {
        Assert.Equal(PaceTables.FromFolder(ShippedTables), PaceTables.Shipped());
    }

    [Fact]
    public void A_retuned_table_moves_the_limits_with_it()
    {
        CopyTables();
        var before = BestPace.From(PaceTables.FromFolder(_folder), PlayRates.MeasuredBest);
        var settings = Path.Combine(_folder, "GameSettingCfg.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"_compound_reward_tickets\": 5", "\"_compound_reward_tickets\": 10"));
        var after = BestPace.From(PaceTables.FromFolder(_folder), PlayRates.MeasuredBest);
        Assert.Equal(before.TicketsPerMinute + PlayRates.MeasuredBest.BattleEventsPerMinute * 5, after.TicketsPerMinute, 6);
    }

    public static TheoryData<string, string, string> BrokenTables => new()
    {
        { "LevelCfg.json", "", "LevelCfg.json" },
        { "OnlineCfg.json", "not json", "OnlineCfg.json" },
        { "SignInCfg.json", "[]", "SignInCfg.json" },
        { "TaskCfg.json", "[{\"_mId\": 1}]", "_mReward" },
        { "PetCfg.json", "[{\"_mReward\": \"0.1\"}]", "_mReward" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_missing_or_broken_table_is_named(string table, string content, string named)
    {
        CopyTables();
        if (content.Length == 0)
        {
            File.Delete(Path.Combine(_folder, table));
        }
        else
        {
            File.WriteAllText(Path.Combine(_folder, table), content);
        }
        var error = Assert.Throws<InvalidDataException>(() => PaceTables.FromFolder(_folder));
        Assert.Contains(named, error.Message);
    }

    /// <summary>Small limits: 100 tickets and 0.1 progress a minute, 300 and 0.2 an hour, 600 and 0.4 a day; claims of 80 and 0.08 at most.</summary>
    private static PaceLimits Small() => new()
    {
        TicketsPerMinute = 100, TicketsPerHour = 300, TicketsPerDay = 600,
        ProgressPerMinute = 0.1, ProgressPerHour = 0.2, ProgressPerDay = 0.4,
        MaxTicketsPerClaim = 80, MaxProgressPerClaim = 0.08, MinSecondsBetweenClaims = 2, ClaimBurst = 1,
    };

    /// <summary>Each step: seconds after the previous step, tickets, progress, and whether it passes.</summary>
    public static TheoryData<string, (int Seconds, int Tickets, double Progress, bool Passes)[]> Claims => new()
    {
        { "one claim over the largest reward", [(0, 81, 0, false), (0, 0, 0.081, false), (0, 80, 0.08, true)] },
        { "packets too close together, ticket reports not", [(0, 1, 0.01, true), (1, 1, 0.01, false), (0, 1, 0, true), (1, 1, 0.01, true)] },
        { "the minute bucket refills over its minute", [(0, 80, 0, true), (0, 21, 0, false), (12, 40, 0, true), (0, 1, 0, false)] },
        { "the hour bucket holds after minutes pass", [(0, 80, 0, true), (60, 80, 0, true), (60, 80, 0, true), (60, 80, 0, false), (600, 80, 0, true)] },
        { "progress has its own buckets", [(0, 80, 0.08, true), (2, 0, 0.03, false), (2, 0, 0.02, true)] },
        { "a clock that goes back refills nothing", [(0, 80, 0, true), (-3600, 21, 0, false), (3600, 21, 0, false), (60, 21, 0, true)] },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void Buckets_judge_each_claim(string name, (int Seconds, int Tickets, double Progress, bool Passes)[] steps)
    {
        var pace = new PaceState();
        var limits = Small();
        long now = 1_000_000;
        int refused = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            var (seconds, tickets, progress, passes) = steps[i];
            now += seconds;
            var refusal = PaceMeter.TryClaim(pace, limits, now, tickets, progress);
            Assert.True(passes == (refusal is null), $"{name}: step {i} {(passes ? "was refused: " + refusal : "passed")}");
            refused += passes ? 0 : 1;
        }
        Assert.Equal(refused, pace.Refusals);
    }

    [Fact]
    public void A_burst_of_packets_passes_then_one_each_interval()
    {
        var pace = new PaceState();
        var limits = new PaceLimits { MinSecondsBetweenClaims = 2, ClaimBurst = 3 };
        long now = 1_000;
        Assert.All(Enumerable.Range(0, 3), _ => Assert.Null(PaceMeter.TryClaim(pace, limits, now, 0, 0.01)));
        Assert.NotNull(PaceMeter.TryClaim(pace, limits, now, 0, 0.01));
        Assert.NotNull(PaceMeter.TryClaim(pace, limits, now + 1, 0, 0.01));
        Assert.Null(PaceMeter.TryClaim(pace, limits, now + 2, 0, 0.01));
        Assert.NotNull(PaceMeter.TryClaim(pace, limits, now + 2, 0, 0.01));
        Assert.Null(PaceMeter.TryClaim(pace, limits, now + 2, 5, 0));
    }

    [Fact]
    public void Play_time_counts_the_gaps_between_claims_up_to_a_report_interval()
    {
        var pace = new PaceState();
        long now = 5_000;
        foreach (var gap in new[] { 0, 60, 30, 600, 60 })
        {
            now += gap;
            Assert.Null(PaceMeter.TryClaim(pace, Small(), now, 1, 0));
        }
        Assert.Equal(60 + 30 + PaceMeter.PlayGapSeconds + 60, pace.PlaySeconds);
    }

    [Fact]
    public void The_default_limits_leave_room_over_the_best_pace_and_grow_from_claim_to_day()
    {
        var best = BestPace.Shipped;
        var limits = new PaceLimits();
        Assert.Null(limits.Problem());
        Assert.True(limits.TicketsPerHour >= best.TicketsPerMinute * 60 * PaceLimits.DefaultMargin - 1e-6);
        Assert.True(limits.ProgressPerDay >= (best.ProgressPerMinute * 1440 + best.ProgressOnceADay) * PaceLimits.DefaultMargin - 1e-6);
        Assert.Equal(best.LargestClaimProgress, limits.MaxProgressPerClaim);
    }

    public static TheoryData<string, Action<GameServerOptions>> BadSettings => new()
    {
        { "TicketsPerHour", o => o.Pace.TicketsPerHour = 0 },
        { "ProgressPerDay", o => o.Pace.ProgressPerDay = double.NaN },
        { "MinSecondsBetweenClaims", o => o.Pace.MinSecondsBetweenClaims = -1 },
        { "ClaimBurst", o => o.Pace.ClaimBurst = 0 },
        { "tickets must grow", o => o.Pace.TicketsPerMinute = o.Pace.MaxTicketsPerClaim - 1 },
        { "progress must grow", o => o.Pace.ProgressPerHour = o.Pace.ProgressPerMinute / 2 },
        { "budgets", o => o.Withdrawals.AutoApproveFenPerDay = -1 },
        { "payout interval", o => o.Withdrawals.PayoutIntervalSeconds = -5 },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_server_with_unworkable_limits_refuses_to_start_with_one_line(string named, Action<GameServerOptions> spoil)
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(configure: spoil));
        Assert.StartsWith("invalid settings: ", error.Message);
        Assert.Contains(named, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public async Task A_pace_refusal_answers_20206_and_stays_on_the_account()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.LoggedInClientAsync();
        var burst = new PaceLimits().ClaimBurst;
        var codes = new List<int>();
        for (int i = 0; i <= burst; i++)
        {
            codes.Add(await client.CodeAsync("/api/red_packet/add_progress", new RedpackAddProgressRequest { add_progress = 0.01f, add_tickets = 1 }));
        }
        Assert.Equal([.. Enumerable.Repeat(0, burst), ServerCodes.ClaimOverLimit], codes);
        var state = (await client.StateAsync())!;
        Assert.Equal((1, burst), (state.Pace.Refusals, state.Tickets));
    }

    private void CopyTables()
    {
        Directory.CreateDirectory(_folder);
        foreach (var file in Directory.GetFiles(ShippedTables, "*.json"))
        {
            File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
        }
    }

    internal static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tarn.slnx")))
        {
            folder = folder.Parent;
        }
        return folder?.FullName ?? throw new InvalidOperationException("the tests run outside the repository");
    }
}
