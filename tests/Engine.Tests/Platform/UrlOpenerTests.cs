/*
 * Checks which links UrlOpener hands to the system's opener command and which it turns away. A
 * delegate takes the place of the process launch, so nothing is started and the test can inspect
 * the ProcessStartInfo it would have used.
 */
using System.Diagnostics;
using Engine.Tests.Assets;
using Engine.Testing;

namespace Engine.Tests.Platform;

public class UrlOpenerTests
{
    /// <summary>
    /// In the third row spaces become %20 and the double quote %22, while ";", "$" and the
    /// parentheses pass unchanged; with no shell involved they are plain characters of a single
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("https://game.example/static/privacy-policy.html", "https://game.example/static/privacy-policy.html")]
    [InlineData("http://127.0.0.1:8080/a?b=c&d=e", "http://127.0.0.1:8080/a?b=c&d=e")]
    [InlineData("https://x.example/a b;$(rm -rf ~)'\"", "https://x.example/a%20b;$(rm%20-rf%20~)'%22")]
    [InlineData("file:///home/user/readme.html", "file:///home/user/readme.html")]
    public void Allowed_links_go_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        ProcessStartInfo? started = null;
        var opener = new UrlOpener(s =>
        {
            started = s;
            return true;
        });

        Assert.True(opener.Open(url));
        Assert.Equal(UrlOpener.OpenerCommand, started!.FileName);
        Assert.False(started.UseShellExecute);
        Assert.Equal(new[] { passed }, started.ArgumentList);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://files.example/a")]
    [InlineData("/etc/passwd")]
    [InlineData("--help")]
    [InlineData("game.example/static")]
    [InlineData("")]
    [InlineData("https://")]
    public void Other_links_are_refused_and_logged(string url)
    {
        using var log = new LogCapture();
        var launched = false;
        // The assignment also yields true, so a wrongly launched link would be recorded and make
        // Open report success.
        var opener = new UrlOpener(_ => launched = true);

        Assert.False(opener.Open(url));
        Assert.False(launched);
        Assert.Single(log.Warnings);
    }
}
