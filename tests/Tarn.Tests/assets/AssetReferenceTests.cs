/*
 * Gathers asset paths from the game's code, templates and tables, and fails when the asset store
 * lacks one. Each source name runs as its own theory case: References turns it into a scan, and
 * Missing returns a line for each path that does not resolve. An empty scan would pass that theory
 * too, so the fact pins known paths for each source and runs a small sample with known gaps.
 */
namespace Tarn.Tests.Assets;

/// <summary>Every asset the game asks for exists: a failure lists each missing path and where it was asked for.</summary>
public sealed class AssetReferenceTests
{
    private static readonly string Repo = Path.GetDirectoryName(GameHost.RepoAssets)!;
    private static readonly string[] CodeFolders = ["game", "framework", "sdk"];

    private readonly AssetReferences _check = new(GameHost.RepoAssets);

    public static TheoryData<string> Sources => new() { "code", "templates", "tables" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Every_asset_path_exists(string source)
    {
        var references = References(source).ToList();

        var missing = _check.Missing(references);

        Assert.True(missing.Count == 0, $"{missing.Count} asset(s) asked for by the {source} are missing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_scan_finds_the_games_paths_and_reports_what_is_missing()
    {
        // One path known to be in use per kind of source proves that the scan still sees it.
        var code = References("code").ToList();
        Assert.Contains(code, r => r.Path == battle_view.PATH);
        Assert.Contains(code, r => r.Path == GameRedPack.Consts.redPath);
        Assert.Contains(References("templates"), r => r.Path == "Battle/battle:icon_petmap");
        Assert.Contains(References("tables"), r => r.Path == "Battle/battle_1");

        var sample = """
            const string Atlas = "Battle/battle";
            const string Gone = "Battle/not_there";
            var a = store.Load<Sprite>("Battle/battle:dongwu_1");
            var b = Maple.LoadAsync<SpriteAtlas>("Battle/battle:no_such_sprite");
            var c = "text/html";
            /// <summary>Loads "Battle/described_only".</summary>
            """;
        var missing = _check.Missing(_check.FromCode([("Sample.cs", sample)]));

        // The comparison is order-sensitive, and the expected lines are not in sample order:
        // not_there is declared second but listed last. The existing atlas, "text/html" and the
        // path inside the doc comment must stay unreported.
        Assert.Equal(
            [
                "Battle/battle:dongwu_1 (loaded from Resources) in Sample.cs",
                "Battle/battle:no_such_sprite in Sample.cs",
                "Battle/not_there in Sample.cs",
            ],
            missing);
    }

    /// <summary>
    /// A name added to Sources needs an arm here, or its theory case throws.
    /// </summary>
    private IEnumerable<AssetReferences.Reference> References(string source) => source switch
    {
        "code" => _check.FromCode(CodeFolders.SelectMany(CodeFiles)),
        "templates" => _check.FromTemplates(),
        "tables" => _check.FromTables(),
        _ => throw new ArgumentOutOfRangeException(nameof(source)),
    };

    /// <summary>
    /// Separators on both sides limit the exclusion to whole folders named bin or obj, so a folder
    /// such as "binary" is still scanned.
    /// </summary>
    private static IEnumerable<(string File, string Text)> CodeFiles(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Repo, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(f => (Path.GetRelativePath(Repo, f), File.ReadAllText(f)));
}
