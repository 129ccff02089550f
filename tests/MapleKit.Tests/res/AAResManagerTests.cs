/*
 * Checks the resource manager's loads and releases through the Maple facade, against the test
 * assets. Asynchronous loads are recorded in a tree of handlers keyed by path segment, and each
 * release by path hands one recorded load back to the asset store. Synchronous loads read a
 * separate built-in folder and leave no record.
 */
using Engine;

namespace MapleKit.Tests.Res;

public sealed class AAResManagerTests : IDisposable
{
    public sealed class Value
    {
        public int value;
    }

    private readonly FrameworkHost _fw = new("AAResManager");

    private AAResManager Res => (AAResManager)Maple.ResMgr;

    public void Dispose() => _fw.Dispose();

    [Fact]
    public void An_asynchronous_load_yields_the_asset_calls_back_after_it_and_is_recorded_by_path()
    {
        Value? seen = null;
        var asset = _fw.Run(() => Maple.LoadAsync<Value>("ResTests/Sub/Three", v => seen = v));

        Assert.Equal(3, asset!.value);
        Assert.Same(asset, seen);
        // The path is split at its slashes: ResTests is the root, Sub its child and Three the node
        // that counts the load.
        Assert.Equal(1, Res.RootHandlers["ResTests"].Children["Sub"].Children["Three"].HandleCount);
    }

    [Fact]
    public void A_missing_address_completes_empty_and_the_callback_receives_empty()
    {
        var called = false;
        // The flag turns true only if the callback runs and receives null, so one check covers
        // both.
        var asset = _fw.Run(() => Maple.LoadAsync<Value>("ResTests/Missing", v => called = v == null));

        Assert.Null(asset);
        Assert.True(called);
    }

    [Fact]
    public void LoadAllAsync_yields_the_assets_in_the_order_of_the_paths()
    {
        Value?[]? seen = null;
        var assets = _fw.Run(() => Maple.LoadAllAsync<Value>(["ResTests/Two", "ResTests/Missing", "ResTests/One"], a => seen = a));

        // A missing asset is shown as -1; it keeps its place in the result, so callers can match
        // assets to paths by index.
        Assert.Equal([2, -1, 1], assets.Select(a => a?.value ?? -1));
        Assert.Same(assets, seen);
    }

    [Fact]
    public void Each_release_by_path_gives_one_load_back_to_the_asset_store()
    {
        var first = _fw.Run(() => Maple.LoadAsync<Value>("ResTests/One"));
        _fw.Run(() => Maple.LoadAsync<Value>("ResTests/One"));

        // Two loads less one release leaves one, so the store must still hand out the first
        // instance.
        Maple.Release("ResTests/One");
        var held = _fw.Run(() => _fw.Store.LoadAsync<Value>("ResTests/One"));
        Assert.Same(first, held.Asset);
        // This test's own store load has to be given back too, or the asset would stay held after
        // the second release and the reread would return the same instance.
        held.Release();

        Maple.Release("ResTests/One");
        var reread = _fw.Run(() => _fw.Store.LoadAsync<Value>("ResTests/One"));
        Assert.NotSame(first, reread.Asset);
        Assert.False(Res.RootHandlers["ResTests"].IsActive);
    }

    [Fact]
    public void Release_takes_only_paths()
    {
        _fw.Run(() => Maple.LoadAsync<Value>("ResTests/One"));

        // The parameter accepts any object, so a wrong type shows up at run time as a logged
        // error, with the recorded load left in place.
        Maple.Release(42);

        Assert.Equal(1, _fw.Count(LogLevel.Error, "Error param is not string! 此模块只支持根据路径卸载资源"));
        Assert.Equal(1, Res.RootHandlers["ResTests"].Children["One"].HandleCount);
    }

    [Fact]
    public void Releasing_under_an_unknown_first_segment_adds_an_empty_root_and_releases_nothing()
    {
        _fw.Run(() => Maple.LoadAsync<Value>("ResTests/One"));

        Maple.Release("Other/Thing");

        Assert.False(Res.RootHandlers["Other"].IsActive);
        Assert.Equal(1, Res.RootHandlers["ResTests"].Children["One"].HandleCount);
    }

    [Fact]
    public void Synchronous_loads_read_the_built_in_folder_and_are_not_recorded()
    {
        Assert.Equal(10, Maple.LoadSync<Value>("ResTests/Ten")!.value);
        Assert.Equal([10, 11], Maple.LoadAllSync<Value>("ResTests").Select(v => v.value).Order());
        // This address can be loaded asynchronously but is not in the built-in folder, so the
        // synchronous load gives null.
        Assert.Null(Maple.LoadSync<Value>("ResTests/One"));
        Assert.Empty(Res.RootHandlers);
    }

    [Fact]
    public void A_scene_that_does_not_exist_completes_empty()
    {
        Assert.Null(_fw.Run(() => Maple.LoadSceneAsync("ResTests/NoScene")));
        Assert.True(_fw.Logged(LogLevel.Error, "Load scene ResTests/NoScene failed"));
    }
}
