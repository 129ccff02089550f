/*
 * Runs command lines through the option parser, which returns the options with a null error, or
 * null with a reason. Good input is compared as a whole object, so a wrong value in any compared
 * property fails the test.
 */
using Tarn.Desktop.Hosting;

namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // The seed's value -7 begins with a dash yet is accepted, whereas the rejected cases show
        // that another option's name does not serve as a value.
        var o = DesktopOptions.Parse(["--scene", "gallery", "--screenshot", "g.png", "--frames", "120", "--headless",
            "--window", "540x960", "--dump-state", "s.json", "--open", "Withdraw/UIWithdraw", "--seed", "-7", "--tour", "shots"], out var error);
        Assert.Null(error);
        Assert.Equal(new DesktopOptions
        {
            Scene = "gallery", ScreenshotPath = "g.png", Frames = 120, Headless = true, WindowSize = (540, 960), DumpStatePath = "s.json",
            OpenPage = "Withdraw/UIWithdraw", Seed = -7, TourFolder = "shots",
        }, o);
        // Follows from the frame count of 120; an empty command line leaves it false.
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
    public void Rejects_bad_arguments_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
