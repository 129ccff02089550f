using Engine;
using MapleKit;

namespace Tarn;

/// <summary>A development button that opens the page at <see cref="PagePath"/> with <see cref="Argument"/> (when set), for trying pages in the window.</summary>
public sealed class PageShelfButton : Component
{
    public string PagePath { get; set; } = "";

    public int? Argument { get; set; }

    protected override void Awake()
    {
        if (Node.GetComponent<Button>() is not { } button) return;
        button.AddButtonClick(Open, this);
    }

    private void Open()
    {
        if (Argument is { } argument) Maple.OpenPageAsyncForget(PagePath, argument);
        else Maple.OpenPageAsyncForget(PagePath);
    }
}
