/*
 * Checks how milestones on the thousand-yuan page become claimable, are ticked once, add up in the
 * bar and survive a restart. Reach sets the player's progress, Open waits for the ten rows, and
 * Tick taps a row's button. The restart test disposes the client and builds a second one on the
 * same data directory, so what it finds afterwards must have come from disk.
 */
using MapleKit;
using Tarn.Data;
using Tarn.Protocol;
using Tarn.Tests.Server;

namespace Tarn.Tests.Pages;

/// <summary>
/// The thousand-yuan page on the shipped table (rows 0 … 9: pet level 5, pass 10, pet level 10, …; 1000 yuan in all):
/// ticking by pet level and by passed level, the bar's sum, and ticks kept across a restart.
/// </summary>
public sealed class ThousandPageTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("tarn-thousand-").FullName;
    /// <summary>
    /// Not readonly, because the restart test replaces it; Dispose then closes the current one.
    /// </summary>
    private ClientHost _client;

    public ThousandPageTests()
    {
        _client = new ClientHost(PageHost.ServerUrl, ServerKeys.Generate(), _dataDir);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Looked up on each use, so after a restart it gives the new client's data and not the
    /// disposed one's.
    /// </summary>
    private LocalAccess Access => _client.Game.Access;

    /// <summary>
    /// Raises the pet level by adding a shown pet item and sets the passed level directly, both on
    /// the game loop.
    /// </summary>
    private void Reach(int petLevel, int passedLevel) => _client.Game.Host.Loop.RunOnLoop(() =>
    {
        Access.mShowItemsData.AddItem(new ShowItem(petLevel, 14, petLevel, eShowItemType.ePet));
        Access.mLevelData.Level.Value = passedLevel;
    });

    private UIThousand Open()
    {
        var page = _client.Run(() => Maple.OpenPageAsync<UIThousand>(UIThousand.PATH))!;
        _client.Pump(() => page.Items.Count == 10);
        return page;
    }

    private static string Text(Engine.Node row, string path) => row.Find(path)!.GetComponent<Engine.Label>()!.Text;

    private static string BarText(UIThousand page) => Text(page.Node, "content/slider_tr/progress_txtpro");

    /// <summary>
    /// Taps whether or not the button is enabled, which lets a test show that a repeated or early
    /// tap does nothing.
    /// </summary>
    private void Tick(UIThousand page, int row)
    {
        CashOutFixture.Tap(_client, page.Items[row].GainButton!.Node);
        _client.Game.Host.Step(3);
    }

    [Fact]
    public void Reached_milestones_tick_once_by_pet_level_and_by_passed_level_and_fill_the_bar()
    {
        // Pet level 6 reaches row 0, which needs 5, and passed level 10 reaches row 1; row 2 needs
        // pet level 10 and stays locked.
        Reach(petLevel: 6, passedLevel: 10);
        Assert.True(UIThousand.HasRedPoint());
        Assert.True(BattleHandleSystem.Instance.mRedPointViews[eFuncType.eThousandWithdrawa]!());
        Assert.False(BattleHandleSystem.Instance.mRedPointViews[eFuncType.eDailyReward]!());
        var page = Open();
        Assert.Equal("0元/1000元", BarText(page));
        Assert.Equal(("宠物等级提升到5级", "5元", "5级"), (Text(page.Items[0].Node, "cause_txtpro"), Text(page.Items[0].Node, "money_txtpro"), Text(page.Items[0].Node, "tag/label_txtpro")));
        Assert.Equal(("通过10关", "一统天下"), (Text(page.Items[1].Node, "cause_txtpro"), Text(page.Items[1].Node, "tag/label_txtpro")));
        Assert.True(page.Items[0].GainButton!.Interactable);
        Assert.True(page.Items[1].GainButton!.Interactable);
        Assert.False(page.Items[2].GainButton!.Interactable);
        Assert.Equal("未完成", Text(page.Items[2].Node, "btnGain_tr/gain_un_txtpro"));

        Tick(page, 0);
        Assert.Equal("5元/1000元", BarText(page));
        // The bar counts in hundredths of a yuan: 5 yuan is 500 of 100000.
        Assert.Equal((500f, 100000f), (page.Bar!.Value, page.Bar.MaxValue));
        Assert.False(page.Items[0].GainButton!.Interactable);
        Assert.Equal("已领取", Text(page.Items[0].Node, "btnGain_tr/gain_un_txtpro"));
        // Only row 1 may count here, since row 0 is already ticked and row 2 is not reached: 5 + 5
        // gives 10 yuan.
        Tick(page, 0);
        Tick(page, 1);
        Tick(page, 2);

        Assert.Equal("10元/1000元", BarText(page));
        // A key joins the kind of milestone and the row: 1 for pet level with row 0, 2 for passed
        // level with row 1.
        Assert.Equal(["10", "21"], Access.mThousandData.mCompleteTask);
        Assert.False(UIThousand.HasRedPoint());
        Assert.False(BattleHandleSystem.Instance.mRedPointViews[eFuncType.eThousandWithdrawa]!());
    }

    [Fact]
    public void Ticks_are_kept_across_a_restart_and_the_commit_button_never_withdraws()
    {
        Reach(petLevel: 10, passedLevel: 0);
        var page = Open();
        Tick(page, 0);
        Tick(page, 2);
        // Saved and flushed before the client is disposed, so the ticks are on disk when the next
        // client opens the directory.
        _client.Game.Host.Loop.RunOnLoop(() => Access.SaveAll(0));
        _client.Flush();
        _client.Dispose();

        _client = new ClientHost(PageHost.ServerUrl, ServerKeys.Generate(), _dataDir);
        Assert.True(Access.mThousandData.IsCompleteTask(1, 0));
        Assert.True(Access.mThousandData.IsCompleteTask(1, 2));
        page = Open();
        // Rows 0 and 2 are worth 5 and 10 yuan.
        Assert.Equal("15元/1000元", BarText(page));
        Assert.Equal("已领取", Text(page.Items[2].Node, "btnGain_tr/gain_un_txtpro"));

        // With 15 of 1000 yuan reached, the button answers with a toast that the condition is not
        // met.
        CashOutFixture.Tap(_client, page.Node.Find("content/btnCommit_tr")!);
        Assert.Equal(["未满足条件"], _client.Toasts());
    }
}
