/*
 * Checks that SpriteLookup keeps the sprites it has resolved, and drops them when the asset store
 * gets another root. One sprite lies under Resources and one under Addressables, so both places
 * are covered. The steps build on each other: resolve, delete the source folders, resolve again,
 * then change the root.
 */
namespace Engine.Tests.Assets;

public class SpriteLookupTests
{
    [Fact]
    public void Sprites_found_in_either_folder_are_kept_for_the_run_until_the_asset_folder_changes()
    {
        using var a = new AssetHost();
        var lookup = a.Host.Runtime.Service<SpriteLookup>();
        var fromResources = lookup.Resolve("Common/common:xan_lv");
        var fromAddressables = lookup.Resolve("Battle/battle:zidan_1");
        Assert.NotNull(fromResources);
        Assert.NotNull(fromAddressables);

        // Kept: later lookups do not go back to the files.
        Directory.Delete(Path.Combine(a.Fixture.Root, "Resources", "Common"), recursive: true);
        Directory.Delete(Path.Combine(a.Fixture.Root, "Addressables", "Battle"), recursive: true);
        Assert.Same(fromResources, lookup.Resolve("Common/common:xan_lv"));
        Assert.Same(fromAddressables, lookup.Resolve("Battle/battle:zidan_1"));

        // A new asset folder forgets what was kept, in the store and here.
        var empty = Directory.CreateTempSubdirectory("tarn-no-assets-").FullName;
        try
        {
            // The same names must now give null; a lookup that still held its sprites would return
            // the earlier objects.
            a.Store.Root = empty;
            Assert.Null(lookup.Resolve("Common/common:xan_lv"));
            Assert.Null(lookup.Resolve("Battle/battle:zidan_1"));
        }
        finally
        {
            // The fixture deletes only its own folder, so this one is removed here even if an
            // assertion fails.
            Directory.Delete(empty, recursive: true);
        }
    }
}
