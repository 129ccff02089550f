using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// A full-screen page of scrolling text with a title and a close button: the withdrawal rules, and the user
/// agreement and privacy policy when no browser can show them.
/// </summary>
public sealed class UITextPage : PageBase
{
    public const string PATH = "Common/UITextPage";
    public const string LegalFolder = "Common/Legal/";
    private const float BodyMargin = 24f;

    [BindPath("Top/close_btn")] private Button close_btn = null!;
    [BindPath("Top/title_txtpro")] private Label title_txtpro = null!;
    [BindPath("Scroll/Viewport/content_tr")] private Node content_tr = null!;
    [BindPath("Scroll/Viewport/content_tr/body_txtpro")] private Label body_txtpro = null!;

    public string Title => title_txtpro.Text;
    public string Body => body_txtpro.Text;

    protected override void OnPageAwake()
    {
        BindCom();
        close_btn.AddButtonClick(Close, this);
    }

    /// <summary>Arguments: the title, then the text.</summary>
    protected override void OnPageCreate(Arguments args)
    {
        title_txtpro.Text = args.Get<string>(0) ?? string.Empty;
        body_txtpro.Text = args.Get<string>(1) ?? string.Empty;
        // The content is as tall as the text, so the scroll view scrolls all of it.
        var height = body_txtpro.GetPreferredSize(body_txtpro.Node.Size.X).Y;
        body_txtpro.Node.SizeDelta = new Vector2(body_txtpro.Node.SizeDelta.X, height);
        content_tr.SizeDelta = new Vector2(content_tr.SizeDelta.X, height + 2 * BodyMargin);
    }

    /// <summary>Opens the page with a title and a text.</summary>
    public static Task<PageBase?> Show(string title, string text) => EntryPages.Open(PATH, title, text);

    /// <summary>
    /// Shows one of the server's legal pages ("/static/user-agreement.html") from the copy shipped with the game;
    /// false when the game has no copy of it.
    /// </summary>
    public static async Task<bool> ShowLegal(string serverPath)
    {
        var name = Path.GetFileNameWithoutExtension(serverPath);
        var text = await Maple.LoadAsync<LegalText>(LegalFolder + name);
        if (text == null)
        {
            MDebug.LogError("No shipped copy of {0}", serverPath);
            return false;
        }
        await Show(text.title, HtmlText.ToPlainText(text.html));
        return true;
    }
}

/// <summary>A legal text shipped with the game: its title and the server page's HTML.</summary>
public sealed class LegalText
{
    public string title = string.Empty;
    public string html = string.Empty;
}
