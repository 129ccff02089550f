namespace ArtGen;

/// <summary>Which source icons each generated sprite is made from, for the art notice.</summary>
public sealed class Credits
{
    private readonly SortedDictionary<string, SortedSet<string>> _uses = new(StringComparer.Ordinal);

    public void Use(string sprite, params string[] icons)
    {
        if (!_uses.TryGetValue(sprite, out var set)) _uses[sprite] = set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var icon in icons) set.Add(icon);
    }

    public IEnumerable<(string Sprite, IReadOnlyCollection<string> Icons)> Entries =>
        _uses.Select(u => (u.Key, (IReadOnlyCollection<string>)u.Value));
}
