/*
 * Supplies emoji icons by name as drawable pictures, taken from a pinned npm package. Load is the
 * only way in: it runs npm if the tarball is not in the cache folder, then reads the icon list
 * straight from the compressed archive without unpacking it to disk. All SVG bodies are held as
 * text, and Picture renders one the first time it is asked for and keeps it. Any failure to fetch,
 * find or render throws, so a missing icon stops the run instead of leaving a gap.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace ArtGen;

/// <summary>
/// The Fluent Emoji Flat icons (MIT, Microsoft) as published in the iconify JSON package. The package tarball is
/// fetched once with `npm pack` into the tool's cache folder; icons are SVG bodies on a 32 x 32 grid.
/// </summary>
public sealed class IconSet
{
    public const string Package = "@iconify-json/fluent-emoji-flat";
    /// <summary>
    /// Part of both the npm request and the cached file's name, so a new version looks for a new
    /// tarball and does not pick up the old one.
    /// </summary>
    public const string PackageVersion = "1.2.6";
    /// <summary>
    /// Must match the name npm pack gives the file, which is the scope and package joined by
    /// hyphens plus the version; otherwise Load cannot open what Fetch stored.
    /// </summary>
    private const string TarballName = "iconify-json-fluent-emoji-flat-" + PackageVersion + ".tgz";

    private readonly Dictionary<string, (string Body, float Width, float Height)> _icons;
    /// <summary>
    /// Filled on demand by Picture. Callers asking for the same name share one instance, so they
    /// must not dispose it.
    /// </summary>
    private readonly Dictionary<string, SKPicture> _pictures = new();

    private IconSet(Dictionary<string, (string, float, float)> icons) => _icons = icons;

    public static IconSet Load(string cacheFolder)
    {
        var tarball = Path.Combine(cacheFolder, TarballName);
        if (!File.Exists(tarball)) Fetch(cacheFolder);
        using var gzip = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress);
        using var tar = new TarReader(gzip);
        // Entries come in archive order and their data is read from the forward-only gzip stream,
        // so the JSON is parsed before moving on. ReadIcons copies out strings and numbers, so the
        // result outlives the disposed document.
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.Name != "package/icons.json" || entry.DataStream == null) continue;
            using var doc = JsonDocument.Parse(entry.DataStream);
            return new IconSet(ReadIcons(doc.RootElement));
        }
        throw new InvalidDataException($"{tarball} holds no package/icons.json");
    }

    /// <summary>The icon as a picture in its own 32 x 32 units.</summary>
    public SKPicture Picture(string name)
    {
        if (_pictures.TryGetValue(name, out var cached)) return cached;
        if (!_icons.TryGetValue(name, out var icon)) throw new KeyNotFoundException($"Icon '{name}' is not in {Package}");
        // The package stores only the inner markup, so it is wrapped in an svg element whose
        // viewBox equals the icon's own size, keeping one unit per grid step.
        var svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{icon.Width}\" height=\"{icon.Height}\" viewBox=\"0 0 {icon.Width} {icon.Height}\">{icon.Body}</svg>";
        var picture = SKSvg.CreateFromSvg(svg).Picture ?? throw new InvalidDataException($"Icon '{name}' did not render");
        _pictures[name] = picture;
        return picture;
    }

    public (float Width, float Height) Size(string name) => (_icons[name].Width, _icons[name].Height);

    private static void Fetch(string cacheFolder)
    {
        Directory.CreateDirectory(cacheFolder);
        Console.WriteLine($"Fetching {Package}@{PackageVersion} with npm pack");
        var start = new ProcessStartInfo("npm") { WorkingDirectory = cacheFolder, RedirectStandardOutput = true };
        foreach (var arg in new[] { "pack", $"{Package}@{PackageVersion}", "--pack-destination", cacheFolder }) start.ArgumentList.Add(arg);
        using var npm = Process.Start(start) ?? throw new InvalidOperationException("npm could not be started");
        // The output is discarded but has to be drained before waiting: npm would block on a full
        // pipe and never exit. Error output is not redirected and still reaches the console.
        npm.StandardOutput.ReadToEnd();
        npm.WaitForExit();
        if (npm.ExitCode != 0) throw new InvalidOperationException($"npm pack {Package} failed with exit code {npm.ExitCode}");
    }

    private static Dictionary<string, (string, float, float)> ReadIcons(JsonElement root)
    {
        // Sizes fall back in steps: the icon's own value, then the set's, then 16.
        var width = root.TryGetProperty("width", out var w) ? w.GetSingle() : 16f;
        var height = root.TryGetProperty("height", out var h) ? h.GetSingle() : 16f;
        var icons = new Dictionary<string, (string, float, float)>();
        foreach (var icon in root.GetProperty("icons").EnumerateObject())
        {
            var body = icon.Value.GetProperty("body").GetString() ?? "";
            var iw = icon.Value.TryGetProperty("width", out var x) ? x.GetSingle() : width;
            var ih = icon.Value.TryGetProperty("height", out var y) ? y.GetSingle() : height;
            icons[icon.Name] = (body, iw, ih);
        }
        if (root.TryGetProperty("aliases", out var aliases))
        {
            foreach (var alias in aliases.EnumerateObject())
            {
                var parent = alias.Value.GetProperty("parent").GetString();
                // An alias shares its parent's body and size. TryAdd lets a real icon win over an
                // alias of the same name, and an alias with an unknown parent is skipped, so
                // asking for it later throws in Picture.
                if (parent != null && icons.TryGetValue(parent, out var target)) icons.TryAdd(alias.Name, target);
            }
        }
        return icons;
    }
}
