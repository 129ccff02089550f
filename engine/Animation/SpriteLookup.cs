namespace Engine;

/// <summary>
/// Turns the "AtlasPath:spriteName" references of skeleton and particle data into sprites. By default it asks the
/// <see cref="AssetStore"/>, built-in resources first, then the addressable folder (kept for the run, as the sprites
/// of templates are); a host or test may install its own <see cref="Resolver"/>. A missing sprite is warned about once.
/// Sprites found in the store are remembered by reference: every new skeleton resolves each of its slots, and asking the
/// store means looking for the atlas file in both folders.
/// </summary>
public sealed class SpriteLookup
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _found = new(StringComparer.Ordinal);
    private AssetStore? _foundIn;
    private int _foundVersion;

    /// <summary>Replaces the asset store lookup when set.</summary>
    public Func<string, Sprite?>? Resolver { get; set; }

    public static SpriteLookup? Current => Runtime.Current?.Service<SpriteLookup>();

    public Sprite? Resolve(string? reference)
    {
        if (string.IsNullOrEmpty(reference)) return null;
        Sprite? sprite;
        try
        {
            sprite = Resolver != null ? Resolver(reference) : FromStore(reference);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Sprite '{reference}' could not be resolved");
            sprite = null;
        }
        if (sprite == null && _warned.Add(reference)) Log.Warning($"Sprite '{reference}' not found");
        return sprite;
    }

    private Sprite? FromStore(string reference)
    {
        var store = Runtime.Current?.Service<AssetStore>();
        if (store == null) return null;
        if (!ReferenceEquals(store, _foundIn) || store.KeptVersion != _foundVersion)
        {
            _found.Clear();
            _foundIn = store;
            _foundVersion = store.KeptVersion;
        }
        if (_found.TryGetValue(reference, out var known)) return known;
        var sprite = store.LoadKept(AssetFolder.Resources, reference, typeof(Sprite), quiet: true) as Sprite
                     ?? store.LoadKept(AssetFolder.Addressables, reference, typeof(Sprite), quiet: true) as Sprite;
        if (sprite != null) _found[reference] = sprite;
        return sprite;
    }
}
