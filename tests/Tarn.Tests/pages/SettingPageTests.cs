/*
 * Drives the settings page of a running client with taps and drags, then reads the outcome from
 * page nodes, stored preferences or a file. The constructor puts a temporary directory holding a
 * small shell script first on the PATH, so a link the page opens ends up as text in that
 * directory. The audio tests keep their preferences file there too, and set up preferences,
 * backend and audio manager before the page opens. PATH belongs to the whole process, so Dispose
 * has to put the old value back.
 */
using MapleKit;

namespace Tarn.Tests.Pages;

/// <summary>The settings page's links open the server's fixed pages in the system browser; close closes it.</summary>
public sealed class SettingPageTests : IDisposable
{
    private readonly PageHost _pages = new();
    private readonly string _browserDir = Directory.CreateTempSubdirectory("tarn-browser-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the PATH as it was before
    /// the script's directory was added.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public SettingPageTests()
    {
        // A stand-in for the desktop's link opener that writes down the link it was given.
        var opener = Path.Combine(_browserDir, Engine.UrlOpener.OpenerCommand);
        // The link goes to a temporary name and is then renamed, so a test polling for "opened"
        // can't read a half-written file. printf '%s' adds no newline, which lets the test compare
        // the whole content with the URL.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s' \"$1\" > '{_browserDir}/opened.tmp' && mv '{_browserDir}/opened.tmp' '{_browserDir}/opened'\n");
        // Without the execute bit the script could not be started by name; setting Unix modes is
        // not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Coming first makes the script win over a real opener of the same name. The old PATH
        // stays behind it because the script itself needs to find mv.
        Environment.SetEnvironmentVariable("PATH", _browserDir + ":" + _path);
    }

    public void Dispose()
    {
        // A null value removes the variable, which matches a process that started without one.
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
        // The script runs in its own process, so the file can appear some time after the tap has
        // returned.
        _pages.Client.Pump(() => File.Exists(opened), 10);
        Assert.Equal(PageHost.ServerUrl + page, File.ReadAllText(opened));
        Assert.False(setting.IsClosed);
    }

    [Fact]
    public void The_music_and_sound_switches_are_kept_by_the_audio_manager_and_shown_when_the_page_opens_again()
    {
        var runtime = _pages.Host.Runtime;
        // A new preferences file in this test's own directory means no level stored by another run
        // is read, so both switches start on.
        runtime.SetService(new Engine.Preferences(Path.Combine(_browserDir, Engine.Preferences.FileName)));
        var output = new Engine.RecordingAudioBackend();
        runtime.Service<Engine.AudioOutput>().Backend = output;
        ManagerRegistry.Create(typeof(AudioManager).FullName)!.Initialize();
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        Assert.True(setting.Node.Find("Content/musicRow/musicToggle")!.GetComponent<Engine.Toggle>()!.IsOn);

        _pages.Tap(setting.Node.Find("Content/musicRow/musicToggle")!);
        _pages.Tap(setting.Node.Find("Content/soundRow/soundToggle")!);

        // The fallback of -1 is outside the volume range, so reading 0 proves that the switch
        // stored a value and the key is not merely absent.
        Assert.Equal(0f, runtime.Service<Engine.Preferences>().GetFloat("audo_music_volume", -1));
        Assert.Equal(0f, runtime.Service<Engine.Preferences>().GetFloat("audio_sound_volume", -1));
        _pages.Tap(setting.Node.Find("Content/closeButton")!);
        var again = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        Assert.False(again.Node.Find("Content/musicRow/musicToggle")!.GetComponent<Engine.Toggle>()!.IsOn);
        Assert.False(again.Node.Find("Content/soundRow/soundToggle")!.GetComponent<Engine.Toggle>()!.IsOn);
        _pages.Tap(again.Node.Find("Content/soundRow/soundToggle")!);
        // Sound was at 1 before it was switched off, so switching it on in the reopened page
        // brings back 1.
        Assert.Equal(1f, AudioManager.Required.SoundVolume);
    }

    [Fact]
    public void The_close_button_closes_the_page()
    {
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;

        _pages.Tap(setting.Node.Find("Content/closeButton")!);

        Assert.True(setting.IsClosed);
    }

    /// <summary>
    /// Each volume row: dragging its slider sets and stores the volume, the switch follows it to off at 0, switching
    /// on again restores the last level, and the page shows the stored level when it opens again.
    /// </summary>
    [Theory]
    [InlineData("Content/musicRow", "musicSlider", "musicToggle", "audo_music_volume")]
    [InlineData("Content/soundRow", "soundSlider", "soundToggle", "audio_sound_volume")]
    public void A_volume_slider_changes_and_keeps_the_volume(string row, string sliderName, string toggleName, string key)
    {
        var runtime = _pages.Host.Runtime;
        runtime.SetService(new Engine.Preferences(Path.Combine(_browserDir, Engine.Preferences.FileName)));
        runtime.Service<Engine.AudioOutput>().Backend = new Engine.RecordingAudioBackend();
        ManagerRegistry.Create(typeof(AudioManager).FullName)!.Initialize();
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        var slider = setting.Node.Find(row + "/" + sliderName)!;
        var toggle = setting.Node.Find(row + "/" + toggleName)!;
        Assert.Equal(1f, slider.GetComponent<Engine.Slider>()!.Value);
        // Reads the preferences on each call, so every assertion sees the level stored by the
        // latest gesture.
        float Stored() => runtime.Service<Engine.Preferences>().GetFloat(key, -1);

        Drag(slider, 0.9f, 0.3f);
        // The range leaves room for the pointer position not mapping to exactly 0.3; the exact
        // stored value is kept below for later comparison.
        Assert.InRange(Stored(), 0.25f, 0.35f);
        Assert.True(toggle.GetComponent<Engine.Toggle>()!.IsOn);
        var level = Stored();

        // The drag ends left of the slider, where the value stops at 0. On the way the pointer
        // passes 0.175 and 0.05, yet the tap that follows must bring back the level from before
        // this drag, not one of those.
        Drag(slider, 0.3f, -0.2f);
        Assert.Equal(0f, Stored());
        Assert.False(toggle.GetComponent<Engine.Toggle>()!.IsOn);

        _pages.Tap(toggle);
        Assert.Equal(level, Stored());
        Assert.Equal(level, slider.GetComponent<Engine.Slider>()!.Value);

        _pages.Tap(setting.Node.Find("Content/closeButton")!);
        var again = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        Assert.Equal(level, again.Node.Find(row + "/" + sliderName)!.GetComponent<Engine.Slider>()!.Value);
        Assert.True(again.Node.Find(row + "/" + toggleName)!.GetComponent<Engine.Toggle>()!.IsOn);
    }

    [Fact]
    public void The_page_shows_the_games_version()
    {
        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;

        var shown = setting.Node.Find("Content/versionLabel")!.GetComponent<Engine.Label>()!.Text;

        Assert.Equal(string.Format(UISetting.VersionFormat, _pages.Host.Runtime.Service<Engine.DeviceInfo>().AppVersion), shown);
        // The comparison above would also hold for an empty version, so the label must contain a
        // digit as well.
        Assert.Matches(@"\d", shown);
    }

    /// <summary>
    /// A server that could not start: the page says why and, when the host offers it, shows the way out; tapping it
    /// sets the files aside once and hides the button. A server that is up shows neither.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_server_that_cannot_start_is_explained_with_the_way_out(bool offline, bool offered)
    {
        var link = new Tarn.Server.GameServerLink();
        // The task is already finished when it is tracked, so the link's state is settled before
        // the page opens. The exception's message is the reason the label has to show.
        link.Track(offline ? Task.FromException(new InvalidOperationException("the database is missing")) : Task.CompletedTask);
        var freshStarts = 0;
        // Counts the calls and returns true, since the count is above 0 after the first one. Left
        // unset, the page has no way out to offer and the button stays hidden.
        if (offered) link.StartFresh = () => ++freshStarts > 0;
        _pages.Host.Runtime.SetService(link);

        var setting = _pages.Client.Run(() => Maple.OpenPageAsync<UISetting>(UISetting.PATH))!;
        var state = setting.Node.Find("Content/serverStateLabel")!;
        var button = setting.Node.Find("Content/startFreshButton")!;

        Assert.Equal(offline, state.ActiveSelf);
        if (offline) Assert.Equal(string.Format(UISetting.ServerDownFormat, "the database is missing"), state.GetComponent<Engine.Label>()!.Text);
        Assert.Equal(offered, button.ActiveSelf);
        if (!offered) return;
        _pages.Tap(button);
        Assert.Equal(1, freshStarts);
        Assert.False(button.ActiveSelf);
        Assert.Contains(UISetting.StartFreshDoneToast, _pages.Client.Toasts());
    }

    /// <summary>Presses at one fraction of the slider's width and drags to another, stepping frames between.</summary>
    private void Drag(Engine.Node slider, float from, float to)
    {
        var rect = slider.Rect;
        System.Numerics.Vector2 At(float f)
        {
            // Turns a fraction of the width into a world position: with a rect starting at -100
            // and 200 wide, 0.9 gives a local x of 80. Fractions outside 0 to 1 land beside the
            // slider, which the drag to -0.2 relies on.
            var world = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(rect.X + f * rect.Width, rect.Center.Y, 0), slider.WorldMatrix);
            return new System.Numerics.Vector2(world.X, world.Y);
        }
        var input = _pages.Host.Runtime.Service<Engine.PointerInput>();
        input.Down(At(from));
        _pages.Host.Step(1, 0.05);
        for (var i = 1; i <= 4; i++)
        {
            // Four equal moves with a frame after each; from 0.9 to 0.3 they are 0.75, 0.6, 0.45
            // and 0.3. The release then happens at the last point, so it moves the pointer no
            // further.
            input.Move(At(from + (to - from) * i / 4));
            _pages.Host.Step(1, 0.05);
        }
        input.Up(At(to));
        _pages.Host.Step(1, 0.05);
    }
}
