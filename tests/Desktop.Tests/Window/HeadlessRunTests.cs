/*
 * Runs the desktop headless to completion and checks its exit code, its log and the files it
 * leaves behind. The screenshot runs also write a state dump: the dump supplies each node's
 * rectangle, and the screenshot's pixels are judged inside it. Both use canvas coordinates with y
 * up, so positions pass between them unconverted. The exit code is checked before the files are
 * read, so a failed run reports its log instead of a missing file.
 */
using System.Numerics;

namespace Desktop.Tests.Window;

/// <summary>The desktop's scripted runs: offscreen screenshots after a fixed number of frames, and clear failures.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "" };
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-headless-").FullName;

    [Fact]
    public void Screenshot_run_renders_the_gallery_with_Chinese_text_and_exits_0()
    {
        var shot = Path.Combine(_dir, "g.png");
        var state = Path.Combine(_dir, "s.json");
        var (code, log) = DesktopApp.Run(_dir, NoDisplay, "--headless", "--scene", "gallery", "--screenshot", shot, "--frames", "30", "--dump-state", state);

        Assert.True(code == 0, log);
        var image = Screenshot.Read(shot);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        // "图片" is all CJK: its title only shows accent-coloured pixels if the bundled font drew the glyphs.
        var (min, size) = SceneState.Read(state).Rect("Gallery/Images/Title");
        // The bounds bracket an orange, with green from 121 to 189; requiring more than 40 matches
        // keeps a few stray pixels from passing as text.
        var glyphPixels = image.Count(min, size, c => c.R > 200 && c.G is > 120 and < 190 && c.B < 110);
        Assert.True(glyphPixels > 40, $"only {glyphPixels} text pixels in the section title");
        Assert.True(File.Exists(Path.Combine(_dir, "state", "tarn.log")), "no log file in the state folder");
    }

    [Fact]
    public void Screenshot_shows_tints_the_grey_material_and_mask_clipping()
    {
        var shot = Path.Combine(_dir, "g.png");
        var statePath = Path.Combine(_dir, "s.json");
        var (code, log) = DesktopApp.Run(_dir, NoDisplay, "--headless", "--scene", "gallery", "--screenshot", shot, "--frames", "20", "--dump-state", statePath);
        Assert.True(code == 0, log);
        var image = Screenshot.Read(shot);
        var state = SceneState.Read(statePath);

        // Yellow needs high red and green with low blue, so a star drawn white or grey fails on
        // blue.
        var tinted = image.At(state.Center("Gallery/Images/Body/Simple"));
        Assert.True(tinted.R > 220 && tinted.G > 180 && tinted.B < 120, $"tinted star is {tinted}");
        var grey = image.At(state.Center("Gallery/Images/Body/Grey"));
        Assert.True(grey.R > 150 && Math.Abs(grey.R - grey.G) < 6 && Math.Abs(grey.G - grey.B) < 6, $"grey star is {grey}");

        // The star inside the mask is larger than the mask; nothing of it may show outside the mask's rectangle.
        var (maskMin, maskSize) = state.Rect("Gallery/Effects/Body/Mask");
        var (starMin, starSize) = state.Rect("Gallery/Effects/Body/Mask/Star");
        // Guards the zero counts below: a star that fitted inside the mask would pass them without
        // any clipping.
        Assert.True(starMin.Y < maskMin.Y && starMin.Y + starSize.Y > maskMin.Y + maskSize.Y, "the star should overflow the mask");
        static bool IsStarBlue((byte R, byte G, byte B) c) => c.B > 200 && c.G > 150 && c.R < 150;
        Assert.True(image.Count(maskMin, maskSize, IsStarBlue) > 100, "the star is not drawn inside the mask");
        // Checks 18-unit strips above and below the mask, each one unit clear of its edge. For a
        // mask from y 100 to 200 they cover 201 to 219 and 81 to 99.
        Assert.Equal(0, image.Count(new Vector2(maskMin.X, maskMin.Y + maskSize.Y + 1), new Vector2(maskSize.X, 18), IsStarBlue));
        Assert.Equal(0, image.Count(new Vector2(maskMin.X, maskMin.Y - 19), new Vector2(maskSize.X, 18), IsStarBlue));
    }

    /// <summary>
    /// Exit code 1 means the scene failed to load, 2 a rejected command line and 0 a help request;
    /// each row's remaining strings become args.
    /// </summary>
    [Theory]
    [InlineData(1, "Could not load the scene 'no-such-scene'", "--headless", "--scene", "no-such-scene", "--frames", "1")]
    [InlineData(2, "--frames needs a positive whole number", "--frames", "0")]
    [InlineData(2, "unknown option '--bogus'", "--bogus")]
    [InlineData(0, "--screenshot PATH", "--help")]
    public void Command_line_mistakes_exit_with_a_reason(int expectedCode, string expectedText, params string[] args)
    {
        var (code, log) = DesktopApp.Run(_dir, NoDisplay, args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(expectedText, log);
    }

    public void Dispose() => WindowTest.DeleteFolder(_dir);
}
