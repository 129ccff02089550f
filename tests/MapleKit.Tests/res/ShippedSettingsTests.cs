/*
 * Reads the game's real settings records instead of the test ones and compares them with the
 * expected values, so changing a shipped setting means changing it here too.
 */
using System.Numerics;
using Engine;

namespace MapleKit.Tests.Res;

/// <summary>The settings records shipped in the game's asset folder read back with the expected values.</summary>
public sealed class ShippedSettingsTests : IDisposable
{
    private readonly FrameworkHost _fw = new();

    /// <summary>
    /// Replaces the store that FrameworkHost set up over the test assets. No managers are started,
    /// so none of them has asked for settings before the swap.
    /// </summary>
    public ShippedSettingsTests() => _fw.Host.Runtime.SetService(new AssetStore(FrameworkHost.ShippedAssetsRoot()));

    public void Dispose() => _fw.Dispose();

    [Fact]
    public void The_page_resource_and_config_settings_are_shipped()
    {
        var page = Maple.GetSettings<PageSettings>();
        var res = Maple.GetSettings<ResSettings>();
        var cfg = Maple.GetSettings<CfgSettings>();

        Assert.Equal((new Vector2(720, 1280), 200, CameraClearFlags.Depth, 32, 5), (page.targetScreenSize, page.orderSpace, page.cameraClearFlags, page.cameraCullingMask, page.uiLayer));
        Assert.True(page.isClearUIOnSceneUnload);
        Assert.Equal(("NetResources", "Assets/Addressables"), (res.netResCachePath, res.AARootPath));
        Assert.Equal(("Maple/Cfgs", "Maple/Fonts"), (cfg.cfgAssetsLoadPath, cfg.localFontsLoadPath));
        // Matching values could also be a type's defaults, so the log must show that no record was
        // missing.
        Assert.False(_fw.Logged(LogLevel.Warning, "not found"));
    }
}
