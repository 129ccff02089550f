/*
 * Holds the components the page tests work with: one page that logs its lifecycle hooks, and a
 * page and a list item whose widget fields are filled by binding. The hook log is shared by all
 * recording pages, so it also shows the order of hooks between pages.
 */
using Engine;

namespace MapleKit.Tests.Page;

/// <summary>A page that writes every hook it receives, as "node name:hook", to a shared log.</summary>
public class RecordingPage : PageBase
{
    public static readonly List<string> Hooks = new();

    public Arguments? LastArgs { get; private set; }

    /// <summary>
    /// Keeps the part after the last slash, so "PageTests/PopupA" gives "PopupA"; without a slash
    /// LastIndexOf returns -1 and the whole name is kept.
    /// </summary>
    private string Tag => Node.Name[(Node.Name.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Counts by node name, so two open pages with the same name share one count.
    /// </summary>
    public int Count(string hook) => Hooks.Count(h => h == Tag + ":" + hook);

    protected override void OnPageAwake() => Hooks.Add(Tag + ":Awake");

    protected override void OnPageCreate(Arguments args)
    {
        LastArgs = args;
        Hooks.Add(Tag + ":Create");
    }

    protected override void OnPageStart() => Hooks.Add(Tag + ":Start");

    protected override void OnPopupPause() => Hooks.Add(Tag + ":Pause");

    protected override void OnPopupResume() => Hooks.Add(Tag + ":Resume");

    protected override void OnPageClose() => Hooks.Add(Tag + ":Close");

    protected override void OnPageDestroy() => Hooks.Add(Tag + ":Destroy");
}

/// <summary>A page whose widget fields are bound by node-name suffix.</summary>
public sealed class BoundPage : PageBase
{
    public Button? close_btn;
    public Label? title_txtpro;
    public Image? icon_img;
    public Toggle? sound_toggle;
    public Node? list_tr;
    public Button? missing_btn;

    public int Clicks { get; private set; }

    protected override void OnPageAwake()
    {
        // Binding must come first: close_btn is null until then, and the null-conditional call
        // below would silently add no click handler.
        BindCom();
        close_btn?.AddButtonClick(() => Clicks++, this);
    }
}

/// <summary>A list item bound on first use.</summary>
public sealed class TitleItem : Component, IBindCom
{
    public Label? title_txtpro;

    public int Binds { get; private set; }

    public void BindCom()
    {
        Binds++;
        ComBinder.Bind(this, Node);
    }
}
