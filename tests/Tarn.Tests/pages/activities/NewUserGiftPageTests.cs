using Engine;
using MapleKit;

namespace Tarn.Tests.Pages.Activities;

/// <summary>The new-user gift page: days unlocked from the first start, claims and the withdrawal progress.</summary>
public sealed class NewUserGiftPageTests : IDisposable
{
    /// <summary>
    /// Late in the evening, so that calendar days and 24-hour spans differ: 8:00 two dates later is
    /// just 34 hours on, yet counts as day index 2.
    /// </summary>
    private static readonly DateTime FirstStart = new(2026, 3, 1, 22, 0, 0);

    private readonly ActivityHost _host = new();

    public void Dispose() => _host.Dispose();

    private Tarn.Data.NewUserGiftData Gift => _host.Access.mNewUserGiftData;

    /// <summary>Puts the device clock <paramref name="days"/> calendar days (and a few hours) after the first start.</summary>
    private void PlayOnDay(int days) => _host.OnLoop(() =>
    {
        Gift.firstRunTime = FirstStart.Ticks;
        Gift.Now = () => FirstStart.Date.AddDays(days).AddHours(8);
    });

    private UINewUserGift OpenGift()
    {
        var page = _host.Open<UINewUserGift>(UINewUserGift.PATH);
        _host.Client.Pump(() => page.IsBuilt);
        return page;
    }

    [Fact]
    public void Days_up_to_today_counted_from_the_first_start_can_be_chosen_and_later_ones_cannot()
    {
        PlayOnDay(2);
        var page = OpenGift();

        Assert.Equal(8, page.DayItems.Count);
        Assert.Equal([true, true, true, false, false, false, false, false], page.DayItems.Values.Select(d => d.Listener?.Method.Name == nameof(UINewUserGift.OnDayItemClick)));
        Assert.Equal("第1天", page.DayItems[0].Text);
        Assert.Equal(0, page.CurrentSelectPos);
        Assert.True(page.DayItems[0].IsSelected);
        Assert.Equal("6天14小时0分钟", page.CountdownText);

        _host.Tap(page.DayItems[5].Node);
        Assert.Equal(0, page.CurrentSelectPos);
        // A day not reached yet answers the tap (the tomorrow tab, next to today's).
        _host.Tap(page.DayItems[3].Node);
        Assert.Equal(0, page.CurrentSelectPos);
        Assert.Contains("第4天的任务尚未开放", _host.Client.Toasts());
        _host.Tap(page.DayItems[2].Node);
        _host.Client.Pump(() => page.ShownTasks.Count == 3 && page.ShownTasks[0].Task!.mId == 3007);

        Assert.Equal(2, page.CurrentSelectPos);
        Assert.True(page.DayItems[2].IsSelected);
        Assert.False(page.DayItems[0].IsSelected);
    }

    [Fact]
    public void Air_drops_opened_before_a_task_unlocks_do_not_count_for_it()
    {
        PlayOnDay(1);
        // Opened on day index 1, when that day's task 3005 is unlocked but 3011, of day index 3,
        // is not. Later 3005 has progress and 3011 still reads 0.
        _host.OnLoop(() => Gift.AddAirDropCount(2));
        PlayOnDay(3);
        var page = OpenGift();
        _host.OnLoop(() => page.OnDayItemClick(3));
        _host.Client.Pump(() => page.ShownTasks.Count == 3 && page.ShownTasks[0].Task!.mId == 3010);

        Assert.Equal(1, Gift.GetProgress(1, 3005));
        Assert.Equal(0, Gift.GetProgress(1, 3011));
        Assert.Equal(["未完成", "前往", "前往"], page.ShownTasks.Select(t => t.ButtonText));
    }

    [Fact]
    public void A_finished_task_claimed_twice_adds_its_withdrawal_progress_once()
    {
        PlayOnDay(0);
        // Twelve merges finish task 3001, which turns on the red point and the claim button.
        _host.OnLoop(() => Gift.AddPetMergeCount(12));
        Assert.True(UINewUserGift.HasRedPoint());
        var page = OpenGift();
        var row = page.ShownTasks[0];
        Assert.Equal(("领取", true), (row.ButtonText, row.IsButtonEnabled));
        var task = row.Task!;

        _host.Tap(row.ButtonNode);
        Assert.Equal(8, Gift.GetTotalTaskProgress());
        // Calls the handler directly with the task kept from before the claim, as a disabled
        // button would stop a second tap. The progress must stay at 8, so the handler itself has
        // to refuse the repeat.
        _host.OnLoop(() => page.OnTaskBtnClick(row.ButtonNode, 0, task));
        _host.Client.Pump(() => page.ProgressText == "8/200" && page.ShownTasks.Count == 3);

        Assert.Equal(8, Gift.GetTotalTaskProgress());
        Assert.Equal(["3001"], Gift.alreadyGetGift);
        Assert.Equal(("已领取", false), (page.ShownTasks[0].ButtonText, page.ShownTasks[0].IsButtonEnabled));
        Assert.False(UINewUserGift.HasRedPoint());
        // Lets more game time pass, so that a delayed change to the progress text would still be
        // caught.
        _host.Host.Advance(1.5);
        Assert.Equal("8/200", page.ProgressText);
    }

    [Fact]
    public void Each_button_look_has_its_sprite_and_font_material_and_a_claim_bursts_five_packets_to_the_reward_icon()
    {
        PlayOnDay(0);
        _host.OnLoop(() => Gift.AddPetMergeCount(12));
        var page = OpenGift();
        (string Text, string Sprite, string? Material)[] Looks() => page.ShownTasks
            .Select(t => (t.ButtonText, t.ButtonNode.GetComponent<Image>()!.Sprite?.Name ?? "", t.ButtonMaterial)).ToArray();
        _host.Client.Pump(() => Looks().All(l => l.Material != null));
        Assert.Equal(
            [("领取", "xan_qin", "common newuser-btn-get"), ("未完成", "xan_lv", "common newuser-btn-travel"), ("前往", "xan_lv", "common newuser-btn-travel")],
            Looks());

        var button = page.ShownTasks[0].ButtonNode;
        var from = button.WorldPosition;
        _host.Tap(button);
        var effect = GameRedPack.RedPackEffectManager.Instance;
        _host.Client.Pump(() => effect.tmpGO is { particleList.Count: 5 } && Looks()[0].Material == "common newuser-btn-already");

        var burst = effect.tmpGO!;
        Assert.Equal(("已领取", "xan_hui"), (Looks()[0].Text, Looks()[0].Sprite));
        Assert.Same(page.Node.Find("Content_tr"), burst.Node.Parent);
        // where the tapped button was, though the rebuilt list may have moved that button to another row
        Assert.Equal(from, burst.Node.WorldPosition);
        Assert.Equal((5, false), (burst.particleCount, burst._isUIMain));
        Assert.Equal(page.Node.Find("Content_tr/wxtx_tt/hb_tr")!.WorldPosition, burst.endPos);
        Assert.All(burst.particleList, p => Assert.NotNull(p.Node.Find("icon")!.GetComponent<Image>()!.Sprite));
        Assert.Empty(_host.Client.Logged("was not found"));
    }

    [Fact]
    public void The_withdraw_node_always_answers_that_the_condition_is_not_met()
    {
        PlayOnDay(0);
        var page = OpenGift();

        _host.Tap(page, "Content_tr/wxtx_tt/wxWithdraw_tr");

        Assert.Contains(UINewUserGift.NotMetToast, _host.Client.Toasts());
    }
}
