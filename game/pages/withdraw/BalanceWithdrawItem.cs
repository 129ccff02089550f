/*
 * Shows one ticket offer and reports a tap on it to the callback given in Init. BindCom wires the
 * button to a handler that reads the fields at tap time, so a tap before Init does nothing.
 * UIWithdraw keeps the actual selection; the row only carries the mark.
 */
using System.Globalization;
using Engine;
using MapleKit;
using Tarn.Server;

namespace Tarn;

/// <summary>One ticket red packet of the balance list: a cash amount bought with tickets, chosen by a tap.</summary>
public sealed class BalanceWithdrawItem : Component, IBindCom
{
    public const string PATH = "Withdraw/BalanceWithdrawItem";

    private Button? item_btn = null;
    private Label? desc_txtpro = null;
    private Node? selected_tr = null;
    private Label? need_txtpro = null;

    public TicketRedpackInfo? info { get; private set; }

    public Action<TicketRedpackInfo>? onSelect { get; private set; }

    public Button? ItemButton => item_btn;

    public bool IsSelected => selected_tr?.ActiveSelf == true;

    public static BalanceWithdrawItem Get(Node node) => ComBinder.GetItem<BalanceWithdrawItem>(node);

    public void BindCom()
    {
        ComBinder.Bind(this, Node);
        item_btn?.AddButtonClick(() =>
        {
            if (info == null) return;
            // The callback must come first: UIWithdraw.OnSelect clears the mark on its rows, and
            // this row then sets its own.
            onSelect?.Invoke(info);
            SetSelected(true);
        }, this);
    }

    public void Init(TicketRedpackInfo info, Action<TicketRedpackInfo> onSelect)
    {
        this.info = info;
        this.onSelect = onSelect;
        if (desc_txtpro != null) desc_txtpro.Text = info.amount_text + "元";
        if (need_txtpro != null) need_txtpro.Text = string.Format(CultureInfo.InvariantCulture, "{0}红包券", info.need_tickets);
        // Starts unmarked; after a rebuild the page marks the offer still selected.
        SetSelected(false);
    }

    public void SetSelected(bool selected) => selected_tr?.SetActive(selected);
}
