using System.Globalization;
using System.Numerics;
using Engine;
using MapleKit;
using R3;
using Tarn.Data;
using Tarn.Protocol;
using Tarn.Server;

namespace Tarn;

/// <summary>
/// The withdrawal page: the player's tickets and their value in yuan, the quick list of progress red packets and the
/// balance list of ticket red packets. Every withdrawal is the server's decision; the page shows its answer in a
/// toast. One withdrawal is in flight at a time, and a tap answered with "not bound" binds WeChat and retries once.
/// </summary>
public sealed class UIWithdraw : PageBase
{
    public const string PATH = "Withdraw/UIWithdraw";

    /// <summary>Tickets that make one yuan on this page.</summary>
    public const int TicketsPerYuan = 100;
    public const string RulesTitle = "提现规则";
    public const string RulesText =
        "1. 红包券可以提现，100红包券为1元。\n" +
        "2. 余额提现：选择金额后点击立即提现，红包券足够时即可提现，提现后扣除相应的红包券。\n" +
        "3. 快速提现：领取红包填满红包进度即可提现。\n" +
        "4. 提现前需要绑定微信，一个微信只能绑定一个游戏账号。\n" +
        "5. 每个账号每天的提现次数有上限，达到上限后请次日再来。\n" +
        "6. 提现金额和红包券以服务器记录为准；账号存在异常时提现会被拒绝。";

    private const int BalanceColumns = 3;
    private const float BalanceRowGap = 20f;

    public const string NetworkToast = "提现失败请检查网络";
    public const string FailedToast = "提现失败";

    [BindPath("Top/rule_btn")] private Button? rule_btn = null;
    [BindPath("Top/close_btn")] private Button? close_btn = null;
    [BindPath("Quick/Quick/Viewport/QuickListContent_tr")] private Node? QuickListContent_tr = null;
    [BindPath("Balance/withdrawImmediately_btn")] private Button? withdrawImmediately_btn = null;
    [BindPath("Balance/BalanceListContent_tr")] private Node? BalanceListContent_tr = null;
    [BindPath("Balance/redticket_txtpro")] private Label? redticket_txtpro = null;
    [BindPath("Balance/money_txtpro")] private Label? money_txtpro = null;

    private readonly List<QuickWithdrawItem> _quickWithdrawItems = new();
    private readonly List<BalanceWithdrawItem> _balanceWithdrawItems = new();
    private TicketRedpackInfo? _currentSelectedTicketRedpackInfo;
    private bool _isWithdrawing;

    public IReadOnlyList<QuickWithdrawItem> QuickItems => _quickWithdrawItems;
    public IReadOnlyList<BalanceWithdrawItem> BalanceItems => _balanceWithdrawItems;

    /// <summary>Whether a withdrawal request (with its binding) is running; taps wait until it has ended.</summary>
    public bool IsWithdrawing => _isWithdrawing;

    private static PlayerData? Player => LocalAccess.Instance?.PlayerData;

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn?.AddButtonClick(Close, this);
        rule_btn?.AddButtonClick(OnRuleClick, this);
        withdrawImmediately_btn?.AddButtonClick(() => OnWithdrawImmediately().Forget("UIWithdraw.OnWithdrawImmediately"), this);
        Player?.RedpackTicketCount.Subscribe(this, static (n, page) => page.ShowTickets(n)).AddTo(this);
    }

    protected override void OnPageCreate(Arguments args) => RefreshAsync().Forget("UIWithdraw.Refresh");

    private async Task RefreshAsync()
    {
        RedpackListResponse? data = null;
        try
        {
            data = await ServerManager.WithdrawList();
        }
        catch (Exception e) when (RequestFailure.Is(e))
        {
            MDebug.LogWarning("UIWithdraw: the withdrawal list did not come: {0}", e.Message);
            UIToastPopup.Show("获取提现列表失败,请检查网络");
        }
        if (!IsClosed) await SetData(data);
    }

    private void ShowTickets(int n)
    {
        if (redticket_txtpro != null) redticket_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}", n);
        if (money_txtpro != null) money_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "≈{0:F2}元", n / (float)TicketsPerYuan);
    }

    /// <summary>Rebuilds both lists; the row templates load first, so overlapping calls never mix their rows.</summary>
    public async Task SetData(RedpackListResponse? data)
    {
        var quickTemplate = await Maple.LoadAsync<Prefab>(QuickWithdrawItem.PATH);
        var balanceTemplate = await Maple.LoadAsync<Prefab>(BalanceWithdrawItem.PATH);
        if (Node.IsDestroyed) return;
        PageRows.Clear(_quickWithdrawItems);
        PageRows.Clear(_balanceWithdrawItems);
        if (data?.common_list == null || data.tickets_list == null)
        {
            MDebug.LogWarning("UIWithdraw: no withdrawal list to show");
            return;
        }
        if (quickTemplate == null || balanceTemplate == null || QuickListContent_tr == null || BalanceListContent_tr == null)
        {
            MDebug.LogError("UIWithdraw: the row templates or list parents are missing");
            return;
        }
        foreach (var entry in data.common_list)
        {
            var item = QuickWithdrawItem.Get(quickTemplate.Instantiate(QuickListContent_tr, false));
            item.Init(entry, info => OnWithdraw(info).Forget("UIWithdraw.OnWithdraw"));
            _quickWithdrawItems.Add(item);
        }
        foreach (var entry in data.tickets_list)
        {
            var node = balanceTemplate.Instantiate(BalanceListContent_tr, false);
            node.AnchoredPosition = BalanceCellPosition(_balanceWithdrawItems.Count, node.SizeDelta);
            var item = BalanceWithdrawItem.Get(node);
            item.Init(entry, OnSelect);
            // The page keeps its selection across a rebuild, so the offer it will withdraw stays marked.
            item.SetSelected(entry.sku_id == _currentSelectedTicketRedpackInfo?.sku_id);
            _balanceWithdrawItems.Add(item);
        }
        SetButtonsInteractable(!_isWithdrawing);
    }

    /// <summary>The balance offers sit in rows of <see cref="BalanceColumns"/>, from the top left of their parent.</summary>
    private Vector2 BalanceCellPosition(int index, Vector2 cell)
    {
        var area = BalanceListContent_tr!.SizeDelta;
        var gapX = (area.X - BalanceColumns * cell.X) / (BalanceColumns - 1);
        var column = index % BalanceColumns;
        var row = index / BalanceColumns;
        return new Vector2(-area.X / 2 + cell.X / 2 + column * (cell.X + gapX), area.Y / 2 - cell.Y / 2 - row * (cell.Y + BalanceRowGap));
    }

    public void OnSelect(TicketRedpackInfo info)
    {
        _currentSelectedTicketRedpackInfo = info;
        foreach (var item in _balanceWithdrawItems) item.SetSelected(false);
    }

    /// <summary>"规则": the withdrawal rules on a text page.</summary>
    public void OnRuleClick() => UITextPage.Show(RulesTitle, RulesText).Forget("UIWithdraw rules");

    /// <summary>Withdraws a full progress red packet.</summary>
    public Task OnWithdraw(ProgressRedpackInfo info) => RunWithdrawal(() => info.sku_id, isTicket: false);

    /// <summary>Withdraws the selected ticket red packet; both local checks run again before a retry after binding.</summary>
    public Task OnWithdrawImmediately() => RunWithdrawal(() =>
    {
        var selected = _currentSelectedTicketRedpackInfo;
        if (selected == null)
        {
            UIToastPopup.Show("请先选择提现金额");
            return null;
        }
        if ((Player?.RedpackTicketCount.Value ?? 0) < selected.need_tickets)
        {
            UIToastPopup.Show("红包券不足");
            return null;
        }
        return selected.sku_id;
    }, isTicket: true);

    /// <summary>
    /// One tap's withdrawal: <paramref name="prepare"/> gives the sku to ask for (or null after its own toast); a
    /// "not bound" answer binds WeChat and runs once more. Taps while one runs are dropped.
    /// </summary>
    private async Task RunWithdrawal(Func<int?> prepare, bool isTicket)
    {
        if (_isWithdrawing)
        {
            MDebug.Log("UIWithdraw: a withdrawal is already running; tap ignored");
            return;
        }
        _isWithdrawing = true;
        SetButtonsInteractable(false);
        try
        {
            var skuId = 0;
            var response = await WithdrawBinding.SendAsync(() =>
            {
                if (prepare() is not { } id) return null;
                skuId = id;
                return ServerManager.Withdraw(id);
            });
            if (response != null) await HandleAnswer(response, skuId, isTicket);
        }
        catch (Exception e) when (RequestFailure.Is(e))
        {
            MDebug.LogWarning("UIWithdraw: withdrawal not answered: {0}", e.Message);
            UIToastPopup.Show(NetworkToast);
        }
        finally
        {
            _isWithdrawing = false;
            if (!Node.IsDestroyed) SetButtonsInteractable(true);
        }
    }

    private async Task HandleAnswer(ServerResponse<RedpackWithdrawResponse> response, int skuId, bool isTicket)
    {
        switch (response.code)
        {
            case ServerCodes.Ok:
                UIToastPopup.Show("提现成功");
                if (isTicket)
                {
                    TakeSpentTickets(skuId);
                }
                else
                {
                    LocalAccess.Instance?.RedpackProgressEarnFactorData?.CheckAfterWithdraw();
                    CashOutEvents.Log("cus_exchange_button");
                }
                await SetData(response.data);
                break;
            case ServerCodes.WithdrawNotBound:
                UIToastPopup.Show(WithdrawBinding.StillUnboundToast);
                break;
            case ServerCodes.WithdrawDailyLimit:
                UIToastPopup.Show("今日提现到达限额");
                break;
            case ServerCodes.WithdrawRefusedAccount:
                UIToastPopup.Show("非法用户");
                break;
            case ServerCodes.WithdrawNotEnoughTickets:
                UIToastPopup.Show("红包券不足");
                break;
            default:
                MDebug.LogWarning("UIWithdraw: withdrawal of {0} answered code {1}: {2}", skuId, response.code, response.message);
                UIToastPopup.Show(FailedToast);
                break;
        }
    }

    /// <summary>The server takes exactly the offer's tickets, so the count shown follows at once.</summary>
    private void TakeSpentTickets(int skuId)
    {
        var offer = _balanceWithdrawItems.Select(i => i.info).FirstOrDefault(i => i?.sku_id == skuId) ?? _currentSelectedTicketRedpackInfo;
        var player = Player;
        if (offer == null || player == null) return;
        player.RedpackTicketCount.Value = Math.Max(0, player.RedpackTicketCount.Value - offer.need_tickets);
    }

    private void SetButtonsInteractable(bool on)
    {
        if (withdrawImmediately_btn != null) withdrawImmediately_btn.Interactable = on;
        foreach (var item in _quickWithdrawItems)
        {
            if (item.WithdrawButton != null) item.WithdrawButton.Interactable = on && item.IsDone;
        }
    }
}
