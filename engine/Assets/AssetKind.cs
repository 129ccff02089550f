namespace Engine;

/// <summary>What a file in the asset folder holds, told by its extension.</summary>
internal enum AssetKind
{
    Prefab,
    Atlas,
    Texture,
    Material,
    Font,
    Audio,
    Data,
    Scene,
}

internal static class AssetKinds
{
    // Longer suffixes first: "x.atlas.json" is an atlas, not a data asset.
    private static readonly (string Suffix, AssetKind Kind)[] Suffixes =
    [
        (".prefab.json", AssetKind.Prefab),
        (".atlas.json", AssetKind.Atlas),
        (".scene.json", AssetKind.Scene),
        (".material.json", AssetKind.Material),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".jpeg", AssetKind.Texture),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
        (".wav", AssetKind.Audio),
        (".ogg", AssetKind.Audio),
        (".json", AssetKind.Data),
    ];

    private static readonly HashSet<Type> EngineAssetTypes =
    [
        typeof(Texture), typeof(Sprite), typeof(SpriteAtlas), typeof(Prefab), typeof(Node),
        typeof(Material), typeof(FontAsset), typeof(AudioClip), typeof(Scene),
    ];

    /// <summary>
    /// Whether <paramref name="fileName"/> is a file of the asset named <paramref name="assetName"/>. Data files may
    /// carry one tag before ".json" ("01_SkeletonData.skel.json" is the data asset "01_SkeletonData").
    /// </summary>
    public static bool TryMatch(string fileName, string assetName, out AssetKind kind)
    {
        kind = default;
        if (fileName.Length <= assetName.Length || !fileName.StartsWith(assetName, StringComparison.Ordinal) || fileName[assetName.Length] != '.')
            return false;
        var rest = fileName.AsSpan(assetName.Length);
        foreach (var (suffix, k) in Suffixes)
        {
            if (!rest.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) continue;
            var tag = rest[..^suffix.Length];
            if (tag.Length == 0 || (k == AssetKind.Data && tag.Length > 1 && tag[0] == '.' && tag[1..].IndexOf('.') < 0))
            {
                kind = k;
                return true;
            }
            return false;
        }
        return false;
    }

    /// <summary>The asset name of a file: its name up to the first dot.</summary>
    public static bool TrySplit(string fileName, out string assetName, out AssetKind kind)
    {
        var dot = fileName.IndexOf('.');
        assetName = dot <= 0 ? "" : fileName[..dot];
        kind = default;
        return dot > 0 && TryMatch(fileName, assetName, out kind);
    }

    public static bool Produces(AssetKind kind, Type type)
    {
        if (type == typeof(object)) return kind != AssetKind.Scene;
        return kind switch
        {
            AssetKind.Prefab => type == typeof(Prefab) || type == typeof(Node),
            AssetKind.Atlas => type == typeof(SpriteAtlas),
            AssetKind.Texture => type == typeof(Texture) || type == typeof(Sprite),
            AssetKind.Material => type == typeof(Material),
            AssetKind.Font => type == typeof(FontAsset),
            AssetKind.Audio => type == typeof(AudioClip),
            AssetKind.Data => IsDataType(type),
            _ => false,
        };
    }

    /// <summary>Any class but the engine's own asset and scene types can be read from JSON.</summary>
    public static bool IsDataType(Type type) =>
        !EngineAssetTypes.Contains(type) && !typeof(Component).IsAssignableFrom(type);

    /// <summary>The type an untyped load of this kind yields.</summary>
    public static Type DefaultType(AssetKind kind) => kind switch
    {
        AssetKind.Prefab => typeof(Prefab),
        AssetKind.Atlas => typeof(SpriteAtlas),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Material => typeof(Material),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Audio => typeof(AudioClip),
        _ => typeof(string),
    };
}
