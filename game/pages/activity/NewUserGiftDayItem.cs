/*
 * Shows one cell of a day strip and reports taps on it: the page gets the cell through Get, then
 * calls Bind and sets Listener on each rebuild, so one cell serves many rebuilds.
 */
using Engine;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>One day of the new-user strip: a default and a selected look, each with the day's text.</summary>
public sealed class NewUserGiftDayItem : Component, IBindCom
{
    [BindPath("default_tr")] private Node default_tr = null!;
    [BindPath("default_tr/v1_txtpro")] private Label v1_txtpro = null!;
    [BindPath("select_tr")] private Node select_tr = null!;
    [BindPath("select_tr/v2_txtpro")] private Label v2_txtpro = null!;

    private bool _wired;

    public int pos { get; private set; }
    public Action<int>? Listener { get; set; }
    public bool IsSelected => select_tr.ActiveSelf;
    public string Text => v1_txtpro.Text;

    public static NewUserGiftDayItem Get(Node obj) => ComBinder.GetItem<NewUserGiftDayItem>(obj);

    public void BindCom() => ComBinder.Bind(this, Node);

    public void Bind(int position, string text, bool selected)
    {
        // Bind runs again on each rebuild, so the click is subscribed only once. The handler reads
        // pos and Listener at the tap and so follows later changes to both.
        if (!_wired)
        {
            _wired = true;
            var button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
            TarnTools.ThrottleClick(button, 0.5).Subscribe(_ => Listener?.Invoke(pos)).AddTo(this);
        }
        pos = position;
        v1_txtpro.Text = text;
        v2_txtpro.Text = text;
        default_tr.SetActive(!selected);
        select_tr.SetActive(selected);
    }
}
