using System.ComponentModel;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens a link in the system browser through xdg-open ("open" on macOS), the link passed as one argument and
/// never through a shell. Only absolute http, https and file links are opened.
/// </summary>
public sealed class UrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _launch;

    public UrlOpener()
        : this(Launch)
    {
    }

    internal UrlOpener(Func<ProcessStartInfo, bool> launch)
    {
        _launch = launch;
    }

    public static string OpenerCommand => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>True when the opener was started; false (logged) for refused links or a missing opener.</summary>
    public bool Open(string url)
    {
        if (!TryNormalize(url, out var link))
        {
            Log.Warning($"Link refused: only absolute http, https and file links are opened (got '{Shorten(url)}')");
            return false;
        }
        var start = new ProcessStartInfo(OpenerCommand) { UseShellExecute = false };
        start.ArgumentList.Add(link);
        return _launch(start);
    }

    /// <summary>The escaped absolute form of an http, https (with a host) or file link.</summary>
    internal static bool TryNormalize(string? url, out string link)
    {
        link = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        // On Unix a bare "/path" parses as a file link; only links that spell out their scheme count.
        if (!url.Trim().StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)) return false;
        var web = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        if (!(web && uri.Host.Length > 0) && !uri.IsFile) return false;
        link = uri.AbsoluteUri;
        return true;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open a link with {start.FileName}: {e.Message}");
            return false;
        }
    }

    private static string Shorten(string? text) => text == null ? "" : text.Length <= 60 ? text : text[..57] + "...";
}
