/*
 * Shows two paged lists of reward records and one pager shared by both. Opening the page fetches
 * the first page of each list at the same time; Fetch then replaces that list's rows and stores
 * its page number and total. Turning a page goes through the same Fetch for the visible tab only.
 * Each tab keeps its own position, so switching tabs only changes what is visible and redraws the
 * pager, without a request.
 */
using System.Globalization;
using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// Who received daily rewards, in a "today" tab and an earlier tab, one server page at a time. A page number is
/// kept only once its page has arrived, and the pager stays within 1 … the tab's page count.
/// </summary>
public sealed class UIDailyRewardRecord : PageBase
{
    public const string PATH = "DailyReward/UIDailyRewardRecord";

    [BindPath("Top/close_btn")] private Button? close_btn = null;
    [BindPath("Tab/todayList_toggle")] private Toggle? todayList_toggle = null;
    [BindPath("today")] private Node? today_tr = null;
    [BindPath("yesterday")] private Node? yesterday_tr = null;
    [BindPath("today/Viewport/todayListContent_tr")] private Node? todayListContent_tr = null;
    [BindPath("yesterday/Viewport/yesdayListContent_tr")] private Node? yesdayListContent_tr = null;
    [BindPath("empty_txtpro")] private Label? empty_txtpro = null;
    [BindPath("page_txtpro")] private Label? page_txtpro = null;
    [BindPath("nextPage_btn")] private Button? nextPage_btn = null;
    [BindPath("lastPage_btn")] private Button? lastPage_btn = null;

    private readonly List<DailyRewardRecordItem> todayItems = new();
    private readonly List<DailyRewardRecordItem> historyItems = new();
    private int currTodayPage = 1;
    private int currHistoryPage = 1;
    /// <summary>
    /// Zero until the first reply of the tab arrives, which keeps Turn from moving; the pager text
    /// shows it as 1.
    /// </summary>
    private int todayTotalPage;
    private int historyTotalPage;
    /// <summary>
    /// A counter rather than a flag, because opening the page runs two fetches at once: the first
    /// to finish takes it from 2 to 1, and the pager stays locked until the second is done.
    /// </summary>
    private int _fetches;

    public IReadOnlyList<DailyRewardRecordItem> TodayItems => todayItems;
    public IReadOnlyList<DailyRewardRecordItem> HistoryItems => historyItems;
    public int CurrentTodayPage => currTodayPage;
    public int CurrentHistoryPage => currHistoryPage;

    /// <summary>Whether a record page is being fetched.</summary>
    public bool IsFetching => _fetches > 0;

    /// <summary>
    /// Without a bound toggle the today tab counts as selected.
    /// </summary>
    private bool IsTodayTab => todayList_toggle?.IsOn ?? true;

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn?.AddButtonClick(Close, this);
        nextPage_btn?.AddButtonClick(() => OnPageNextClick().Forget("UIDailyRewardRecord.Next"), this);
        lastPage_btn?.AddButtonClick(() => OnPageLastClick().Forget("UIDailyRewardRecord.Last"), this);
        if (todayList_toggle != null) todayList_toggle.OnValueChanged += OnToggleChange;
        ShowTab(IsTodayTab);
        RefreshPager();
    }

    protected override void OnPageCreate(Arguments args) => OpenAsync().Forget("UIDailyRewardRecord.Open");

    private async Task OpenAsync()
    {
        // Fetch handles request failures itself, so one list failing that way does not keep the
        // other from being shown.
        await Task.WhenAll(SetToday(currTodayPage), SetHistory(currHistoryPage));
        RefreshPager();
    }

    public Task SetToday(int page) => Fetch(page, today: true);

    public Task SetHistory(int page) => Fetch(page, today: false);

    private async Task Fetch(int page, bool today)
    {
        _fetches++;
        // Redrawn right after the counter rises, so the buttons lock and the empty text hides
        // while the request runs.
        RefreshPager();
        try
        {
            var reply = today ? await ServerManager.DailyRewardRecordTodayInfo(page) : await ServerManager.DailyRewardRecordHistoryInfo(page);
            if (reply == null || Node.IsDestroyed) return;
            // The rows are replaced before the page number is stored. If this step throws, the
            // pager still names the previous page.
            await SetData(reply, today ? todayListContent_tr : yesdayListContent_tr);
            // An empty list may report 0 pages; a total of at least 1 keeps the clamp below valid,
            // since Math.Clamp throws when its minimum exceeds its maximum.
            var total = Math.Max(1, reply.total_page);
            if (today)
            {
                todayTotalPage = total;
                // The total can shrink between requests: asking for page 5 when the reply reports
                // 3 pages stores 3.
                currTodayPage = Math.Clamp(page, 1, total);
            }
            else
            {
                historyTotalPage = total;
                currHistoryPage = Math.Clamp(page, 1, total);
            }
        }
        catch (Exception e) when (RequestFailure.Is(e))
        {
            MDebug.LogWarning("UIDailyRewardRecord: page {0} did not come: {1}", page, e.Message);
            UIToastPopup.Show(UIDailyReward.NetworkToast);
        }
        finally
        {
            // The counter must drop before the redraw, or the pager would still see a fetch
            // running and stay locked. The early return above also passes here.
            _fetches--;
            if (!Node.IsDestroyed) RefreshPager();
        }
    }

    public async Task SetData(DailyRewardRecordInfoResponse data, Node? parent)
    {
        // The parent node decides which list tracks the new rows, so it must be the content node
        // of the matching tab.
        var items = parent == todayListContent_tr ? todayItems : historyItems;
        var template = await Maple.LoadAsync<Prefab>(DailyRewardRecordItem.PATH);
        if (Node.IsDestroyed) return;
        // Clearing and refilling happen without an await in between, so overlapping calls cannot
        // leave rows of two pages in one list.
        PageRows.Clear(items);
        if (template == null || parent == null || data.items == null) return;
        foreach (var entry in data.items)
        {
            var item = DailyRewardRecordItem.Get(template.Instantiate(parent, false));
            item.Init(entry);
            items.Add(item);
        }
    }

    public void OnToggleChange(bool isOn)
    {
        ShowTab(isOn);
        RefreshPager();
    }

    public Task OnPageNextClick() => Turn(+1);

    public Task OnPageLastClick() => Turn(-1);

    private Task Turn(int step)
    {
        // Ignoring presses during any fetch, even one for the other tab, keeps replies from
        // arriving out of order and storing an older page last.
        if (IsFetching) return Task.CompletedTask;
        var today = IsTodayTab;
        var page = (today ? currTodayPage : currHistoryPage) + step;
        var total = today ? todayTotalPage : historyTotalPage;
        // With 3 pages, a step from 3 gives 4 and is dropped before any request, as is a step from
        // 1 to 0.
        if (page < 1 || page > total) return Task.CompletedTask;
        return today ? SetToday(page) : SetHistory(page);
    }

    private void ShowTab(bool today)
    {
        today_tr?.SetActive(today);
        yesterday_tr?.SetActive(!today);
    }

    private void RefreshPager()
    {
        var today = IsTodayTab;
        var page = today ? currTodayPage : currHistoryPage;
        var total = today ? todayTotalPage : historyTotalPage;
        if (page_txtpro != null) page_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", page, Math.Max(1, total));
        if (lastPage_btn != null) lastPage_btn.Interactable = !IsFetching && page > 1;
        if (nextPage_btn != null) nextPage_btn.Interactable = !IsFetching && page < total;
        // The empty text waits for the fetches to end, so it does not flash while the first page
        // is loading. It depends on the rows actually held, not on the page total.
        if (empty_txtpro != null) empty_txtpro.Node.SetActive(!IsFetching && (today ? todayItems : historyItems).Count == 0);
    }
}
