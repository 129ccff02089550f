/*
 * Checks the settings page's links, audio switches and close button through real taps. To catch a
 * link, the constructor writes a small script under the name of the system's link opener and puts
 * its directory first on PATH; the test then reads the file the script leaves. PATH belongs to the
 * whole process, so Dispose puts the old value back. The same temporary directory holds the
 * preferences file of the audio test.
 */
using MapleKit;

namespace Tarn.Tests.Pages;

/// <summary>The settings page's links open the server's fixed pages in the system browser; close closes it.</summary>
public sealed class SettingPageTests : IDisposable
{
    private readonly PageHost _pages = new();
    private readonly string _browserDir = Directory.CreateTempSubdirectory("tarn-browser-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// change.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public SettingPageTests()
    {
        // A stand-in for the desktop's link opener that writes down the link it was given.
        var opener = Path.Combine(_browserDir, Engine.UrlOpener.OpenerCommand);
        // The link is written under a temporary name and then renamed, so a test waiting for the
        // final file never reads half a link. printf adds no newline, which lets the text be
        // compared exactly.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{_browserDir}/opened.tmp' && mv '{_browserDir}/opened.tmp' '{_browserDir}/opened'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // First place makes the lookup find this script before a real opener; the old entries stay
        // because the script itself needs mv.
        Environment.SetEnvironmentVariable("PATH", _browserDir + ":" + _path);
    }

    public void Dispose()
    {
        // If PATH was unset, the saved null removes the variable again.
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
        // The opener is a separate process, so its file turns up some time after the tap.
        _pages.Client.Pump(() => File.Exists(opened), 10);
        Assert.Equal(PageHost.ServerUrl + page, File.ReadAllText(opened));
        Assert.False(setting.IsClosed);
    }

    [Fact]
    public void The_music_and_sound_switches_are_kept_by_the_audio_manager_and_shown_when_the_page_opens_again()
    {
        var runtime = _pages.Host.Runtime;
        // The preferences are in place before the audio manager is initialized, so it works with
        // this file.
        runtime.SetService(new Engine.Preferences(Path.Combine(_browserDir, Engine.Preferences.FileName)));
        var output = new Engine.RecordingAudioBackend();
        runtime.Service<Engine.AudioOutput>().Backend = output;
        ManagerRegistry.Create(typeof(AudioManager).FullName)!.Initialize();
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        Assert.True(setting.Node.Find("Content/musicRow/musicToggle")!.GetComponent<Engine.Toggle>()!.IsOn);

        _pages.Tap(setting.Node.Find("Content/musicRow/musicToggle")!);
        _pages.Tap(setting.Node.Find("Content/soundRow/soundToggle")!);

        // The fallback of -1 tells a missing key from a stored volume of 0.
        Assert.Equal(0f, runtime.Service<Engine.Preferences>().GetFloat("audo_music_volume", -1));
        Assert.Equal(0f, runtime.Service<Engine.Preferences>().GetFloat("audio_sound_volume", -1));
        _pages.Tap(setting.Node.Find("Content/closeButton")!);
        // A newly opened page has to take its switches from the kept volumes, not from the page
        // just closed.
        var again = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        Assert.False(again.Node.Find("Content/musicRow/musicToggle")!.GetComponent<Engine.Toggle>()!.IsOn);
        Assert.False(again.Node.Find("Content/soundRow/soundToggle")!.GetComponent<Engine.Toggle>()!.IsOn);
        _pages.Tap(again.Node.Find("Content/soundRow/soundToggle")!);
        Assert.Equal(1f, AudioManager.Required.SoundVolume);
    }

    [Fact]
    public void The_close_button_closes_the_page()
    {
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;

        _pages.Tap(setting.Node.Find("Content/closeButton")!);

        Assert.True(setting.IsClosed);
    }
}
