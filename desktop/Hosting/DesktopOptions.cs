/*
 * Turns the command line into one immutable record that the desktop host reads while it starts.
 * Parse walks the arguments from left to right and builds a new copy of the record for each option
 * it recognises; the small parsers below check the values and signal a bad one with a
 * FormatException, which Parse turns into its error text. Options that were not given stay null or
 * false, so callers can tell them apart and choose their own default. A few answers are derived
 * instead of stored: a frame count also implies fixed stepping, and running in the background can
 * come from an environment variable too.
 */
using System.Globalization;

namespace Tarn.Desktop.Hosting;

/// <summary>The command line of the desktop host.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// Null means not named here; DesktopBoot then tries the engine settings and at last its own
    /// default scene.
    /// </summary>
    public string? Scene { get; init; }
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    public string? DumpStatePath { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public string? OpenPage { get; init; }
    /// <summary>
    /// Zero and negative seeds are valid, so only null means that no seed was asked for.
    /// </summary>
    public int? Seed { get; init; }
    public string? TourFolder { get; init; }
    public bool RunInBackground { get; init; }
    public CrashTestPlace? CrashTest { get; init; }

    /// <summary>The environment variable that keeps the game running while its window is in the background.</summary>
    public const string RunInBackgroundVariable = "TARN_RUN_IN_BACKGROUND";

    /// <summary>Frames are stepped at a fixed 1/60 s when a frame count is given, so runs are repeatable.</summary>
    public bool FixedStep => Frames != null;

    /// <summary>
    /// Plain text kept by hand: an option added to or renamed in Parse, or a change to
    /// RunInBackgroundVariable, must be repeated here.
    /// </summary>
    public const string Usage = """
        usage: Tarn.Desktop [options]
          --scene NAME          start the named scene (default: the start scene from the settings, else "gallery")
          --screenshot PATH     save a PNG of the canvas: after --frames N frames, otherwise on exit
          --frames N            render N frames at a fixed 1/60 s step, then exit (0 on success)
          --headless            render offscreen, without a visible window (the default when
                                DISPLAY and WAYLAND_DISPLAY are unset)
          --window WxH          initial window size in pixels (default: fits the screen)
          --open PAGE           open the page at that template path once the game has logged in
                                (for example "Withdraw/UIWithdraw")
          --dump-state PATH     write the scene's nodes (paths, rectangles, texts) as JSON after the
                                first frame and again on exit
          --seed N              seed the game's random choices: the same seed and inputs repeat a run
          --tour FOLDER         play a first start, open every page and popup, save a PNG of each with
                                an index README.md into FOLDER, then exit (1 if a picture is missing);
                                start it on a fresh data folder (TARN_DATA_DIR) so the consent is asked
          --run-in-background   keep playing while the window is in the background or minimised
                                (also TARN_RUN_IN_BACKGROUND=1); headless runs never pause
          --crash-test WHERE    throw a test exception "start" (while the game is made), on the first
                                "frame", or on a "worker" thread, to check the crash report it leaves
          --help                show this help
        While running: Esc goes back, F12 saves a screenshot into the state folder, F11 or Alt+Enter
        switches fullscreen (remembered for the next start); SIGTERM exits cleanly. The game pauses while
        its window is in the background. An unexpected failure leaves a crash report in the state folder.
        """;

    /// <summary>Parses the arguments; on a mistake returns null and the reason in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Starts from a record with nothing set; each "with" below copies it, so a repeated option
        // keeps its last value: "--frames 10 --frames 20" gives 20.
        var options = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Called only from the switch arm that matched, so flags such as --headless consume
            // nothing after them.
            string Value()
            {
                // A following option is not taken as the value: "--scene --headless" reports that
                // --scene needs a value. A single dash passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{arg} needs a value");
                // Advances the loop's own index, so the next turn starts after the value and does
                // not read it as an option.
                return args[++i];
            }
            try
            {
                options = arg switch
                {
                    "--scene" => options with { Scene = Value() },
                    "--screenshot" => options with { ScreenshotPath = Value() },
                    "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                    "--headless" => options with { Headless = true },
                    "--window" => options with { WindowSize = Size(Value()) },
                    "--dump-state" => options with { DumpStatePath = Value() },
                    "--open" => options with { OpenPage = Value() },
                    "--seed" => options with { Seed = WholeNumber(arg, Value()) },
                    "--tour" => options with { TourFolder = Value() },
                    "--run-in-background" => options with { RunInBackground = true },
                    "--crash-test" => options with { CrashTest = Place(Value()) },
                    "--help" or "-h" => options with { Help = true },
                    _ => throw new FormatException($"unknown option '{arg}'"),
                };
            }
            catch (FormatException e)
            {
                // The first mistake ends parsing and drops the options read so far, even when
                // --help was among them.
                error = e.Message;
                return null;
            }
        }
        return options;
    }

    /// <summary>
    /// Matches exact lower-case words, so "Frame" is refused.
    /// </summary>
    private static CrashTestPlace Place(string text) => text switch
    {
        "start" => CrashTestPlace.Start,
        "frame" => CrashTestPlace.Frame,
        "worker" => CrashTestPlace.Worker,
        _ => throw new FormatException($"--crash-test needs start, frame or worker, not '{text}'"),
    };

    /// <summary>Whether the game keeps running in the background: the option, or the environment variable set to 1 or true.</summary>
    public bool KeepsRunningInBackground(Func<string, string?> environment)
    {
        // The option can only switch this on: with it given, a variable set to "0" has no effect.
        if (RunInBackground) return true;
        // An unset variable stays null and compares false; spaces around the value are ignored, so
        // " TRUE " counts as true.
        var value = environment(RunInBackgroundVariable)?.Trim();
        return value == "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail, as do "0" and numbers
    /// beyond the int range, all with the same message.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{option} needs a positive whole number, not '{text}'");

    /// <summary>
    /// Unlike PositiveInt this accepts a sign and zero.
    /// </summary>
    private static int WholeNumber(string option, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"{option} needs a whole number, not '{text}'");

    private static (int, int) Size(string text)
    {
        // "1280x720" splits into two parts and gives (1280, 720); "1280X720" stays one part and
        // "1x2x3" makes three, so both are refused, as is "0x600" by the check for positive sizes.
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0)
            return (w, h);
        throw new FormatException($"--window needs WIDTHxHEIGHT, not '{text}'");
    }
}

/// <summary>Where --crash-test throws its test exception.</summary>
internal enum CrashTestPlace { Start, Frame, Worker }
