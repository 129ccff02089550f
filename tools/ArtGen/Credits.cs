namespace ArtGen;

/// <summary>Which source icons each generated sprite is made from, for the art notice.</summary>
public sealed class Credits
{
    private readonly Dictionary<string, SortedSet<string>> _uses = new();

    public void Use(string sprite, params string[] icons)
    {
        if (!_uses.TryGetValue(sprite, out var set)) _uses[sprite] = set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var icon in icons) set.Add(icon);
    }

    /// <summary>The sprites by name, numbered ones in number order ("dongwu_2" before "dongwu_10").</summary>
    public IEnumerable<(string Sprite, IReadOnlyCollection<string> Icons)> Entries =>
        _uses.OrderBy(u => u.Key.TrimEnd("0123456789".ToCharArray()), StringComparer.Ordinal)
            .ThenBy(u => int.TryParse(u.Key.AsSpan(u.Key.TrimEnd("0123456789".ToCharArray()).Length), out var n) ? n : -1)
            .Select(u => (u.Key, (IReadOnlyCollection<string>)u.Value));
}
