using Engine;
using MapleKit;

namespace Tarn;

/// <summary>Sprites the cash-out pages swap at run time; the atlases are small and loaded once.</summary>
internal static class CashOutSprites
{
    public const string CommonAtlas = "Common/common";

    public static void Set(Image? image, string atlas, string name)
    {
        if (image == null) return;
        var sprite = Maple.LoadSync<SpriteAtlas>(atlas)?.GetSprite(name);
        if (sprite == null)
        {
            MDebug.LogWarning("Sprite {0} of {1} is missing", name, atlas);
            return;
        }
        image.Sprite = sprite;
    }
}
