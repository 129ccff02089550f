namespace Tarn.Testing.Bot;

/// <summary>The pages (and red-packet kinds) the bot has reached, against the list every run must reach.</summary>
public sealed class PageLedger
{
    private readonly List<string> _visited = new();

    public IReadOnlyList<string> Visited => _visited;

    public void Visit(string entry)
    {
        if (!_visited.Contains(entry)) _visited.Add(entry);
    }

    public IEnumerable<string> Missing(IEnumerable<string> required) => required.Where(r => !_visited.Contains(r));
}
