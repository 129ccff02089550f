/*
 * Checks the in-game text page as opened from legal links and from the withdrawal page, and the
 * texts and HTML conversion behind it. The constructor points the PATH at an empty directory, so
 * no link opener is found and a legal link has to fall back to the game's own page. Dispose
 * restores the PATH, which the whole process shares, before deleting that directory.
 */
using MapleKit;

namespace Tarn.Tests.Pages;

/// <summary>The scrolling text page: the withdrawal rules, and the legal texts when no browser can open them.</summary>
public sealed class TextPageTests : IDisposable
{
    /// <summary>
    /// The parent of the assets directory, from which the server's static pages are reached.
    /// </summary>
    private static readonly string Repo = Path.GetDirectoryName(GameHost.RepoAssets)!;

    private readonly PageHost _pages = new();
    private readonly string _noBrowser = Directory.CreateTempSubdirectory("tarn-no-browser-").FullName;
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    // A machine without a link opener: nothing on the PATH.
    public TextPageTests() => Environment.SetEnvironmentVariable("PATH", _noBrowser);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        _pages.Dispose();
        Directory.Delete(_noBrowser, recursive: true);
    }

    [Theory]
    [InlineData(UISetting.PATH, "Content/termButton", "用户协议", "欢迎使用本游戏。开始游戏即表示您同意以下条款。")]
    [InlineData(UISetting.PATH, "Content/privacyButton", "隐私政策", "隐私政策")]
    [InlineData(Tarn.Common.UIPrivacyPopup.PATH, "Content/termButton", "用户协议", "• 红包进度和红包券以服务器记录为准，游戏画面上的数字仅供参考。")]
    public void Without_a_browser_a_legal_link_shows_the_text_in_the_game(string pagePath, string button, string title, string line)
    {
        var page = _pages.Client.Run(() => Maple.OpenPageAsync<PageBase>(pagePath))!;

        _pages.Tap(page.Node.Find(button)!);

        // The tap only starts the opening, so the page has to be waited for.
        var text = _pages.WaitForPage<UITextPage>(UITextPage.PATH);
        Assert.Equal(title, text.Title);
        // Compares with whole lines of the body, so a line that merely contains the expected text
        // would not pass.
        Assert.Contains(line, text.Body.Split('\n'));
        // Longer than the page: the content is as tall as the text, so it scrolls.
        var content = text.Node.Find("Scroll/Viewport/content_tr")!;
        Assert.True(content.Size.Y > 200, $"content height {content.Size.Y}");
        _pages.Tap(text.Node.Find("Top/close_btn")!);
        Assert.True(text.IsClosed);
        // Closing the text must leave the page it was opened from in place.
        Assert.False(page.IsClosed);
    }

    [Fact]
    public void The_rules_button_of_the_withdrawal_page_shows_the_rules()
    {
        var withdraw = _pages.Client.Run(() => Maple.OpenPageAsync<PageBase>("Withdraw/UIWithdraw"))!;

        _pages.Tap(withdraw.Node.Find("Top/rule_btn")!);

        var text = _pages.WaitForPage<UITextPage>(UITextPage.PATH);
        Assert.Equal("提现规则", text.Title);
        Assert.Contains("100红包券为1元", text.Body);
    }

    [Theory]
    [InlineData("user-agreement")]
    [InlineData("privacy-policy")]
    public void The_shipped_legal_texts_are_the_servers_pages(string name)
    {
        var shipped = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameHost.RepoAssets, "Addressables", "Common", "Legal", name + ".json")));

        // The comparison is exact, whitespace included, so an edit to a server page must be
        // repeated in the "html" value of its shipped JSON.
        Assert.Equal(File.ReadAllText(Path.Combine(Repo, "server", "static", name + ".html")), shipped.RootElement.GetProperty("html").GetString());
    }

    /// <summary>
    /// The cases show that the head's title is dropped, entities are decoded, a later heading gets
    /// a blank line before it, list items get a bullet, and a line break with its indent inside an
    /// item becomes one space.
    /// </summary>
    [Theory]
    [InlineData("<html><head><title>x</title></head><body><h1>标题</h1><p>一段 &amp; 二段</p></body></html>", "标题\n一段 & 二段")]
    [InlineData("<body><p>甲</p><h2>乙</h2><ul><li>丙</li><li>丁\n  戊</li></ul></body>", "甲\n\n乙\n• 丙\n• 丁 戊")]
    [InlineData("no tags at all", "no tags at all")]
    [InlineData("<body></body>", "")]
    public void Html_becomes_lines_of_text(string html, string text) => Assert.Equal(text, HtmlText.ToPlainText(html));
}
