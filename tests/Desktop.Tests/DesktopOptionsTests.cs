/*
 * Feeds argument lists to DesktopOptions.Parse, which returns the options with a null error, or
 * null with a reason. Further tests check two derived answers: whether time advances in fixed
 * steps, and whether the game keeps running in the background.
 */
using Tarn.Desktop.Hosting;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The seed's value starts with a dash and is still read as a number, whereas "--scene"
        // followed by "--headless" is rejected below for want of a value.
        var o = DesktopOptions.Parse(["--scene", "gallery", "--screenshot", "g.png", "--frames", "120", "--headless",
            "--window", "540x960", "--dump-state", "s.json", "--open", "Withdraw/UIWithdraw", "--seed", "-7", "--tour", "shots",
            "--run-in-background", "--crash-test", "worker"], out var error);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions
        {
            Scene = "gallery", ScreenshotPath = "g.png", Frames = 120, Headless = true, WindowSize = (540, 960), DumpStatePath = "s.json",
            OpenPage = "Withdraw/UIWithdraw", Seed = -7, TourFolder = "shots", RunInBackground = true, CrashTest = CrashTestPlace.Worker,
        }, o);
        // Giving a frame count is what turns fixed steps on; the next test covers the default.
        Assert.True(o!.FixedStep);
    }

    [Fact]
    public void Without_a_frame_count_time_runs_in_real_time() =>
        Assert.False(DesktopOptions.Parse([], out _)!.FixedStep);

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--open")]
    [InlineData("--tour")]
    [InlineData("--seed", "7.5")]
    [InlineData("--seed")]
    [InlineData("--fullscreen")]
    [InlineData("--crash-test")]
    [InlineData("--crash-test", "loop")]
    public void Rejects_bad_arguments_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, "1", true)]
    [InlineData(false, "true", true)]
    [InlineData(false, "0", false)]
    [InlineData(false, "", false)]
    [InlineData(true, null, true)]
    [InlineData(true, "0", true)]
    public void Runs_in_the_background_by_the_option_or_the_environment(bool option, string? variable, bool expected)
    {
        var o = DesktopOptions.Parse(option ? ["--run-in-background"] : [], out _)!;
        // The variable is read through a delegate, so the cases need not change the process
        // environment. The option wins even over "0"; without it, an unset, empty or "0" variable
        // means off.
        Assert.Equal(expected, o.KeepsRunningInBackground(name => name == DesktopOptions.RunInBackgroundVariable ? variable : null));
    }
}
