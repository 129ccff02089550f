using MapleKit;

namespace Tarn.Tests.Pages;

/// <summary>The settings page's links open the server's fixed pages in the system browser; close closes it.</summary>
public sealed class SettingPageTests : IDisposable
{
    private readonly PageHost _pages = new();
    private readonly string _browserDir = Directory.CreateTempSubdirectory("tarn-browser-").FullName;
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public SettingPageTests()
    {
        // A stand-in for the desktop's link opener that writes down the link it was given.
        var opener = Path.Combine(_browserDir, Engine.UrlOpener.OpenerCommand);
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{_browserDir}/opened.tmp' && mv '{_browserDir}/opened.tmp' '{_browserDir}/opened'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("PATH", _browserDir + ":" + _path);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        _pages.Dispose();
    }

    [Theory]
    [InlineData("Content/termButton", "/static/user-agreement.html")]
    [InlineData("Content/privacyButton", "/static/privacy-policy.html")]
    public void A_link_button_opens_the_server_page_in_the_browser(string button, string page)
    {
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;

        _pages.Tap(setting.Node.Find(button)!);

        var opened = Path.Combine(_browserDir, "opened");
        _pages.Client.Pump(() => File.Exists(opened), 10);
        Assert.Equal(PageHost.ServerUrl + page, File.ReadAllText(opened));
        Assert.False(setting.IsClosed);
    }

    [Fact]
    public void The_close_button_closes_the_page()
    {
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;

        _pages.Tap(setting.Node.Find("Content/closeButton")!);

        Assert.True(setting.IsClosed);
    }
}
