/*
 * Covers AssetStore.LoadAsync, which reads from Addressables and returns a handle counted per path
 * and asset type. Tests start a load and then pump host frames until its task completes, because
 * files are read on other threads and awaiting code resumes on the frame loop. Each successful
 * load adds one to HandleCount and a handle's first Release takes one away; after the last one the
 * next load reads the file again. A missing or mistyped asset completes with a null Asset and a
 * warning instead of throwing.
 */
using Engine.Testing;
namespace Engine.Tests.Assets;

public class AsyncLoadTests
{
    [Fact]
    public void Awaiting_a_load_resumes_on_the_frame_loop()
    {
        using var a = new AssetHost();
        var resumedOnLoop = false;
        Texture? texture = null;

        async Task<bool> LoadOnLoop()
        {
            var handle = await a.Store.LoadAsync<Texture>("Battle/battle");
            resumedOnLoop = a.Host.Loop.IsLoopThread;
            texture = handle.Asset;
            return true;
        }

        Task<bool> running = null!;
        // RunOnLoop has run the delegate by the time it returns, so running is set for the next
        // line. The task is still open there because no frame has been stepped since.
        a.Host.Loop.RunOnLoop(() => running = LoadOnLoop());
        Assert.False(running.IsCompleted);
        a.Pump(running);

        Assert.True(resumedOnLoop);
        Assert.Equal((16, 8), (texture!.Width, texture.Height));
    }

    [Fact]
    public void Loads_come_from_the_addressables_folder_only()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        // Common/common exists only in Resources and Battle/battle only in Addressables. Trying
        // each from the wrong side shows that neither kind of load falls back to the other folder.
        var missing = a.Pump(a.Store.LoadAsync<Texture>("Common/common"));
        Assert.Null(missing.Asset);
        Assert.Contains("Asset Common/common was not found in Addressables", log.Warnings);
        Assert.Null(a.Store.Load<SpriteAtlas>("Battle/battle"));
    }

    [Fact]
    public void A_wrong_type_completes_with_an_empty_handle()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        var handle = a.Pump(a.Store.LoadAsync<FontAsset>("Data/Table"));
        Assert.Null(handle.Asset);
        Assert.Contains("Asset Data/Table is not a FontAsset", log.Warnings);
        // A failed load holds no reference, so there is nothing to release.
        Assert.Equal(0, a.Store.HandleCount<FontAsset>("Data/Table"));
    }

    [Fact]
    public void Handles_share_the_asset_until_the_last_release_and_a_later_load_reads_the_file_again()
    {
        using var a = new AssetHost();
        var first = a.Pump(a.Store.LoadAsync<ProbeTable>("Data/Table"));
        var second = a.Pump(a.Store.LoadAsync<ProbeTable>("Data/Table"));
        Assert.Same(first.Asset, second.Asset);
        Assert.Equal(2, a.Store.HandleCount<ProbeTable>("Data/Table"));

        first.Release();
        first.Release(); // a handle releases its reference once
        Assert.Equal(1, a.Store.HandleCount<ProbeTable>("Data/Table"));
        var third = a.Pump(a.Store.LoadAsync<ProbeTable>("Data/Table"));
        Assert.Same(second.Asset, third.Asset);

        second.Release();
        third.Release();
        Assert.Equal(0, a.Store.HandleCount<ProbeTable>("Data/Table"));

        // The file changes while no handle is open, so the name "second" can only come from a new
        // read, not from a kept asset.
        a.Fixture.Write("Addressables/Data/Table.json", """{ "speed": 2, "name": "second" }""");
        var reloaded = a.Pump(a.Store.LoadAsync<ProbeTable>("Data/Table"));
        Assert.NotSame(first.Asset, reloaded.Asset);
        Assert.Equal("second", reloaded.Asset!.Name);
    }

    [Fact]
    public void Loads_of_one_path_in_flight_together_read_it_once()
    {
        using var a = new AssetHost();
        // Both loads start before any frame is pumped, so the second joins the first. They share
        // one texture but still count as two references.
        var one = a.Store.LoadAsync<Texture>("Battle/battle");
        var two = a.Store.LoadAsync<Texture>("Battle/battle");
        Assert.Same(a.Pump(one).Asset, a.Pump(two).Asset);
        Assert.Equal(2, a.Store.HandleCount<Texture>("Battle/battle"));
    }

    [Fact]
    public void A_sprite_handle_holds_its_atlas_until_released()
    {
        using var a = new AssetHost();
        var sprite = a.Pump(a.Store.LoadAsync<Sprite>("Battle/battle:zidan_2"));

        // The right half of the 16 by 8 texture.
        Assert.Equal(new Rect(8, 0, 8, 8), sprite.Asset!.Region);
        // The reference is counted on the atlas path without the sprite name, and releasing the
        // sprite's handle frees it.
        Assert.Equal(1, a.Store.HandleCount<SpriteAtlas>("Battle/battle"));
        sprite.Release();
        Assert.Equal(0, a.Store.HandleCount<SpriteAtlas>("Battle/battle"));
    }

    [Fact]
    public void Templates_load_asynchronously_and_resolve_their_dependencies_from_their_folder()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        var handle = a.Pump(a.Store.LoadAsync<Prefab>("Pages/Popup"));
        var node = a.Pump(a.Store.LoadAsync<Node>("Pages/Popup"));

        var widget = handle.Asset!.Root.GetComponent<ProbeWidget>()!;
        // This sprite's atlas lies only in Addressables, so the icon proves that dependencies are
        // looked up in the template's own folder.
        Assert.Equal("zidan_2", widget.Icon!.Name);
        Assert.Same(handle.Asset.Root.Find("Body")!.GetComponent<ProbeLabel>(), widget.Label);
        Assert.Same(handle.Asset.Root, node.Asset);
        // The Prefab and Node requests share one count, as the Node handle holds the prefab's own
        // root.
        Assert.Equal(2, a.Store.HandleCount<Prefab>("Pages/Popup"));
        Assert.Empty(log.Errors);
    }
}
