using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace MapleKit;

/// <summary>
/// Downloads images (players' avatars) from http(s) URLs, optionally through a disk cache listed in "catlog.json".
/// Only http and https URLs are fetched; packaged asset archives are not loaded from the network.
/// </summary>
public sealed partial class NetResManager : ManagerBase<NetResManager>
{
    public const string CatalogueFileName = "catlog.json";

    private const int JpegQuality = 90;

    /// <summary>Downloads are avatars: anything bigger than this, in bytes or pixels, is refused before decoding.</summary>
    internal const int MaxImageBytes = 4 * 1024 * 1024;

    internal const int MaxImagePixels = 2048 * 2048;

    private NetCacheFile? _cacheFile;

    private NetResManager()
    {
    }

    public override void Initialize()
    {
    }

    private static string CacheRoot => ResUtility.GetNetCacheRootPath();

    private static string TextureFolder => CacheRoot + "/Textures";

    private static string CataloguePath => CacheRoot + "/" + CatalogueFileName;

    /// <summary>
    /// The image at <paramref name="url"/>, or null on failure. With <paramref name="cache"/> a cached copy is used when
    /// listed, and a downloaded image is saved to the cache.
    /// </summary>
    public async Task<Texture?> LoadTexture(string url, bool cache = false)
    {
        if (cache && CheckHasCache(url))
        {
            var cached = await Fetch(new Uri(Path.GetFullPath(TextureFolder + "/" + GetCacheFileName(url))).AbsoluteUri, url);
            if (cached != null) return cached;
        }
        if (!IsWebUrl(url))
        {
            MDebug.LogError("Get HttpError {0} url = {1}", "only http and https URLs are fetched", url);
            return null;
        }
        var image = await Fetch(url, url);
        if (cache && image != null) SaveToCache(url, image);
        return image;
    }

    /// <summary>Whether the URL's cache file is listed in the catalogue (read from disk on first use).</summary>
    public bool CheckHasCache(string url) => Catalogue().files.Contains(GetCacheFileName(url));

    /// <summary>
    /// The MD5 of the URL in hexadecimal, followed by the URL's extension when the text after its last "." is
    /// 1 to 8 letters or digits (so a name never carries path or query characters).
    /// </summary>
    public static string GetCacheFileName(string url)
    {
        var name = SecurityUtils.GetMd5Hash(url);
        var dot = url.LastIndexOf('.');
        if (dot < 0) return name;
        var extension = url[(dot + 1)..];
        return PlainExtension().IsMatch(extension) ? name + "." + extension : name;
    }

    internal void ForgetCatalogue() => _cacheFile = null;

    private static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>One GET that expects an image; errors are logged with the URL asked for.</summary>
    private static async Task<Texture?> Fetch(string requestUrl, string url)
    {
        var result = await Runtime.Require.Service<HttpService>().SendAsync(new HttpExchangeOptions { Url = requestUrl });
        if (!result.IsSuccess)
        {
            MDebug.LogError("Get HttpError {0} url = {1}", result.Error ?? "request failed", url);
            return null;
        }
        if (result.Bytes.Length > MaxImageBytes)
        {
            MDebug.LogError("Get HttpError {0} url = {1}", $"image too large ({result.Bytes.Length} bytes)", url);
            return null;
        }
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(result.Bytes));
            if (info is not { Width: > 0, Height: > 0 } size)
            {
                MDebug.LogError("Get HttpError {0} url = {1}", "not an image", url);
                return null;
            }
            if ((long)size.Width * size.Height > MaxImagePixels)
            {
                MDebug.LogError("Get HttpError {0} url = {1}", $"image too large ({size.Width} x {size.Height})", url);
                return null;
            }
            var image = ImageResult.FromMemory(result.Bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(GetCacheFileName(url), image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            MDebug.LogError("Get HttpError {0} url = {1}", "not an image: " + e.Message, url);
            return null;
        }
    }

    /// <summary>Writes the image as JPEG and lists it; a failed write is logged and the image is still used.</summary>
    private void SaveToCache(string url, Texture image)
    {
        var fileName = GetCacheFileName(url);
        try
        {
            using var jpeg = new MemoryStream();
            new ImageWriter().WriteJpg(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, JpegQuality);
            AppPaths.EnsureDirectory(TextureFolder);
            UserFiles.WriteAtomically(TextureFolder + "/" + fileName, jpeg.ToArray());
            var catalogue = Catalogue();
            if (!catalogue.files.Contains(fileName)) catalogue.files.Add(fileName);
            UserFiles.WriteAtomically(CataloguePath, JsonSerializer.SerializeToUtf8Bytes(catalogue, NetCacheFile.Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MDebug.LogError("Save net cache {0} failed: {1}", fileName, e.Message);
        }
    }

    private NetCacheFile Catalogue()
    {
        if (_cacheFile != null) return _cacheFile;
        var catalogue = new NetCacheFile();
        try
        {
            AppPaths.EnsureDirectory(CacheRoot);
            if (File.Exists(CataloguePath))
                catalogue = JsonSerializer.Deserialize<NetCacheFile>(File.ReadAllBytes(CataloguePath), NetCacheFile.Json) ?? new NetCacheFile();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            MDebug.LogWarning("Net cache catalogue {0} is unreadable, starting empty: {1}", CataloguePath, e.Message);
        }
        catalogue.files ??= new List<string>();
        return _cacheFile = catalogue;
    }

    [GeneratedRegex("^[A-Za-z0-9]{1,8}$")]
    private static partial Regex PlainExtension();
}

/// <summary>The cache catalogue: the names of the cached files.</summary>
public sealed class NetCacheFile
{
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public List<string> files = new();
}
