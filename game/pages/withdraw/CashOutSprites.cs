using System.Runtime.CompilerServices;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// Sprites the cash-out pages swap at run time. Atlases load asynchronously the first time and are kept; when an
/// image is asked for twice before its atlas has come, the later request wins.
/// </summary>
internal static class CashOutSprites
{
    public const string CommonAtlas = "Common/common";

    private static readonly Dictionary<string, SpriteAtlas> Loaded = new();
    private static readonly ConditionalWeakTable<Image, string> Wanted = new();

    public static void Set(Image? image, string atlas, string name)
    {
        if (image == null) return;
        var key = atlas + ":" + name;
        Wanted.AddOrUpdate(image, key);
        if (Loaded.TryGetValue(atlas, out var cached))
        {
            Apply(image, cached, name);
            return;
        }
        LoadAndSet(image, atlas, name, key).Forget("CashOutSprites.Set");
    }

    private static async Task LoadAndSet(Image image, string atlasPath, string name, string key)
    {
        var atlas = await Maple.LoadAsync<SpriteAtlas>(atlasPath);
        if (atlas == null)
        {
            MDebug.LogWarning("Atlas {0} is missing", atlasPath);
            return;
        }
        Loaded[atlasPath] = atlas;
        if (!image.IsDestroyed && Wanted.TryGetValue(image, out var wanted) && wanted == key) Apply(image, atlas, name);
    }

    private static void Apply(Image image, SpriteAtlas atlas, string name)
    {
        var sprite = atlas.GetSprite(name);
        if (sprite == null)
        {
            MDebug.LogWarning("Sprite {0} of {1} is missing", name, atlas.Name);
            return;
        }
        image.Sprite = sprite;
    }
}
