using System.Numerics;
using System.Text.Json;

namespace Desktop.Tests.Window;

/// <summary>A state dump written by Tarn.Desktop --dump-state: nodes by path with their screen rectangles and widget values.</summary>
internal sealed class SceneState
{
    private readonly Dictionary<string, JsonElement> _nodes;
    private readonly List<JsonElement> _all;

    private SceneState(Dictionary<string, JsonElement> nodes, List<JsonElement> all)
    {
        _nodes = nodes;
        _all = all;
    }

    public static SceneState Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var nodes = new Dictionary<string, JsonElement>();
        var all = new List<JsonElement>();
        foreach (var n in doc.RootElement.GetProperty("nodes").EnumerateArray())
        {
            var node = n.Clone();
            all.Add(node);
            nodes.TryAdd(node.GetProperty("path").GetString()!, node);
        }
        return new SceneState(nodes, all);
    }

    /// <summary>The texts of every active node at <paramref name="path"/> (siblings may share a name).</summary>
    public IEnumerable<string> ActiveTexts(string path) => _all
        .Where(n => n.GetProperty("path").GetString() == path && n.GetProperty("active").GetBoolean() && n.TryGetProperty("text", out _))
        .Select(n => n.GetProperty("text").GetString()!);

    /// <summary>The first node at <paramref name="path"/>.</summary>
    public JsonElement Node(string path) =>
        _nodes.TryGetValue(path, out var n) ? n : throw new KeyNotFoundException($"No node '{path}' in the state dump.");

    /// <summary>Screen rectangle, y up: (x, y) is the bottom-left corner.</summary>
    public (Vector2 Min, Vector2 Size) Rect(string path)
    {
        var r = Node(path).GetProperty("rect");
        return (new Vector2(r[0].GetSingle(), r[1].GetSingle()), new Vector2(r[2].GetSingle(), r[3].GetSingle()));
    }

    public Vector2 Center(string path)
    {
        var (min, size) = Rect(path);
        return min + size / 2;
    }

    public string Text(string path) => Node(path).GetProperty("text").GetString()!;
}
