/*
 * Exercises the synchronous side of AssetStore (Load, LoadAll and Exists) against a private
 * fixture copy that each test gets from its own AssetHost. Paths have no extension and are
 * relative to Resources unless another folder is passed; the requested type selects what is built
 * from a path, and a colon adds a sprite name. Failures come back as null or false, so most
 * failure tests open a LogCapture first and match the message. Missing or mistyped assets are
 * logged as warnings, refused paths and unreadable content as errors.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Testing;

namespace Engine.Tests.Assets;

public class AssetStoreTests
{
    [Fact]
    public void Texture_is_decoded_to_rgba_rows_from_the_top()
    {
        using var a = new AssetHost();
        var texture = a.Store.Load<Texture>("Common/common")!;

        Assert.Equal((64, 32), (texture.Width, texture.Height));
        // The four corners have different colours, so a flipped or mirrored decode fails: top left
        // is red, top right blue, bottom left green, and bottom right white with alpha 128.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(texture, 0, 0));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(texture, 63, 0));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(texture, 0, 31));
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, Pixel(texture, 63, 31));
    }

    /// <summary>
    /// Rows are packed without padding at four bytes a pixel. In the 64 by 32 texture, pixel (63,
    /// 31) starts at (31 * 64 + 63) * 4 = 8188, the last four of 8192 bytes.
    /// </summary>
    private static byte[] Pixel(Texture t, int x, int y) => t.Pixels.AsSpan((y * t.Width + x) * 4, 4).ToArray();

    [Fact]
    public void Atlas_sprites_carry_regions_borders_and_pivots_and_bad_regions_are_left_out()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();
        var atlas = a.Store.Load<SpriteAtlas>("Common/common")!;

        Assert.Equal(new[] { "xan_lv", "xan_hui", "xan_qin" }, atlas.Sprites.Select(s => s.Name));
        var lv = atlas.GetSprite("xan_lv")!;
        Assert.Equal(new Rect(0, 0, 32, 16), lv.Region);
        // Four different numbers, so any swapped sides would show.
        Assert.Equal(new Vector4(4, 3, 2, 1), lv.Border);
        Assert.True(lv.HasBorder);
        Assert.Equal(new Vector2(0.5f, 0), lv.Pivot);
        Assert.Same(atlas.Texture, lv.Texture);

        var qin = atlas.GetSprite("xan_qin")!;
        Assert.False(qin.HasBorder);
        Assert.Equal(new Vector2(0.5f, 0.5f), qin.Pivot);
        // OuterUV holds the minimum and maximum corners as fractions of the texture, so this
        // sprite spans 32 by 16 of the 64 by 32 pixels.
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1), qin.OuterUV);

        // A bad region costs only its own sprite: the atlas still loads, and the error names both
        // the atlas and the entry.
        Assert.Null(atlas.GetSprite("too_big"));
        Assert.Contains(log.Errors, e => e.Contains("Atlas Common/common") && e.Contains("'too_big'"));
    }

    [Fact]
    public void Sprite_paths_name_an_atlas_and_a_sprite_and_share_the_cached_atlas()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        var sprite = a.Store.Load<Sprite>("Common/common:xan_hui");
        // Identity matters here: the sprite must be the very object held by the cached atlas, not
        // an equal one built again.
        Assert.Same(a.Store.Load<SpriteAtlas>("Common/common")!.GetSprite("xan_hui"), sprite);

        Assert.Null(a.Store.Load<Sprite>("Common/common:nope"));
        Assert.Contains(log.Warnings, w => w.Contains("nope"));

        // Without a colon, a Sprite request yields one sprite over the whole 64 by 32 texture,
        // even though an atlas exists at the same path.
        var whole = a.Store.Load<Sprite>("Common/common")!;
        Assert.Equal(new Rect(0, 0, 64, 32), whole.Region);
    }

    [Fact]
    public void Fonts_audio_materials_and_data_assets_load_by_extension()
    {
        using var a = new AssetHost();

        var font = a.Store.Load<FontAsset>("Fonts/Test")!;
        Assert.Equal("Test", font.Name);
        // The font asset keeps the file's bytes unchanged.
        Assert.Equal(File.ReadAllBytes(Path.Combine(a.Fixture.Root, "Resources/Fonts/Test.ttf")), font.Data);

        var clip = a.Store.Load<AudioClip>("Audio/click")!;
        Assert.Equal("wav", clip.Format);
        Assert.StartsWith("RIFF", System.Text.Encoding.ASCII.GetString(clip.Data));

        // This path resolves to the engine's shared grey material, so code may compare it by
        // reference; Outline below becomes a material of the Default kind under its own name.
        Assert.Same(Material.Grey, a.Store.Load<Material>("Common/Material/ImageGrey"));
        var outline = a.Store.Load<Material>("Common/Material/Outline")!;
        Assert.Equal(("Outline", MaterialKind.Default), (outline.Name, outline.Kind));

        var table = a.Store.Load<ProbeTable>("Data/Speed")!;
        Assert.Equal(3.5f, table.Speed);
        Assert.Equal("fast", table.Name);
        Assert.Equal(ProbeMode.Fast, table.Mode);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), table.Tint);
        Assert.Equal(new Vector2(1, 2), table.Offset);
        Assert.Equal(new[] { 1, 2, 3 }, table.Steps);

        // A tagged data file ("run.anim.json") is the data asset "run"; [r, g, b] colours are opaque.
        var clipData = a.Store.Load<ProbeTable>("Motion/run")!;
        Assert.Equal(("run", ProbeMode.Slow, new Color(0, 1, 0, 1)), (clipData.Name, clipData.Mode, clipData.Tint));

        // The same file can be read as raw text or as a parsed document. Its keys are "speed" and
        // "Name", yet both filled ProbeTable above, so matching members does not depend on the
        // case of the first letter.
        Assert.Contains("\"speed\": 3.5", a.Store.Load<string>("Data/Speed"));
        using var doc = a.Store.Load<JsonDocument>("Data/Speed")!;
        Assert.Equal("fast", doc.RootElement.GetProperty("Name").GetString());
    }

    [Fact]
    public void Engine_settings_read_into_their_record_and_the_shipped_file_is_readable()
    {
        using var a = new AssetHost();
        a.Fixture.Write($"Resources/{EngineSettings.AssetPath}.json", """{ "StartScene": "Game/Game" }""");
        Assert.Equal("Game/Game", a.Store.Load<EngineSettings>(EngineSettings.AssetPath)!.StartScene);

        // Climbs five folders from the test output directory to reach the real assets folder, so a
        // change in project depth or output layout breaks this line.
        var shipped = new AssetStore(Path.Combine(AppContext.BaseDirectory, "../../../../../assets"));
        Assert.False(string.IsNullOrEmpty(shipped.Load<EngineSettings>(EngineSettings.AssetPath)?.StartScene));
    }

    [Fact]
    public void Synchronous_loads_are_kept_and_shared()
    {
        using var a = new AssetHost();
        Assert.Same(a.Store.Load<Texture>("Common/common"), a.Store.Load<Texture>("Common/common"));
        Assert.Same(a.Store.Load<ProbeTable>("Data/Speed"), a.Store.Load<ProbeTable>("Data/Speed"));
        // A texture and an atlas share this path; a request for plain object gets the atlas.
        Assert.IsType<SpriteAtlas>(a.Store.Load<object>("Common/common"));
    }

    [Theory]
    [InlineData("Data/Speed", typeof(Texture), "Asset Data/Speed is not a Texture")]
    [InlineData("Common/common", typeof(FontAsset), "Asset Common/common is not a FontAsset")]
    [InlineData("Fonts/Test", typeof(ProbeTable), "Asset Fonts/Test is not a ProbeTable")]
    [InlineData("UI/Panel", typeof(SpriteAtlas), "Asset UI/Panel is not a SpriteAtlas")]
    [InlineData("Common/common:xan_lv", typeof(Texture), "Asset Common/common:xan_lv is not a Texture")]
    [InlineData("Data/Nothing", typeof(ProbeTable), "Asset Data/Nothing was not found in Resources")]
    [InlineData("Nowhere/Nothing", typeof(Texture), "Asset Nowhere/Nothing was not found in Resources")]
    public void Wrong_types_and_missing_files_load_as_null_with_a_warning(string path, Type type, string warning)
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        // The type is known only at run time, so the generic method is closed by reflection.
        // GetMethod finds it by name alone and would throw if Load gained a second public
        // overload.
        var load = typeof(AssetStore).GetMethod(nameof(AssetStore.Load))!.MakeGenericMethod(type);
        Assert.Null(load.Invoke(a.Store, [path]));
        // Compares whole log entries, so the wording must match exactly, including the difference
        // between a wrong type and a missing file.
        Assert.Contains(warning, log.Warnings);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Data//Speed")]
    [InlineData("Data\\Speed")]
    [InlineData("Data/*")]
    public void Paths_that_could_leave_the_asset_folder_are_refused(string path)
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        // Any text file can load as a string, so null here comes from the path check and not from
        // a type mismatch. Each row breaks a different rule: parent step, leading slash, empty
        // segment, backslash, wildcard.
        Assert.Null(a.Store.Load<string>(path));
        Assert.False(a.Store.Exists(path));
        Assert.Contains(log.Errors, e => e.Contains("is not valid"));
    }

    [Fact]
    public void Unreadable_files_log_an_error_and_load_as_null()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        // These files exist but cannot be decoded. The failure is logged as an error and does not
        // reach the caller as an exception.
        Assert.Null(a.Store.Load<Texture>("Broken/picture"));
        Assert.Null(a.Store.Load<ProbeTable>("Broken/table"));
        Assert.Contains(log.Errors, e => e.StartsWith("Asset Broken/picture could not be read as Texture"));
        Assert.Contains(log.Errors, e => e.StartsWith("Asset Broken/table could not be read as ProbeTable"));
    }

    [Fact]
    public void LoadAll_gives_every_asset_of_the_type_in_a_folder_and_below()
    {
        using var a = new AssetHost();
        using var log = new LogCapture();

        // ImageGrey can be loaded by its path under Common, but the folder listing returns only
        // Outline.
        Assert.Equal(new[] { "Outline" }, a.Store.LoadAll<Material>("Common").Select(m => m.Name));
        // An atlas's Name may carry its folder path, so only the last segment is compared.
        Assert.Equal(new[] { "common" }, a.Store.LoadAll<SpriteAtlas>("Common").Select(s => AssetNameOf(s.Name)));
        Assert.Equal(2, a.Store.LoadAll<ProbeTable>("").Length); // Data/Speed and Motion/run; Broken/table is logged
        // A missing folder gives an empty array and no warning, unlike Load on a missing file.
        Assert.Empty(a.Store.LoadAll<Texture>("Missing"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name;
    /// "Common/common" is cut at 7 to "common".
    /// </summary>
    private static string AssetNameOf(string path) => path[(path.LastIndexOf('/') + 1)..];

    [Fact]
    public void Exists_checks_files_and_atlas_sprites_in_either_folder()
    {
        using var a = new AssetHost();
        Assert.True(a.Store.Exists("Common/common"));
        Assert.True(a.Store.Exists("Common/common:xan_lv"));
        Assert.False(a.Store.Exists("Common/common:nope"));
        // The folder defaults to Resources, and this atlas exists only under Addressables, so the
        // same path is found once that folder is named.
        Assert.False(a.Store.Exists("Battle/battle"));
        Assert.True(a.Store.Exists("Battle/battle", AssetFolder.Addressables));
        Assert.True(a.Store.Exists("Battle/battle:zidan_1", AssetFolder.Addressables));
    }
}
