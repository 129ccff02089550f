using System.Globalization;
using Engine;
using MapleKit;
using R3;

namespace Tarn;

/// <summary>Small helpers shared by the game's pages.</summary>
public static class TarnTools
{
    private const long Minute = 600_000_000L;
    private const long Hour = 36_000_000_000L;
    private const long Day = 864_000_000_000L;

    /// <summary>A duration in 100 ns ticks as "{d}天{h}小时{m}分钟", shortened for durations under a day or an hour.</summary>
    public static string ConvertTimeShowStr(long ticks)
    {
        var c = CultureInfo.InvariantCulture;
        if (ticks < Minute) return "小于1分钟";
        if (ticks < Hour) return string.Format(c, "{0}分钟", ticks / Minute);
        if (ticks < Day)
        {
            var hours = ticks / Hour;
            return string.Format(c, "{0}小时{1}分钟", hours, (ticks - hours * Hour) / Minute);
        }
        var days = ticks / Day;
        return string.Format(c, "{0}天{1}小时{2}分钟", days, (ticks - days * Day) / Hour, ticks % Hour / Minute);
    }

    /// <summary>Shows sprite <paramref name="name"/> of <paramref name="atlas"/> on the image once the atlas has loaded (if the image still exists).</summary>
    public static void LoadSprite(Image image, string atlas, string name) => LoadSpriteAsync(image, atlas, name).Forget("TarnTools.LoadSprite");

    private static async Task LoadSpriteAsync(Image image, string atlasPath, string name)
    {
        var atlas = await Maple.LoadAsync<SpriteAtlas>(atlasPath);
        if (atlas == null || image.IsDestroyed) return;
        image.Sprite = atlas.GetSprite(name);
    }

    /// <summary>Gives the text the font material at "<paramref name="parentPath"/>/<paramref name="name"/>".</summary>
    public static void LoadFontMaterial(Label text, string name, string parentPath) =>
        LoadFontMaterialAsync(text, name, parentPath).Forget("TarnTools.LoadFontMaterial");

    private static async Task LoadFontMaterialAsync(Label text, string name, string parentPath)
    {
        var material = await Maple.LoadAsync<Material>(parentPath + "/" + name);
        if (material == null || text.IsDestroyed) return;
        text.Material = material;
    }

    /// <summary>The button's clicks, letting through only the first in any window of <paramref name="seconds"/> of real time.</summary>
    public static Observable<Unit> ThrottleClick(Button button, double seconds) =>
        button.Clicked.ThrottleFirst(TimeSpan.FromSeconds(seconds), EngineReactive.Current.RealTime);
}
