/*
 * Checks downloading images and caching them on disk, using a loopback server and a temporary data
 * folder for each test. The data folder is passed through an environment variable, which must be
 * set before the managers start and is put back afterwards. Cached images lie in a Textures
 * folder, with a JSON catalogue beside it listing their file names. The server's request count
 * tells a download from a read of the cache.
 */
using System.Text.Json;
using Engine;

namespace MapleKit.Tests.Res;

public sealed class NetResManagerTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("netres-").FullName;
    /// <summary>
    /// Read before the constructor body overwrites the variable. If it was unset this is null, and
    /// setting null on dispose removes the variable again.
    /// </summary>
    private readonly string? _previousDataDir = Environment.GetEnvironmentVariable(AppPaths.DataDirVariable);
    private readonly FrameworkHost _fw;
    private readonly ImageServer _server = new();

    public NetResManagerTests()
    {
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, _dataDir);
        _fw = new FrameworkHost("AAResManager", "NetResManager");
    }

    public void Dispose()
    {
        // The server and framework are shut down before the folder they work with is deleted.
        _server.Dispose();
        _fw.Dispose();
        Environment.SetEnvironmentVariable(AppPaths.DataDirVariable, _previousDataDir);
        Directory.Delete(_dataDir, recursive: true);
    }

    private string CacheRoot => Path.Combine(_dataDir, "NetResources");

    /// <summary>
    /// Runs frames until the load completes; a failed load comes back as null instead of an
    /// exception.
    /// </summary>
    private Texture? Load(string url, bool cache = false) => _fw.Run(() => Maple.NetResMgr.LoadTexture(url, cache));

    /// <summary>
    /// An extension is kept when it is short and made of letters. A query, an overlong ending or
    /// one with a dash gives none, but the hash covers the whole URL, so such addresses still get
    /// different names.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/u/avatar.png", ".png")]
    [InlineData("http://cdn.example.com/a.jpeg", ".jpeg")]
    [InlineData("https://example.com/avatar", "")]
    [InlineData("https://example.com/a.png?size=64", "")]
    [InlineData("https://example.com/a.toolongext", "")]
    [InlineData("https://example.com/a.p-g", "")]
    public void A_cache_file_name_is_the_url_hash_with_a_plain_extension_only(string url, string extension) =>
        Assert.Equal(SecurityUtils.GetMd5Hash(url) + extension, NetResManager.GetCacheFileName(url));

    [Fact]
    public void Without_the_cache_an_image_is_downloaded_and_nothing_is_written()
    {
        var image = Load(_server.BaseUrl + "avatar.png");

        Assert.Equal((2, 2), (image!.Width, image.Height));
        Assert.Equal(255, image.Pixels[0]);
        Assert.False(Directory.Exists(Path.Combine(CacheRoot, "Textures")));
        Assert.False(File.Exists(Path.Combine(CacheRoot, NetResManager.CatalogueFileName)));
    }

    [Fact]
    public void With_the_cache_a_download_is_saved_listed_and_served_from_disk_next_time()
    {
        var url = _server.BaseUrl + "avatar.png";
        var name = NetResManager.GetCacheFileName(url);

        Assert.NotNull(Load(url, cache: true));
        Assert.True(File.Exists(Path.Combine(CacheRoot, "Textures", name)));
        // The literal name pins the catalogue's name on disk; under another name, existing caches
        // would no longer be found.
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(CacheRoot, "catlog.json")));
        Assert.Equal([name], catalogue.RootElement.GetProperty("files").EnumerateArray().Select(e => e.GetString()));
        Assert.True(Maple.NetResMgr.CheckHasCache(url));

        var again = Load(url, cache: true);

        Assert.Equal((2, 2), (again!.Width, again.Height));
        // Two loads but one request: the second image came from the disk.
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_listed_file_that_went_missing_is_downloaded_again()
    {
        var url = _server.BaseUrl + "avatar.png";
        Load(url, cache: true);
        // The catalogue still lists the file after this, so being listed must not be enough to
        // skip the download.
        File.Delete(Path.Combine(CacheRoot, "Textures", NetResManager.GetCacheFileName(url)));

        Assert.NotNull(Load(url, cache: true));
        Assert.Equal(2, _server.Requests);
    }

    /// <summary>
    /// The rows fail at different stages: the status code, the image format, the pixel size and the
    /// byte count. The last body is one byte over the limit, 4194304 + 1 = 4194305.
    /// </summary>
    [Theory]
    [InlineData("missing.png", "404")]
    [InlineData("text", "not an image")]
    [InlineData("wide.png", "image too large (4096 x 4096)")]
    [InlineData("huge.png", "image too large (4194305 bytes)")]
    public void A_failed_download_is_logged_yields_nothing_and_caches_nothing(string path, string error)
    {
        var url = _server.BaseUrl + path;

        Assert.Null(Load(url, cache: true));

        Assert.True(_fw.Logged(LogLevel.Error, "Get HttpError "));
        Assert.True(_fw.Logged(LogLevel.Error, error));
        Assert.True(_fw.Logged(LogLevel.Error, "url = " + url));
        Assert.False(Maple.NetResMgr.CheckHasCache(url));
    }

    /// <summary>
    /// Covers a local file, another protocol and a relative address with no scheme; each is refused
    /// with the same message.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://example.com/a.png")]
    [InlineData("avatar.png")]
    public void Only_web_urls_are_fetched(string url)
    {
        Assert.Null(Load(url));
        Assert.True(_fw.Logged(LogLevel.Error, "only http and https URLs are fetched url = " + url));
    }

    [Fact]
    public void An_unreadable_catalogue_is_logged_and_the_cache_starts_empty()
    {
        Directory.CreateDirectory(CacheRoot);
        // The manager was initialised in the constructor, before this file existed, so the
        // catalogue has to be read on first use and not at start-up.
        File.WriteAllText(Path.Combine(CacheRoot, "catlog.json"), "{ not json");

        Assert.False(Maple.NetResMgr.CheckHasCache(_server.BaseUrl + "avatar.png"));
        Assert.True(_fw.Logged(LogLevel.Warning, "is unreadable"));
    }

    [Fact]
    public void Clearing_the_cache_deletes_the_folder_and_forgets_the_listed_files()
    {
        var url = _server.BaseUrl + "avatar.png";
        Load(url, cache: true);

        ResUtility.ClearNetResCache();

        Assert.False(Directory.Exists(CacheRoot));
        Assert.Equal(1, _fw.Count(LogLevel.Info, "Delete " + ResUtility.GetNetCacheRootPath()));
        // The manager must drop its own list along with the folder, so a later load of this URL
        // starts from nothing.
        Assert.False(Maple.NetResMgr.CheckHasCache(url));
    }
}
